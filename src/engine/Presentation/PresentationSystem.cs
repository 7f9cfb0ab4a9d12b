using Korvale.Engine.Animation;
using Korvale.Engine.Audio;
using Korvale.Engine.Input;
using Korvale.Engine.Tweens;
using Korvale.Engine.Rendering;
using Korvale.Engine.UI;

namespace Korvale.Engine.Presentation;

/// <summary>
/// The presentation side of an engine: input (step 1), the UI event system (step 3), tweens, animators,
/// audio and camera shake (step 8) and drawing (step 10). Added on first use by any UI, render, tween or
/// animation component, so headless tests need no set-up; a window host adds it first with its backends.
/// </summary>
public sealed class PresentationSystem : EngineSubsystem, IUiHost, ITweenHost, IAnimatorHost, IRenderHost
{
    private readonly List<Animator> m_Animators = new();
    private readonly RenderFrameBuilder m_Builder;

    public PresentationSystem(IInputBackend? input = null, IAudioBackend? audio = null, IRenderer? renderer = null,
        AudioManifest? manifest = null)
    {
        Input = new InputSystem(input);
        Audio = new AudioSystem(audio, manifest ?? new AudioManifest
        {
            FileRoot = Art.AssetPaths.Root is { } r ? Path.Combine(r, "audio") : null,
        });
        Renderer = renderer;
        Ui = new UISystem(this);
        m_Builder = new RenderFrameBuilder(this);
    }

    public InputSystem Input { get; }
    public AudioSystem Audio { get; }
    public UISystem Ui { get; }
    public TweenRunner Tweens { get; } = new();
    public RenderRegistry Render { get; } = new();
    public IRenderer? Renderer { get; set; }

    /// <summary>The last frame built (by the draw step or <see cref="BuildFrame"/>).</summary>
    public RenderFrame Frame => m_Builder.Frame;

    /// <summary>Window size in pixels: the renderer's, else the reference canvas size.</summary>
    public int ScreenWidth => Renderer?.Width ?? ScreenOverride.width;
    public int ScreenHeight => Renderer?.Height ?? ScreenOverride.height;

    /// <summary>The headless screen size (tests of scaling and letterboxing set it).</summary>
    public (int width, int height) ScreenOverride { get; set; } = (UISystem.ReferenceWidth, UISystem.ReferenceHeight);

    /// <summary>The presentation of an engine, added when missing.</summary>
    public static PresentationSystem Of(Engine engine) =>
        engine.GetSubsystem<PresentationSystem>() ?? engine.AddSubsystem(new PresentationSystem());

    public static PresentationSystem? Current => Engine.Current?.GetSubsystem<PresentationSystem>();

    // The layers below find their engine's presentation through their host interfaces and have it made on
    // first use; installed when the engine assembly loads, as no engine may exist before that.
#pragma warning disable CA2255
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Install() => Engine.DefaultPresentation = () => new PresentationSystem();
#pragma warning restore CA2255

    protected internal override void OnAttached()
    {
        AudioSystem.Current = Audio;
        InputSystem.Current = Input;
        // sprites by path: the file under assets/ when there is one, else generated placeholder art
        Engine.Resources.AddLoader<Sprite>(Art.PlaceholderArt.LoadSprite);
    }

    protected internal override void OnInput() => Input.Poll();

    protected internal override void OnEvents() => Ui.ProcessEvents();

    protected internal override void OnAnimate()
    {
        float dt = (float)Engine.DeltaTime, udt = (float)Engine.UnscaledDeltaTime;
        Tweens.Update(dt, udt);
        for (int i = 0; i < m_Animators.Count; i++)
        {
            var a = m_Animators[i];
            try
            {
                a.Tick(a.UnscaledTime ? udt : dt);
            }
            catch (Exception e)
            {
                ErrorReport.Report(e, "Animator of " + a);
            }
        }
        var camera = Render.MainCamera;
        var shake = Render.Shake.Update(dt);
        if (camera is not null)
        {
            camera.ShakeOffset = shake;
            Audio.ListenerPosition = camera.Transform.Position;
        }
        Audio.Update(udt);
    }

    protected internal override void OnDraw()
    {
        if (Renderer is null) return;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Renderer.Render(BuildFrame());
        DrawAllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>Bytes the main thread allocated in the last draw step (building the frame and drawing it).</summary>
    public long DrawAllocatedBytes { get; private set; }

    /// <summary>Lays out the UI and builds the draw lists of this frame.</summary>
    public RenderFrame BuildFrame() => m_Builder.Build(ScreenWidth, ScreenHeight);

    protected internal override void OnShutdown()
    {
        Tweens.KillAll();
        Audio.Dispose();
        if (ReferenceEquals(AudioSystem.Current, Audio)) AudioSystem.Current = null!;
        if (ReferenceEquals(InputSystem.Current, Input)) InputSystem.Current = null!;
    }

    void IAnimatorHost.AddAnimator(Animator a)
    {
        if (!m_Animators.Contains(a)) m_Animators.Add(a);
    }

    void IAnimatorHost.RemoveAnimator(Animator a) => m_Animators.Remove(a);
}
