using System.Runtime.InteropServices;
using Korvale.Engine.Audio;
using Korvale.Engine.Presentation;
using Korvale.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Korvale.Engine.Raylib;

/// <summary>
/// The native window: opens it, attaches the presentation with the window's renderer, input and (when a
/// device opens) sound, applies the display settings, and runs <c>Engine.Step()</c> at the target frame rate
/// until the window is closed or the game quits.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    private Engine? m_Engine;
    private bool m_Quit;
    private bool m_Disposed;

    /// <summary>The setting choosing anti-aliasing: "auto" (multisampling on hardware GL, off on a software one), "off" or "msaa4x".</summary>
    public const string AntialiasingSetting = "Window:Antialiasing";

    private static void InitWindow(int width, int height, string title, bool vsync, bool msaa)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        RL.SetConfigFlags(flags);
        RL.InitWindow(Math.Max(320, width), Math.Max(180, height), string.IsNullOrEmpty(title) ? AppDomain.CurrentDomain.FriendlyName : title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display?).");
    }

    /// <summary>
    /// Why no window can open here, or null when one can. On Linux the window needs an X display that opens:
    /// the window library would crash inside its own start-up without one, before it could report anything.
    /// </summary>
    public static string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        const string hint = " Without a display, start the game under a virtual one: xvfb-run -a ./run";
        const string cannot = "The window could not be opened (is there a display?): ";
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return cannot + "DISPLAY is not set." + hint;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return cannot + "the display '" + name + "' cannot be opened." + hint;
            XCloseDisplay(display);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return cannot + "the X library (libX11) is missing." + hint;
        }
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);

    /// <summary>Whether the window was opened with multisampling.</summary>
    public bool Multisampled { get; }

    private RaylibWindow(RaylibRenderer renderer, bool multisampled)
    {
        Renderer = renderer;
        Multisampled = multisampled;
    }

    public RaylibRenderer Renderer { get; }
    public RaylibInput Input { get; } = new();
    public PresentationSystem? Presentation { get; private set; }

    /// <summary>Whether sound reaches a device (false under a silent backend).</summary>
    public bool HasAudioDevice { get; private set; }

    /// <summary>Opens a resizable window; the canvas keeps its 16:9 picture, letterboxed.</summary>
    public static RaylibWindow Open(int width, int height, string title, bool fullScreen = false, bool vsync = true)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var mode = GraphicsProbe.ParseAntialiasing(Settings.Get(AntialiasingSetting, "auto"));
        bool software = GraphicsProbe.SoftwareRequested();
        bool msaa = mode == EAntialiasing.Msaa4x || (mode == EAntialiasing.Auto && !software);
        GraphicsProbe.ApplySoftwareThreads(Settings.Get(GraphicsProbe.SoftwareThreadsSetting, "auto"), software, width, height, fullScreen);
        InitWindow(width, height, title, vsync, msaa);
        // multisampling costs a software rasteriser about twice the frame; it can only be chosen before the
        // window opens, so a software renderer that the environment did not tell of is only reported
        if (msaa && mode == EAntialiasing.Auto && GraphicsProbe.IsSoftwareRenderer())
            Log.Warning("OpenGL is drawn in software (" + GraphicsProbe.RendererName() + "); " + AntialiasingSetting +
                        "=off makes each frame about half as dear.");
        RL.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
        RL.SetWindowMinSize(640, 360);
        if (fullScreen) RL.ToggleFullscreen();
        return new RaylibWindow(new RaylibRenderer(), msaa);
    }

    /// <summary>Adds the presentation (window renderer, input, audio) to an engine; call before building scenes.</summary>
    public PresentationSystem Attach(Engine engine)
    {
        if (engine.GetSubsystem<PresentationSystem>() is not null)
            throw new InvalidOperationException("The engine already has a presentation; attach the window first.");
        m_Engine = engine;
        IAudioBackend? audio = RaylibAudio.TryOpen();
        HasAudioDevice = audio is not null;
        Presentation = engine.AddSubsystem(new PresentationSystem(Input, audio, Renderer));
        engine.App.OnQuit += () => m_Quit = true;
        engine.Display.OnChanged += Apply;
        Apply(engine.Display);
        return Presentation;
    }

    private void Apply(DisplaySettings d)
    {
        int fps = d.TargetFrameRate > 0 ? d.TargetFrameRate : 60;
        RL.SetTargetFPS(fps);
        bool isFull = RL.IsWindowFullscreen();
        if (d.FullScreen != isFull) RL.ToggleFullscreen();
        // only a new requested resolution resizes; a size the player dragged the window to stays
        if (!d.FullScreen && m_Requested is { } last && last != (d.Width, d.Height)) RL.SetWindowSize(d.Width, d.Height);
        m_Requested = (d.Width, d.Height);
    }

    private (int, int)? m_Requested;
    private bool m_Hand;
    private FrameAllocationLog? m_AllocationLog;

    public bool ShouldClose => m_Quit || RL.WindowShouldClose();

    /// <summary>Steps the engine once per window frame until closed, or for at most <paramref name="maxFrames"/>.</summary>
    public long Run(long maxFrames = 0)
    {
        var engine = m_Engine ?? throw new InvalidOperationException("Attach the window to an engine first.");
        long frames = 0;
        int w = 0, h = 0;
        m_AllocationLog ??= FrameAllocationLog.FromSettings();
        while (!ShouldClose && (maxFrames <= 0 || frames < maxFrames))
        {
            int sw = RL.GetScreenWidth(), sh = RL.GetScreenHeight();
            if (sw != w || sh != h)
            {
                (w, h) = (sw, sh);
                engine.Display.SetScreenSize(sw, sh);
            }
            m_AllocationLog?.BeginFrame();
            engine.Step();
            m_AllocationLog?.EndFrame(Presentation?.DrawAllocatedBytes ?? 0);
            frames++;
            bool hand = Presentation?.Ui.Events.IsPointerOverInteractable == true;
            if (hand != m_Hand)
            {
                m_Hand = hand;
                RL.SetMouseCursor(hand ? MouseCursor.PointingHand : MouseCursor.Default);
            }
        }
        return frames;
    }

    public void Dispose()
    {
        if (m_Disposed) return;
        m_Disposed = true;
        Renderer.Dispose();
        Input.Dispose();
        RL.CloseWindow();
    }
}
