namespace Korvale.Engine;

/// <summary>
/// Event handlers added as a group and removed as a group: each handler is added together with the code that removes
/// it, so a component that follows events cannot forget one when it stops. Disposing removes them all, last added
/// first; the group can then be filled again.
/// </summary>
public sealed class Subscriptions : IDisposable
{
    private readonly List<Action> m_Removals = [];

    /// <summary>Nothing is followed: nothing was added, or everything was removed since.</summary>
    public bool IsEmpty => m_Removals.Count == 0;

    /// <summary>Runs <paramref name="add"/> now and keeps <paramref name="remove"/> for <see cref="Dispose"/>.</summary>
    public void Add(Action add, Action remove)
    {
        ArgumentNullException.ThrowIfNull(add);
        ArgumentNullException.ThrowIfNull(remove);
        add();
        m_Removals.Add(remove);
    }

    /// <summary>Removes every handler added since the last call.</summary>
    public void Dispose()
    {
        // Taken first, so a removal that adds to the group (or throws) leaves no stale entries behind.
        Action[] removals = [.. m_Removals];
        m_Removals.Clear();
        for (int i = removals.Length - 1; i >= 0; i--) removals[i]();
    }
}
