namespace Korvale.Engine;

/// <summary>
/// The process's preference and credential stores, opened on first use in the folder of the setting
/// "Storage:DataFolder", which the host sets (its default is the host's, see <see cref="Settings.ConfigFolder"/>).
/// </summary>
public static class Storage
{
    public const string PreferenceFileName = "preferences.json";
    public const string CredentialFileName = "credentials.bin";

    private static readonly object s_Lock = new();
    private static PreferenceStore? s_Preferences;
    private static CredentialStore? s_Credentials;

    /// <summary>The data folder the stores live in.</summary>
    public static string DataFolder
    {
        get
        {
            string folder = Settings.Get("Storage:DataFolder", string.Empty);
            if (string.IsNullOrWhiteSpace(folder))
                throw new InvalidOperationException("No data folder is set (Storage:DataFolder): the host names where the stores live.");
            return Path.GetFullPath(folder);
        }
    }

    public static PreferenceStore Preferences
    {
        get
        {
            lock (s_Lock) return s_Preferences ??= new PreferenceStore(Path.Combine(DataFolder, PreferenceFileName));
        }
    }

    public static CredentialStore Credentials
    {
        get
        {
            lock (s_Lock) return s_Credentials ??= new CredentialStore(Path.Combine(DataFolder, CredentialFileName));
        }
    }

    /// <summary>Forgets the open stores; the next use opens them again from the current data folder (tests, hosts).</summary>
    public static void Reset()
    {
        lock (s_Lock)
        {
            s_Preferences = null;
            s_Credentials = null;
        }
    }
}
