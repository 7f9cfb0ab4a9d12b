using Korvale.Engine;
using Korvale.Managers;
using Microsoft.Extensions.Configuration;

namespace Korvale.Desktop;

/// <summary>
/// Fills the engine's settings from standard configuration, later sources winning: the documented defaults
/// (the engine's, the application's title and data folder, and the game's backend settings), an optional korvale.json beside the executable,
/// environment variables KORVALE_Section__Key, and the command line --Section:Key=value.
/// </summary>
public static class DesktopConfiguration
{
    public const string FileName = "korvale.json";
    public const string EnvironmentPrefix = "KORVALE_";
    public const string Title = "Korvale";
    public const string DataFolderName = "korvale";
    public const string DataFolderKey = "Storage:DataFolder";

    /// <summary>The application's own defaults: its window title and its data folder under the user's configuration folder.</summary>
    public static IReadOnlyDictionary<string, string> HostDefaults() => new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
    {
        ["Window:Title"] = Title,
        [DataFolderKey] = Settings.ConfigFolder(DataFolderName),
    };

    public static IConfigurationRoot Build(string[] args, string? baseDirectory = null)
    {
        string folder = baseDirectory ?? AppContext.BaseDirectory;
        return new ConfigurationBuilder()
            .AddInMemoryCollection(Settings.Defaults.Concat(HostDefaults()).Concat(BackendSettings.Defaults).Select(p => new KeyValuePair<string, string?>(p.Key, p.Value)))
            .AddJsonFile(Path.Combine(folder, FileName), optional: true, reloadOnChange: false)
            .AddEnvironmentVariables(EnvironmentPrefix)
            .AddCommandLine(args)
            .Build();
    }

    /// <summary>Builds the configuration and loads every value into <see cref="Settings"/>.</summary>
    public static void Apply(string[] args, string? baseDirectory = null)
    {
        var config = Build(args, baseDirectory);
        Settings.Load(config.AsEnumerable().Where(p => p.Value is not null));
        // A data folder given as blank means the default one, as if it were not given.
        if (string.IsNullOrWhiteSpace(Settings.Get(DataFolderKey, string.Empty)))
            Settings.Set(DataFolderKey, HostDefaults()[DataFolderKey]);
    }
}
