namespace Korvale.Engine;

/// <summary>
/// A part of the engine that runs in fixed steps of every frame (input, UI events, tweens and animators, audio,
/// drawing). Register it with <see cref="Engine.AddSubsystem{T}"/>; subsystems run in registration order
/// within each step. An exception thrown by a hook is reported to <see cref="ErrorReport"/>.
/// </summary>
public abstract class EngineSubsystem
{
    /// <summary>The engine it was added to.</summary>
    public Engine Engine { get; internal set; } = null!;

    /// <summary>Called once when added.</summary>
    protected internal virtual void OnAttached() { }

    /// <summary>Step 1: poll input, build this frame's pointer and key state.</summary>
    protected internal virtual void OnInput() { }

    /// <summary>Step 3: the UI event system (raycasts, pointer and click callbacks).</summary>
    protected internal virtual void OnEvents() { }

    /// <summary>Step 8: tweens, animators, audio, camera shake.</summary>
    protected internal virtual void OnAnimate() { }

    /// <summary>Step 10: drawing (only a window host does anything here).</summary>
    protected internal virtual void OnDraw() { }

    /// <summary>Called in step 9 after a scene load has built the new scene.</summary>
    protected internal virtual void OnSceneActivated(SceneInfo scene) { }

    /// <summary>Called when the engine is disposed.</summary>
    protected internal virtual void OnShutdown() { }
}
