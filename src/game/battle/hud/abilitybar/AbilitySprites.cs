using Korvale.Engine;
using Korvale.Engine.Rendering;

namespace Korvale.Battle.UI;

/// <summary>The three icons of an ability: full, empty (behind the AP fill) and the small one of the next-ability view.</summary>
public sealed class AbilitySprites
{
    public const string m_IconsPath = "Ability Icons/";
    public const string m_EmptyIconsPath = "Ability Icons/Disabled/";
    public const string m_SmallIconsPath = "Ability Icons/Small/";

    public AbilitySprites(Guid id)
    {
        string key = id.ToString("D");
        FullSprite = Load(m_IconsPath + key);
        EmptySprite = Load(m_EmptyIconsPath + key);
        SmallSprite = Load(m_SmallIconsPath + key);
    }

    public Sprite? FullSprite { get; }
    public Sprite? EmptySprite { get; }
    public Sprite? SmallSprite { get; }

    private static Sprite? Load(string path) =>
        Korvale.Engine.Engine.Current is null ? null : Resources.Load<Sprite>(path);
}
