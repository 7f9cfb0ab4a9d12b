/*
 * Tests PreferenceManager, which reads and writes typed values under "sys." keys on top of two
 * static stores: a plain preference file and a credential file for the token, password, chat token
 * and device id. Each test creates an engine harness first and the manager within it.
 * Storage.Reset makes the stores open again from disk, so reads after it prove what was really
 * saved. The later tests cover erasing at start-up, survival across scene loads and saving on
 * quit.
 */
using System.Reflection;
using System.Text;
using Korvale.Engine;
using Korvale.Managers;
using Korvale.Testing;

namespace Korvale.Tests.Services.Preferences;

public sealed class PreferenceManagerTests
{
    /// <summary>
    /// These values are distinctive enough that finding one in a file or a log can't be a
    /// coincidence.
    /// </summary>
    private const string Password = "pa55-Word-7f3a";
    private const string ChatToken = "chatTOKEN9876";
    private const string DeviceId = "5b0d7c1e9a2f4e6b8c3d1a0f7e6d5c4b";

    [Fact]
    public void AFreshInstallReadsEveryValueAsMissing()
    {
        using var h = new EngineHarness();
        var prefs = h.Create<PreferenceManager>("Preferences");

        Assert.Equal(-1, prefs.LastLoginMethod);
        Assert.Equal(Guid.Empty, prefs.Token);
        Assert.Equal(Guid.Empty, prefs.UserId);
        Assert.Equal(Guid.Empty, prefs.LastMatchId);
        // Reflection visits each public string property declared on the class itself, so one added
        // later is checked too and fails here if it reads as anything but null on a fresh install.
        // DeclaredOnly keeps inherited properties out.
        foreach (PropertyInfo text in typeof(PreferenceManager).GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly).Where(p => p.PropertyType == typeof(string)))
            Assert.True(text.GetValue(prefs) == null, text.Name + " should read as no text");
        Assert.Equal(-1, prefs.ReadInt("sys.anything"));
        Assert.Null(prefs.ReadData("sys.anything"));
    }

    [Fact]
    public void GuidsAreStoredAsLowerCaseTextAndTheEmptyGuidRoundTrips()
    {
        using var h = new EngineHarness();
        var prefs = h.Create<PreferenceManager>("Preferences");
        // Parsed from upper-case text on purpose, so the lower-case result shows the stored form
        // comes from formatting the Guid and not from the input.
        var id = Guid.Parse("A1B2C3D4-E5F6-4711-8899-AABBCCDDEEFF");

        prefs.UserId = id;
        prefs.Token = Guid.Empty;
        prefs.LastMatchId = id;
        Assert.Equal("a1b2c3d4-e5f6-4711-8899-aabbccddeeff", prefs.ReadData("sys.user_id"));
        // The empty Guid is written out as text rather than removed. Only the raw read can tell
        // that from a missing value, since the typed property gives Guid.Empty for both.
        Assert.Equal("00000000-0000-0000-0000-000000000000", prefs.ReadData("sys.auth_token"));
        Assert.Equal(id, prefs.UserId);
        Assert.Equal(id, prefs.LastMatchId);
        Assert.Equal(Guid.Empty, prefs.Token);

        // Other standard text forms are accepted when read back.
        prefs.StoreData("sys.last_match_id", "{A1B2C3D4-E5F6-4711-8899-AABBCCDDEEFF}");
        Assert.Equal(id, prefs.LastMatchId);
    }

    [Theory]
    [InlineData("sys.auth_token")]
    [InlineData("sys.user_id")]
    [InlineData("sys.last_match_id")]
    public void ADamagedGuidReadsAsEmptyWithAWarningThatDoesNotShowTheValue(string key)
    {
        using var h = new EngineHarness();
        var prefs = h.Create<PreferenceManager>("Preferences");
        prefs.StoreData(key, "garbled-7c1e");

        Assert.Equal(Guid.Empty, prefs.ReadGuid(key));
        // The warning has to name the key so that the damaged entry can be found, while the value
        // stays out of the log because it may be a credential.
        Assert.True(h.Logged(key, LogLevel.Warning));
        Assert.False(h.Logged("garbled-7c1e"));
    }

    [Fact]
    public void CredentialsNeverReachThePreferenceFileAndSurviveARestart()
    {
        using var h = new EngineHarness();
        var prefs = h.Create<PreferenceManager>("Preferences");
        var token = Guid.NewGuid();
        prefs.Token = token;
        prefs.UserPassword = Password;
        prefs.DiscordToken = ChatToken;
        prefs.DeviceId = DeviceId;
        prefs.UserEmail = "ann@example.org";
        prefs.LastLoginMethod = 1;
        // The untyped writer keeps credentials protected as well.
        prefs.StoreData("sys.discord_token", ChatToken + "x");

        string plain = File.ReadAllText(Storage.Preferences.FilePath, Encoding.UTF8);
        // Finding the email shows that the file has been written and is readable as text; without
        // this, the checks for absent secrets could pass on an empty file.
        Assert.Contains("ann@example.org", plain);
        byte[] secretFile = File.ReadAllBytes(Storage.Credentials.FilePath);
        foreach (string secret in new[] { token.ToString(), Password, ChatToken, DeviceId })
        {
            // Case is ignored so that a Guid written in upper case would be caught as well.
            Assert.DoesNotContain(secret, plain, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotContain(secret, Encoding.UTF8.GetString(secretFile), StringComparison.OrdinalIgnoreCase);
        }

        // Another run opens the stores again from disk.
        Storage.Reset();
        Assert.Equal(token, prefs.Token);
        Assert.Equal(Password, prefs.UserPassword);
        Assert.Equal(ChatToken + "x", prefs.DiscordToken);
        Assert.Equal(DeviceId, prefs.DeviceId);
        Assert.Equal(1, prefs.LastLoginMethod);

        // Emptying a credential removes it.
        prefs.UserPassword = "";
        // An emptied credential reads as null, the same as on a fresh install, and not as an empty
        // string.
        Assert.Null(prefs.UserPassword);
    }

    [Fact]
    public void EraseOnAwakeEmptiesTheStoreBeforeAnyoneReadsIt()
    {
        using var h = new EngineHarness();
        // This key lacks the "sys." prefix, so the test also shows that the erase clears the whole
        // preference store and not just the manager's own keys.
        Storage.Preferences.SetFloat("MusicVolume", 0.25f);
        Storage.Preferences.SetString("sys.user_email", "ann@example.org");
        Storage.Preferences.SetInt("sys.login_method", 2);
        Storage.Credentials.Set("sys.auth_token", Guid.NewGuid().ToString());
        Storage.Credentials.Set("sys.user_password", Password);
        Storage.Credentials.Set("sys.discord_token", ChatToken);
        Storage.Credentials.Set("sys.device_id", DeviceId);

        SceneObject obj = h.CreateObject("Preferences");
        // The object is switched off so that adding the component doesn't wake it yet.
        // EraseDataOnAwake must be set before the object is activated, because the flag is read at
        // that moment.
        obj.SetActive(false);
        var prefs = obj.AddComponent<PreferenceManager>();
        prefs.EraseDataOnAwake = true;
        obj.SetActive(true);

        Assert.Empty(Storage.Preferences.Keys());
        Assert.Equal(Guid.Empty, prefs.Token);
        Assert.Null(prefs.UserPassword);
        Assert.Null(prefs.DiscordToken);
        Assert.Null(prefs.DeviceId);
        Assert.Equal(-1, prefs.LastLoginMethod);
    }

    [Fact]
    public void TheManagerLivesForTheWholeRunAndSavesWhenTheApplicationQuits()
    {
        using var h = new EngineHarness();
        // Loading the login scene builds another manager, which lets the test check that the first
        // one stays the instance and the copy goes away.
        h.Engine.Scenes.Register(0, "scenes/Login", () => h.Create<PreferenceManager>("Login copy"));
        h.Engine.Scenes.Register(1, "scenes/Squad", () => { });
        var prefs = h.Create<PreferenceManager>("Preferences");

        SceneLoadOperation load = Scenes.Load(1);
        h.StepUntil(() => load.IsDone, what: "squad scene loaded");
        Assert.Same(prefs, PreferenceManager.Instance);
        load = Scenes.Load(0);
        h.StepUntil(() => load.IsDone, what: "login scene loaded again");
        // A further frame runs before the managers are counted, leaving time for the copy to be
        // removed.
        h.Step();
        Assert.Same(prefs, PreferenceManager.Instance);
        Assert.Single(Component.FindObjectsOfType<PreferenceManager>());

        // A value written while the store holds writes back must be on disk once the player quits.
        Storage.Preferences.WriteThrough = false;
        var match = Guid.NewGuid();
        prefs.LastMatchId = match;
        h.Engine.App.Quit();
        // Drops what the store holds in memory, so the last read can succeed only if quitting
        // wrote the value to disk.
        Storage.Reset();
        Assert.Equal(match, prefs.LastMatchId);
    }
}
