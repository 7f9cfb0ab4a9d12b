namespace Korvale.Engine;

/// <summary>
/// A running single-mode scene load. <see cref="IsDone"/> turns true in the frame-end step of the frame in which the
/// scene was activated, so code that polls it from a routine sees it on a later frame. A refused load is done at
/// once and <see cref="IsRefused"/>.
/// </summary>
public sealed class SceneLoadOperation : KeepWaitingInstruction
{
    internal SceneLoadOperation(SceneInfo? scene, bool refused)
    {
        Scene = scene;
        IsRefused = refused;
        IsDone = refused;
    }

    /// <summary>The scene being loaded; null when the load was refused for an unknown scene.</summary>
    public SceneInfo? Scene { get; }

    public bool IsDone { get; internal set; }

    /// <summary>The load was refused (another load running, or an unknown scene) and nothing changed.</summary>
    public bool IsRefused { get; }

    /// <summary>0 until the scene is activated, then 1.</summary>
    public float Progress => IsDone && !IsRefused ? 1f : 0f;

    /// <summary>While false the load waits before activating the scene.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>Kept for callers that set it; loads run one at a time anyway.</summary>
    public int Priority { get; set; }

    /// <summary>Raised once the scene has been activated.</summary>
    public event Action<SceneLoadOperation>? OnCompleted;

    public override bool KeepWaiting => !IsDone;

    internal void Complete()
    {
        IsDone = true;
        OnCompleted?.Invoke(this);
    }
}
