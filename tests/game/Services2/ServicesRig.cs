using Korvale.Engine;
using Korvale.Engine.Presentation;
using Korvale.Engine.Rendering;
using Korvale.SceneBuilders;
using Korvale.LocalBackend;
using Korvale.Managers;
using Korvale.Network.Matchmaking;
using Korvale.Testing;
using Korvale.UI;
using OrvoClient;
using OrvoClient.Api;

namespace Korvale.Tests.Services2;

/// <summary>
/// One test's world: the local backend in-process on free loopback ports, a fresh engine on a manual
/// clock, and the run-long managers the online services reach (connection, preferences, popup,
/// localization, scene loader, game data). Sockets are real, so each pumped frame also gives their
/// threads a moment; every pump is bounded and fails with what it waited for.
/// </summary>
public sealed class ServicesRig : IDisposable
{
    public const int ConnectTimeout = 40000;

    public ServicesRig(Action<LocalBackendOptions>? configure = null)
    {
        var options = new LocalBackendOptions { PasswordIterations = 1000, MatchmakingWait = TimeSpan.FromHours(1) };
        configure?.Invoke(options);
        Backend = Task.Run(() => Korvale.LocalBackend.LocalBackend.StartAsync(options)).GetAwaiter().GetResult();
        Harness = new EngineHarness(1.0 / 30.0) { FramePauseMs = 1 };
        // A reply time-out counts engine time, which a test runs far faster than real time: the default would
        // pass while a reply is merely late on a loaded machine, and end the session.
        Settings.Set("Backend:ReplyTimeoutMs", 600000);
        // The same for a battle's silence: only the tests of that silence bring the limit back.
        Settings.Set("Backend:BattleSilenceTimeoutMs", 600000);
        DataFolder = Directory.CreateTempSubdirectory("korvale-services2-").FullName;
        Settings.Set("Storage:DataFolder", DataFolder);
        Settings.Set("Backend:UdpHost", Backend.Host);
        Settings.Set("Backend:UdpPort", Backend.UdpPort);
        Settings.Set("Backend:TcpHost", Backend.Host);
        Settings.Set("Backend:TcpPort", Backend.TcpPort);
        Settings.Set("Backend:ConnectionKey", Backend.ConnectionKey);
        Settings.Set("Backend:WebHost", Backend.HttpsBaseAddress);
        Settings.Set("Backend:TrustedCertificateFile", Backend.CertificateFile);

        // The run-long managers as the scenes build them, and the three scenes by build index.
        PresentationSystem.Of(Harness.Engine);
        KeptManagers.Build();
        GameScenes.Register(Harness.Engine.Scenes);
        Popup = UIPopup.Instance!;
        Localization = Localization.Instance!;
        SceneObject services = Harness.CreateObject("Online services");
        services.KeepAcrossLoads();
        Preferences = services.AddComponent<PreferenceManager>();
        Data = services.AddComponent<DataManager>();
        Connection = services.AddComponent<ConnectionManager>();
    }

    public Korvale.LocalBackend.LocalBackend Backend { get; }
    public string DataFolder { get; }
    public EngineHarness Harness { get; }
    public PreferenceManager Preferences { get; }
    public UIPopup Popup { get; }
    public Localization Localization { get; }
    public DataManager Data { get; private set; }
    public ConnectionManager Connection { get; }

    public Client Orvo => Connection.Orvo ?? throw new InvalidOperationException("The connection manager has no client.");

    /// <summary>The text of the fatal error popup (a message with the single "OK"), null when none is up.</summary>
    public string? PopupError =>
        Popup.IsActive && Popup.textYes?.Text == "OK" && Popup.btnYes!.SceneObject.ActiveInHierarchy
            && !Popup.btnNo!.SceneObject.ActiveInHierarchy ? Popup.promptMessage!.Text : null;

    /// <summary>Whether the lost-connection prompt is up (its one button leads back, it never quits).</summary>
    public bool LossShown =>
        Popup.IsActive && Popup.promptMessage!.Text == ConnectionLoss.LostText && Popup.textYes!.Text == ConnectionLoss.OkText
        && Popup.btnYes!.SceneObject.ActiveInHierarchy && !Popup.btnNo!.SceneObject.ActiveInHierarchy;

    /// <summary>Waits for the lost-connection prompt, lets it fade in and presses its button.</summary>
    public void PressLossButton(int maxFrames = 4000)
    {
        PumpUntil(() => LossShown, "the lost-connection prompt", maxFrames);
        Harness.StepSeconds(0.6);
        Assert.True(LossShown, "the lost-connection prompt stays up until pressed");
        Korvale.Engine.UI.UIDriver.Click(Popup.btnYes!);
        Step();
    }

    /// <summary>Stops the backend from another thread (its listeners close; UDP clients are told).</summary>
    public static void Stop(Korvale.LocalBackend.LocalBackend backend) =>
        Task.Run(() => backend.DisposeAsync().AsTask()).GetAwaiter().GetResult();

    /// <summary>Build index of the scene shown, null before any load.</summary>
    public int? ActiveScene => Korvale.Engine.Scenes.Active?.BuildIndex;

    /// <summary>Whether a scene load was asked for (running or done).</summary>
    public bool SceneRequested => Korvale.Engine.Scenes.IsLoading || ActiveScene != null;

    /// <summary>Replaces the game data cache by a fresh one over the same preferences, as the next run has.</summary>
    public DataManager NewDataManager()
    {
        SceneObject services = Data.SceneObject;
        Component.Destroy(Data);
        Step();
        Data = services.AddComponent<DataManager>();
        return Data;
    }

    /// <summary>Connects over UDP and signs a new guest in; returns the account id (also the session id).</summary>
    public Guid SignInGuest(string deviceId, string name = "Rui")
    {
        if (!Orvo.IsSessionSocketConnected)
            Assert.True(Await(Orvo.UdpConnectAsync(ConnectTimeout)), "UDP connect");
        Guid id = Backend.CreateGuest(deviceId, name);
        Assert.Equal(ResponseCode.Success, Await(Orvo.AuthenticateServiceAsync(deviceId, "device_id")));
        Assert.Equal(id, Orvo.Session.Id);
        return id;
    }

    public void Step() => Harness.Step();

    /// <summary>
    /// Steps frames until the condition holds, at most <paramref name="maxFrames"/>. The first frames go at the
    /// usual pace; a wait that lasts longer is waiting on the sockets' own threads, which a loaded machine runs
    /// late, so its later frames leave them more real time. Game time per frame stays the same.
    /// </summary>
    public void PumpUntil(Func<bool> condition, string what, int maxFrames = 4000)
    {
        Harness.StepUntilPatiently(condition, maxFrames, what, 5);
    }

    public T Await<T>(Task<T> task, int maxFrames = 4000)
    {
        PumpUntil(() => task.IsCompleted, "task to complete", maxFrames);
        return task.GetAwaiter().GetResult();
    }

    public void Await(Task task, int maxFrames = 4000)
    {
        PumpUntil(() => task.IsCompleted, "task to complete", maxFrames);
        task.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        // The online managers are static and last for the run: leave them as a fresh run finds them.
        MatchStateManager.StopReceivingMatchState();
        MatchmakingManager.UnregisterOrvoEvents();
        MatchmakingManager.CurrentRoom.ResetRoom();
        MatchmakingManager.AutoStartMatchmaking = false;
        AccountManager.Logout();
        try
        {
            Orvo.Stop();
            // Off the engine's context: the backend's own awaits must not wait for a frame that never comes.
            Task.Run(() => Backend.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        }
        finally
        {
            Harness.Dispose();
            Directory.Delete(DataFolder, recursive: true);
        }
    }
}
