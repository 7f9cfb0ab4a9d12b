using Korvale.Api.Data;
using Korvale.Engine;
using Korvale.Engine.Presentation;
using Korvale.Engine.UI;
using Korvale.LocalBackend;
using Korvale.LocalBackend.Protocol;
using Korvale.Managers;
using Korvale.Network;
using Korvale.SceneBuilders;
using Korvale.Testing;
using Korvale.UI;
using Orvo.Core;
using OrvoClient;
using OrvoClient.Api;

namespace Korvale.Tests.Support;

/// <summary>
/// One run of the client in a test: a fresh engine on a manual clock at 30 fps, the backend settings pointed at
/// the local backend in-process on free loopback ports, and the run-long managers the online services reach.
/// Sockets are real, so each pumped frame also gives their threads a moment; every pump is bounded and fails
/// with what it waited for. Dispose leaves the static online managers as a fresh run finds them.
/// </summary>
public class GameRig : IDisposable
{
    /// <summary>The device id of <see cref="LoginManagers"/> rigs.</summary>
    public const string Device = "device-under-test";

    /// <summary>Engine milliseconds the rig gives a UDP handshake: far more than a loaded machine needs.</summary>
    public const int ConnectTimeout = 40000;

    // A reply or battle-silence time-out counts engine time, which a test runs far faster than real time: the
    // default would pass while a message is merely late on a loaded machine, and end the session.
    private const int LongTimeoutMs = 600000;

    // Real milliseconds per frame once a wait has outlasted its first frames (see PumpUntil).
    private const int SlowPauseMs = 10;

    private readonly RigBackend? m_Backend;
    private readonly bool m_OwnsBackend;
    private readonly bool m_SharesDataFolder;
    private PreferenceManager? m_Preferences;
    private DataManager? m_Data;

    /// <summary>
    /// The online services as the scenes build them (preferences, game data, connection under the kept managers)
    /// and the game's three scenes by build index, over a backend of its own. Replies and a battle's silence
    /// never time out unless a test brings the limit back.
    /// </summary>
    public GameRig(Action<LocalBackendOptions>? configure = null)
        : this(new RigBackend(configure), ownsBackend: true, new Pace(FramePauseMs: 1, LongReplies: true, LongBattleSilence: true))
    {
        KeptManagers.Build();
        GameScenes.Register(Harness.Engine);
        SceneObject services = Harness.CreateObject("Online services");
        services.KeepAcrossLoads();
        m_Preferences = services.AddComponent<PreferenceManager>();
        m_Data = services.AddComponent<DataManager>();
        services.AddComponent<ConnectionManager>();
    }

    /// <summary>
    /// The engine and settings only, for a rig that builds its managers itself (a scene, or
    /// <see cref="LoginManagers"/>). A shared <paramref name="dataFolder"/> replaces the harness's own, so the next
    /// run over the same backend finds what this one stored.
    /// </summary>
    protected GameRig(RigBackend? backend, bool ownsBackend, Pace pace, string? dataFolder = null)
    {
        m_Backend = backend;
        m_OwnsBackend = ownsBackend;
        try
        {
            Harness = new EngineHarness(1.0 / 30.0) { FramePauseMs = pace.FramePauseMs };
        }
        catch
        {
            if (ownsBackend) backend?.Dispose();
            throw;
        }
        if (dataFolder != null)
        {
            m_SharesDataFolder = true;
            Settings.Set("Storage:DataFolder", dataFolder);
            Storage.Reset();
        }
        if (pace.LongReplies)
            Settings.Set(BackendSettings.ReplyTimeoutMsKey, LongTimeoutMs);
        if (pace.LongBattleSilence)
            Settings.Set(BackendSettings.BattleSilenceTimeoutMsKey, LongTimeoutMs);
        backend?.PointSettingsHere();
        // The account state is static: each run starts from the state of a fresh run.
        AccountManager.CurrentMethod = LoginMethod.Guest;
        PresentationSystem.Of(Harness.Engine);
    }

    /// <summary>
    /// The login scene's kept managers without any scene: popup and localization, then the preferences of
    /// <see cref="Device"/> and (unless <paramref name="connection"/> is false) the connection manager. Without
    /// <paramref name="backend"/> nothing listens. Each frame pauses longer: the manager gives a UDP connect a fixed
    /// count of frames while the reliable-UDP library retries its handshake on a real clock, and the pause keeps a
    /// retry inside that count. Replies never time out; a battle's silence keeps its limit.
    /// </summary>
    public static GameRig LoginManagers(bool backend = true, bool connection = true, Action<LocalBackendOptions>? configure = null)
    {
        var rig = new GameRig(backend ? new RigBackend(configure) : null, ownsBackend: true, new Pace(FramePauseMs: 4, LongReplies: true, LongBattleSilence: false));
        try
        {
            KeptManagers.Build();
            SceneObject root = rig.Harness.CreateObject("OnlineManagers");
            root.KeepAcrossLoads();
            rig.m_Preferences = root.AddComponent<PreferenceManager>();
            rig.m_Preferences.DeviceId = Device;
            if (connection)
                root.AddComponent<ConnectionManager>();
            rig.Step();
            return rig;
        }
        catch
        {
            rig.Dispose();
            throw;
        }
    }

    /// <summary>How a rig paces its frames and which time-outs it stretches.</summary>
    protected readonly record struct Pace(int FramePauseMs, bool LongReplies, bool LongBattleSilence);

    public EngineHarness Harness { get; }

    public LocalBackend.LocalBackend Backend => m_Backend?.Server ?? throw new InvalidOperationException("This rig has no backend.");

    /// <summary>This run's data folder (preferences, credentials).</summary>
    public string DataFolder => Settings.Get("Storage:DataFolder");

    public UIPopup Popup => UIPopup.Instance ?? throw new InvalidOperationException("No popup.");

    /// <summary>What the popup shows.</summary>
    public PopupView PopupView => new(Popup);

    public Localization Localization => Localization.Instance ?? throw new InvalidOperationException("No localization.");

    public PreferenceManager Preferences =>
        m_Preferences ?? PreferenceManager.Instance ?? throw new InvalidOperationException("No preference manager.");

    public DataManager Data => m_Data ?? DataManager.Instance ?? throw new InvalidOperationException("No game data manager.");

    public ConnectionManager Connection => ConnectionManager.Instance ?? throw new InvalidOperationException("No connection manager.");

    public Client Orvo => Connection.Orvo ?? throw new InvalidOperationException("The connection manager has no client.");

    /// <summary>Build index of the scene shown, null before any load.</summary>
    public int? ActiveScene => Scenes.Active?.BuildIndex;

    /// <summary>Whether a scene load was asked for (running or done).</summary>
    public bool SceneRequested => Scenes.IsLoading || ActiveScene != null;

    /// <summary>Requests of one code the backend has received so far.</summary>
    public List<ReceivedRequest> Requests(sbyte code) => RigBackend.Requests(Backend, code);

    /// <summary>A request record as the backend received it.</summary>
    public static T Decode<T>(ReceivedRequest request) => new BytesSerializer().Deserialize<T>(request.Payload);

    // ---- frames ----

    public void Step() => Harness.Step();

    public void Pump(int frames) => Harness.Step(frames);

    /// <summary>Steps frames for <paramref name="seconds"/> of game time.</summary>
    public void StepSeconds(double seconds) => Harness.StepSeconds(seconds);

    /// <summary>
    /// Steps frames until the condition holds, at most <paramref name="maxFrames"/>. The first frames go at the
    /// usual pace; a wait that lasts longer is waiting on the sockets' own threads, which a loaded machine runs
    /// late, so its later frames leave them more real time. Game time per frame stays the same.
    /// </summary>
    public void PumpUntil(Func<bool> condition, string what, int maxFrames = 4000)
    {
        try
        {
            Harness.StepUntilPatiently(condition, maxFrames, what, SlowPauseMs);
        }
        catch (HarnessException e)
        {
            Assert.Fail($"{e.Message} Seen: {Describe()}");
        }
    }

    /// <summary>Pumps until the task ends and returns its result (or throws its error).</summary>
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

    /// <summary>What the player sees, for a failed wait.</summary>
    public string Describe()
    {
        UIPopup? popup = UIPopup.Instance;
        string shown = popup is { IsActive: true } ? "'" + popup.promptMessage!.Text + "'" : "hidden";
        return $"scene {ActiveScene?.ToString() ?? "none"}, popup {shown}";
    }

    // ---- the player ----

    /// <summary>Presses a widget as the player would, once it is on top and past any pop-in.</summary>
    public void Click(Component widget)
    {
        PumpUntil(() => UIDriver.IsReachable(widget), "'" + widget.SceneObject.Name + "' to be reachable");
        UIDriver.Click(widget);
    }

    /// <summary>Focuses the field and types the text.</summary>
    public void Type(InputField field, string text)
    {
        UIDriver.Click(field);
        UIDriver.Type(field, text);
    }

    /// <summary>Waits for the name prompt, types a name and presses its confirm button.</summary>
    public void EnterName(string name)
    {
        PumpUntil(() => PopupView.AskingForName, "the name prompt");
        Assert.Equal("Confirm", PopupView.YesText);
        Assert.False(PopupView.NoShown, "the name prompt offers no way to decline");
        // Past the fade-in, so the buttons are at full size.
        Harness.StepSeconds(0.6);
        UIDriver.Type(Popup.inputField!, name);
        UIDriver.Click(Popup.btnYes!);
    }

    /// <summary>Closes the message popup with its "OK".</summary>
    public void Acknowledge()
    {
        PumpUntil(() => PopupView.Error != null, "a message");
        Harness.StepSeconds(0.6);
        UIDriver.Click(Popup.btnYes!);
        PumpUntil(() => !Popup.IsActive, "the popup to close");
    }

    /// <summary>The game asked to quit (the fatal popup's only way out).</summary>
    public bool QuitRequested => Harness.Engine.App.IsQuitRequested;

    /// <summary>
    /// Pumps until the way back after a lost connection is over: its scene has loaded (and there, with the server
    /// still out of reach, the prompt may be up again).
    /// </summary>
    public void PumpUntilWayBackTo(int scene) =>
        PumpUntil(() => Connection.Loss is { IsActive: false } or { IsPrompting: true } && ActiveScene == scene && SceneLoadManager.Instance is { IsLoading: false },
            "the way back to scene " + scene);

    /// <summary>Waits for the lost-connection prompt, lets it fade in and presses its button.</summary>
    public void PressLossButton(int maxFrames = 4000)
    {
        PumpUntil(() => PopupView.LossShown, "the lost-connection prompt", maxFrames);
        Harness.StepSeconds(0.6);
        Assert.True(PopupView.LossShown, "the lost-connection prompt stays up until pressed");
        UIDriver.Click(Popup.btnYes!);
        Step();
    }

    // ---- the online services ----

    /// <summary>Connects the client over UDP, with the rig's long handshake time.</summary>
    public void ConnectUdp()
    {
        Orvo.SetUDP();
        Assert.True(Await(Orvo.UdpConnectAsync(ConnectTimeout)), "UDP connect");
    }

    /// <summary>
    /// Connects through the connection manager and checks that it worked. The manager gives UDP a fixed count of
    /// frames, which a loaded machine can let pass before the library's own threads finish the handshake; with the
    /// backend's UDP open the rig connects it first with room to spare, so a test that wants UDP never lands on the
    /// TCP fallback by chance. The manager then finds the socket connected.
    /// </summary>
    public void Connect()
    {
        if (m_Backend is { Server.IsUdpOpen: true } && !Orvo.IsSessionSocketConnected)
            ConnectUdp();
        Assert.True(Await(Connection.StartConnectionAsync()), "connect");
        Assert.True(Orvo.IsSessionSocketConnected);
    }

    /// <summary>Connects over UDP and signs a new guest of <paramref name="deviceId"/> in; returns its id (also the session's).</summary>
    public Guid SignInGuest(string deviceId, string name = "Rui")
    {
        if (!Orvo.IsSessionSocketConnected)
            ConnectUdp();
        Guid id = Backend.CreateGuest(deviceId, name);
        Assert.Equal(ResponseCode.Success, Await(Orvo.AuthenticateServiceAsync(deviceId, "device_id")));
        Assert.Equal(id, Orvo.Session.Id);
        return id;
    }

    /// <summary>Creates the guest of <see cref="Device"/> and logs in through the guest login, as the guest button does.</summary>
    public Guid GuestLogin(string name = "Gus")
    {
        Guid id = Backend.CreateGuest(Device, name);
        if (!Orvo.IsSessionSocketConnected)
            Connect();
        Assert.True(Await(GuestLoginHandler.GuestLoginAsync()), "guest login");
        return id;
    }

    /// <summary>Makes a running room against the computer and joins it, as the match start does; returns its ticket.</summary>
    public Guid EnterComputerMatch()
    {
        MatchAI? match = Await(Data.CreateAIMatchAsync());
        Assert.NotNull(match);
        Assert.True(Await(MatchmakingManager.JoinRoomAsync(match.Value.Ticket)));
        MatchmakingManager.CurrentRoom.Ticket = match.Value.Ticket;
        return match.Value.Ticket;
    }

    /// <summary>Replaces the game data cache by a fresh one over the same preferences, as the next run has.</summary>
    public DataManager NewDataManager()
    {
        DataManager old = Data;
        SceneObject holder = old.SceneObject;
        Component.Destroy(old);
        Step();
        m_Data = holder.AddComponent<DataManager>();
        return m_Data;
    }

    /// <summary>Shuts the backend down: nothing answers on its ports any more.</summary>
    public void StopBackend()
    {
        if (m_Backend != null)
            RigBackend.Stop(m_Backend.Server);
    }

    public void Dispose()
    {
        // The online managers are static and last for the run: leave them as a fresh run finds them.
        MatchStateManager.StopReceivingMatchState();
        MatchmakingManager.UnregisterOrvoEvents();
        MatchmakingManager.CurrentRoom.ResetRoom();
        MatchmakingManager.AutoStartMatchmaking = false;
        // Logging out also forgets the stored login, which the next run over a shared folder must find: there
        // it writes to a throwaway folder instead.
        string? scratch = null;
        if (m_SharesDataFolder)
        {
            scratch = Directory.CreateTempSubdirectory("korvale-rig-scratch-").FullName;
            Settings.Set("Storage:DataFolder", scratch);
            Storage.Reset();
        }
        try
        {
            if (PreferenceManager.Instance != null)
                AccountManager.Logout();
            ConnectionManager.Instance?.Orvo?.Stop();
            if (m_OwnsBackend)
                m_Backend?.Dispose();
        }
        finally
        {
            Harness.Dispose();
            if (scratch != null)
                Directory.Delete(scratch, recursive: true);
        }
    }
}
