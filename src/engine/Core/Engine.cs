namespace Korvale.Engine;

/// <summary>
/// The engine: scene objects and components, clocks, routines, tasks, scene loading and the frame loop.
/// One per process, reached through <see cref="Current"/> (tests build a fresh one per test through the
/// harness and dispose it). The thread that creates it is the main thread; the engine installs its
/// <see cref="MainThreadContext"/> there.
/// </summary>
/// <remarks>
/// <see cref="Step"/> runs one frame, always in this order:
/// <list type="number">
/// <item>input: subsystems' <see cref="EngineSubsystem.OnInput"/>;</item>
/// <item>clocks: unscaled time += delta, game time += delta x time scale, frame count + 1;</item>
/// <item>events: subsystems' <see cref="EngineSubsystem.OnEvents"/> (the UI event system);</item>
/// <item>first-frame hooks of components that have not started;</item>
/// <item>per-frame hooks, in creation order;</item>
/// <item>routines, then named delayed calls that are due;</item>
/// <item>frame context: work posted to the main thread, then due delays, next-frame waits and conditions;</item>
/// <item>subsystems' <see cref="EngineSubsystem.OnAnimate"/> (tweens, animators, audio, camera shake);</item>
/// <item>routines waiting for the frame end, deferred destruction, activation of a requested scene load, then a requested resource sweep;</item>
/// <item>draw: subsystems' <see cref="EngineSubsystem.OnDraw"/>.</item>
/// </list>
/// </remarks>
public sealed class Engine : IDisposable
{
    private static Engine? s_Current;

    /// <summary>Slack for comparing accumulated clock values with due times (sums of frame deltas drift).</summary>
    internal const double TimeEpsilon = 1e-7;

    private readonly IFrameClock m_Clock;
    private readonly int m_MainThreadId;
    private readonly SynchronizationContext? m_PreviousContext;
    private readonly List<SceneObject> m_Roots = new();
    private readonly List<Component> m_Components = new();
    private readonly List<Component> m_FrameComponents = new();
    private readonly List<Component> m_Unstarted = new();
    private readonly List<object> m_DestroyQueue = new();
    private readonly List<EngineSubsystem> m_Subsystems = new();
    private bool m_ComponentsDirty;
    private bool m_RootsDirty;
    private double m_TimeScale = 1;
    private SceneLoadOperation? m_PendingLoad;
    private bool m_Disposed;

    /// <summary>Builds an engine on the calling thread, which becomes its main thread, and makes it <see cref="Current"/>.</summary>
    public Engine(IFrameClock? clock = null)
    {
        if (s_Current != null) throw new InvalidOperationException("An engine is already running in this process; dispose it first.");
        m_Clock = clock ?? new RealClock();
        m_MainThreadId = Environment.CurrentManagedThreadId;
        Context = new MainThreadContext(m_MainThreadId);
        Routines = new RoutineScheduler(this);
        DelayedCalls = new DelayedCallScheduler(this);
        TaskWaits = new FrameTaskScheduler(this);
        Scenes = new SceneRegistry();
        App = new ApplicationServices();
        Display = new DisplaySettings();
        Resources = new ResourceManager(this);
        m_PreviousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
        s_Current = this;
    }

    /// <summary>The running engine, or null.</summary>
    public static Engine? Current => s_Current;

    /// <summary>The running engine; throws when there is none.</summary>
    public static Engine RequireCurrent() => s_Current ?? throw new InvalidOperationException("No engine is running.");

    public IFrameClock Clock => m_Clock;

    public MainThreadContext Context { get; }

    public SceneRegistry Scenes { get; }

    /// <summary>Quit and web addresses.</summary>
    public ApplicationServices App { get; }

    /// <summary>What the game asks of the display.</summary>
    public DisplaySettings Display { get; }

    /// <summary>Resources by path.</summary>
    public ResourceManager Resources { get; }

    internal RoutineScheduler Routines { get; }

    internal DelayedCallScheduler DelayedCalls { get; }

    internal FrameTaskScheduler TaskWaits { get; }

    // ---- clocks ----

    /// <summary>Game seconds since start (scaled by <see cref="TimeScale"/>).</summary>
    public double GameTime { get; private set; }

    /// <summary>Real seconds since start, ignoring the time scale.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Game seconds of this frame.</summary>
    public double DeltaTime { get; private set; }

    /// <summary>Real seconds of this frame.</summary>
    public double UnscaledDeltaTime { get; private set; }

    /// <summary>Frames begun; 1 during the first <see cref="Step"/>.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Multiplier of game time; 0 pauses it. Must be finite and not negative.</summary>
    public double TimeScale
    {
        get => m_TimeScale;
        set
        {
            if (value < 0 || double.IsNaN(value) || double.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), "The time scale must be a finite number of at least 0.");
            m_TimeScale = value;
        }
    }

    /// <summary>The step the frame loop is in.</summary>
    public EFramePhase Phase { get; private set; }

    /// <summary>The scene activated last, or null before the first load.</summary>
    public SceneInfo? ActiveScene { get; private set; }

    /// <summary>A scene load has been requested and not yet activated.</summary>
    public bool IsLoadingScene => m_PendingLoad != null;

    /// <summary>Root objects, in creation order.</summary>
    public IReadOnlyList<SceneObject> RootObjects => m_Roots;

    public bool IsMainThread => Environment.CurrentManagedThreadId == m_MainThreadId;

    internal void AssertMainThread()
    {
        if (Environment.CurrentManagedThreadId != m_MainThreadId)
            throw new InvalidOperationException("Scene objects may only be used on the main thread; post the work with Tasks.Post.");
    }

    // ---- subsystems ----

    public T AddSubsystem<T>(T subsystem) where T : EngineSubsystem
    {
        ArgumentNullException.ThrowIfNull(subsystem);
        AssertMainThread();
        if (subsystem.Engine != null) throw new InvalidOperationException("The subsystem is already attached.");
        subsystem.Engine = this;
        m_Subsystems.Add(subsystem);
        subsystem.OnAttached();
        return subsystem;
    }

    public T? GetSubsystem<T>() where T : EngineSubsystem
    {
        for (int i = 0; i < m_Subsystems.Count; i++)
            if (m_Subsystems[i] is T t) return t;
        return null;
    }

    /// <summary>
    /// Makes the presentation of an engine that has none. UI, tweens, animation and rendering sit below the
    /// presentation and know it only by the host interfaces they own, so the presentation layer installs this.
    /// </summary>
    internal static Func<EngineSubsystem>? DefaultPresentation { get; set; }

    /// <summary>The first subsystem that serves <typeparamref name="T"/>, or null.</summary>
    internal T? FindHost<T>() where T : class
    {
        for (int i = 0; i < m_Subsystems.Count; i++)
            if (m_Subsystems[i] is T t) return t;
        return null;
    }

    /// <summary>The subsystem serving <typeparamref name="T"/>; the default presentation is added when missing.</summary>
    internal T RequireHost<T>() where T : class
    {
        if (FindHost<T>() is { } found) return found;
        var made = DefaultPresentation?.Invoke()
                   ?? throw new InvalidOperationException("No presentation is installed for " + typeof(T).Name + ".");
        return AddSubsystem(made) as T
               ?? throw new InvalidOperationException("The presentation does not serve " + typeof(T).Name + ".");
    }

    // ---- the frame ----

    /// <summary>Runs one frame (see the type's remarks for the order).</summary>
    public void Step()
    {
        AssertMainThread();
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        if (Phase != EFramePhase.Idle) throw new InvalidOperationException("Step cannot be called from inside a frame.");
        if (SynchronizationContext.Current != Context) SynchronizationContext.SetSynchronizationContext(Context);
        try
        {
            // 1. input
            Phase = EFramePhase.Input;
            RunSubsystems(EFramePhase.Input);

            // 2. clocks
            Phase = EFramePhase.Clocks;
            double delta = m_Clock.NextDelta();
            if (delta < 0 || double.IsNaN(delta)) delta = 0;
            FrameCount++;
            UnscaledDeltaTime = delta;
            UnscaledTime += delta;
            DeltaTime = delta * m_TimeScale;
            GameTime += DeltaTime;

            // 3. events
            Phase = EFramePhase.Events;
            RunSubsystems(EFramePhase.Events);

            // 4. first-frame hooks
            Phase = EFramePhase.FirstFrame;
            RunFirstFrameHooks();

            // 5. per-frame hooks
            Phase = EFramePhase.Frame;
            RunFrameHooks();

            // 6. routines and named delayed calls
            Phase = EFramePhase.Routines;
            Routines.RunStep();
            DelayedCalls.RunStep();

            // 7. frame context
            Phase = EFramePhase.FrameContext;
            Context.RunPosted();
            TaskWaits.RunStep();

            // 8. tweens, animators, audio, camera shake
            Phase = EFramePhase.Animate;
            RunSubsystems(EFramePhase.Animate);

            // 9. frame end: deferred destruction, then scene activation
            Phase = EFramePhase.FrameEnd;
            Routines.RunFrameEnd();
            SceneLoadOperation? load = m_PendingLoad;
            RunDeferredDestruction();
            if (load != null && load.AllowSceneActivation) ActivateScene(load);
            Compact();
            Resources.RunFrameEnd();

            // 10. draw
            Phase = EFramePhase.Draw;
            RunSubsystems(EFramePhase.Draw);
        }
        finally
        {
            Phase = EFramePhase.Idle;
        }
    }

    private void RunSubsystems(EFramePhase phase)
    {
        for (int i = 0; i < m_Subsystems.Count; i++)
        {
            EngineSubsystem s = m_Subsystems[i];
            try
            {
                switch (phase)
                {
                    case EFramePhase.Input: s.OnInput(); break;
                    case EFramePhase.Events: s.OnEvents(); break;
                    case EFramePhase.Animate: s.OnAnimate(); break;
                    case EFramePhase.Draw: s.OnDraw(); break;
                }
            }
            catch (Exception e)
            {
                ErrorReport.Report(e, "Subsystem " + s.GetType().Name + " (" + phase + ")");
            }
        }
    }

    private void RunFirstFrameHooks()
    {
        // Components added by a first-frame hook start in the next frame.
        int count = m_Unstarted.Count;
        bool removed = false;
        for (int i = 0; i < count; i++)
        {
            Component c = m_Unstarted[i];
            if (c.m_Destroyed || c.m_Started)
            {
                removed = true;
                continue;
            }
            if (!c.m_Live) continue;
            c.m_Started = true;
            removed = true;
            if (!c.m_Traits.HasFirstFrame) continue;
            try
            {
                c.OnFirstFrame();
            }
            catch (Exception e)
            {
                ErrorReport.Report(e, "First-frame hook of " + c);
            }
        }
        if (!removed) return;
        int w = 0;
        for (int i = 0; i < m_Unstarted.Count; i++)
        {
            Component c = m_Unstarted[i];
            if (!c.m_Destroyed && !c.m_Started) m_Unstarted[w++] = c;
        }
        m_Unstarted.RemoveRange(w, m_Unstarted.Count - w);
    }

    private void RunFrameHooks()
    {
        for (int i = 0; i < m_FrameComponents.Count; i++)
        {
            Component c = m_FrameComponents[i];
            if (!c.m_Started || !c.m_Live || c.m_Destroyed) continue;
            try
            {
                c.OnFrame();
            }
            catch (Exception e)
            {
                ErrorReport.Report(e, "Per-frame hook of " + c);
            }
        }
    }

    // ---- objects and components ----

    internal void RegisterObject(SceneObject obj)
    {
        if (obj.m_Parent == null) m_Roots.Add(obj);
    }

    internal void AddRoot(SceneObject obj) => m_Roots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => m_Roots.Remove(obj);

    internal void AttachComponent(SceneObject obj, Component c)
    {
        AssertMainThread();
        if (obj.m_Destroyed) throw new InvalidOperationException("Cannot add a component to a destroyed object.");
        c.m_Object = obj;
        c.m_Traits = ComponentTraits.Of(c.GetType());
        obj.m_Components.Add(c);
        // Registered before its creation hook runs, so it is findable inside it.
        m_Components.Add(c);
        if (c.m_Traits.HasFrame) m_FrameComponents.Add(c);
        m_Unstarted.Add(c);
        if (obj.m_ActiveInHierarchy) CreateAndEnable(c);
    }

    private void CreateAndEnable(Component c)
    {
        if (!c.m_Created)
        {
            c.m_Created = true;
            try
            {
                c.OnCreated();
            }
            catch (Exception e)
            {
                ErrorReport.Report(e, "Creation hook of " + c);
            }
        }
        if (c.m_Enabled && !c.m_Live && !c.m_Destroyed && c.m_Object!.m_ActiveInHierarchy) RunEnable(c);
    }

    internal void RunEnable(Component c)
    {
        if (c.m_Live) return;
        c.m_Live = true;
        try
        {
            c.OnEnabled();
        }
        catch (Exception e)
        {
            ErrorReport.Report(e, "Enable hook of " + c);
        }
    }

    internal void RunDisable(Component c)
    {
        if (!c.m_Live) return;
        c.m_Live = false;
        try
        {
            c.OnDisabled();
        }
        catch (Exception e)
        {
            ErrorReport.Report(e, "Disable hook of " + c);
        }
    }

    internal void UpdateHierarchy(SceneObject obj, bool activeInHierarchy)
    {
        if (obj.m_ActiveInHierarchy == activeInHierarchy) return;
        if (activeInHierarchy) Activate(obj);
        else Deactivate(obj);
    }

    private void Activate(SceneObject obj)
    {
        if (obj.m_Destroyed) return;
        obj.m_ActiveInHierarchy = true;
        for (int i = 0; i < obj.m_Components.Count; i++)
        {
            Component c = obj.m_Components[i];
            if (!c.m_Destroyed) CreateAndEnable(c);
            if (!obj.m_ActiveInHierarchy) return; // a hook deactivated it again
        }
        for (int i = 0; i < obj.m_Children.Count; i++)
        {
            SceneObject child = obj.m_Children[i];
            if (child.m_ActiveSelf && !child.m_ActiveInHierarchy) Activate(child);
        }
    }

    private void Deactivate(SceneObject obj)
    {
        obj.m_ActiveInHierarchy = false;
        for (int i = 0; i < obj.m_Components.Count; i++)
        {
            Component c = obj.m_Components[i];
            if (c.m_RoutineCount > 0) Routines.StopAll(c);
            RunDisable(c);
        }
        for (int i = 0; i < obj.m_Children.Count; i++)
        {
            SceneObject child = obj.m_Children[i];
            if (child.m_ActiveInHierarchy) Deactivate(child);
        }
    }

    /// <summary>Components of type T (derived types included) whose object is active in hierarchy, in creation order.</summary>
    public T[] FindObjectsOfType<T>() where T : class
    {
        var found = new List<T>();
        for (int i = 0; i < m_Components.Count; i++)
        {
            Component c = m_Components[i];
            if (c is T t && !c.m_Destroyed && c.m_Object!.m_ActiveInHierarchy) found.Add(t);
        }
        return found.ToArray();
    }

    /// <summary>The first component of type T created whose object is active in hierarchy, or null.</summary>
    public T? FindObjectOfType<T>() where T : class
    {
        for (int i = 0; i < m_Components.Count; i++)
        {
            Component c = m_Components[i];
            if (c is T t && !c.m_Destroyed && c.m_Object!.m_ActiveInHierarchy) return t;
        }
        return null;
    }

    // ---- destruction ----

    /// <summary>Destroys the object, its components and children at the end of the frame.</summary>
    public void Destroy(SceneObject obj)
    {
        AssertMainThread();
        if (obj.m_Destroyed || obj.m_DestroyPending) return;
        obj.m_DestroyPending = true;
        m_DestroyQueue.Add(obj);
    }

    /// <summary>Destroys the component at the end of the frame.</summary>
    public void Destroy(Component component)
    {
        AssertMainThread();
        if (component.m_Destroyed || component.m_DestroyPending) return;
        component.m_DestroyPending = true;
        m_DestroyQueue.Add(component);
    }

    private void RunDeferredDestruction()
    {
        // Destruction hooks may destroy more; those go in the same pass.
        for (int i = 0; i < m_DestroyQueue.Count; i++)
        {
            if (m_DestroyQueue[i] is SceneObject o) DestroyNow(o);
            else DestroyNow((Component)m_DestroyQueue[i]);
        }
        m_DestroyQueue.Clear();
    }

    private void DestroyNow(SceneObject obj)
    {
        if (obj.m_Destroyed) return;
        if (obj.m_ActiveInHierarchy) Deactivate(obj);
        DestroyTree(obj);
        if (obj.m_Parent != null)
        {
            obj.m_Parent.m_Children.Remove(obj);
            obj.m_Parent = null;
        }
        else
        {
            m_RootsDirty = true;
        }
    }

    private void DestroyTree(SceneObject obj)
    {
        obj.m_Destroyed = true;
        for (int i = 0; i < obj.m_Components.Count; i++) FinishComponent(obj.m_Components[i]);
        for (int i = 0; i < obj.m_Children.Count; i++) DestroyTree(obj.m_Children[i]);
    }

    private void DestroyNow(Component c)
    {
        if (c.m_Destroyed) return;
        if (c.m_RoutineCount > 0) Routines.StopAll(c);
        RunDisable(c);
        FinishComponent(c);
        c.m_Object!.m_Components.Remove(c);
    }

    private void FinishComponent(Component c)
    {
        if (c.m_Destroyed) return;
        if (c.m_RoutineCount > 0) Routines.StopAll(c);
        if (c.m_DelayedCount > 0) DelayedCalls.Cancel(c, null);
        if (c.m_Created)
        {
            try
            {
                c.OnDestroyed();
            }
            catch (Exception e)
            {
                ErrorReport.Report(e, "Destruction hook of " + c);
            }
        }
        c.m_Destroyed = true;
        c.m_Live = false;
        m_ComponentsDirty = true;
    }

    private void Compact()
    {
        if (m_ComponentsDirty)
        {
            m_ComponentsDirty = false;
            RemoveDestroyed(m_Components);
            RemoveDestroyed(m_FrameComponents);
            RemoveDestroyed(m_Unstarted);
        }
        if (m_RootsDirty)
        {
            m_RootsDirty = false;
            int w = 0;
            for (int i = 0; i < m_Roots.Count; i++)
                if (!m_Roots[i].m_Destroyed) m_Roots[w++] = m_Roots[i];
            m_Roots.RemoveRange(w, m_Roots.Count - w);
        }
    }

    private static void RemoveDestroyed(List<Component> list)
    {
        int w = 0;
        for (int i = 0; i < list.Count; i++)
            if (!list[i].m_Destroyed) list[w++] = list[i];
        list.RemoveRange(w, list.Count - w);
    }

    // ---- scenes ----

    /// <summary>
    /// Starts a single-mode load: at the end of this frame every object not kept across loads is destroyed and
    /// the scene's builder runs; the operation reports done from then on. A load while another is running is
    /// refused with a log line, as is an unknown scene.
    /// </summary>
    public SceneLoadOperation LoadScene(string nameOrPath)
    {
        AssertMainThread();
        SceneInfo? scene = Scenes.Get(nameOrPath);
        if (scene == null)
        {
            Log.Error("Scene load refused: no scene named '" + nameOrPath + "' is registered.");
            return new SceneLoadOperation(null, refused: true);
        }
        return LoadScene(scene);
    }

    /// <summary>As <see cref="LoadScene(string)"/>, by build index.</summary>
    public SceneLoadOperation LoadScene(int buildIndex)
    {
        AssertMainThread();
        SceneInfo? scene = Scenes.Get(buildIndex);
        if (scene == null)
        {
            Log.Error("Scene load refused: no scene has build index " + buildIndex + ".");
            return new SceneLoadOperation(null, refused: true);
        }
        return LoadScene(scene);
    }

    private SceneLoadOperation LoadScene(SceneInfo scene)
    {
        if (m_PendingLoad != null)
        {
            Log.Warning("Scene load of '" + scene.Name + "' refused: '" + m_PendingLoad.Scene!.Name + "' is still loading.");
            return new SceneLoadOperation(scene, refused: true);
        }
        m_PendingLoad = new SceneLoadOperation(scene, refused: false);
        return m_PendingLoad;
    }

    private void ActivateScene(SceneLoadOperation load)
    {
        for (int i = 0; i < m_Roots.Count; i++)
        {
            SceneObject root = m_Roots[i];
            if (!root.m_KeptAcrossLoads && !root.m_Destroyed) DestroyNow(root);
        }
        RunDeferredDestruction();
        Compact();
        m_PendingLoad = null;
        SceneInfo scene = load.Scene!;
        ActiveScene = scene;
        try
        {
            scene.Build();
        }
        catch (Exception e)
        {
            ErrorReport.Report(e, "Building scene " + scene.Name);
        }
        for (int i = 0; i < m_Subsystems.Count; i++)
        {
            try
            {
                m_Subsystems[i].OnSceneActivated(scene);
            }
            catch (Exception e)
            {
                ErrorReport.Report(e, "Subsystem " + m_Subsystems[i].GetType().Name + " (scene activated)");
            }
        }
        load.Complete();
    }

    // ---- shutdown ----

    /// <summary>Destroys every object (running their hooks), shuts the subsystems down and clears <see cref="Current"/>.</summary>
    public void Dispose()
    {
        if (m_Disposed) return;
        m_Disposed = true;
        try
        {
            for (int i = 0; i < m_Roots.Count; i++) DestroyNow(m_Roots[i]);
            RunDeferredDestruction();
            for (int i = m_Subsystems.Count - 1; i >= 0; i--)
            {
                try
                {
                    m_Subsystems[i].OnShutdown();
                }
                catch (Exception e)
                {
                    ErrorReport.Report(e, "Subsystem " + m_Subsystems[i].GetType().Name + " (shutdown)");
                }
            }
            Routines.StopEverything();
            DelayedCalls.Clear();
            TaskWaits.Clear();
            Context.Clear();
        }
        finally
        {
            if (s_Current == this) s_Current = null;
            if (SynchronizationContext.Current == Context) SynchronizationContext.SetSynchronizationContext(m_PreviousContext);
        }
    }
}
