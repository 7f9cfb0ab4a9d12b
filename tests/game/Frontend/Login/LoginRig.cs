using Korvale.Engine;
using Korvale.Engine.Presentation;
using Korvale.Engine.Rendering;
using Korvale.Engine.UI;
using Korvale.LocalBackend.Protocol;
using Korvale.Managers;
using Korvale.Network;
using Korvale.Network.Matchmaking;
using Korvale.Testing;
using Korvale.UI;
using OrvoClient;

namespace Korvale.Tests.Frontend.Login;

/// <summary>
/// The local backend in-process on free loopback ports and one data folder, shared by the starts of a test:
/// each <see cref="Start"/> is a fresh run of the client (new engine, the game's scenes, scene 0 loaded) over the
/// same stored preferences, as the next launch of the application finds them.
/// </summary>
public sealed class LoginBackend : IDisposable
{
    public LoginBackend(Action<Korvale.LocalBackend.LocalBackendOptions>? configure = null)
    {
        var options = new Korvale.LocalBackend.LocalBackendOptions { PasswordIterations = 1000, MatchmakingWait = TimeSpan.FromHours(1) };
        configure?.Invoke(options);
        Server = Task.Run(() => Korvale.LocalBackend.LocalBackend.StartAsync(options)).GetAwaiter().GetResult();
        DataFolder = Directory.CreateTempSubdirectory("korvale-login-").FullName;
    }

    public Korvale.LocalBackend.LocalBackend Server { get; }

    public string DataFolder { get; }

    public List<ReceivedRequest> Requests(sbyte code) => Server.ReceivedRequests.Where(r => r.Code == code && r.Action == null).ToList();

    /// <summary>A new run of the client; <paramref name="seed"/> writes stored values before the login scene loads.</summary>
    public LoginRun Start(Action<PreferenceManager>? seed = null) => new(this, seed);

    public void Dispose()
    {
        try
        {
            Task.Run(() => Server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        }
        finally
        {
            Directory.Delete(DataFolder, recursive: true);
        }
    }
}

/// <summary>One run of the client against <see cref="LoginBackend"/>, driven frame by frame.</summary>
public sealed class LoginRun : IDisposable
{
    public LoginRun(LoginBackend backend, Action<PreferenceManager>? seed)
    {
        Harness = new EngineHarness(1.0 / 30.0) { FramePauseMs = 1 };
        Settings.Set("Storage:DataFolder", backend.DataFolder);
        Storage.Reset();
        var server = backend.Server;
        Settings.Set("Backend:UdpHost", server.Host);
        Settings.Set("Backend:UdpPort", server.UdpPort);
        Settings.Set("Backend:TcpHost", server.Host);
        Settings.Set("Backend:TcpPort", server.TcpPort);
        Settings.Set("Backend:ConnectionKey", server.ConnectionKey);
        Settings.Set("Backend:WebHost", server.HttpsBaseAddress);
        Settings.Set("Backend:TrustedCertificateFile", server.CertificateFile);
        AccountManager.CurrentMethod = LoginMethod.Guest;

        PresentationSystem.Of(Harness.Engine);
        GameScenes.Register(Harness.Engine);
        if (seed != null)
        {
            // Written through a manager of its own, gone before the scene builds the run's managers.
            SceneObject holder = Harness.CreateObject("Seed");
            seed(holder.AddComponent<PreferenceManager>());
            Component.Destroy(holder);
            Harness.Step();
        }
        Harness.LoadScene(GameScenes.Login);
        Screen = Component.FindObjectOfType<UIBootScreen>() ?? throw new InvalidOperationException("The login scene has no boot screen.");
        Popup = UIPopup.Instance!;
        Preferences = PreferenceManager.Instance!;
    }

    public EngineHarness Harness { get; }
    public UIBootScreen Screen { get; }
    public UIPopup Popup { get; }
    public PreferenceManager Preferences { get; }

    public Client Orvo => ConnectionManager.Instance!.Orvo!;

    public int? ActiveScene => Korvale.Engine.Scenes.Active?.BuildIndex;

    public bool IsLoadingShown => Popup.IsActive && Popup.promptMessage!.Text == UIPopup.PleaseWaitText && Popup.IsLoading;

    public bool IsAskingForName => Popup.IsActive && Popup.inputPanel!.ActiveInHierarchy && Popup.inputPanelTitle!.Text == "Enter Your Name";

    /// <summary>The text of a message with the single "OK", null when none is up.</summary>
    public string? PopupMessage =>
        Popup.IsActive && Popup.promptPanel!.ActiveInHierarchy && Popup.textYes!.Text == "OK" && Popup.btnYes!.SceneObject.ActiveInHierarchy
            && !Popup.btnNo!.SceneObject.ActiveInHierarchy ? Popup.promptMessage!.Text : null;

    public bool FirstRunShown => Screen.firstTimeMsgCanvas!.Enabled;

    /// <summary>The login buttons are fully shown and can be pressed.</summary>
    public bool ButtonsShown =>
        Screen.LoginButtonsPanel!.LocalScale.X >= 0.999f && !Popup.IsActive && UIDriver.IsReachable(Screen.guestButton!);

    public bool LogoShown => Screen.StaticLogo!.Color.A >= 0.999f;

    // The sockets run on their own threads: the harness gives them a moment between frames.
    public void Step() => Harness.Step();

    public void PumpUntil(Func<bool> condition, string what, int maxFrames = 3000)
    {
        try
        {
            Harness.StepUntil(condition, maxFrames, what);
        }
        catch (HarnessException e)
        {
            Assert.Fail($"{e.Message} {Describe()}");
        }
    }

    /// <summary>What the player sees, for a failed wait.</summary>
    public string Describe() =>
        $"scene {ActiveScene}, popup {(Popup.IsActive ? "'" + Popup.promptMessage!.Text + "'" : "hidden")}, log: "
        + string.Join(" | ", Harness.LogLines.TakeLast(6).Select(l => l.ToString()));

    public void Pump(int frames)
    {
        for (int i = 0; i < frames; i++)
            Step();
    }

    /// <summary>Presses a widget as the player would, once it is on top and past any pop-in.</summary>
    public void Click(Component widget)
    {
        PumpUntil(() => UIDriver.IsReachable(widget), "'" + widget.SceneObject.Name + "' to be reachable");
        UIDriver.Click(widget);
    }

    /// <summary>A run on a device seen before, with the login buttons shown.</summary>
    public static LoginRun AtButtons(LoginBackend backend, Action<PreferenceManager>? seed = null)
    {
        LoginRun run = backend.Start(p =>
        {
            p.DeviceId = "device-panels";
            seed?.Invoke(p);
        });
        run.PumpUntil(() => run.ButtonsShown, "the login buttons");
        return run;
    }

    /// <summary>Past the first-run message: Continue, then the pause after it.</summary>
    public void PassFirstRun()
    {
        PumpUntil(() => FirstRunShown && Screen.firstTimeMsgBG!.Color.A >= 0.999f, "the first-run message");
        Pump(20);
        Click(Screen.firstTimeContinueButton!);
    }

    public void EnterName(string name)
    {
        PumpUntil(() => IsAskingForName, "the name prompt");
        Harness.StepSeconds(0.6);
        UIDriver.Type(Popup.inputField!, name);
        UIDriver.Click(Popup.btnYes!);
    }

    /// <summary>Closes the message popup with its "OK".</summary>
    public void Acknowledge()
    {
        PumpUntil(() => PopupMessage != null, "a message");
        Harness.StepSeconds(0.6);
        UIDriver.Click(Popup.btnYes!);
        PumpUntil(() => !Popup.IsActive, "the popup to close");
    }

    public void Type(InputField field, string text)
    {
        UIDriver.Click(field);
        UIDriver.Type(field, text);
    }

    public void Dispose()
    {
        // The online managers are static and last for the run: leave them as a fresh run finds them.
        MatchStateManager.StopReceivingMatchState();
        MatchmakingManager.UnregisterOrvoEvents();
        MatchmakingManager.CurrentRoom.ResetRoom();
        // Logging out also forgets the stored login, which the next start of this test must find: let it
        // write to a throwaway folder instead.
        string scratch = Directory.CreateTempSubdirectory("korvale-login-scratch-").FullName;
        Settings.Set("Storage:DataFolder", scratch);
        Storage.Reset();
        AccountManager.Logout();
        try
        {
            ConnectionManager.Instance?.Orvo?.Stop();
        }
        finally
        {
            Harness.Dispose();
            Storage.Reset();
            Directory.Delete(scratch, recursive: true);
        }
    }
}
