using Korvale.Api.Data;
using Korvale.Engine.Rendering;
using Korvale.Managers;

namespace Korvale.UI;

/// <summary>
/// The presentation data of one hero, loaded from "UIHeroes/" + the hero id and shared by everyone who loads
/// that path: its pictures, ratings and description, plus the hero's record and abilities once set up.
/// </summary>
public sealed class UIHero
{
    public Sprite? RosterIcon;
    public Sprite? RosterIconDisabled;
    public Sprite? LaneAvatar;
    public Sprite? ClassIcon;
    public float LaneScaleMod = 1f;
    public int ApRating;
    public int AtkRating;
    public int HealRating;
    public int SpdRating;
    public string? Description;

    /// <summary>The hero's abilities in data order, the ultimate last; built by <see cref="Setup"/>.</summary>
    public UIAbility[] Abilities { get; private set; } = [];

    public Hero HeroData { get; private set; }

    public void Setup(Hero hero)
    {
        HeroData = hero;
        HeroAbility[] entries = hero.abilities ?? [];
        var abilities = new UIAbility[entries.Length];
        int next = 0;
        DataManager? data = DataManager.Instance;
        foreach (HeroAbility entry in entries)
        {
            Ability ability = data?.GetAbility(entry.id) ?? default;
            if (ability.IsUltimate)
                abilities[^1] = new UIAbility(ability);
            else if (next < abilities.Length)
                abilities[next++] = new UIAbility(ability);
        }
        Abilities = abilities;
    }
}
