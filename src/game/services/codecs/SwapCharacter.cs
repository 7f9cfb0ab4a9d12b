using Korvale.Enums;

namespace Korvale.Api.Match;

/// <summary>A lane swap: where a hero stands and where it goes.</summary>
public struct SwapCharacter
{
    public ELane CurrentLane;
    public ELane TargetLane;
}
