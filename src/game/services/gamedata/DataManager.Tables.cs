/*
 * Turns the text of six game-data tables into typed rows and answers lookups over them by id or
 * idx. A Load method runs the matching parser and at once invokes the action it returns, which
 * replaces the table and any maps built for it. Classes, abilities, heroes and status effects come
 * as keyed lines read by item position, while game modes and social messages come as JSON. The
 * maps store row positions, so a table and its maps have to be replaced together. Find and IndexOf
 * serve the mapped lookups; class names and status effects by Idx are found by scanning.
 */
using System.Globalization;
using Korvale.Api;
using Korvale.Api.Data;
using Orvo.Core;

namespace Korvale.Managers;

// Parsing of the game-data tables and the lookups over them.
public partial class DataManager
{
    /// <summary>
    /// A hero gets an array of this length even when its line names fewer abilities; a line that
    /// names more is rejected.
    /// </summary>
    private const int HeroAbilitySlots = 4;
    /// <summary>
    /// Items 0 to 5 of a hero line are the fixed fields, so the ability ids start here and, with
    /// four slots, end at item 9 at the latest.
    /// </summary>
    private const int HeroFirstAbilityItem = 6;

    /// <summary>
    /// As in the other Load methods, a null action makes the call do nothing, and a FormatException
    /// from the parser reaches the caller.
    /// </summary>
    public void LoadClasses(string? data) => ParseClasses(data)?.Invoke();

    public void LoadAbilities(string? data) => ParseAbilities(data)?.Invoke();

    public void LoadHeroes(string? data) => ParseHeroes(data)?.Invoke();

    public void LoadStatusEffect(string? data) => ParseStatusEffects(data)?.Invoke();

    public void LoadGameModes(string? data) => ParseGameModes(data)?.Invoke();

    public void LoadSocial(string? data) => ParseSocial(data)?.Invoke();

    /// <summary>
    /// An unknown id gives the default value, not an error; a caller that must tell a miss from a
    /// hit can test GetHeroIndex for -1.
    /// </summary>
    public Hero GetHero(Guid id) => Find(ApiHeroesData.Heroes, m_heroesIds, id);

    /// <summary>
    /// The result is a row position in the current hero table, so it should not be kept across a
    /// load that may order the rows differently.
    /// </summary>
    public int GetHeroIndex(Guid id) => IndexOf(m_heroesIds, id);

    public Hero GetHeroByIdx(int idx) => Find(ApiHeroesData.Heroes, m_heroesIdxs, idx);

    public int GetHeroIndexByIdx(int idx) => IndexOf(m_heroesIdxs, idx);

    /// <summary>The localized name of the hero's class; empty when the class is unknown.</summary>
    public string GetHeroClassName(Guid heroId) => GetClassName(GetHero(heroId).class_id);

    /// <summary>The localized name of a class; the last class with that id wins, empty when none.</summary>
    public string GetClassName(Guid classId)
    {
        string name = string.Empty;
        Class[]? classes = ApiClassesData.Classes;
        if (classes == null)
            return name;
        // The loop runs to the end because ParseClasses lets an id repeat: with rows A, B, A, the
        // name of A comes from the third row.
        foreach (Class entry in classes)
            if (entry.id == classId)
                name = Text(entry.key);
        return name;
    }

    public Ability GetAbility(Guid id) => Find(ApiAbilitiesData.Abilities, m_abilitiesIds, id);

    public Ability GetAbilityByIdx(int idx) => Find(ApiAbilitiesData.Abilities, m_abilitiesIdxs, idx);

    public int GetAbilityIndex(Guid id) => IndexOf(m_abilitiesIds, id);

    public int GetAbilityIndexByIdx(int idx) => IndexOf(m_abilitiesIdxs, idx);

    public string GetAbilityName(Guid id) => GetAbilityName(GetAbility(id));

    public string GetAbilityName(int idx) => GetAbilityName(GetAbilityByIdx(idx));

    /// <summary>
    /// The text is looked up on the call, not stored with the ability. The default record of an
    /// unknown ability has a null key, which gives an empty name.
    /// </summary>
    public string GetAbilityName(Ability ab) => Text(ab.name_loc_key);

    /// <summary>
    /// An unknown id reads as false, since the default record has no is_ultimate text.
    /// </summary>
    public bool GetAbilityIsUltimate(Guid id) => GetAbility(id).IsUltimate;

    public StatusEffect GetStatusEffect(Guid id) => Find(ApiStatusEffectData.StatusEffects, m_statusEffectsIds, id);

    public int GetStatusEffectIndex(Guid id) => IndexOf(m_statusEffectsIds, id);

    /// <summary>
    /// Scans the table because the parser builds no map for Idx and does not check it for repeats;
    /// the first matching row wins.
    /// </summary>
    public StatusEffect GetStatusEffectByIdx(int idx)
    {
        StatusEffect[]? effects = ApiStatusEffectData.StatusEffects;
        if (effects != null)
            foreach (StatusEffect effect in effects)
                if (effect.Idx == idx)
                    return effect;
        return default;
    }

    /// <summary>
    /// The name is the table's own text, not passed through Localization, and it is null for an
    /// unknown id, where GetAbilityName gives an empty string.
    /// </summary>
    public string? GetStatusEffectName(Guid id) => GetStatusEffect(id).Name;

    public string? GetStatusEffectName(int idx) => GetStatusEffectByIdx(idx).Name;

    public SocialMessages GetSocialMessage(Guid id) => Find(ApiSocialMessagesData.Social, m_socialMsgIds, id);

    public int GetSocialIndex(Guid id) => IndexOf(m_socialMsgIds, id);

    // Each parser reads the whole text into new tables and returns the step that puts them in place,
    // or null for an empty text (the table in memory stays). A text that does not parse throws before
    // anything changes.

    private Action? ParseClasses(string? data)
    {
        ParsedLine[]? lines = Lines(data, "class");
        if (lines == null) return null;
        var classes = new Class[lines.Length];
        for (int j = 0; j < lines.Length; j++)
            classes[j] = new Class { id = LineId(lines[j], "class", j), key = Item(lines[j], 0, "class", j) };
        return () => ApiClassesData = new ClassesData { Classes = classes };
    }

    private Action? ParseAbilities(string? data)
    {
        ParsedLine[]? lines = Lines(data, "ability");
        if (lines == null) return null;
        var abilities = new Ability[lines.Length];
        var ids = new Dictionary<Guid, int>(lines.Length);
        var idxs = new Dictionary<int, int>(lines.Length);
        for (int j = 0; j < lines.Length; j++)
        {
            ParsedLine line = lines[j];
            const string kind = "ability";
            // The item numbers follow the columns of the text, not the field order of Ability:
            // is_ultimate is item 3 and the name key item 9. A line needs at least 11 items;
            // further ones are not read.
            var ability = new Ability
            {
                id = LineId(line, kind, j),
                idx = Int(line, 0, kind, j),
                ap_cost = Int(line, 1, kind, j),
                effect_amount = Int(line, 2, kind, j),
                is_ultimate = Item(line, 3, kind, j),
                effect_type = Int(line, 4, kind, j),
                target = Int(line, 5, kind, j),
                cast_time = Float(line, 6, kind, j),
                travel_time = Float(line, 7, kind, j),
                duration = Float(line, 8, kind, j),
                name_loc_key = Item(line, 9, kind, j),
                status_effect = Int(line, 10, kind, j),
            };
            abilities[j] = ability;
            AddUnique(ids, ability.id, j, kind);
            AddUnique(idxs, ability.idx, j, kind);
        }
        // The captured maps hold positions in the captured array. Replacing one without the others
        // could make Find return another ability's row, which its range check would not notice.
        return () =>
        {
            ApiAbilitiesData = new AbilitiesData { Abilities = abilities };
            m_abilitiesIds = ids;
            m_abilitiesIdxs = idxs;
        };
    }

    private Action? ParseHeroes(string? data)
    {
        ParsedLine[]? lines = Lines(data, "hero");
        if (lines == null) return null;
        var heroes = new Hero[lines.Length];
        var ids = new Dictionary<Guid, int>(lines.Length);
        var idxs = new Dictionary<int, int>(lines.Length);
        for (int j = 0; j < lines.Length; j++)
        {
            ParsedLine line = lines[j];
            const string kind = "hero";
            // A line of 8 items has 2 ability ids. Fewer than 6 items give a negative count, which
            // passes the limit and skips the loop; Item then throws for the missing field.
            int abilityItems = line.Items.Length - HeroFirstAbilityItem;
            if (abilityItems > HeroAbilitySlots)
                throw new FormatException($"Hero line {j + 1} has {abilityItems} ability ids, at most {HeroAbilitySlots} allowed.");
            var abilities = new HeroAbility[HeroAbilitySlots];
            // Slots without an id keep their default: with 2 ids, slots 2 and 3 stay Guid.Empty.
            // The ids are checked for form, not against the ability table, so the two tables can
            // be parsed in either order.
            for (int a = 0; a < abilityItems; a++)
                abilities[a].id = Id(line, HeroFirstAbilityItem + a, kind, j);
            var hero = new Hero
            {
                id = LineId(line, kind, j),
                idx = Int(line, 0, kind, j),
                class_id = Id(line, 1, kind, j),
                name = Item(line, 2, kind, j),
                cost_coins = Int(line, 3, kind, j),
                health = Int(line, 4, kind, j),
                is_locked = Item(line, 5, kind, j),
                abilities = abilities,
            };
            heroes[j] = hero;
            AddUnique(ids, hero.id, j, kind);
            AddUnique(idxs, hero.idx, j, kind);
        }
        return () =>
        {
            ApiHeroesData = new HeroesData { Heroes = heroes };
            m_heroesIds = ids;
            m_heroesIdxs = idxs;
        };
    }

    private Action? ParseStatusEffects(string? data)
    {
        ParsedLine[]? lines = Lines(data, "status effect");
        if (lines == null) return null;
        var effects = new StatusEffect[lines.Length];
        var ids = new Dictionary<Guid, int>(lines.Length);
        for (int j = 0; j < lines.Length; j++)
        {
            const string kind = "status effect";
            var effect = new StatusEffect
            {
                Id = LineId(lines[j], kind, j),
                Idx = Int(lines[j], 0, kind, j),
                Name = Item(lines[j], 1, kind, j),
            };
            effects[j] = effect;
            AddUnique(ids, effect.Id, j, kind);
        }
        return () =>
        {
            ApiStatusEffectData = new StatusEffectData { StatusEffects = effects };
            m_statusEffectsIds = ids;
        };
    }

    private Action? ParseGameModes(string? data)
    {
        if (string.IsNullOrEmpty(data)) return null;
        GameModesData modes = Serializer.DeserializeFromJson<GameModesData>(data);
        // A missing list is rejected, but an empty one passes and replaces the table, unlike the
        // line-based tables, where no rows is an error.
        if (modes.GameModes == null)
            throw new FormatException("The game mode table is not readable JSON.");
        return () => ApiGameModesData = modes;
    }

    private Action? ParseSocial(string? data)
    {
        if (string.IsNullOrEmpty(data)) return null;
        SocialData social = Serializer.DeserializeFromJson<SocialData>(data);
        if (social.Social == null)
            throw new FormatException("The social message table is not readable JSON.");
        // Built before the action is returned, so a repeated id throws while the old messages are
        // still in place.
        var ids = new Dictionary<Guid, int>(social.Social.Length);
        for (int j = 0; j < social.Social.Length; j++)
            AddUnique(ids, social.Social[j].id, j, "social message");
        return () =>
        {
            ApiSocialMessagesData = social;
            m_socialMsgIds = ids;
        };
    }

    /// <summary>
    /// Null means there is nothing to load, and the parsers pass it on. Text that yields no lines
    /// throws instead, so it cannot replace a filled table with an empty one.
    /// </summary>
    private static ParsedLine[]? Lines(string? data, string kind)
    {
        if (string.IsNullOrEmpty(data)) return null;
        ParsedLine[] lines = StringParser.GetParsedLines(data);
        if (lines.Length == 0)
            throw new FormatException("The " + kind + " table has no readable lines.");
        return lines;
    }

    private static string Item(ParsedLine line, int index, string kind, int j)
    {
        if (index >= line.Items.Length)
            throw new FormatException($"The {kind} line {j + 1} has {line.Items.Length} items, item {index} is missing.");
        return line.Items[index].Value;
    }

    private static int Int(ParsedLine line, int index, string kind, int j)
    {
        string text = Item(line, index, kind, j);
        // The invariant culture keeps the result independent of the machine's locale. A sign and
        // surrounding spaces are accepted; "1.5", "1,000" and values outside the int range throw.
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
            throw new FormatException($"The {kind} line {j + 1}: item {index} \"{text}\" is not a whole number.");
        return value;
    }

    private static float Float(ParsedLine line, int index, string kind, int j)
    {
        string text = Item(line, index, kind, j);
        // The decimal sign is a dot whatever the locale: "0.5" is read as a half, while "0,5"
        // throws because this style allows no group separators.
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value))
            throw new FormatException($"The {kind} line {j + 1}: item {index} \"{text}\" is not a number.");
        return value;
    }

    private static Guid Id(ParsedLine line, int index, string kind, int j)
    {
        string text = Item(line, index, kind, j);
        if (!Guid.TryParse(text, out Guid value))
            throw new FormatException($"The {kind} line {j + 1}: item {index} \"{text}\" is not an id.");
        return value;
    }

    /// <summary>
    /// The row's own id is the line's key, not one of its items, which is why item 0 is already the
    /// next field.
    /// </summary>
    private static Guid LineId(ParsedLine line, string kind, int j)
    {
        if (!Guid.TryParse(line.LineKey, out Guid value))
            throw new FormatException($"The {kind} line {j + 1}: key \"{line.LineKey}\" is not an id.");
        return value;
    }

    private static void AddUnique<TKey>(Dictionary<TKey, int> map, TKey key, int j, string kind) where TKey : notnull
    {
        // TryAdd returns false for a key already present, so a repeat stops the parse and no row
        // becomes unreachable through the map.
        if (!map.TryAdd(key, j))
            throw new FormatException($"The {kind} line {j + 1} repeats \"{key}\".");
    }

    /// <summary>
    /// A null table, an unknown key and a position past the table's end all give the default value,
    /// so lookups made before a table is loaded do not throw here.
    /// </summary>
    private static T Find<T, TKey>(T[]? table, Dictionary<TKey, int> map, TKey key) where TKey : notnull =>
        table != null && map.TryGetValue(key, out int i) && i < table.Length ? table[i] : default!;

    /// <summary>
    /// Consults the map alone, so -1 means the key is unknown; 0 is a valid position.
    /// </summary>
    private static int IndexOf<TKey>(Dictionary<TKey, int> map, TKey key) where TKey : notnull =>
        map.TryGetValue(key, out int i) ? i : -1;

    /// <summary>
    /// A null key, a missing Localization instance and a null text all end as an empty string, so
    /// callers need no null check.
    /// </summary>
    private static string Text(string? key) =>
        key == null ? string.Empty : Localization.Instance?.GetText(key) ?? string.Empty;
}
