using Korvale.Engine;
using Korvale.LocalBackend;
using Korvale.LocalBackend.Protocol;
using Korvale.Managers;
using Korvale.Testing;
using Korvale.SceneBuilders;
using Korvale.UI;
using Korvale.Engine.UI;
using Orvo.Core;
using OrvoClient;

namespace Korvale.Tests.Services1;

/// <summary>
/// A fresh engine (manual clock, 30 fps) with the kept managers of the login scene (popup, localization,
/// preferences, connection) and, unless asked otherwise, the local backend in-process on free loopback
/// ports. Pumps step frames and give the socket threads a moment between frames; every pump is bounded.
/// </summary>
public sealed class ServiceRig : IDisposable
{
    public const string Device = "device-under-test";

    private readonly SceneObject m_root;

    public ServiceRig(bool backend = true, bool connection = true, Action<LocalBackendOptions>? configure = null)
    {
        Harness = new EngineHarness(1.0 / 30.0) { FramePauseMs = 4 };
        // A reply time-out counts engine time, which a test runs far faster than real time: the default would
        // pass while a reply is merely late on a loaded machine, and end the session.
        Settings.Set("Backend:ReplyTimeoutMs", 600000);
        if (backend)
        {
            var options = new LocalBackendOptions
            {
                // Fewer password rounds keep the tests quick; the scheme is the same.
                PasswordIterations = 1000,
                MatchmakingWait = TimeSpan.FromHours(1),
            };
            configure?.Invoke(options);
            Backend = Task.Run(() => LocalBackend.LocalBackend.StartAsync(options)).GetAwaiter().GetResult();
            PointAt(Backend);
        }

        // The login scene's kept managers: popup and localization from the shared scene data, then ours.
        KeptManagers.Build();
        Popup = UIPopup.Instance ?? throw new InvalidOperationException("No popup.");
        Localization = Localization.Instance ?? throw new InvalidOperationException("No localization.");
        m_root = Harness.CreateObject("OnlineManagers");
        m_root.KeepAcrossLoads();
        Preferences = m_root.AddComponent<PreferenceManager>();
        Preferences.DeviceId = Device;
        // The account state is static: each test starts from the state of a fresh run.
        AccountManager.CurrentMethod = Network.LoginMethod.Guest;
        if (connection)
            Connection = m_root.AddComponent<ConnectionManager>();
        Harness.Step();
    }

    public EngineHarness Harness { get; }

    public LocalBackend.LocalBackend? Backend { get; }

    public LocalBackend.LocalBackend Server => Backend ?? throw new InvalidOperationException("This rig has no backend.");

    public UIPopup Popup { get; }

    public Localization Localization { get; }

    public PreferenceManager Preferences { get; }

    public ConnectionManager? Connection { get; }

    public Client Client => Connection?.Orvo ?? throw new InvalidOperationException("No backend client.");

    /// <summary>Points the backend settings at a running local backend.</summary>
    public static void PointAt(LocalBackend.LocalBackend backend)
    {
        Settings.Set("Backend:UdpHost", backend.Host);
        Settings.Set("Backend:UdpPort", backend.UdpPort);
        Settings.Set("Backend:TcpHost", backend.Host);
        Settings.Set("Backend:TcpPort", backend.TcpPort);
        Settings.Set("Backend:ConnectionKey", backend.ConnectionKey);
        Settings.Set("Backend:WebHost", backend.HttpsBaseAddress);
        Settings.Set("Backend:TrustedCertificateFile", backend.CertificateFile);
    }

    /// <summary>
    /// Steps one frame, then lets the transports' threads run for a moment (they are real sockets). A connect
    /// gives up after a fixed count of frames, while the reliable-UDP library retries its handshake on a real
    /// clock: the moment is long enough that a retry still falls inside that count.
    /// </summary>
    public void Step() => Harness.Step();

    /// <summary>
    /// Steps frames until the condition holds, at most <paramref name="maxFrames"/>. A wait that outlasts the
    /// first frames is waiting on the sockets' own threads, which a loaded machine runs late: its later frames
    /// leave them more real time. Game time per frame stays the same.
    /// </summary>
    public void PumpUntil(Func<bool> condition, string what, int maxFrames = 3000)
    {
        Harness.StepUntilPatiently(condition, maxFrames, what, 10);
    }

    /// <summary>Pumps until the task ends and returns its result (or throws its error).</summary>
    public T Await<T>(Task<T> task, int maxFrames = 3000)
    {
        PumpUntil(() => task.IsCompleted, "task to complete", maxFrames);
        return task.GetAwaiter().GetResult();
    }

    public void Await(Task task, int maxFrames = 3000)
    {
        PumpUntil(() => task.IsCompleted, "task to complete", maxFrames);
        task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Connects through the connection manager and checks that it worked. The manager gives UDP a fixed
    /// count of frames, which a loaded machine can let pass before the library's own threads finish the
    /// handshake; with the backend's UDP open the rig connects it first with room to spare, so a test that
    /// wants UDP never lands on the TCP fallback by chance. The manager then finds the socket connected.
    /// </summary>
    public void Connect()
    {
        if (Backend is { IsUdpOpen: true } && !Client.IsSessionSocketConnected)
        {
            Client.SetUDP();
            Assert.True(Await(Client.UdpConnectAsync(40000), maxFrames: 4000), "UDP connect");
        }
        Assert.True(Await(Connection!.StartConnectionAsync()), "connect");
        Assert.True(Client.IsSessionSocketConnected);
    }

    /// <summary>Requests of one code the backend has received so far.</summary>
    public List<ReceivedRequest> Requests(sbyte code) => Server.ReceivedRequests.Where(r => r.Code == code && r.Action == null).ToList();

    /// <summary>The method of the current login, which a session renewal signs in with again.</summary>
    public Network.LoginMethod CurrentMethod => AccountManager.CurrentMethod;

    public void SetCurrentMethod(Network.LoginMethod method) => AccountManager.CurrentMethod = method;

    /// <summary>Whether the popup is up (any view).</summary>
    public bool PopupShown => Popup.IsActive;

    /// <summary>The fatal error on the popup (a message with a lone "OK"), as a list of none or one.</summary>
    public List<string> Errors =>
        Popup.IsActive && Popup.promptPanel!.ActiveInHierarchy && Popup.textYes!.Text == "OK" && !Popup.btnNo!.SceneObject.ActiveInHierarchy
            ? [Popup.promptMessage!.Text ?? string.Empty]
            : [];

    /// <summary>Whether the lost-connection prompt is up (its one button leads back, it never quits).</summary>
    public bool LossShown =>
        Popup.IsActive && Popup.promptPanel!.ActiveInHierarchy && Popup.promptMessage!.Text == ConnectionLoss.LostText
        && Popup.textYes!.Text == ConnectionLoss.OkText && Popup.btnYes!.SceneObject.ActiveInHierarchy && !Popup.btnNo!.SceneObject.ActiveInHierarchy;

    /// <summary>Presses the lost-connection prompt's button once it has faded in.</summary>
    public void PressLossButton()
    {
        Assert.True(LossShown, "the lost-connection prompt is not up");
        Harness.StepSeconds(0.6);
        UIDriver.Click(Popup.btnYes!);
        Step();
    }

    /// <summary>Whether the name prompt is up.</summary>
    public bool IsAskingForName => Popup.IsActive && Popup.inputPanel!.ActiveInHierarchy && Popup.inputPanelTitle!.Text == "Enter Your Name";

    /// <summary>Types a name into the name prompt and presses its confirm button, as the player would.</summary>
    public void EnterName(string name)
    {
        Assert.True(IsAskingForName, "the name prompt is not up");
        Assert.Equal("Confirm", Popup.textYes!.Text);
        Assert.False(Popup.btnNo!.SceneObject.ActiveInHierarchy, "the name prompt offers no way to decline");
        // Past the fade-in, so the buttons are at full size.
        Harness.StepSeconds(0.6);
        UIDriver.Type(Popup.inputField!, name);
        UIDriver.Click(Popup.btnYes!);
    }

    /// <summary>Whether the loading view (message and spinner) is up.</summary>
    public bool IsLoadingShown => Popup.IsActive && Popup.promptMessage!.Text == UIPopup.PleaseWaitText && Popup.IsLoading;

    /// <summary>A request record as the backend received it.</summary>
    public static T Decode<T>(ReceivedRequest request) => new BytesSerializer().Deserialize<T>(request.Payload);

    /// <summary>Creates this device's guest on the backend and signs in with it; returns the guest's id.</summary>
    public Guid SignInAsGuest(string name = "Gus")
    {
        Guid id = Server.CreateGuest(Device, name);
        if (!Client.IsSessionSocketConnected)
            Connect();
        Assert.True(Await(Network.GuestLoginHandler.GuestLoginAsync()), "guest login");
        return id;
    }

    /// <summary>Shuts the backend down: nothing answers on its ports any more.</summary>
    public void StopBackend()
    {
        // Off the main thread: the engine context only runs posted work while frames are stepped.
        if (Backend is { } backend)
            Task.Run(() => backend.DisposeAsync().AsTask()).WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        try
        {
            Harness.Dispose();
        }
        finally
        {
            StopBackend();
        }
    }
}
