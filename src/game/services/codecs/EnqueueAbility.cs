using Korvale.Enums;

namespace Korvale.Api.Match;

/// <summary>The server's notice that a hero casts an ability at a lane.</summary>
public struct EnqueueAbility
{
    public Guid p;
    public Guid h;
    public Guid a;
    public ELane t;
}
