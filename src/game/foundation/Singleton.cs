using Korvale.Engine;

namespace Korvale;

/// <summary>
/// Base of the scene-level managers: one reachable instance per manager type, found among the loaded objects,
/// never created. A copy that a scene brings while another instance is reachable removes its own object.
/// </summary>
/// <remarks>
/// Overrides of <see cref="OnCreated"/> call the base first and skip their own work when
/// <see cref="IsDuplicate"/> is set (the object is already on its way out, and a second copy of a manager
/// must not build anything, such as a second backend client). Overrides of <see cref="OnDestroyed"/> do their
/// own work first and call the base last.
/// </remarks>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    private static readonly object _lock = new();
    private static T? _instance;

    /// <summary>
    /// The stored instance; looked up (first active object of type T in creation order) while it is empty or
    /// destroyed. Null when no active object of type T exists, when no engine runs, or when read off the main thread
    /// before anything was stored.
    /// </summary>
    public static T? Instance
    {
        get
        {
            lock (_lock)
            {
                if (_instance is null || _instance.IsDestroyed)
                {
                    _instance = null;
                    // The object registry belongs to the main thread; other threads only see a stored instance.
                    if (Korvale.Engine.Engine.Current is not { IsMainThread: true } engine) return null;
                    foreach (T candidate in engine.FindObjectsOfType<T>())
                    {
                        SceneObject obj = candidate.SceneObject;
                        if (!obj.ActiveSelf || !obj.ActiveInHierarchy) continue;
                        _instance = candidate;
                        break;
                    }
                }
                return _instance;
            }
        }
    }

    /// <summary>This component is a second copy; its object has been ordered destroyed at creation.</summary>
    protected bool IsDuplicate { get; private set; }

    protected override void OnCreated()
    {
        T? instance = Instance;
        if (instance != null && !ReferenceEquals(instance, this))
        {
            IsDuplicate = true;
            Destroy(SceneObject);
        }
    }

    protected override void OnDestroyed()
    {
        lock (_lock)
        {
            if (ReferenceEquals(_instance, this)) _instance = null;
        }
    }
}
