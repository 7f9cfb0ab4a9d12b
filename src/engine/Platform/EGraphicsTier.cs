namespace Korvale.Engine;

/// <summary>Graphics quality tier asked of the renderer.</summary>
public enum EGraphicsTier
{
    Tier1 = 1,
    Tier2 = 2,
    Tier3 = 3,
}
