using Korvale.Engine;
using Korvale.Managers;
using Microsoft.Extensions.Configuration;

namespace Korvale.Desktop;

/// <summary>
/// Fills the engine's settings from standard configuration, later sources winning: the documented defaults
/// (the engine's and the game's backend settings), an optional korvale.json beside the executable,
/// environment variables KORVALE_Section__Key, and the command line --Section:Key=value.
/// </summary>
public static class DesktopConfiguration
{
    public const string FileName = "korvale.json";
    public const string EnvironmentPrefix = "KORVALE_";

    public static IConfigurationRoot Build(string[] args, string? baseDirectory = null)
    {
        string folder = baseDirectory ?? AppContext.BaseDirectory;
        return new ConfigurationBuilder()
            .AddInMemoryCollection(Settings.Defaults.Concat(BackendSettings.Defaults).Select(p => new KeyValuePair<string, string?>(p.Key, p.Value)))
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
    }
}
