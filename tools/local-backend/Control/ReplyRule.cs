namespace Korvale.LocalBackend.Control;

/// <summary>One scripted answer, used up by the first request it matches.</summary>
public sealed record ReplyRule(EReplyAction Action, sbyte ReplyCode = 0, TimeSpan Delay = default, ReplyHold? Hold = null,
    HttpsAnswer? Answer = null)
{
    /// <summary>The gate a reply under this rule waits for; null when it goes out at once.</summary>
    internal Task? MakeGate() => Action switch
    {
        EReplyAction.Withhold => Task.FromCanceled(new CancellationToken(true)),
        EReplyAction.Delay => Task.Delay(Delay),
        EReplyAction.Hold => Hold!.Gate,
        _ => null,
    };
}
