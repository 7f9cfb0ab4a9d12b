/*
 * Turns the battle's state into byte payloads for the clients and reads their request payloads
 * back into values, holding no state of its own. The set-up and the battle state are bare
 * sequences of values without names, so the order of the Add calls is the format, and a count goes
 * ahead of each list. Notices are comma-separated text. Requests are JSON objects, read field by
 * field until one fails, and the reason is handed back with the false result.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Korvale.LocalBackend.Data;
using Orvo.Core;

namespace Korvale.LocalBackend.Battle;

/// <summary>The battle's payloads: the set-up and state records out, the cast and swap request texts in.</summary>
internal static class BattleWire
{
    public static byte[] Setup(BattleData data, IReadOnlyList<SimPlayer> players)
    {
        var writer = new BytesWriter();
        writer.Add(data.Rules.MaxAp);
        writer.Add(data.Rules.MaxLanes);
        writer.Add(data.Rules.MaxTokens);
        writer.Add(players.Count);
        foreach (var player in players)
        {
            writer.Add(player.Id);
            writer.Add(player.Idx);
            writer.Add(player.Lanes.Count);
            foreach (var hero in player.Lanes)
            {
                writer.Add(hero.Def.Id);
                writer.Add(hero.Idx);
                // The full health from the definition, not the current one, so a set-up asked for
                // again in mid-battle still carries the full value.
                writer.Add(hero.Def.Health);
                // OfType drops the nulls of ids that the data does not know. The list is built
                // first because the count written next must match the entries that follow it.
                var abilities = hero.Def.Abilities.Select(data.FindAbility).OfType<AbilityDef>().ToList();
                writer.Add(abilities.Count);
                foreach (var ability in abilities)
                {
                    writer.Add(ability.Id);
                    writer.Add(ability.Idx);
                }
            }
        }
        return writer.Dump();
    }

    // The state carries each hero's shield before its status effects.
    public static byte[] State(int time, IReadOnlyList<SimPlayer> players, Func<SimHero, int> apModifier)
    {
        var writer = new BytesWriter();
        writer.Add(time);
        writer.Add(players.Count);
        foreach (var player in players)
        {
            writer.Add(player.Idx);
            // A hair over the floor, so that sums of fifths of a second do not lose a whole point.
            writer.Add((int)Math.Floor(player.Ap + 1e-9));
            writer.Add(player.Tokens);
            writer.Add(player.Lanes.Count);
            foreach (var hero in player.Lanes)
            {
                writer.Add(hero.Idx);
                writer.Add(hero.Health);
                // The fraction is dropped: a charge of 41.8 goes out as 41.
                writer.Add((int)Math.Floor(hero.Ultimate));
                writer.Add(hero.Shield);
                // All status bits travel as one number: PreventsSwap with StealsHealth is 2 + 32 =
                // 34.
                writer.Add((int)hero.Status);
                writer.Add(apModifier(hero));
            }
        }
        return writer.Dump();
    }

    /// <summary>
    /// Ids in "D" form hold no comma, so the text splits cleanly into four fields.
    /// </summary>
    public static byte[] CastNotice(SimPlayer player, SimHero hero, AbilityDef ability, int lane) =>
        Text($"{G(player.Id)},{G(hero.Def.Id)},{G(ability.Id)},{lane.ToString(CultureInfo.InvariantCulture)}");

    public static byte[] ReviveNotice(SimPlayer player, SimHero hero) => Text($"{G(player.Id)},{G(hero.Def.Id)}");

    public static byte[] Text(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>Reads a cast request ({"h", "a", "t"}); false with the reason when it cannot be read.</summary>
    public static bool TryReadCast(byte[] payload, out Guid hero, out Guid ability, out int lane, out string error)
    {
        hero = ability = Guid.Empty;
        lane = 0;
        // The chain stops at the first failure, so the error names the first bad key: with a good
        // "h" and a number under "a" it names "a", and lane keeps the 0 set above.
        return TryReadObject(payload, out var json, out error)
            && Need(TryGuid(json, "h", out hero), "h", ref error)
            && Need(TryGuid(json, "a", out ability), "a", ref error)
            && Need(TryInt(json, "t", out lane), "t", ref error);
    }

    /// <summary>Reads a swap request ({"p", "h", "i", "t"}); false with the reason when it cannot be read.</summary>
    public static bool TryReadSwap(byte[] payload, out Guid player, out Guid hero, out int from, out int to, out string error)
    {
        player = hero = Guid.Empty;
        from = to = 0;
        // Checks only presence and kind; a negative lane number passes here.
        return TryReadObject(payload, out var json, out error)
            && Need(TryGuid(json, "p", out player), "p", ref error)
            && Need(TryGuid(json, "h", out hero), "h", ref error)
            && Need(TryInt(json, "i", out from), "i", ref error)
            && Need(TryInt(json, "t", out to), "t", ref error);
    }

    /// <summary>
    /// Passes ok through and touches the error only on failure, so a full success leaves it empty.
    /// </summary>
    private static bool Need(bool ok, string key, ref string error)
    {
        if (!ok)
            error = $"\"{key}\" is missing or of the wrong kind";
        return ok;
    }

    private static bool TryReadObject(byte[] payload, out JsonElement json, out string error)
    {
        json = default;
        error = "";
        try
        {
            using var document = JsonDocument.Parse(payload);
            // The clone outlives the document, which is disposed on leaving the try block.
            json = document.RootElement.Clone();
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            error = "not JSON: " + e.Message;
            return false;
        }
        // TryGetProperty throws on anything but an object, so valid JSON such as [1] or 5 has to
        // stop here.
        if (json.ValueKind != JsonValueKind.Object)
        {
            error = "not a JSON object";
            return false;
        }
        return true;
    }

    private static bool TryGuid(JsonElement json, string key, out Guid value)
    {
        value = Guid.Empty;
        return json.TryGetProperty(key, out var item) && item.ValueKind == JsonValueKind.String && Guid.TryParse(item.GetString(), out value);
    }

    private static bool TryInt(JsonElement json, string key, out int value)
    {
        value = 0;
        // The kind is tested first because TryGetInt32 throws on a non-number; for 1.5 or a number
        // beyond 32 bits it returns false.
        return json.TryGetProperty(key, out var item) && item.ValueKind == JsonValueKind.Number && item.TryGetInt32(out value);
    }

    public static string G(Guid id) => id.ToString("D");
}
