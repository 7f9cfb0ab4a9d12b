using Korvale.LocalBackend.Data;

namespace Korvale.LocalBackend.Battle;

/// <summary>An announced cast on its way: wound up for its cast time, then its hit travels to the lane.</summary>
internal sealed class PendingCast
{
    public required SimPlayer Caster { get; init; }

    public required SimHero Hero { get; init; }

    public required AbilityDef Ability { get; init; }

    /// <summary>Lane index on the target's own side.</summary>
    public required int Lane { get; init; }

    public bool Cancelled { get; set; }
}
