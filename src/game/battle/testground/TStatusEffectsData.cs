/*
 * Holds the TStatusEffectLabel entries in a list that starts empty, not null.
 */
namespace Korvale.TestGround;

public sealed class TStatusEffectsData
{
    public List<TStatusEffectLabel> EffectsList = [];
}
