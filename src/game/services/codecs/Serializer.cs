using System.Globalization;
using System.Text;
using System.Text.Json;
using Korvale.Api.Match;
using Korvale.Enums;
using Orvo.Core;

namespace Korvale.Api;

/// <summary>
/// Codecs of the battle's game packets: the set-up and state messages (byte format), the cast and swap
/// request texts, the cast and revive notices (comma text) and the game's JSON readers and writers.
/// Everything runs on the main thread; the one shared reader is only fetched under the lock.
/// </summary>
public static class Serializer
{
    // Smallest wire size of one element, used to refuse a count that cannot fit the bytes left before
    // anything is allocated: a hostile count must not cost more memory than the message itself.
    private const int SetupPlayerMinBytes = 12;   // Id count, Idx, hero count
    private const int SetupHeroMinBytes = 16;     // Id count, Idx, MaxHealth, ability count
    private const int SetupAbilityMinBytes = 8;   // Id count, Idx
    private const int StatePlayerMinBytes = 16;   // Idx, Ap, Tokens, hero count
    private const int StateHeroBytes = 24;        // six int32 values

    private static readonly object m_bytesRLock = new();
    private static readonly BytesReader m_bytesReader = new();

    // Public fields by their exact names, numbers for enums: what the server's JSON carries.
    private static readonly JsonSerializerOptions s_JsonOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
    };

    private static BytesReader m_reader
    {
        get
        {
            lock (m_bytesRLock) return m_bytesReader;
        }
    }

    /// <summary>
    /// The set-up message. An empty payload gives zeros and an empty player array; a message that cannot
    /// be read gives zeros and no player array.
    /// </summary>
    public static BattleSetup DeserializeBattleSetup(byte[] data)
    {
        BytesReader reader = m_reader;
        try
        {
            reader.SetData(data);
            var setup = new BattleSetup
            {
                MaxAP = reader.ReadInt(),
                MaxLanes = reader.ReadInt(),
                MaxTokens = reader.ReadInt(),
            };
            var players = new PlayerSetup[ReadCount(reader, SetupPlayerMinBytes)];
            for (int p = 0; p < players.Length; p++)
            {
                ref PlayerSetup player = ref players[p];
                player.Id = reader.ReadGuid();
                player.Idx = reader.ReadInt();
                var team = new TeamHeroSetup[ReadCount(reader, SetupHeroMinBytes)];
                for (int h = 0; h < team.Length; h++)
                {
                    ref TeamHeroSetup hero = ref team[h];
                    hero.Id = reader.ReadGuid();
                    hero.Idx = reader.ReadInt();
                    hero.MaxHealth = reader.ReadInt();
                    var abilities = new TeamHeroAbilitySetup[ReadCount(reader, SetupAbilityMinBytes)];
                    for (int a = 0; a < abilities.Length; a++)
                    {
                        abilities[a].Id = reader.ReadGuid();
                        abilities[a].Idx = reader.ReadInt();
                    }
                    hero.Abilities = abilities;
                }
                player.Team = team;
            }
            setup.Players = players;
            return setup;
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or FormatException or OverflowException)
        {
            return default;
        }
        finally
        {
            reader.Clear();
        }
    }

    /// <summary>
    /// The state message. An empty payload gives time 0 and an empty player array; a message that cannot
    /// be read gives time 0 and no player array, never a partial state. A state arrives many times a
    /// second, so its arrays are reused from one decode to the next while the counts stay the same: the
    /// arrays of a returned state hold their values until the next state decode (copy what must live longer).
    /// </summary>
    public static BattleState DeserializeBattleState(byte[] data)
    {
        BytesReader reader = m_reader;
        try
        {
            reader.SetData(data);
            var state = new BattleState { Time = reader.ReadInt() };
            PlayerState[] players = ReusedPlayers(ReadCount(reader, StatePlayerMinBytes));
            for (int p = 0; p < players.Length; p++)
            {
                ref PlayerState player = ref players[p];
                player.Idx = reader.ReadInt();
                player.Ap = reader.ReadInt();
                player.Tokens = reader.ReadInt();
                HeroState[] heroes = ReusedHeroes(p, ReadCount(reader, StateHeroBytes));
                for (int h = 0; h < heroes.Length; h++)
                {
                    ref HeroState hero = ref heroes[h];
                    hero.Idx = reader.ReadInt();
                    hero.Health = reader.ReadInt();
                    hero.Ultimate = reader.ReadInt();
                    // The wire carries the shield before the status bits.
                    hero.Shield = reader.ReadInt();
                    hero.StatusEffect = reader.ReadInt();
                    hero.ApModifier = reader.ReadInt();
                }
                player.Heroes = heroes;
            }
            state.Players = players;
            return state;
        }
        catch (ArgumentOutOfRangeException)
        {
            return default;
        }
        finally
        {
            reader.Clear();
        }
    }

    // The player array of the last state, and each player slot's hero array, kept while the counts hold.
    private static PlayerState[] s_StatePlayers = [];
    private static HeroState[]?[] s_StateHeroes = [];

    private static PlayerState[] ReusedPlayers(int count)
    {
        if (s_StatePlayers.Length != count) s_StatePlayers = count == 0 ? [] : new PlayerState[count];
        if (s_StateHeroes.Length < count) Array.Resize(ref s_StateHeroes, count);
        return s_StatePlayers;
    }

    private static HeroState[] ReusedHeroes(int player, int count)
    {
        HeroState[]? heroes = s_StateHeroes[player];
        if (heroes == null || heroes.Length != count) s_StateHeroes[player] = heroes = count == 0 ? [] : new HeroState[count];
        return heroes;
    }

    /// <summary>The cast request text: <c>{"h":"…", "a":"…", "t":N}</c>.</summary>
    public static string ConvertToTextJson(RequestAbility obj) =>
        "{\"h\":\"" + obj.h.ToString("D") + "\", \"a\":\"" + obj.a.ToString("D") + "\", \"t\":"
        + obj.t.ToString(CultureInfo.InvariantCulture) + "}";

    /// <summary>The swap request text: <c>{"p":"…", "h":"…", "i":N, "t":M}</c>.</summary>
    public static string ConvertToTextJson(RequestSwapCharacter obj) =>
        "{\"p\":\"" + obj.p.ToString("D") + "\", \"h\":\"" + obj.h.ToString("D") + "\", \"i\":"
        + obj.i.ToString(CultureInfo.InvariantCulture) + ", \"t\":" + obj.t.ToString(CultureInfo.InvariantCulture) + "}";

    /// <summary>The cast notice "p,h,a,t"; later items are ignored. A malformed notice throws.</summary>
    public static EnqueueAbility ConvertToEnqueueAbility(byte[] bytes)
    {
        // Every cast brings one: read in place, without a string per item.
        ReadOnlySpan<char> rest = Decode(bytes, stackalloc char[NoticeChars]);
        int items = rest.Count(',') + 1;
        if (items < 4)
            throw new FormatException("Cast notice has " + items + " items, 4 expected.");
        return new EnqueueAbility
        {
            p = Guid.Parse(NextItem(ref rest)),
            h = Guid.Parse(NextItem(ref rest)),
            a = Guid.Parse(NextItem(ref rest)),
            t = (ELane)int.Parse(NextItem(ref rest), NumberStyles.Integer, CultureInfo.InvariantCulture),
        };
    }

    /// <summary>The revive notice "p,i"; later items are ignored. A malformed notice throws.</summary>
    public static ReviveCharacter ConvertToReviveCharacter(byte[] bytes)
    {
        ReadOnlySpan<char> rest = Decode(bytes, stackalloc char[NoticeChars]);
        int items = rest.Count(',') + 1;
        if (items < 2)
            throw new FormatException("Revive notice has " + items + " items, 2 expected.");
        return new ReviveCharacter { p = Guid.Parse(NextItem(ref rest)), i = Guid.Parse(NextItem(ref rest)) };
    }

    private const int NoticeChars = 256;

    // UTF-8 gives at most one character per byte; a notice longer than the stack buffer gets an array.
    private static ReadOnlySpan<char> Decode(byte[] bytes, Span<char> buffer)
    {
        if (bytes.Length > buffer.Length) buffer = new char[bytes.Length];
        return buffer[..Encoding.UTF8.GetChars(bytes, buffer)];
    }

    private static ReadOnlySpan<char> NextItem(ref ReadOnlySpan<char> rest)
    {
        int comma = rest.IndexOf(',');
        ReadOnlySpan<char> item = comma < 0 ? rest : rest[..comma];
        rest = comma < 0 ? [] : rest[(comma + 1)..];
        return item;
    }

    /// <summary>A record filled from JSON text; the zero value when the text cannot be read.</summary>
    public static T? DeserializeFromJson<T>(string? json)
    {
        if (string.IsNullOrEmpty(json)) return default;
        try
        {
            return JsonSerializer.Deserialize<T>(json, s_JsonOptions);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            return default;
        }
    }

    /// <summary>As <see cref="DeserializeFromJson{T}(string)"/>, from UTF-8 bytes.</summary>
    public static T? DeserializeFromJsonBinary<T>(byte[]? json)
    {
        if (json == null || json.Length == 0) return default;
        try
        {
            return JsonSerializer.Deserialize<T>(json, s_JsonOptions);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            return default;
        }
    }

    /// <summary>The JSON text of a record; null when it cannot be written.</summary>
    public static string? SerializeToJson<T>(T source)
    {
        try
        {
            return JsonSerializer.Serialize(source, s_JsonOptions);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>The UTF-8 JSON of a record; null when it cannot be written.</summary>
    public static byte[]? SerializeToJsonBinary<T>(T source)
    {
        string? text = SerializeToJson(source);
        return text == null ? null : Encoding.UTF8.GetBytes(text);
    }

    private static int ReadCount(BytesReader reader, int minElementBytes)
    {
        int count = reader.ReadInt();
        if (count < 0 || (long)count * minElementBytes > reader.AvailableBytes)
            throw new ArgumentOutOfRangeException(nameof(count), count, "Element count does not fit the message.");
        return count;
    }
}
