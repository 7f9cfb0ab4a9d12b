using System.Globalization;
using Korvale.Engine;

namespace Korvale.Managers;

/// <summary>
/// Typed front of the device's preference store: one property per fixed "sys." key, read and written at
/// once, with no copy kept here. The session token, the e-mail password, the chat token and the device id
/// are credentials: they live in the protected credential store under the same key names and never reach
/// the plain preference file.
/// </summary>
public sealed class PreferenceManager : Singleton<PreferenceManager>
{
    private const string m_prefix = "sys.";

    private const string TokenKey = m_prefix + "auth_token";
    private const string DeviceIdKey = m_prefix + "device_id";
    private const string UserIdKey = m_prefix + "user_id";
    private const string UserNameKey = m_prefix + "user_name";
    private const string LoginMethodKey = m_prefix + "login_method";
    private const string UserEmailKey = m_prefix + "user_email";
    private const string UserPasswordKey = m_prefix + "user_password";
    private const string DiscordTokenKey = m_prefix + "discord_token";
    private const string LocaleVersionKey = m_prefix + "locale_version";
    private const string LocaleDataKey = m_prefix + "locale_data";
    private const string LocaleIdiomKey = m_prefix + "locale_idiom";
    private const string ClassesVersionKey = m_prefix + "classes_version";
    private const string ClassesDataKey = m_prefix + "classes_data";
    private const string AbilitiesVersionKey = m_prefix + "abilities_version";
    private const string AbilitiesDataKey = m_prefix + "abilities_data";
    private const string SocialVersionKey = m_prefix + "social_version";
    private const string SocialDataKey = m_prefix + "social_data";
    private const string ModesVersionKey = m_prefix + "modes_version";
    private const string ModesDataKey = m_prefix + "modes_data";
    private const string HeroesVersionKey = m_prefix + "heroes_version";
    private const string HeroesDataKey = m_prefix + "heroes_data";
    private const string StatusEffectVersionKey = m_prefix + "stseff_version";
    private const string StatusEffectDataKey = m_prefix + "stseff_data";
    private const string TeamDataKey = m_prefix + "player.team_data";
    private const string LastMatchIdKey = m_prefix + "last_match_id";

    // Keys whose values sign a player in: kept in the credential store whichever operation writes them.
    private static readonly string[] s_CredentialKeys = [TokenKey, UserPasswordKey, DiscordTokenKey, DeviceIdKey];

    private bool m_IsOwner;

    /// <summary>Scene flag: wipe the whole store when the manager is created.</summary>
    public bool EraseDataOnAwake { get; set; }

    /// <summary>Scene flag: wipe the whole store when the manager is destroyed.</summary>
    public bool EraseDataOnDestroy { get; set; }

    public Guid Token
    {
        get => ReadGuid(TokenKey);
        set => StoreGuid(TokenKey, value);
    }

    public string? DeviceId
    {
        get => ReadData(DeviceIdKey);
        set => StoreData(DeviceIdKey, value);
    }

    public Guid UserId
    {
        get => ReadGuid(UserIdKey);
        set => StoreGuid(UserIdKey, value);
    }

    public string? UserName
    {
        get => ReadData(UserNameKey);
        set => StoreData(UserNameKey, value);
    }

    /// <summary>A login method value, or -1 when none is stored.</summary>
    public int LastLoginMethod
    {
        get => ReadInt(LoginMethodKey);
        set => StoreData(LoginMethodKey, value);
    }

    public string? UserEmail
    {
        get => ReadData(UserEmailKey);
        set => StoreData(UserEmailKey, value);
    }

    public string? UserPassword
    {
        get => ReadData(UserPasswordKey);
        set => StoreData(UserPasswordKey, value);
    }

    public string? DiscordToken
    {
        get => ReadData(DiscordTokenKey);
        set => StoreData(DiscordTokenKey, value);
    }

    public string? LocalizationVersion { get => ReadData(LocaleVersionKey); set => StoreData(LocaleVersionKey, value); }

    public string? LocalizationData { get => ReadData(LocaleDataKey); set => StoreData(LocaleDataKey, value); }

    public string? LocalizationIdiom { get => ReadData(LocaleIdiomKey); set => StoreData(LocaleIdiomKey, value); }

    public string? ClassesVersion { get => ReadData(ClassesVersionKey); set => StoreData(ClassesVersionKey, value); }

    public string? ClassesData { get => ReadData(ClassesDataKey); set => StoreData(ClassesDataKey, value); }

    public string? AbilitiesVersion { get => ReadData(AbilitiesVersionKey); set => StoreData(AbilitiesVersionKey, value); }

    public string? AbilitiesData { get => ReadData(AbilitiesDataKey); set => StoreData(AbilitiesDataKey, value); }

    public string? SocialVersion { get => ReadData(SocialVersionKey); set => StoreData(SocialVersionKey, value); }

    public string? SocialData { get => ReadData(SocialDataKey); set => StoreData(SocialDataKey, value); }

    public string? GameModesVersion { get => ReadData(ModesVersionKey); set => StoreData(ModesVersionKey, value); }

    public string? GameModesData { get => ReadData(ModesDataKey); set => StoreData(ModesDataKey, value); }

    public string? HeroesVersion { get => ReadData(HeroesVersionKey); set => StoreData(HeroesVersionKey, value); }

    public string? HeroesData { get => ReadData(HeroesDataKey); set => StoreData(HeroesDataKey, value); }

    public string? StatusEffectVersion { get => ReadData(StatusEffectVersionKey); set => StoreData(StatusEffectVersionKey, value); }

    public string? StatusEffectData { get => ReadData(StatusEffectDataKey); set => StoreData(StatusEffectDataKey, value); }

    /// <summary>Declared for a saved squad; the squad lives on the backend, so nothing uses it.</summary>
    public string? TeamData { get => ReadData(TeamDataKey); set => StoreData(TeamDataKey, value); }

    public Guid LastMatchId
    {
        get => ReadGuid(LastMatchIdKey);
        set => StoreGuid(LastMatchIdKey, value);
    }

    /// <summary>Stores a text; a credential key goes to the credential store, where an empty text removes the entry.</summary>
    public void StoreData(string key, string? data)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (IsCredential(key))
        {
            if (string.IsNullOrEmpty(data))
                Storage.Credentials.Remove(key);
            else
                Storage.Credentials.Set(key, data);
            return;
        }
        Storage.Preferences.SetString(key, data ?? string.Empty);
    }

    public void StoreData(string key, int data)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (IsCredential(key))
            StoreData(key, data.ToString(CultureInfo.InvariantCulture));
        else
            Storage.Preferences.SetInt(key, data);
    }

    /// <summary>The text under the key, or null when there is none.</summary>
    public string? ReadData(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return IsCredential(key) ? Storage.Credentials.Get(key) : Storage.Preferences.GetString(key);
    }

    /// <summary>The integer under the key, or -1 when there is none.</summary>
    public int ReadInt(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!IsCredential(key))
            return Storage.Preferences.GetInt(key, -1);
        return int.TryParse(Storage.Credentials.Get(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : -1;
    }

    /// <summary>
    /// The GUID under the key; the empty GUID when the entry is missing or empty, and also when it does not
    /// parse: a damaged entry must not stop the client at every start.
    /// </summary>
    public Guid ReadGuid(string key)
    {
        string? text = ReadData(key);
        if (string.IsNullOrEmpty(text))
            return Guid.Empty;
        if (Guid.TryParse(text, out Guid value))
            return value;
        // The value itself may be a credential: only the key is named.
        Log.Warning("The stored value of " + key + " is not a GUID; it reads as empty.");
        return Guid.Empty;
    }

    /// <summary>Empties the preference store (every key, whoever wrote it) and removes the credentials.</summary>
    public void EraseAllData()
    {
        Storage.Preferences.DeleteAll();
        foreach (string key in s_CredentialKeys)
            Storage.Credentials.Remove(key);
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        // A copy brought by a scene loaded again is removed by the singleton rule; the kept manager has
        // already done the start-up work.
        if (IsDuplicate)
            return;
        m_IsOwner = true;
        // Matchmaking writes the last match id in one scene and the game-data cache reads it in another, so
        // the manager must outlive scene loads. Keeping a parent would keep the whole scene under it.
        if (!SceneObject.IsKeptAcrossLoads)
        {
            if (SceneObject.Parent == null)
                SceneObject.KeepAcrossLoads();
            else
                Log.Warning("The preference manager is not on an object kept across scene loads.");
        }
        Engine.App.OnQuit += SaveOnQuit;
        if (EraseDataOnAwake)
            EraseAllData();
    }

    protected override void OnDestroyed()
    {
        if (m_IsOwner)
        {
            Engine.App.OnQuit -= SaveOnQuit;
            if (EraseDataOnDestroy)
                EraseAllData();
            Storage.Preferences.Save();
        }
        base.OnDestroyed();
    }

    // The fatal popup's button quits: what was stored just before (a new session token) must be on disk.
    private void SaveOnQuit() => Storage.Preferences.Save();

    private void StoreGuid(string key, Guid value) => StoreData(key, value.ToString("D"));

    private static bool IsCredential(string key) => Array.IndexOf(s_CredentialKeys, key) >= 0;
}
