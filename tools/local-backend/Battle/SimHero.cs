using Korvale.LocalBackend.Data;

namespace Korvale.LocalBackend.Battle;

/// <summary>One hero in a simulated battle.</summary>
internal sealed class SimHero
{
    public required HeroDef Def { get; init; }

    public required int Idx { get; init; }

    public int Health { get; set; }

    public int Ultimate { get; set; }

    public int Shield { get; set; }

    public int Status { get; set; }

    public int ApModifier { get; set; }

    /// <summary>Battle seconds at which a knocked-out hero stands again; null while it stands.</summary>
    public double? ReviveAt { get; set; }

    public bool IsDown => ReviveAt is not null;
}
