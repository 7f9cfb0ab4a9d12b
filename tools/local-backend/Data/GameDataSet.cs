/*
 * Turns the catalog, the localization table and a few literals into the texts clients download,
 * and keeps each under a key with its version. The constructor builds every entry at version 1;
 * after that, TryGet reads entries and Publish replaces them. Two formats are in use: game modes
 * and social are JSON, while the others are lines of an id or idiom, '[', items ending in '|' and
 * a closing '#'. The items of a line carry no names, so their order is part of the format.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Korvale.LocalBackend.Data;

/// <summary>
/// The shared game data by key, each with a version. A request that names the current version is told
/// there is nothing new; "*" or any other version gets the data. Not thread-safe: used under the
/// backend's lock.
/// </summary>
public sealed class GameDataSet
{
    /// <summary>
    /// Keys are matched by exact spelling and case, as the dictionary compares them ordinally:
    /// "Localization" would not find this entry.
    /// </summary>
    public const string Localization = "localization";
    public const string Classes = "classes";
    public const string AbilitiesKey = "abilities";
    public const string StatusEffect = "status_effect";
    public const string HeroesKey = "heroes";
    public const string GameModes = "game_modes";
    public const string Social = "social";

    /// <summary>
    /// Version and text sit in one tuple so that they are replaced together and a reader can't pair
    /// a new version with old text.
    /// </summary>
    private readonly Dictionary<string, (string Version, string Data)> m_Entries = new(StringComparer.Ordinal);

    /// <summary>
    /// The line builders check their texts through Clean, so a bad name or key in the data throws
    /// here and no data set comes into being.
    /// </summary>
    public GameDataSet()
    {
        m_Entries[Localization] = ("1", BuildLocalization());
        m_Entries[Classes] = ("1", BuildClasses());
        m_Entries[AbilitiesKey] = ("1", BuildAbilities());
        m_Entries[StatusEffect] = ("1", BuildStatusEffects());
        m_Entries[HeroesKey] = ("1", BuildHeroes());
        m_Entries[GameModes] = ("1", BuildGameModes());
        m_Entries[Social] = ("1", BuildSocial());
    }

    /// <summary>
    /// Gives the version along with the text and compares nothing; telling whether a client is up
    /// to date is left to the caller.
    /// </summary>
    public bool TryGet(string key, out string version, out string data)
    {
        if (m_Entries.TryGetValue(key, out var entry))
        {
            (version, data) = entry;
            return true;
        }
        // An unknown key leaves both outputs empty rather than null.
        version = data = "";
        return false;
    }

    /// <summary>Replaces a key's data and moves it to a new version.</summary>
    public string Publish(string key, string data)
    {
        // A key not seen before starts at version 1; a known one counts up, so "1" becomes "2".
        // NumberStyles.None accepts digits alone, without sign or spaces.
        int next = 1;
        if (m_Entries.TryGetValue(key, out var old) && int.TryParse(old.Version, NumberStyles.None, CultureInfo.InvariantCulture, out int v))
            next = v + 1;
        string version = next.ToString(CultureInfo.InvariantCulture);
        // The text is stored as given, without passing through Clean, so a caller can publish any
        // content.
        m_Entries[key] = (version, data);
        return version;
    }

    /// <summary>
    /// Writes one block per idiom, holding key:text| for every entry.
    /// </summary>
    public static string BuildLocalization()
    {
        var text = new StringBuilder();
        // The index picks the column: 0 takes the English text and any other the Spanish, so the
        // order of Idioms matters.
        for (int idiom = 0; idiom < LocalizationTable.Idioms.Count; idiom++)
        {
            text.Append(LocalizationTable.Idioms[idiom]).Append('[');
            foreach (var (key, english, spanish) in LocalizationTable.Entries)
                text.Append(Clean(key)).Append(':').Append(Clean(idiom == 0 ? english : spanish)).Append('|');
            text.Append('#');
        }
        return text.ToString();
    }

    public static string BuildClasses() =>
        Lines(GameCatalog.Classes.Select(c => (c.Id, new[] { c.Key })));

    /// <summary>
    /// The order differs from that of AbilityDef, with the name key second to last. After its id,
    /// spark shot reads [1|2|120|N|1|1|0.8|0.5|0|ability_spark_shot|0|#.
    /// </summary>
    public static string BuildAbilities() =>
        Lines(GameCatalog.Abilities.Select(a => (a.Id, new[]
        {
            I(a.Idx), I(a.ApCost), I(a.EffectAmount), a.IsUltimate ? "Y" : "N", I(a.EffectType), I(a.Target),
            F(a.CastTime), F(a.TravelTime), F(a.Duration), a.NameKey, I(a.StatusEffect),
        })));

    public static string BuildStatusEffects() =>
        Lines(GameCatalog.StatusEffects.Select(s => (s.Id, new[] { I(s.Idx), s.Name })));

    // The hero line carries the class before the name and the price before the health.
    public static string BuildHeroes() =>
        Lines(GameCatalog.Heroes.Select(h => (h.Id, new[]
        {
            I(h.Idx), G(h.ClassId), h.Name, I(h.CostCoins), I(h.Health), h.IsLocked ? "y" : "n",
        }.Concat(h.Abilities.Select(G)).ToArray())));

    /// <summary>
    /// The credits are read from BattleRules.Default, but max_ap and max_lanes are literals equal
    /// to MaxAp and MaxLanes there, so a change to either has to be made in both places.
    /// </summary>
    public static string BuildGameModes() => JsonSerializer.Serialize(new
    {
        GameModes = new[]
        {
            new Dictionary<string, object>
            {
                ["id"] = G(GameCatalog.GameModeId),
                ["name"] = "Basic Battle",
                ["max_ap"] = 10,
                ["max_core_hp"] = 4,
                ["max_lanes"] = 3,
                ["max_players"] = 2,
                ["module"] = "basic_battle",
                ["ap_increase"] = 0.000475,
                ["splash_damage_modifier"] = 0.6,
                // The battle pays what the mode shows.
                ["first_knockdown_credit"] = BattleRules.Default.FirstKillCredit,
                ["knockdown_credit"] = BattleRules.Default.KillCredit,
                ["double_kill_credit"] = BattleRules.Default.DoubleKillCredit,
                ["triple_kill_credit"] = BattleRules.Default.TripleKillCredit,
            },
        },
    });

    /// <summary>
    /// The property names of the anonymous types become the JSON names unchanged, so renaming one
    /// changes what is served.
    /// </summary>
    public static string BuildSocial() => JsonSerializer.Serialize(new
    {
        Social = new[]
        {
            new { id = "3d4f2b7e-8a61-4c1e-9b0d-2f6a7c5e1d93", key = "social_good_game" },
            new { id = "9b1e6c4a-2d7f-4a35-8e0c-5f3b9d2a7e61", key = "social_well_played" },
        },
    });

    /// <summary>
    /// Every item ends in '|', the last one too: the striker class gives its id followed by
    /// [class_striker|#.
    /// </summary>
    private static string Lines(IEnumerable<(Guid Id, string[] Items)> lines)
    {
        var text = new StringBuilder();
        foreach (var (id, items) in lines)
        {
            text.Append(G(id)).Append('[');
            foreach (var item in items)
                text.Append(Clean(item)).Append('|');
            text.Append('#');
        }
        return text.ToString();
    }

    // The line format has no escaping, so a separator inside a text is a fault in the data set.
    private static string Clean(string text)
    {
        // Lines and BuildLocalization share this check, so ':' is refused in every item although
        // only the localization text separates with it.
        if (text.Length == 0 || text.IndexOfAny(['#', '[', '|', ':']) >= 0)
            throw new InvalidOperationException($"game data text \"{text}\" is empty or holds a line separator");
        return text;
    }

    /// <summary>
    /// The invariant culture keeps the minus sign of amounts such as -100 the same whatever the
    /// machine's regional settings.
    /// </summary>
    private static string I(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Writes a point, never a comma, and at most three decimals: 0.8 stays 0.8, 1.0 becomes 1 and
    /// 0 stays 0. Finer values are rounded.
    /// </summary>
    private static string F(float value) => value.ToString("0.###", CultureInfo.InvariantCulture);

    private static string G(Guid id) => id.ToString("D");
}
