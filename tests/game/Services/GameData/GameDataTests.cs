/*
 * Checks how DataManager loads its game tables, first against a backend in GameRig, then on the
 * parsers alone. In the rig tests a guest signs in, LoadAllRemoteData asks for the tables key by
 * key, and the requests the backend recorded are compared with what the cache in Preferences
 * should have led to. NewDataManager over the same rig plays a later run, since the preferences
 * outlive the manager. The table tests need only an engine harness: they feed text straight to the
 * Load methods and read it back through the lookups.
 */
using Korvale.Api.Data;
using Korvale.Managers;
using Korvale.Testing;
using Korvale.Tests.Support;
using Orvo.Core;
using OrvoClient.Api;

namespace Korvale.Tests.Services.GameData;

public sealed class GameDataTests
{
    /// <summary>
    /// Kept in the order in which the load asks for the keys: the tests compare it as a sequence
    /// with the recorded requests, so a reordering here or in the load fails them.
    /// </summary>
    private static readonly string[] s_LoadedKeys = ["localization", "classes", "abilities", "status_effect", "heroes"];
    private static readonly Guid s_Vazevodo = new("bbc7fe7c-552f-4a7f-944f-f1199ce7733b");

    /// <summary>
    /// The first load fills both the manager and the preferences; repeating it on the same manager
    /// is answered from memory without a single request.
    /// </summary>
    [Fact]
    public void AFirstRunAsksEveryKeyWithoutVersionAndASecondLoadAsksNothing()
    {
        using var rig = new GameRig();
        rig.SignInGuest("device-data");

        Assert.True(rig.Await(rig.Data.LoadAllRemoteData()));
        // Taken between the two loads, so that any request of the second one shows as a higher
        // count.
        int calls = rig.Backend.ReceivedRequests.Count;
        Assert.True(rig.Await(rig.Data.LoadAllRemoteData()));

        Assert.Null(rig.PopupView.Error);
        // With nothing cached the version goes out as "*". Both loads are over by now, so five
        // entries in all also show that no key was asked twice.
        Assert.Equal(s_LoadedKeys.Select(k => (k, "*")), Asked(rig));
        Assert.Equal(calls, rig.Backend.ReceivedRequests.Count);
        // The heroes on offer are fewer than the rows of the table, 4 against 5, so the two counts
        // are not interchangeable.
        Assert.Equal(4, rig.Data.AvailableHeroes.Count);
        Assert.Equal(5, rig.Data.ApiHeroesData.Heroes!.Length);
        Assert.Equal("Vazevodo", rig.Data.GetHero(s_Vazevodo).name);
        Assert.Equal(16, rig.Data.GetAbilityByIdx(16).idx);
        Assert.Equal("Curse", rig.Data.GetStatusEffectName(262144));
        Assert.False(string.IsNullOrEmpty(rig.Preferences.HeroesVersion));
        Assert.False(string.IsNullOrEmpty(rig.Preferences.LocalizationIdiom));
    }

    /// <summary>
    /// Only the manager's memory is lost between runs. The new manager must send the version kept
    /// in the preferences and then fill its tables from the cached text.
    /// </summary>
    [Fact]
    public void ALaterRunSendsItsCachedVersionsAndUsesTheCachedTables()
    {
        using var rig = new GameRig();
        rig.SignInGuest("device-cache");
        Assert.True(rig.Await(rig.Data.LoadAllRemoteData()));
        string heroesVersion = rig.Preferences.HeroesVersion!;
        int before = rig.Backend.ReceivedRequests.Count;

        // The next run: a fresh cache object over the same preferences.
        DataManager next = rig.NewDataManager();
        Assert.True(rig.Await(next.LoadAllRemoteData()));

        // Asked also returns the first run's five requests; skipping them leaves the second run's,
        // where the version has replaced the "*".
        Assert.Contains(("heroes", heroesVersion), Asked(rig).Skip(s_LoadedKeys.Length));
        // A cached key still costs one request, because the backend has to be asked whether the
        // version is current.
        Assert.Equal(before + s_LoadedKeys.Length, rig.Backend.ReceivedRequests.Count);
        Assert.Equal("Vazevodo", next.GetHero(s_Vazevodo).name);
        Assert.Null(rig.PopupView.Error);
    }

    /// <summary>
    /// The load stops at the first refused key and puts the numeric reply code in the popup. With
    /// "classes" refused, only "localization" and "classes" have been asked; with "heroes", the
    /// last key, all five have.
    /// </summary>
    [Theory]
    [InlineData("classes", ResponseCode.Unauthorized, "An error occurred while fetching data.\nCode: -4")]
    [InlineData("heroes", ResponseCode.NotFound, "An error occurred while fetching data.\nCode: -6")]   // nothing cached to use
    [InlineData("localization", ResponseCode.UnknownError, "An error occurred while fetching data.\nCode: 0")]
    public void ARefusedKeyFailsTheLoadWithItsCode(string key, sbyte code, string popup)
    {
        using var rig = new GameRig();
        rig.SignInGuest("device-refused-" + key);
        // Refuses one request for this key only, which is why the second load further down can
        // succeed on the same rig.
        rig.Backend.RefuseNextRpc("GetGameData", code, key);

        Assert.False(rig.Await(rig.Data.LoadAllRemoteData()));
        Assert.Equal(popup, rig.PopupView.Error);
        Assert.Equal(s_LoadedKeys.TakeWhile(k => k != key).Append(key), Asked(rig).Select(a => a.Key));

        // The next try loads, without offering the heroes twice.
        Assert.True(rig.Await(rig.Data.LoadAllRemoteData()));
        Assert.Equal(4, rig.Data.AvailableHeroes.Count);
    }

    /// <summary>
    /// A new version whose text is broken must leave the cached version alone. Otherwise the next
    /// run would send the bad version, be told it is current and never get a readable table.
    /// </summary>
    [Fact]
    public void ATableThatDoesNotParseIsNeitherCachedNorUsed()
    {
        using var rig = new GameRig();
        rig.SignInGuest("device-poison");
        // Publishing returns the version given to the text; it is what the preferences must still
        // hold at the end.
        string good = rig.Backend.PublishGameData("heroes", "bbc7fe7c-552f-4a7f-944f-f1199ce7733b[1|e426d7a6-fc1b-43b3-b51e-0162e51e19fb|Vazevodo|0|1000|n|#");
        Assert.True(rig.Await(rig.Data.LoadAllRemoteData()));
        // Differs from the good row only in the class id, which is not a Guid.
        string badVersion = rig.Backend.PublishGameData("heroes", "bbc7fe7c-552f-4a7f-944f-f1199ce7733b[1|not-a-class|Vazevodo|0|1000|n|#");

        DataManager next = rig.NewDataManager();
        Assert.False(rig.Await(next.LoadAllRemoteData()));

        string popup = rig.PopupView.Error!;
        Assert.StartsWith("An error occurred while fetching data.\nMessage: ", popup);
        Assert.Equal(good, rig.Preferences.HeroesVersion);
        // Guards the check before it: if both texts had the same version, an overwritten cache
        // would go unnoticed.
        Assert.NotEqual(good, badVersion);
        // The failed load does not fall back to the older cached heroes either: the new manager
        // stays without a table.
        Assert.Null(next.ApiHeroesData.Heroes);
        rig.Harness.TakeErrors();
        Assert.True(rig.Harness.Logged("Game data could not be read"));
    }

    /// <summary>
    /// Covers the three outcomes a caller must tell apart: a match, a success without content, and
    /// a refusal, which gives null and a popup.
    /// </summary>
    [Fact]
    public void RunningMatchAndComputerMatchReadTheirReplies()
    {
        using var rig = new GameRig();
        rig.SignInGuest("device-running");

        Assert.Equal(Guid.Empty, rig.Await(rig.Data.GetRunningGame()));   // "not found": no popup
        MatchAI? match = rig.Await(rig.Data.CreateAIMatchAsync());
        // The match against the computer counts as the running game at once, under the same
        // ticket.
        Assert.Equal(match!.Value.Ticket, rig.Await(rig.Data.GetRunningGame()));
        Assert.False(string.IsNullOrEmpty(match.Value.UserName));

        rig.Backend.RefuseNextRpc("MatchAI", ResponseCode.Success);   // the code alone
        MatchAI? empty = rig.Await(rig.Data.CreateAIMatchAsync());
        // A success code without a body gives a value that is not null but has empty ids and an
        // empty name, so a null check alone does not prove that there is a match.
        Assert.Equal((Guid.Empty, Guid.Empty, ""), (empty!.Value.Ticket, empty.Value.UserId, empty.Value.UserName));

        rig.Backend.RefuseNextRpc("MatchAI", ResponseCode.ErrorCreating);
        Assert.Null(rig.Await(rig.Data.CreateAIMatchAsync()));
        Assert.Equal("Couldn't create an AI match.\nCode: -1", rig.PopupView.Error);
    }

    /// <summary>
    /// Decodes the key and version of each table request, in order of arrival. The key filter
    /// leaves out other uses of the same RPC, such as the running game check, and the array is a
    /// snapshot that later requests do not change.
    /// </summary>
    private static IEnumerable<(string Key, string Version)> Asked(GameRig rig)
    {
        var codec = new BytesSerializer();
        return rig.Backend.ReceivedRequests
            .Where(r => r.Module == "GetGameData" && s_LoadedKeys.Contains(r.DataKey))
            .Select(r => codec.Deserialize<DataManager.GetDataStruct>(r.Payload))
            .Select(d => (d.Key!, d.Version!))
            .ToArray();
    }
}

/// <summary>The table parsers and lookups, without a backend.</summary>
public sealed class GameDataTableTests : IDisposable
{
    /// <summary>
    /// Shares its name with the Ability type. C# looks only for types where a type is expected, so
    /// "Ability ability" finds the type, while Guid.Parse(Ability) finds this text.
    /// </summary>
    private const string Ability = "f0b76793-5b12-40e3-81ad-78fc98e5ab9d";
    private const string Class = "e426d7a6-fc1b-43b3-b51e-0162e51e19fb";
    private readonly EngineHarness m_Harness = new();
    private readonly DataManager m_Data;

    /// <summary>
    /// xUnit creates the class anew for each test case, so no case sees tables loaded by another.
    /// </summary>
    public GameDataTableTests() => m_Data = m_Harness.Create<DataManager>();

    public void Dispose() => m_Harness.Dispose();

    /// <summary>
    /// The ultimate flag is read in either case, "y" like "Y". An effect counts as damage only
    /// above zero: 120 does, 0 and -5 do not.
    /// </summary>
    [Theory]
    [InlineData("y", 120, true, true)]
    [InlineData("N", 0, false, false)]
    [InlineData("Y", -5, true, false)]
    public void AbilityLinesGiveUltimateAndSupport(string ultimate, int effect, bool isUltimate, bool isDamage)
    {
        // A row is an id, "[", fields split by "|" and a closing "#". Here idx is 7, the cost 2,
        // the duration 2.25 and the status effect 64.
        m_Data.LoadAbilities($"{Ability}[7|2|{effect}|{ultimate}|1|1|0.8|0.5|2.25|ability_spark|64|#");

        Ability ability = m_Data.GetAbility(Guid.Parse(Ability));
        Assert.Equal((7, 2, 2.25f, "ability_spark", 64), (ability.idx, ability.ap_cost, ability.duration, ability.name_loc_key, ability.status_effect));
        Assert.Equal(isUltimate, m_Data.GetAbilityIsUltimate(ability.id));
        Assert.Equal(isDamage, ability.IsDamage);
        // The index is the position in the table, not the idx field: the only row has idx 7 and
        // index 0.
        Assert.Equal(0, m_Data.GetAbilityIndexByIdx(7));
        // An unknown idx gives an empty ability instead of an exception, whereas an unknown id
        // gives index -1.
        Assert.Equal(0, m_Data.GetAbilityByIdx(8).idx);
        Assert.Equal(-1, m_Data.GetAbilityIndex(Guid.NewGuid()));
    }

    /// <summary>
    /// Abilities follow the lock flag and may be missing. The array is filled up to four entries,
    /// so one listed ability leaves three slots with an empty id.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData($"|{Ability}", 1)]
    [InlineData($"|{Ability}|{Ability}|{Ability}|{Ability}", 4)]
    public void HeroLinesAlwaysHaveFourAbilitySlots(string abilities, int filled)
    {
        m_Data.LoadHeroes($"bbc7fe7c-552f-4a7f-944f-f1199ce7733b[3|{Class}|Vazevodo|250|1000|Y{abilities}|#");

        Hero hero = m_Data.GetHeroByIdx(3);
        Assert.Equal(("Vazevodo", Guid.Parse(Class), 250, 1000, true), (hero.name, hero.class_id, hero.cost_coins, hero.health, hero.IsLocked));
        Assert.Equal(4, hero.abilities!.Length);
        Assert.Equal(filled, hero.abilities.Count(a => a.id != Guid.Empty));
        Assert.Equal(-1, m_Data.GetHeroIndex(Guid.NewGuid()));
        Assert.Null(m_Data.GetHero(Guid.NewGuid()).name);
    }

    /// <summary>
    /// Each row breaks one rule: five abilities, no lock flag, an empty name, two heroes sharing
    /// idx 3, a decimal comma, no brackets, an id that is not a Guid.
    /// </summary>
    public static TheoryData<string, string> BadTables => new()
    {
        { "heroes", $"bbc7fe7c-552f-4a7f-944f-f1199ce7733b[3|{Class}|V|0|1000|n|{Ability}|{Ability}|{Ability}|{Ability}|{Ability}|#" },
        { "heroes", $"bbc7fe7c-552f-4a7f-944f-f1199ce7733b[3|{Class}|V|0|1000|#" },
        // An empty item is dropped and shifts the rest: here the health lands on a text.
        { "heroes", $"bbc7fe7c-552f-4a7f-944f-f1199ce7733b[3|{Class}||0|1000|n|#" },
        { "heroes", $"bbc7fe7c-552f-4a7f-944f-f1199ce7733b[3|{Class}|A|0|1000|n|#056f2cb1-5a45-46be-8651-3ad28c88295b[3|{Class}|B|0|1000|n|#" },
        { "abilities", $"{Ability}[7|2|1|N|1|1|0,8|0.5|0|k|0|#" },
        { "abilities", "no-brackets-at-all" },
        { "status", "not-a-guid[1|Root|#" },
    };

    [Theory]
    [MemberData(nameof(BadTables))]
    public void ATableThatDoesNotParseThrowsAndKeepsTheTableInMemory(string kind, string text)
    {
        // One good row in each table first, so that a parser that cleared or half filled its table
        // before failing would be caught.
        m_Data.LoadHeroes($"bbc7fe7c-552f-4a7f-944f-f1199ce7733b[1|{Class}|Kept|0|1000|n|#");
        m_Data.LoadAbilities($"{Ability}[1|2|1|N|1|1|0.8|0.5|0|kept|0|#");
        m_Data.LoadStatusEffect("24579af6-03ca-445c-844c-290532b98b48[2|Root|#");
        Action load = kind switch
        {
            "heroes" => () => m_Data.LoadHeroes(text),
            "abilities" => () => m_Data.LoadAbilities(text),
            _ => () => m_Data.LoadStatusEffect(text),
        };

        // Assert.Throws accepts exactly FormatException, not a derived type, so parsers must not
        // let an index or overflow error out instead.
        Assert.Throws<FormatException>(load);
        Assert.Equal("Kept", m_Data.GetHeroByIdx(1).name);
        Assert.Equal("kept", m_Data.GetAbilityByIdx(1).name_loc_key);
        Assert.Equal("Root", m_Data.GetStatusEffectName(2));
    }

    [Fact]
    public void EmptyTextKeepsTablesAndJsonTablesRead()
    {
        m_Data.LoadClasses($"{Class}[class_striker|#");
        // Empty text means nothing new, not an empty table: the class loaded just before must
        // survive.
        m_Data.LoadClasses("");
        m_Data.LoadGameModes("{\"GameModes\":[{\"id\":\"58c0d0a3-6622-4b1c-b89a-b01c17cca0c1\",\"max_players\":2,\"ap_increase\":0.5}]}");
        m_Data.LoadSocial("{\"Social\":[{\"id\":\"24579af6-03ca-445c-844c-290532b98b48\",\"key\":\"gg\"}]}");

        Assert.Equal("class_striker", Assert.Single(m_Data.ApiClassesData.Classes!).key);
        GameMode mode = Assert.Single(m_Data.ApiGameModesData.GameModes!);
        Assert.Equal((2, 0.5f), (mode.max_players, mode.ap_increase));
        Assert.Equal("gg", m_Data.GetSocialMessage(Guid.Parse("24579af6-03ca-445c-844c-290532b98b48")).key);
        Assert.Equal(-1, m_Data.GetSocialIndex(Guid.Empty));
    }
}
