namespace Korvale.Managers;

/// <summary>Request record of "UnlockHero".</summary>
public struct UnlockHeroStruct
{
    public Guid Id { get; set; }
}
