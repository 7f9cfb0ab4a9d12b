using System.Globalization;
using System.Runtime.CompilerServices;
using Korvale.Api.Data;
using Korvale.Engine;
using Korvale.Engine.Art;
using Korvale.Engine.Rendering;
using Korvale.Engine.UI;
using Korvale.Managers;
using Korvale.Utilities;

namespace Korvale.UI;

/// <summary>
/// Makes the <see cref="UIHero"/> resources under "UIHeroes/" for heroes that have no authored one: the
/// pictures come from the art under "Heroes/" and "Classes/", and the ratings and description are read off the
/// hero's game data, so every hero of the table has a resource.
/// </summary>
public static class UIHeroCatalog
{
    public const string Prefix = "UIHeroes/";
    public const int MaxRating = 5;

    private static readonly ConditionalWeakTable<ResourceManager, object> s_Registered = new();

    /// <summary>Adds the loader to <paramref name="resources"/> once; later calls change nothing.</summary>
    public static void Register(ResourceManager resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        if (s_Registered.TryGetValue(resources, out _)) return;
        s_Registered.Add(resources, new object());
        resources.AddLoader<UIHero>(Load);
    }

    /// <summary>The resource of a "UIHeroes/&lt;id&gt;" path; null for any other path, so other loaders may have it.</summary>
    public static UIHero? Load(string path)
    {
        if (!path.StartsWith(Prefix, StringComparison.Ordinal)) return null;
        return Guid.TryParseExact(path.AsSpan(Prefix.Length), "D", out Guid id) ? Create(id) : null;
    }

    public static UIHero Create(Guid id)
    {
        RosterArt.Apply();
        DataManager? data = DataManager.Instance;
        Hero hero = data?.GetHero(id) ?? default;
        var abilities = new List<Ability>();
        foreach (HeroAbility entry in hero.abilities ?? [])
        {
            Ability ability = data?.GetAbility(entry.id) ?? default;
            if (ability.id != Guid.Empty) abilities.Add(ability);
        }

        Sprite? avatar = Resources.Load<Sprite>(ResourcePaths.ForId("Heroes", id));
        return new UIHero
        {
            LaneAvatar = avatar,
            RosterIcon = avatar,
            RosterIconDisabled = Resources.Load<Sprite>(ResourcePaths.ForId("Heroes/Disabled", id)),
            ClassIcon = hero.class_id == Guid.Empty ? null : Resources.Load<Sprite>(ResourcePaths.ForId("Classes", hero.class_id)),
            LaneScaleMod = 1f,
            ApRating = ApRating(abilities),
            AtkRating = AttackRating(abilities),
            HealRating = HealRating(abilities),
            SpdRating = SpeedRating(abilities),
            Description = Describe(data, hero, abilities),
        };
    }

    /// <summary>How much AP the hero spends: the average cost of its abilities.</summary>
    public static int ApRating(IReadOnlyList<Ability> abilities)
    {
        if (abilities.Count == 0) return 0;
        double cost = abilities.Average(a => (double)a.ap_cost);
        return Clamp((int)Math.Round(cost, MidpointRounding.AwayFromZero));
    }

    /// <summary>One chip per 150 damage over all its abilities, started chips counting.</summary>
    public static int AttackRating(IReadOnlyList<Ability> abilities)
    {
        long damage = abilities.Where(a => a.effect_amount > 0).Sum(a => (long)a.effect_amount);
        return Clamp((int)Math.Min(int.MaxValue, (damage + 149) / 150));
    }

    /// <summary>One chip per 40 healing, and one per protective ability (an effect of 0).</summary>
    public static int HealRating(IReadOnlyList<Ability> abilities)
    {
        long heal = abilities.Where(a => a.effect_amount < 0).Sum(a => -(long)a.effect_amount);
        long guards = abilities.Count(a => a.effect_amount == 0);
        return Clamp((int)Math.Min(int.MaxValue, heal / 40 + guards));
    }

    /// <summary>Quicker casts rate higher: five chips at an average cast of one second or less.</summary>
    public static int SpeedRating(IReadOnlyList<Ability> abilities)
    {
        if (abilities.Count == 0) return 0;
        double cast = abilities.Average(a => float.IsFinite(a.cast_time) ? Math.Max(0f, a.cast_time) : 0f);
        return Math.Clamp((int)Math.Round((2.0 - cast) * 5.0, MidpointRounding.AwayFromZero), 1, MaxRating);
    }

    private static string Describe(DataManager? data, Hero hero, IReadOnlyList<Ability> abilities)
    {
        string className = data?.GetClassName(hero.class_id) ?? string.Empty;
        string text = className.Length > 0 ? className : "Hero";
        foreach (Ability ability in abilities)
        {
            if (!ability.IsUltimate) continue;
            string ultimate = Localization.Instance?.GetText(ability.name_loc_key) ?? string.Empty;
            if (ultimate.Length == 0) break;
            text += ". Ultimate: " + ultimate + " (" + ability.ap_cost.ToString(CultureInfo.InvariantCulture) + " AP)";
            break;
        }
        return Label.Escape(text) + ".";
    }

    private static int Clamp(int rating) => Math.Clamp(rating, 0, MaxRating);
}
