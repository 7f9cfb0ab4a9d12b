using Korvale.Api.Data;
using Korvale.Engine.Art;
using Korvale.Engine.Rendering;
using Korvale.Managers;

namespace Korvale.Utilities;

/// <summary>
/// Gives every hero of the game data its own placeholder look while no art is authored: an even share of the
/// colour wheel, a shape in turn and a glyph taken from the hero's name (one letter, or two where names share
/// their first letter), so no two heroes of the roster look alike in the roster, the lanes or the battle. Hero
/// classes get the same treatment for their badges.
/// </summary>
public static class RosterArt
{
    private static readonly PlaceholderShape[] s_Shapes =
    [
        PlaceholderShape.Circle, PlaceholderShape.Diamond, PlaceholderShape.Hexagon,
        PlaceholderShape.Shield, PlaceholderShape.Star, PlaceholderShape.RoundedSquare,
    ];

    private static Hero[]? s_AppliedHeroes;
    private static Class[]? s_AppliedClasses;
    private static Ability[]? s_AppliedAbilities;

    /// <summary>Styles the heroes and classes of the data manager's tables; does nothing while they are unchanged.</summary>
    public static void Apply()
    {
        DataManager? data = DataManager.Instance;
        Hero[]? heroes = data?.ApiHeroesData.Heroes;
        if (heroes is { Length: > 0 } && !ReferenceEquals(heroes, s_AppliedHeroes))
        {
            s_AppliedHeroes = heroes;
            foreach ((Guid id, PlaceholderStyle style) in StylesFor(heroes))
                PlaceholderArt.SetStyle(id.ToString("D"), style);
        }
        Class[]? classes = data?.ApiClassesData.Classes;
        if (classes is { Length: > 0 } && !ReferenceEquals(classes, s_AppliedClasses))
        {
            s_AppliedClasses = classes;
            // Class badges sit beside hero pictures: their hues start half a step away from the heroes'.
            foreach ((Guid id, PlaceholderStyle style) in Styles([.. classes.Where(c => c.id != Guid.Empty).DistinctBy(c => c.id)
                         .Select(c => (c.id, c.key ?? string.Empty))], 0.07f))
                PlaceholderArt.SetStyle(id.ToString("D"), style);
        }
        Ability[]? abilities = data?.ApiAbilitiesData.Abilities;
        if (abilities is { Length: > 0 } && !ReferenceEquals(abilities, s_AppliedAbilities))
        {
            s_AppliedAbilities = abilities;
            // Ability icons keep their colour and shape; their glyph becomes the initials of the name.
            foreach (Ability ability in abilities.Where(a => a.id != Guid.Empty).DistinctBy(a => a.id))
            {
                string key = ability.id.ToString("D");
                string initials = Initials(ability.name_loc_key ?? string.Empty);
                if (initials.Length > 0) PlaceholderArt.SetStyle(key, PlaceholderStyle.Of(key) with { Glyph = initials });
            }
        }
    }

    /// <summary>Up to two initials of a name key: "ability_spark_shot" gives "SS", "veil" gives "V".</summary>
    public static string Initials(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        string[] words = key.Split(['_', ' ', '-'], StringSplitOptions.RemoveEmptyEntries);
        // The first word of a key with several only says what kind of key it is.
        IEnumerable<string> named = words.Length > 1 && key.Contains('_', StringComparison.Ordinal) ? words.Skip(1) : words;
        return new string([.. named.Select(w => w.FirstOrDefault(char.IsAsciiLetterOrDigit)).Where(c => c != default)
            .Take(2).Select(char.ToUpperInvariant)]);
    }

    /// <summary>One distinct style per hero with an id, in the table's index order.</summary>
    public static IReadOnlyList<(Guid id, PlaceholderStyle style)> StylesFor(IReadOnlyList<Hero> heroes)
    {
        ArgumentNullException.ThrowIfNull(heroes);
        Hero[] ordered = [.. heroes.Where(h => h.id != Guid.Empty).DistinctBy(h => h.id).OrderBy(h => h.idx).ThenBy(h => h.id)];
        return Styles([.. ordered.Select(h => (h.id, h.name ?? string.Empty))], 0.02f);
    }

    private static List<(Guid id, PlaceholderStyle style)> Styles(IReadOnlyList<(Guid id, string name)> members, float hueOffset)
    {
        string[] glyphs = Glyphs([.. members.Select(m => m.name)]);
        var styles = new List<(Guid, PlaceholderStyle)>(members.Count);
        for (int i = 0; i < members.Count; i++)
        {
            // Evenly spread hues; a second lap of the wheel (more members than hues that read apart) goes darker.
            const int hues = 10;
            float hue = (i % hues) / (float)Math.Min(hues, members.Count) + hueOffset;
            float value = i / hues % 2 == 0 ? 0.88f : 0.62f;
            Color color = Color.FromHsv(hue % 1f, 0.62f, value);
            styles.Add((members[i].id, new PlaceholderStyle(color, s_Shapes[i % s_Shapes.Length], glyphs[i])));
        }
        return styles;
    }

    /// <summary>
    /// Short glyphs that differ for every name: the first letter, then the first letter with a later one where
    /// names share it, then a number where even that repeats. Names without letters count from "1".
    /// </summary>
    public static string[] Glyphs(IReadOnlyList<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        string[] letters = [.. names.Select(Letters)];
        var glyphs = new string[letters.Length];
        var taken = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        // Single letters first, for every name whose first letter is its own.
        var firstCounts = letters.Where(l => l.Length > 0).GroupBy(l => char.ToUpperInvariant(l[0])).ToDictionary(g => g.Key, g => g.Count());
        for (int i = 0; i < letters.Length; i++)
        {
            if (letters[i].Length == 0 || firstCounts[char.ToUpperInvariant(letters[i][0])] > 1) continue;
            glyphs[i] = char.ToUpperInvariant(letters[i][0]).ToString();
            taken.Add(glyphs[i]);
        }
        for (int i = 0; i < letters.Length; i++)
        {
            if (glyphs[i] != null) continue;
            string l = letters[i];
            string? pick = null;
            if (l.Length > 0)
            {
                for (int k = 1; k < l.Length && pick == null; k++)
                {
                    string candidate = char.ToUpperInvariant(l[0]) + char.ToLowerInvariant(l[k]).ToString();
                    if (!taken.Contains(candidate)) pick = candidate;
                }
            }
            for (int n = 1; pick == null; n++)
            {
                string candidate = (l.Length > 0 ? char.ToUpperInvariant(l[0]).ToString() : string.Empty) + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
                if (!taken.Contains(candidate)) pick = candidate;
            }
            glyphs[i] = pick;
            taken.Add(pick);
        }
        return glyphs;
    }

    // The letters of a name; a key such as "hero_kessa" counts from its last part.
    private static string Letters(string name)
    {
        int cut = name.LastIndexOf('_');
        string part = cut >= 0 && cut < name.Length - 1 ? name[(cut + 1)..] : name;
        return new string([.. part.Where(char.IsAsciiLetter)]);
    }
}
