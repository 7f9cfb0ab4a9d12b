using Korvale.Engine.Rendering;

namespace Korvale.Battle.UI;

/// <summary>
/// The lane icons of both teams, bright and grey, kept in lane order: own icons by own lane, rival icons by their
/// place in the local view (index i faces own lane i).
/// </summary>
public sealed class TargetsIcons
{
    public List<Sprite?> EnabledSprites { get; } = new(3);
    public List<Sprite?> DisabledSprites { get; } = new(3);
    public List<Sprite?> EnabledSpritesRemote { get; } = new(3);
    public List<Sprite?> DisabledSpritesRemote { get; } = new(3);

    /// <summary>Appends a hero's two icons to its side; heroes are added in lane order of the local view.</summary>
    public void AddHero(Sprite? enabledSprite, Sprite? disabledSprite, bool isRemote)
    {
        if (isRemote)
        {
            EnabledSpritesRemote.Add(enabledSprite);
            DisabledSpritesRemote.Add(disabledSprite);
        }
        else
        {
            EnabledSprites.Add(enabledSprite);
            DisabledSprites.Add(disabledSprite);
        }
    }

    /// <summary>Exchanges two lanes' icons on one side after those heroes swapped lanes.</summary>
    public void SwapSprites(int index1, int index2, bool isRemote)
    {
        if (isRemote)
        {
            EnabledSpritesRemote.Swap(index1, index2);
            DisabledSpritesRemote.Swap(index1, index2);
        }
        else
        {
            EnabledSprites.Swap(index1, index2);
            DisabledSprites.Swap(index1, index2);
        }
    }

    /// <summary>The icon of a lane on one side, bright or grey; null when that lane has none.</summary>
    public Sprite? Get(int index, bool isRemote, bool enabled)
    {
        List<Sprite?> list = isRemote
            ? (enabled ? EnabledSpritesRemote : DisabledSpritesRemote)
            : (enabled ? EnabledSprites : DisabledSprites);
        return index >= 0 && index < list.Count ? list[index] : null;
    }
}
