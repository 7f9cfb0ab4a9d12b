namespace Korvale.Engine;

/// <summary>
/// Resources by path, through registered loaders (first that has the path wins) and a fallback provider
/// (generated placeholders) when none has it. Loaded resources are cached per path and type.
/// <para>
/// Reference tracking: a resource stays held while it is retained (<see cref="Retain"/>) or until a sweep
/// (<see cref="UnloadUnused"/>). A sweep lets go of every resource nobody retains; one that live objects still
/// use is found again by the next load of its path, and one that nothing uses is left to the collector and
/// forgotten by a later sweep (<see cref="OnUnloaded"/>).
/// </para>
/// </summary>
public sealed class ResourceManager
{
    private sealed class Entry
    {
        public required string Path;
        public object? Strong;
        public required WeakReference Weak;
        public int RefCount;
        public bool IsFallback;
    }

    private readonly Engine m_Engine;
    private readonly List<IResourceLoader> m_Loaders = new();
    private readonly Dictionary<(string, Type), Entry> m_Cache = new();
    private readonly List<ResourceSweepOperation> m_Sweeps = new();

    internal ResourceManager(Engine engine)
    {
        m_Engine = engine;
    }

    /// <summary>Makes a resource when no loader has the path (placeholder art); null gives nothing.</summary>
    public Func<string, Type, object?>? FallbackProvider { get; set; }

    /// <summary>Raised with the path of a resource the cache has forgotten.</summary>
    public event Action<string>? OnUnloaded;

    public void AddLoader(IResourceLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        m_Loaders.Add(loader);
    }

    /// <summary>Adds a loader of T from a function that returns null when it has nothing for the path.</summary>
    public void AddLoader<T>(Func<string, T?> load) where T : class
    {
        ArgumentNullException.ThrowIfNull(load);
        m_Loaders.Add(new FuncLoader<T>(load));
    }

    /// <summary>
    /// The resource at <paramref name="path"/> as T: from the cache, a loader, or the fallback provider; null
    /// (logged) when none has it or the path is unsafe.
    /// </summary>
    public T? Load<T>(string path) where T : class
    {
        m_Engine.AssertMainThread();
        if (!IsSafePath(path))
        {
            Log.Warning("Refused resource path '" + path + "': paths are relative, without '..', '\\' or control characters.");
            return null;
        }
        var key = (path, typeof(T));
        if (m_Cache.TryGetValue(key, out Entry? entry))
        {
            if (entry.Strong is T held) return held;
            if (entry.Weak.Target is T alive)
            {
                entry.Strong = alive;
                return alive;
            }
            m_Cache.Remove(key);
        }
        object? resource = null;
        bool fallback = false;
        for (int i = 0; i < m_Loaders.Count && resource == null; i++)
        {
            try
            {
                if (!m_Loaders[i].TryLoad(path, typeof(T), out resource)) resource = null;
            }
            catch (Exception e)
            {
                resource = null;
                Log.Error("Loading resource '" + path + "' failed: " + e.Message);
            }
        }
        if (resource is not T && FallbackProvider != null)
        {
            try
            {
                resource = FallbackProvider(path, typeof(T));
                fallback = true;
            }
            catch (Exception e)
            {
                resource = null;
                Log.Error("The fallback for resource '" + path + "' failed: " + e.Message);
            }
        }
        if (resource is not T typed)
        {
            Log.Warning("Resource not found: " + path + " (" + typeof(T).Name + ").");
            return null;
        }
        m_Cache[key] = new Entry { Path = path, Strong = typed, Weak = new WeakReference(typed), IsFallback = fallback };
        return typed;
    }

    /// <summary>Whether the cache holds <paramref name="path"/> (any type) right now.</summary>
    public bool IsHeld(string path)
    {
        foreach (var e in m_Cache.Values)
            if (e.Path == path && e.Strong != null) return true;
        return false;
    }

    /// <summary>Whether the resource at <paramref name="path"/> came from the fallback provider.</summary>
    public bool IsFallback(string path)
    {
        foreach (var e in m_Cache.Values)
            if (e.Path == path && e.IsFallback) return true;
        return false;
    }

    /// <summary>Keeps the loaded resources of <paramref name="path"/> held through sweeps until released.</summary>
    public void Retain(string path)
    {
        foreach (var e in m_Cache.Values)
        {
            if (e.Path != path) continue;
            e.RefCount++;
            e.Strong ??= e.Weak.Target;
        }
    }

    public void Release(string path)
    {
        foreach (var e in m_Cache.Values)
            if (e.Path == path && e.RefCount > 0) e.RefCount--;
    }

    /// <summary>Starts a sweep of unused resources; it is carried out, and reports done, at the end of this frame.</summary>
    public ResourceSweepOperation UnloadUnused()
    {
        m_Engine.AssertMainThread();
        var op = new ResourceSweepOperation();
        m_Sweeps.Add(op);
        return op;
    }

    internal void RunFrameEnd()
    {
        if (m_Sweeps.Count == 0) return;
        int released = 0;
        List<(string, Type)>? forgotten = null;
        foreach (var (key, e) in m_Cache)
        {
            if (e.RefCount > 0) continue;
            if (e.Strong != null)
            {
                e.Strong = null;
                released++;
            }
            else if (!e.Weak.IsAlive)
            {
                (forgotten ??= new()).Add(key);
            }
        }
        if (forgotten != null)
        {
            foreach (var key in forgotten)
            {
                m_Cache.Remove(key);
                try
                {
                    OnUnloaded?.Invoke(key.Item1);
                }
                catch (Exception ex)
                {
                    ErrorReport.Report(ex, "Resource unload handler");
                }
            }
        }
        for (int i = 0; i < m_Sweeps.Count; i++) m_Sweeps[i].Complete(released);
        m_Sweeps.Clear();
    }

    /// <summary>A resource path is relative, uses '/', has no '.' or '..' segment, no empty segment and no control characters.</summary>
    public static bool IsSafePath(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > 512) return false;
        if (path.Contains('\\') || path.Contains(':') || path[0] == '/') return false;
        foreach (char c in path)
            if (char.IsControl(c)) return false;
        foreach (string segment in path.Split('/'))
            if (segment.Length == 0 || segment == "." || segment == "..") return false;
        return true;
    }

    /// <summary>
    /// The first existing file "root/path + extension" for a safe path, checked to lie inside <paramref name="root"/>;
    /// null otherwise.
    /// </summary>
    public static string? ResolveFile(string root, string path, IReadOnlyList<string> extensions)
    {
        if (!IsSafePath(path)) return null;
        string fullRoot = Path.GetFullPath(root);
        string prefix = fullRoot.EndsWith(Path.DirectorySeparatorChar) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
        for (int i = 0; i < extensions.Count; i++)
        {
            string candidate = Path.GetFullPath(Path.Combine(fullRoot, path + extensions[i]));
            if (!candidate.StartsWith(prefix, StringComparison.Ordinal)) continue;
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    private sealed class FuncLoader<T>(Func<string, T?> load) : IResourceLoader where T : class
    {
        public bool TryLoad(string path, Type type, out object? resource)
        {
            resource = type.IsAssignableFrom(typeof(T)) ? load(path) : null;
            return resource != null;
        }
    }
}
