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

    private const string m_tokenKey = m_prefix + "auth_token";
    private const string m_deviceIdKey = m_prefix + "device_id";
    private const string m_userIdKey = m_prefix + "user_id";
    private const string m_userNameKey = m_prefix + "user_name";
    private const string m_loginMethodKey = m_prefix + "login_method";
    private const string m_userEmailKey = m_prefix + "user_email";
    private const string m_userPasswordKey = m_prefix + "user_password";
    private const string m_discordTokenKey = m_prefix + "discord_token";
    private const string m_localeVersionKey = m_prefix + "locale_version";
    private const string m_localeDataKey = m_prefix + "locale_data";
    private const string m_localeIdiomKey = m_prefix + "locale_idiom";
    private const string m_classesVersionKey = m_prefix + "classes_version";
    private const string m_classesDataKey = m_prefix + "classes_data";
    private const string m_abilitiesVersionKey = m_prefix + "abilities_version";
    private const string m_abilitiesDataKey = m_prefix + "abilities_data";
    private const string m_socialVersionKey = m_prefix + "social_version";
    private const string m_socialDataKey = m_prefix + "social_data";
    private const string m_modesVersionKey = m_prefix + "modes_version";
    private const string m_modesDataKey = m_prefix + "modes_data";
    private const string m_heroesVersionKey = m_prefix + "heroes_version";
    private const string m_heroesDataKey = m_prefix + "heroes_data";
    private const string m_statusEffectVersionKey = m_prefix + "stseff_version";
    private const string m_statusEffectDataKey = m_prefix + "stseff_data";
    private const string m_teamDataKey = m_prefix + "player.team_data";
    private const string m_lastMatchIdKey = m_prefix + "last_match_id";

    // Keys whose values sign a player in: kept in the credential store whichever operation writes them.
    private static readonly string[] s_credentialKeys = [m_tokenKey, m_userPasswordKey, m_discordTokenKey, m_deviceIdKey];

    private bool m_isOwner;

    /// <summary>Scene flag: wipe the whole store when the manager is created.</summary>
    public bool EraseDataOnAwake { get; set; }

    /// <summary>Scene flag: wipe the whole store when the manager is destroyed.</summary>
    public bool EraseDataOnDestroy { get; set; }

    public Guid Token
    {
        get => ReadGuid(m_tokenKey);
        set => StoreGuid(m_tokenKey, value);
    }

    public string? DeviceId
    {
        get => ReadData(m_deviceIdKey);
        set => StoreData(m_deviceIdKey, value);
    }

    public Guid UserId
    {
        get => ReadGuid(m_userIdKey);
        set => StoreGuid(m_userIdKey, value);
    }

    public string? UserName
    {
        get => ReadData(m_userNameKey);
        set => StoreData(m_userNameKey, value);
    }

    /// <summary>A login method value, or -1 when none is stored.</summary>
    public int LastLoginMethod
    {
        get => ReadInt(m_loginMethodKey);
        set => StoreData(m_loginMethodKey, value);
    }

    public string? UserEmail
    {
        get => ReadData(m_userEmailKey);
        set => StoreData(m_userEmailKey, value);
    }

    public string? UserPassword
    {
        get => ReadData(m_userPasswordKey);
        set => StoreData(m_userPasswordKey, value);
    }

    public string? DiscordToken
    {
        get => ReadData(m_discordTokenKey);
        set => StoreData(m_discordTokenKey, value);
    }

    public string? LocalizationVersion { get => ReadData(m_localeVersionKey); set => StoreData(m_localeVersionKey, value); }

    public string? LocalizationData { get => ReadData(m_localeDataKey); set => StoreData(m_localeDataKey, value); }

    public string? LocalizationIdiom { get => ReadData(m_localeIdiomKey); set => StoreData(m_localeIdiomKey, value); }

    public string? ClassesVersion { get => ReadData(m_classesVersionKey); set => StoreData(m_classesVersionKey, value); }

    public string? ClassesData { get => ReadData(m_classesDataKey); set => StoreData(m_classesDataKey, value); }

    public string? AbilitiesVersion { get => ReadData(m_abilitiesVersionKey); set => StoreData(m_abilitiesVersionKey, value); }

    public string? AbilitiesData { get => ReadData(m_abilitiesDataKey); set => StoreData(m_abilitiesDataKey, value); }

    public string? SocialVersion { get => ReadData(m_socialVersionKey); set => StoreData(m_socialVersionKey, value); }

    public string? SocialData { get => ReadData(m_socialDataKey); set => StoreData(m_socialDataKey, value); }

    public string? GameModesVersion { get => ReadData(m_modesVersionKey); set => StoreData(m_modesVersionKey, value); }

    public string? GameModesData { get => ReadData(m_modesDataKey); set => StoreData(m_modesDataKey, value); }

    public string? HeroesVersion { get => ReadData(m_heroesVersionKey); set => StoreData(m_heroesVersionKey, value); }

    public string? HeroesData { get => ReadData(m_heroesDataKey); set => StoreData(m_heroesDataKey, value); }

    public string? StatusEffectVersion { get => ReadData(m_statusEffectVersionKey); set => StoreData(m_statusEffectVersionKey, value); }

    public string? StatusEffectData { get => ReadData(m_statusEffectDataKey); set => StoreData(m_statusEffectDataKey, value); }

    /// <summary>Declared for a saved squad; the squad lives on the backend, so nothing uses it.</summary>
    public string? TeamData { get => ReadData(m_teamDataKey); set => StoreData(m_teamDataKey, value); }

    public Guid LastMatchId
    {
        get => ReadGuid(m_lastMatchIdKey);
        set => StoreGuid(m_lastMatchIdKey, value);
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
        foreach (string key in s_credentialKeys)
            Storage.Credentials.Remove(key);
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        // A copy brought by a scene loaded again is removed by the singleton rule; the kept manager has
        // already done the start-up work.
        if (IsDuplicate)
            return;
        m_isOwner = true;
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
        if (m_isOwner)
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

    private static bool IsCredential(string key) => Array.IndexOf(s_credentialKeys, key) >= 0;
}
