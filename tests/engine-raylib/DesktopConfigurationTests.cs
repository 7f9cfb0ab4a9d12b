/*
 * Checks how DesktopConfiguration layers its sources and which defaults belong to the application
 * instead of the engine. Build returns the merged configuration, while Apply puts it into the
 * static Settings and Storage that the engine reads. The tests use temporary folders and
 * environment variables; the variables are shared by the whole process, so they are undone in
 * finally blocks. The last test registers the game's scenes and starts the first one in a harness
 * without a window.
 */
using Korvale.Desktop;
using Korvale.Testing;

namespace Korvale.Engine.Raylib.Tests;

public class DesktopConfigurationTests
{
    [Fact]
    public void DefaultsThenFileThenEnvironmentThenCommandLine()
    {
        string folder = Path.Combine(Path.GetTempPath(), "korvale-config-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // Both sections are only partly filled, to show that a file replaces the keys it names and
        // leaves their neighbours at the default, such as Height at 720.
        File.WriteAllText(Path.Combine(folder, DesktopConfiguration.FileName),
            "{ \"Window\": { \"Title\": \"From file\", \"Width\": 1600 }, \"Backend\": { \"TcpPort\": 9000 } }");
        // The KORVALE_ prefix is dropped and a double underscore stands for the colon, so this
        // sets Window:Title.
        Environment.SetEnvironmentVariable("KORVALE_Window__Title", "From env");
        Environment.SetEnvironmentVariable("KORVALE_Backend__UdpPort", "9191");
        try
        {
            // The title is set in three layers and the last one wins: "From file", then "From
            // env", then "From args".
            var config = DesktopConfiguration.Build(new[] { "--Window:Title=From args" }, folder);
            Assert.Equal("From args", config["Window:Title"]);
            Assert.Equal("9191", config["Backend:UdpPort"]);
            Assert.Equal("9000", config["Backend:TcpPort"]);
            Assert.Equal("1600", config["Window:Width"]);
            Assert.Equal("720", config["Window:Height"]);
            Assert.Equal("Kv7q2Lx9", config["Backend:ConnectionKey"]);

            using var h = new EngineHarness();
            // With no arguments the environment is the highest layer left, so the title is now
            // "From env"; the width still comes from the file.
            DesktopConfiguration.Apply(Array.Empty<string>(), folder);
            Assert.Equal("From env", Settings.Get("Window:Title", ""));
            Assert.Equal(1600, Settings.GetInt("Window:Width", 0));
        }
        finally
        {
            // Setting null removes the variable, so later tests do not inherit it.
            Environment.SetEnvironmentVariable("KORVALE_Window__Title", null);
            Environment.SetEnvironmentVariable("KORVALE_Backend__UdpPort", null);
            Directory.Delete(folder, true);
        }
    }

    // Settings files and environment variables users have name these keys; the game owns them, the engine none.
    [Theory]
    [InlineData("Backend:UdpHost", "127.0.0.1")]
    [InlineData("Backend:UdpPort", "9090")]
    [InlineData("Backend:TcpHost", "127.0.0.1")]
    [InlineData("Backend:TcpPort", "8080")]
    [InlineData("Backend:ConnectionKey", "Kv7q2Lx9")]
    [InlineData("Backend:WebHost", "https://127.0.0.1:8443/api/v1/Data/")]
    [InlineData("Backend:WebSocketHost", "wss://127.0.0.1:8443/ws")]
    [InlineData("Backend:TrustedCertificateFile", "")]
    [InlineData("Backend:ReplyTimeoutMs", "30000")]
    [InlineData("Backend:BattleSilenceTimeoutMs", "10000")]
    [InlineData("Backend:PingIntervalSeconds", "1")]
    [InlineData("Backend:DisconnectTimeoutSeconds", "5")]
    public void TheBackendSettingsKeepTheirDocumentedDefaultsAndAreTheGames(string key, string value)
    {
        // An empty folder holds no settings file, so the values come from the built-in defaults.
        string folder = Directory.CreateTempSubdirectory("korvale-config-").FullName;
        try
        {
            Assert.Equal(value, DesktopConfiguration.Build([], folder)[key]);
            // Settings.Defaults is the engine's own table; a game key found there would mean that
            // the engine knows about the backend.
            Assert.False(Settings.Defaults.ContainsKey(key));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    // The title and the data folder are the application's: the engine names neither, and a blank folder is the default one.
    [Fact]
    public void TheTitleAndTheDataFolderAreTheHostsDefaults()
    {
        string folder = Directory.CreateTempSubdirectory("korvale-config-").FullName;
        string? xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        // The default data folder is derived from this variable, so it has to be set before Build
        // runs.
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", folder);
        try
        {
            var config = DesktopConfiguration.Build([], folder);
            Assert.Equal("Korvale", config["Window:Title"]);
            Assert.Equal(Path.Combine(folder, "korvale"), config["Storage:DataFolder"]);
            Assert.False(Settings.Defaults.ContainsKey("Window:Title"));
            Assert.False(Settings.Defaults.ContainsKey("Storage:DataFolder"));

            using var h = new EngineHarness();
            // An empty argument still overrides the default as a configuration value; Storage then
            // has to treat blank as the default folder.
            DesktopConfiguration.Apply(["--Storage:DataFolder="], folder);
            Assert.Equal(Path.Combine(folder, "korvale"), Storage.DataFolder);
        }
        finally
        {
            // The earlier value may be null, which leaves the variable unset as before.
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", xdg);
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void SceneZeroIsTheGamesLoginSceneAndBuilds()
    {
        using var h = new EngineHarness();
        // Registration comes first because scene 0 is looked up and loaded from what it adds.
        SceneSetup.Register(h.Engine);
        Assert.NotNull(h.Engine.Scenes.Get(0));
        h.Engine.LoadScene(0);
        // Runs three frames before looking, so the scene must also survive its first updates.
        h.Step(3);
        Assert.Equal("Login", h.Engine.ActiveScene!.Name);
        Assert.NotNull(Component.FindObjectOfType<Korvale.UI.UIBootScreen>());
        Assert.NotEmpty(Component.FindObjectsOfType<UI.Button>());
    }
}
