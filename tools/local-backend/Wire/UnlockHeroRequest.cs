namespace Korvale.LocalBackend.Wire;

/// <summary>Payload of "UnlockHero".</summary>
public sealed class UnlockHeroRequest
{
    public Guid Id { get; set; }
}
