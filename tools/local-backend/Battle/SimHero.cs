using Korvale.LocalBackend.Data;

namespace Korvale.LocalBackend.Battle;

/// <summary>One hero in a simulated battle.</summary>
internal sealed class SimHero
{
    public required HeroDef Def { get; init; }

    public required SimPlayer Owner { get; init; }

    public required int Idx { get; init; }

    public int Health { get; set; }

    public double Ultimate { get; set; }

    public int Shield { get; set; }

    /// <summary>Battle seconds until which each status bit the hero carries lasts.</summary>
    public Dictionary<EStatusFlag, double> StatusUntil { get; } = [];

    /// <summary>The player whose damage over time the hero carries; a knock-out by it is theirs.</summary>
    public SimPlayer? DotSource { get; set; }

    /// <summary>Fraction of a health point carried between ticks of health over time.</summary>
    public double OverTimeCarry { get; set; }

    public double DodgeUntil { get; set; } = double.NegativeInfinity;

    /// <summary>The cast this hero is winding up, if any.</summary>
    public PendingCast? Casting { get; set; }

    /// <summary>This hero's casts whose hits are on their way.</summary>
    public List<PendingCast> InFlight { get; } = [];

    /// <summary>Battle seconds at which a knocked-out hero stands again; null while it stands.</summary>
    public double? ReviveAt { get; set; }

    public bool IsDown => ReviveAt is not null;

    /// <summary>The two regular abilities the client's panel offers now; null when the hero's abilities do not rotate.</summary>
    public AbilityDef[]? Slots { get; set; }

    /// <summary>The regular ability that waits for a slot.</summary>
    public AbilityDef? Waiting { get; set; }

    /// <summary>Whether the panel offers the ability now: the ultimate always, a regular one while it sits in a slot.</summary>
    public bool Offers(AbilityDef ability) => ability.IsUltimate || Slots is null || Array.IndexOf(Slots, ability) >= 0;

    /// <summary>A regular ability started its cast: the waiting one takes its slot, and it waits.</summary>
    public void Rotate(AbilityDef ability)
    {
        int slot = Slots is null || ability.IsUltimate ? -1 : Array.IndexOf(Slots, ability);
        if (slot < 0 || Waiting is null)
            return;
        Slots![slot] = Waiting;
        Waiting = ability;
    }

    public EStatusFlag Status
    {
        get
        {
            var bits = EStatusFlag.None;
            foreach (var flag in StatusUntil.Keys)
                bits |= flag;
            return bits;
        }
    }

    public bool Has(EStatusFlag flag) => (Status & flag) != 0;

    /// <summary>Stops the cast being wound up and the hits on their way.</summary>
    public void CancelCasts()
    {
        if (Casting is not null)
            Casting.Cancelled = true;
        Casting = null;
        foreach (var cast in InFlight)
            cast.Cancelled = true;
        InFlight.Clear();
    }
}
