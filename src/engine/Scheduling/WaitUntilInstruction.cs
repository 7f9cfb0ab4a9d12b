namespace Korvale.Engine;

/// <summary>Yielded by a routine: resume at the first frame in which the condition holds.</summary>
public sealed class WaitUntilInstruction : KeepWaitingInstruction
{
    private readonly Func<bool> m_Condition;

    public WaitUntilInstruction(Func<bool> condition)
    {
        m_Condition = condition ?? throw new ArgumentNullException(nameof(condition));
    }

    public override bool KeepWaiting => !m_Condition();
}
