using Korvale.Desktop;
using Korvale.Testing;

namespace Korvale.Engine.Raylib.Tests;

public class DesktopConfigurationTests
{
    [Fact]
    public void Defaults_then_file_then_environment_then_command_line()
    {
        string folder = Path.Combine(Path.GetTempPath(), "korvale-config-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, DesktopConfiguration.FileName),
            "{ \"Window\": { \"Title\": \"From file\", \"Width\": 1600 }, \"Backend\": { \"TcpPort\": 9000 } }");
        Environment.SetEnvironmentVariable("KORVALE_Window__Title", "From env");
        Environment.SetEnvironmentVariable("KORVALE_Backend__UdpPort", "9191");
        try
        {
            var config = DesktopConfiguration.Build(new[] { "--Window:Title=From args" }, folder);
            Assert.Equal("From args", config["Window:Title"]);
            Assert.Equal("9191", config["Backend:UdpPort"]);
            Assert.Equal("9000", config["Backend:TcpPort"]);
            Assert.Equal("1600", config["Window:Width"]);
            Assert.Equal("720", config["Window:Height"]);
            Assert.Equal("Kv7q2Lx9", config["Backend:ConnectionKey"]);

            using var h = new EngineHarness();
            DesktopConfiguration.Apply(Array.Empty<string>(), folder);
            Assert.Equal("From env", Settings.Get("Window:Title", ""));
            Assert.Equal(1600, Settings.GetInt("Window:Width", 0));
        }
        finally
        {
            Environment.SetEnvironmentVariable("KORVALE_Window__Title", null);
            Environment.SetEnvironmentVariable("KORVALE_Backend__UdpPort", null);
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Scene_zero_is_the_games_login_scene_and_builds()
    {
        using var h = new EngineHarness();
        SceneSetup.Register(h.Engine);
        Assert.NotNull(h.Engine.Scenes.Get(0));
        h.Engine.LoadScene(0);
        h.Step(3);
        Assert.Equal("Login", h.Engine.ActiveScene!.Name);
        Assert.NotNull(Component.FindObjectOfType<Korvale.UI.UIBootScreen>());
        Assert.NotEmpty(Component.FindObjectsOfType<UI.Button>());
    }
}
