namespace Korvale.LocalBackend.Battle;

/// <summary>Why a cast or swap request was not carried out; <see cref="None"/> when it may go ahead.</summary>
public enum ERefusal
{
    None,
    NotRunning,
    NotYourHero,
    NotYourAbility,
    /// <summary>The hero's regular ability waits for a slot of the panel.</summary>
    AbilityWaiting,
    BadLane,
    NotNeighbours,
    HeroDown,
    CannotCast,
    ShortAp,
    UltimateNotCharged,
    OutOfReach,
    TargetDown,
    TargetCloaked,
    TargetNotHealable,
    TargetNotTaunting,
    Rooted,
}
