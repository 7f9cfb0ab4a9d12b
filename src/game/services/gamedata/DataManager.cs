using System.Globalization;
using Korvale.Api.Data;
using Korvale.Engine;
using Korvale.UI;
using Orvo.Core;
using OrvoClient;
using OrvoClient.Api;

namespace Korvale.Managers;

/// <summary>
/// The game's remote data: hero classes, abilities, heroes, status effects, game modes and social
/// messages, fetched by key with a version, cached in the preferences and looked up by id or index.
/// Lives for the whole run; the data is loaded once, after the first login.
/// </summary>
public partial class DataManager : Singleton<DataManager>
{
    /// <summary>Request record of "GetGameData".</summary>
    public struct GetDataStruct
    {
        public string? Key { get; set; }
        public string? Version { get; set; }
    }

    private const string m_getModule = "GetGameData";
    private const string m_getRunningGame = "running_game";
    private const string m_getLocalization = "localization";
    private const string m_getGameModes = "game_modes";
    private const string m_getClasses = "classes";
    private const string m_getAbilities = "abilities";
    private const string m_getHeroes = "heroes";
    private const string m_getSocial = "social";
    private const string m_getStatusEffects = "status_effect";
    private const string m_aiMatchRPC = "MatchAI";
    private const string AnyVersion = "*";
    private const string FetchError = "An error occurred while fetching data.";

    private static readonly Guid[] s_OfferedHeroes =
    [
        new("bbc7fe7c-552f-4a7f-944f-f1199ce7733b"),
        new("056f2cb1-5a45-46be-8651-3ad28c88295b"),
        new("bd17efdb-7a04-4a45-a55e-77fcef135166"),
        new("b94ad8c2-bdd8-48a1-9d32-b96f0fa17ff5"),
    ];

    public List<Guid> AvailableHeroes = new();
    public ClassesData ApiClassesData;
    public AbilitiesData ApiAbilitiesData;
    public HeroesData ApiHeroesData;
    public GameModesData ApiGameModesData;
    public StatusEffectData ApiStatusEffectData;
    public SocialData ApiSocialMessagesData;

    private readonly BytesReader m_reader = new();
    private readonly BytesSerializer m_bytes = new();
    private Dictionary<Guid, int> m_abilitiesIds = new();
    private Dictionary<int, int> m_abilitiesIdxs = new();
    private Dictionary<Guid, int> m_heroesIds = new();
    private Dictionary<int, int> m_heroesIdxs = new();
    private Dictionary<Guid, int> m_socialMsgIds = new();
    private Dictionary<Guid, int> m_statusEffectsIds = new();
    private bool m_isDataLoaded;

    private static PreferenceManager m_pmi => (PreferenceManager.Instance ?? throw new InvalidOperationException("There is no preference manager."));

    private static Client Orvo => ConnectionManager.Instance?.Orvo ?? throw new InvalidOperationException("There is no backend client.");

    /// <summary>Whether the full load has succeeded in this run.</summary>
    public bool IsDataLoaded => m_isDataLoaded;

    /// <summary>
    /// Loads localization, classes, abilities, status effects and heroes, once per run. Any failure is
    /// shown with the fatal popup and yields false; nothing of a table that failed is cached.
    /// </summary>
    public async Task<bool> LoadAllRemoteData()
    {
        if (m_isDataLoaded)
            return true;
        foreach (Guid id in s_OfferedHeroes)
            if (!AvailableHeroes.Contains(id))
                AvailableHeroes.Add(id);
        UIPopup.Instance?.ShowLoading();

        Func<Task<KindResult>>[] steps =
        [
            UpdateLocalizationKind, UpdateClassesKind, UpdateAbilitiesKind, UpdateStatusEffectsKind, UpdateHeroesKind,
        ];
        foreach (Func<Task<KindResult>> step in steps)
        {
            KindResult result;
            try
            {
                result = await step();
            }
            catch (Exception e)
            {
                Log.Error("Game data could not be read: " + e);
                ShowError(FetchError + "\nMessage: " + e.Message);
                return false;
            }
            if (result.Reported)
                return false;
            // A "not found" with nothing cached leaves the table empty: that is no loaded game.
            bool usable = result.Code == ResponseCode.Success || (result.Code == ResponseCode.NotFound && result.HasText);
            if (!usable)
            {
                ShowError(FetchError + "\nCode: " + result.Code.ToString(CultureInfo.InvariantCulture));
                return false;
            }
        }
        m_isDataLoaded = true;
        return true;
    }

    public async Task<sbyte> UpdateLocalization() => (await UpdateLocalizationKind()).Code;

    public async Task<sbyte> UpdateClasses() => (await UpdateClassesKind()).Code;

    public async Task<sbyte> UpdateAbilities() => (await UpdateAbilitiesKind()).Code;

    public async Task<sbyte> UpdateStatusEffects() => (await UpdateStatusEffectsKind()).Code;

    public async Task<sbyte> UpdateHeroes() => (await UpdateHeroesKind()).Code;

    public async Task<sbyte> UpdateGameModes() => (await UpdateGameModesKind()).Code;

    public async Task<sbyte> UpdateSocial() => (await UpdateSocialKind()).Code;

    /// <summary>
    /// One game-data call for key <paramref name="id"/>. The cached version and text are what the caller
    /// has; they stay in use when the backend sends nothing newer. Errors show the fatal popup and give
    /// code 0 with empty texts.
    /// </summary>
    public async Task<ResponseVersionData> GetDataFromApi(string id, string? version, string? data)
    {
        (ResponseVersionData result, _) = await GetDataFromApiReported(id, version, data);
        return result;
    }

    /// <summary>The running match's ticket, or the empty id when there is none.</summary>
    public async Task<Guid> GetRunningGame()
    {
        try
        {
            byte[] request = m_bytes.Serialize(new GetDataStruct { Key = m_getRunningGame, Version = AnyVersion });
            byte[] reply = await Orvo.RpcAsync(m_getModule, request);
            m_reader.SetData(reply);
            sbyte code = m_reader.ReadSByte();
            if (code != ResponseCode.Success)
                return Guid.Empty;
            GetRunningGame running = m_bytes.Deserialize<GetRunningGame>(m_reader.ReadRemainingBytes());
            return running.Id;
        }
        catch (Exception e)
        {
            ReplyFault.Show("An error occurred while fetching ongoing game data.", e);
            return Guid.Empty;
        }
        finally
        {
            m_reader.Clear();
        }
    }

    /// <summary>Asks for a new match against the computer; null (after the popup) when there is none.</summary>
    public async Task<MatchAI?> CreateAIMatchAsync()
    {
        if (!await SessionManager.RenewSession())
        {
            ShowError("Couldn't reconnect to the server.");
            return null;
        }
        try
        {
            byte[] reply = await Orvo.RpcAsync(m_aiMatchRPC, null);
            m_reader.SetData(reply);
            sbyte code = m_reader.ReadSByte();
            byte[] rest = m_reader.ReadRemainingBytes();
            if (code != ResponseCode.Success)
            {
                ShowError("Couldn't create an AI match.\nCode: " + code.ToString(CultureInfo.InvariantCulture));
                return null;
            }
            return m_bytes.Deserialize<MatchAI>(rest);
        }
        catch (Exception e)
        {
            ReplyFault.Show("Couldn't create an AI match.", e);
            return null;
        }
        finally
        {
            m_reader.Clear();
        }
    }

    /// <summary>What one update yielded: the reply code, whether a text is in use, and whether a popup already told why it failed.</summary>
    private readonly record struct KindResult(sbyte Code, bool HasText, bool Reported);

    /// <summary>As <see cref="GetDataFromApi"/>, and whether a failure was already told to the player.</summary>
    internal async Task<(ResponseVersionData Result, bool Reported)> GetDataFromApiReported(string id, string? version, string? data)
    {
        if (string.IsNullOrEmpty(version))
            version = AnyVersion;
        try
        {
            byte[] request = m_bytes.Serialize(new GetDataStruct { Key = id, Version = version });
            byte[] reply = await Orvo.RpcAsync(m_getModule, request);
            m_reader.SetData(reply);
            sbyte code = m_reader.ReadSByte();
            if (code != ResponseCode.Success && code != ResponseCode.NotFound)
                return (new ResponseVersionData(code, string.Empty, string.Empty), false);
            ResponseVersionDataSimple simple = m_bytes.Deserialize<ResponseVersionDataSimple>(m_reader.ReadRemainingBytes());
            if (simple.Version == null || simple.Data == null || simple.Version.Length == 0)
                return (new ResponseVersionData(code, version, data ?? string.Empty), false);
            return (new ResponseVersionData(code, simple.Version, simple.Data), false);
        }
        catch (Exception e)
        {
            ReplyFault.Show(FetchError, e);
            return (new ResponseVersionData(0, string.Empty, string.Empty), true);
        }
        finally
        {
            m_reader.Clear();
        }
    }

    /// <summary>
    /// Fetches one kind and parses it before anything is cached: a text that does not parse throws and
    /// is neither stored nor used, so it cannot spoil later starts.
    /// </summary>
    private async Task<KindResult> UpdateKind(string key, string? cachedVersion, string? cachedData,
        Func<string, Action?> parse, Action<string, string> store)
    {
        (ResponseVersionData result, bool reported) = await GetDataFromApiReported(key, cachedVersion, cachedData);
        // The parse builds the new table aside; it is committed only after the whole text was read.
        Action? commit = parse(result.Data);
        if (result.Code == ResponseCode.Success && result.Data.Length > 0)
            store(result.Version, result.Data);
        commit?.Invoke();
        return new KindResult(result.Code, result.Data.Length > 0, reported);
    }

    private async Task<KindResult> UpdateLocalizationKind()
    {
        PreferenceManager prefs = m_pmi;
        KindResult result = await UpdateKind(m_getLocalization, prefs.LocalizationVersion, prefs.LocalizationData,
            static text => () => Localization.Instance?.LoadAllIdioms(text),
            (v, d) => { prefs.LocalizationVersion = v; prefs.LocalizationData = d; });
        Localization? localization = Localization.Instance;
        if (localization != null)
        {
            string? idiom = prefs.LocalizationIdiom;
            if (string.IsNullOrEmpty(idiom))
            {
                localization.DetectIdiom();
                prefs.LocalizationIdiom = localization.CurrentIdiom;
            }
            else
            {
                localization.LoadIdiom(idiom);
            }
        }
        return result;
    }

    private Task<KindResult> UpdateClassesKind()
    {
        PreferenceManager prefs = m_pmi;
        return UpdateKind(m_getClasses, prefs.ClassesVersion, prefs.ClassesData, ParseClasses,
            (v, d) => { prefs.ClassesVersion = v; prefs.ClassesData = d; });
    }

    private Task<KindResult> UpdateAbilitiesKind()
    {
        PreferenceManager prefs = m_pmi;
        return UpdateKind(m_getAbilities, prefs.AbilitiesVersion, prefs.AbilitiesData, ParseAbilities,
            (v, d) => { prefs.AbilitiesVersion = v; prefs.AbilitiesData = d; });
    }

    private Task<KindResult> UpdateStatusEffectsKind()
    {
        PreferenceManager prefs = m_pmi;
        return UpdateKind(m_getStatusEffects, prefs.StatusEffectVersion, prefs.StatusEffectData, ParseStatusEffects,
            (v, d) => { prefs.StatusEffectVersion = v; prefs.StatusEffectData = d; });
    }

    private Task<KindResult> UpdateHeroesKind()
    {
        PreferenceManager prefs = m_pmi;
        return UpdateKind(m_getHeroes, prefs.HeroesVersion, prefs.HeroesData, ParseHeroes,
            (v, d) => { prefs.HeroesVersion = v; prefs.HeroesData = d; });
    }

    private Task<KindResult> UpdateGameModesKind()
    {
        PreferenceManager prefs = m_pmi;
        return UpdateKind(m_getGameModes, prefs.GameModesVersion, prefs.GameModesData, ParseGameModes,
            (v, d) => { prefs.GameModesVersion = v; prefs.GameModesData = d; });
    }

    private Task<KindResult> UpdateSocialKind()
    {
        PreferenceManager prefs = m_pmi;
        return UpdateKind(m_getSocial, prefs.SocialVersion, prefs.SocialData, ParseSocial,
            (v, d) => { prefs.SocialVersion = v; prefs.SocialData = d; });
    }

    private static void ShowError(string text) => ServicePopup.ShowError(text);
}
