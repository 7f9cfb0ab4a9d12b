using Korvale.Engine;
using Korvale.Engine.UI;
using Korvale.Managers;
using Korvale.LocalBackend.Protocol;
using Korvale.Tests.Support;
using Korvale.UI;

namespace Korvale.Tests.Frontend.Login;

/// <summary>
/// The local backend and one data folder, shared by the starts of a test: each <see cref="Start"/> is a fresh run
/// of the client over the same stored preferences, as the next launch of the application finds them.
/// </summary>
public sealed class LoginBackend : IDisposable
{
    private readonly RigBackend m_Backend;

    public LoginBackend(Action<Korvale.LocalBackend.LocalBackendOptions>? configure = null)
    {
        m_Backend = new RigBackend(configure);
        DataFolder = Directory.CreateTempSubdirectory("korvale-login-").FullName;
    }

    internal RigBackend Backend => m_Backend;

    public Korvale.LocalBackend.LocalBackend Server => m_Backend.Server;

    public string DataFolder { get; }

    public List<ReceivedRequest> Requests(sbyte code) => m_Backend.Requests(code);

    /// <summary>A new run of the client; <paramref name="seed"/> writes stored values before the login scene loads.</summary>
    public LoginRun Start(Action<PreferenceManager>? seed = null) => new(this, seed);

    public void Dispose()
    {
        try
        {
            m_Backend.Dispose();
        }
        finally
        {
            Directory.Delete(DataFolder, recursive: true);
        }
    }
}

/// <summary>
/// One run of the client against <see cref="LoginBackend"/>: the game's scenes with the login scene loaded, and
/// what its boot screen shows. Replies keep their usual time-out.
/// </summary>
public sealed class LoginRun : GameRig
{
    public LoginRun(LoginBackend backend, Action<PreferenceManager>? seed)
        : base(backend.Backend, ownsBackend: false, new Pace(FramePauseMs: 1, LongReplies: false, LongBattleSilence: false), backend.DataFolder)
    {
        try
        {
            GameScenes.Register(Harness.Engine);
            if (seed != null)
            {
                // Written through a manager of its own, gone before the scene builds the run's managers.
                SceneObject holder = Harness.CreateObject("Seed");
                seed(holder.AddComponent<PreferenceManager>());
                Component.Destroy(holder);
                Harness.Step();
            }
            Harness.LoadScene(SceneBuildIndex.Login);
            Screen = Component.FindObjectOfType<UIBootScreen>() ?? throw new InvalidOperationException("The login scene has no boot screen.");
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public UIBootScreen Screen { get; }

    public bool FirstRunShown => Screen.firstTimeMsgCanvas!.Enabled;

    /// <summary>The login buttons are fully shown and can be pressed.</summary>
    public bool ButtonsShown =>
        Screen.LoginButtonsPanel!.LocalScale.X >= 0.999f && !Popup.IsActive && UIDriver.IsReachable(Screen.guestButton!);

    public bool LogoShown => Screen.StaticLogo!.Color.A >= 0.999f;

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
}
