/*
 * Starts the local backend in this process, points the settings at it, builds an engine and its
 * managers, signs a guest in and joins a computer match, returning only once the battle runs.
 * Network work finishes while Await and PumpUntil keep stepping the engine on the calling thread,
 * which is also where the benches take their per-thread measurements. Settings, the current room
 * and BattleManager.Instance are static, so two scenarios in one process would share them. Start
 * owns the backend, engine and data folder until it returns; after that the caller must call
 * Dispose.
 */
using System.Diagnostics;
using Korvale.Engine;
using Korvale.Engine.Raylib;
using Korvale.Engine.Presentation;
using Korvale.Engine.Rendering;
using Korvale.LocalBackend;
using Korvale.LocalBackend.Battle;
using Korvale.Managers;
using Korvale.Network.Matchmaking;
using Korvale.SceneBuilders;
using Korvale.UI;
using OrvoClient.Api;
using GameEngine = Korvale.Engine.Engine;

namespace Korvale.Bench.Battle;

/// <summary>
/// A guest in a long match against the computer on the local backend (in-process, free loopback ports,
/// its battle simulation), with the battle scene loaded and running. With a window the scene is drawn
/// in it; without one the engine steps headless.
/// </summary>
public sealed class BattleScenario : IDisposable
{
    private readonly string m_DataFolder;

    private BattleScenario(Korvale.LocalBackend.LocalBackend backend, GameEngine engine, RaylibWindow? window, string dataFolder)
    {
        Backend = backend;
        Engine = engine;
        Window = window;
        m_DataFolder = dataFolder;
    }

    public Korvale.LocalBackend.LocalBackend Backend { get; }
    public GameEngine Engine { get; }
    public RaylibWindow? Window { get; }

    /// <summary>Allocation probes before (headless only) and after the presentation's steps.</summary>
    public FrameProbe? Before { get; private set; }
    public FrameProbe? After { get; private set; }
    /// <summary>
    /// Looked up on each read rather than stored, so it throws if the scene's manager has gone.
    /// </summary>
    public BattleManager Manager => BattleManager.Instance ?? throw new InvalidOperationException("The battle scene is gone.");

    /// <param name="window">The window to draw in (opened by the caller), or null for a headless run.</param>
    /// <param name="frameDelta">Headless frame length; the window runs on the real clock.</param>
    public static BattleScenario Start(RaylibWindow? window, double frameDelta = 1.0 / 60.0)
    {
        Log.ConsoleEnabled = false;
        var options = new LocalBackendOptions
        {
            PasswordIterations = 1000,
            MatchmakingWait = TimeSpan.FromHours(1),
            RecordRequests = false,
        };
        // Task.Run starts the work off the caller's synchronization context, so blocking here
        // cannot deadlock on it.
        var backend = Task.Run(() => Korvale.LocalBackend.LocalBackend.StartAsync(options)).GetAwaiter().GetResult();
        // a battle far longer than any measurement
        backend.GameHandlerFactory = _ => new BattleSimulation(seed: 7, battleSeconds: 3600);
        // A fresh folder for this run keeps its stored data apart from a player's; Dispose deletes
        // it.
        string data = Directory.CreateTempSubdirectory("korvale-bench-").FullName;
        Settings.Set("Storage:DataFolder", data);
        Settings.Set(BackendSettings.UdpHostKey, backend.Host);
        Settings.Set(BackendSettings.UdpPortKey, backend.UdpPort);
        Settings.Set(BackendSettings.TcpHostKey, backend.Host);
        Settings.Set(BackendSettings.TcpPortKey, backend.TcpPort);
        Settings.Set(BackendSettings.ConnectionKeyKey, backend.ConnectionKey);
        Settings.Set(BackendSettings.WebHostKey, backend.HttpsBaseAddress);
        Settings.Set(BackendSettings.TrustedCertificateFileKey, backend.CertificateFile);
        Storage.Reset();

        // Headless, game time moves by frameDelta per step whatever the real time: 60 steps at the
        // default are one second of battle.
        var engine = new GameEngine(window is null ? new ManualClock(frameDelta) : new RealClock());
        // Built before the remaining steps so that the catch below can release what exists when
        // one fails.
        var scenario = new BattleScenario(backend, engine, window, data);
        try
        {
            if (window is not null) window.Attach(engine);
            else
            {
                // The order matters: this probe, the presentation, then the second probe. The
                // allocation run subtracts one probe's readings from the other's to get the
                // presentation's share.
                scenario.Before = engine.AddSubsystem(new FrameProbe());
                PresentationSystem.Of(engine);
            }
            scenario.After = engine.AddSubsystem(new FrameProbe());
            KeptManagers.Build();
            GameScenes.Register(engine.Scenes);
            SceneObject services = new(engine, "Online services");
            services.KeepAcrossLoads();
            services.AddComponent<PreferenceManager>();
            DataManager dataManager = services.AddComponent<DataManager>();
            ConnectionManager connection = services.AddComponent<ConnectionManager>();
            var orvo = connection.Orvo ?? throw new InvalidOperationException("No backend client.");

            if (!scenario.Await(orvo.UdpConnectAsync(10000))) throw new InvalidOperationException("UDP connect failed.");
            // The device id must match the one signed in with on the next line.
            backend.CreateGuest("bench-device", "Bench");
            if (scenario.Await(orvo.AuthenticateServiceAsync("bench-device", "device_id")) != ResponseCode.Success)
                throw new InvalidOperationException("The guest did not sign in.");
            if (!scenario.Await(dataManager.LoadAllRemoteData())) throw new InvalidOperationException("No game data.");
            var match = scenario.Await(dataManager.CreateAIMatchAsync()) ?? throw new InvalidOperationException("No computer match.");
            if (!scenario.Await(MatchmakingManager.JoinRoomAsync(match.Ticket))) throw new InvalidOperationException("Join failed.");
            MatchmakingManager.CurrentRoom.Ticket = match.Ticket;
            // Both patterns also fail on null, so this waits for a popup that exists and is
            // hidden, not just for the absence of one.
            scenario.PumpUntil(() => BattleManager.Instance is { IsReady: true, IsRunning: true } && UIPopup.Instance is { IsActive: false },
                "the battle to run");
            return scenario;
        }
        catch
        {
            scenario.Dispose();
            throw;
        }
    }

    public void Step()
    {
        Engine.Step();
    }

    /// <summary>Steps until the condition holds, pausing a little so the socket threads run.</summary>
    public void PumpUntil(Func<bool> condition, string what, double seconds = 30)
    {
        // Real time, even under a manual clock. The condition is tested before the first step, so
        // one that already holds steps nothing.
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) throw new TimeoutException("Waited " + seconds + " s for " + what + ".");
            Step();
            Thread.Sleep(2);
        }
    }

    public T Await<T>(Task<T> task)
    {
        // Blocking on the task would stop the engine on this thread. IsCompleted is also true for
        // a failed or cancelled task, and GetResult then throws its own exception, not an
        // AggregateException.
        PumpUntil(() => task.IsCompleted, "a task");
        return task.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        try
        {
            // The client side stops before the backend it talks to. The null checks matter because
            // Start also disposes after a failure, when there may be no connection yet.
            MatchStateManager.StopReceivingMatchState();
            MatchmakingManager.UnregisterOrvoEvents();
            MatchmakingManager.CurrentRoom.ResetRoom();
            ConnectionManager.Instance?.Orvo?.Stop();
            Task.Run(() => Backend.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        }
        finally
        {
            // Runs even if the shutdown above throws. The window is left alone, as the caller
            // opened it.
            Engine.Dispose();
            try { Directory.Delete(m_DataFolder, recursive: true); } catch (IOException) { }
        }
    }
}
