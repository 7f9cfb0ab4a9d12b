using System.Collections;

namespace Korvale.Engine;

/// <summary>
/// Base of every scripted component. Override the hooks you need; the engine calls them on the main thread:
/// <list type="bullet">
/// <item><see cref="OnCreated"/> once, inside add-component when the object is active in hierarchy, otherwise at its first activation;</item>
/// <item><see cref="OnEnabled"/> / <see cref="OnDisabled"/> each time the component becomes (in)active and enabled;</item>
/// <item><see cref="OnFirstFrame"/> once, in the first frame in which it is active and enabled, before its first <see cref="OnFrame"/>;</item>
/// <item><see cref="OnFrame"/> once per frame while active and enabled, in creation order;</item>
/// <item><see cref="OnDestroyed"/> when its destruction is carried out (end of the frame), if it was created.</item>
/// </list>
/// An exception thrown by a hook is reported to <see cref="ErrorReport"/> and the frame goes on.
/// </summary>
public abstract class Component
{
    internal SceneObject? m_Object;
    internal bool m_Enabled = true;
    internal bool m_Created;
    internal bool m_Started;
    internal bool m_Live;              // enabled hook ran and no disabled hook since
    internal bool m_DestroyPending;
    internal bool m_Destroyed;
    internal int m_RoutineCount;
    internal int m_DelayedCount;
    internal ComponentTraits m_Traits = null!;

    /// <summary>The scene object carrying this component.</summary>
    public SceneObject SceneObject => m_Object ?? throw new InvalidOperationException("The component is not attached to a scene object.");

    /// <summary>The name of its scene object.</summary>
    public string Name => SceneObject.Name;

    /// <summary>The object's transform.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>The engine this component lives in.</summary>
    public Engine Engine => SceneObject.Engine;

    /// <summary>The component's own enabled flag.</summary>
    public bool Enabled
    {
        get => m_Enabled;
        set
        {
            if (m_Enabled == value) return;
            m_Enabled = value;
            if (m_Destroyed || m_Object == null || !m_Created || !m_Object.ActiveInHierarchy) return;
            if (value) Engine.RunEnable(this);
            else Engine.RunDisable(this);
        }
    }

    /// <summary>Enabled and on an object that is active in hierarchy.</summary>
    public bool IsActiveAndEnabled => m_Live;

    /// <summary>
    /// The engine's null test: true once the destruction has been carried out (at the end of the frame in
    /// which <see cref="Destroy(Component)"/> was called), or when <paramref name="c"/> is null.
    /// </summary>
    public static bool IsNullOrDestroyed(Component? c) => c is null || c.m_Destroyed;

    /// <summary>True once the destruction of this component has been carried out.</summary>
    public bool IsDestroyed => m_Destroyed;

    protected internal virtual void OnCreated() { }

    protected internal virtual void OnEnabled() { }

    protected internal virtual void OnDisabled() { }

    protected internal virtual void OnFirstFrame() { }

    protected internal virtual void OnFrame() { }

    protected internal virtual void OnDestroyed() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    // ---- routines ----

    /// <summary>
    /// Starts an iterator routine owned by this component. Its first step runs now; then it resumes in the
    /// routine step of later frames according to what it yields: <c>null</c> (next frame),
    /// <see cref="WaitForSeconds"/>, <see cref="WaitForUnscaledSeconds"/>, <see cref="WaitForFrameEnd"/>,
    /// a <see cref="KeepWaitingInstruction"/>, another <see cref="Routine"/> or iterator (waits for it), or a task.
    /// It stops when the component is destroyed or its object leaves the active hierarchy.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Engine.Routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (m_RoutineCount > 0 && m_Object != null) Engine.Routines.StopAll(this);
    }

    // ---- named delayed calls ----

    /// <summary>
    /// Calls the parameterless instance method <paramref name="methodName"/> of this component after
    /// <paramref name="seconds"/> of game time (scaled). An unknown method is logged and ignored.
    /// </summary>
    public void CallLater(string methodName, float seconds) => Engine.DelayedCalls.Schedule(this, methodName, seconds);

    /// <summary>Cancels the pending delayed calls of <paramref name="methodName"/>, or all of them when null.</summary>
    public void CancelCallLater(string? methodName = null)
    {
        if (m_DelayedCount > 0) Engine.DelayedCalls.Cancel(this, methodName);
    }

    /// <summary>Whether a delayed call of <paramref name="methodName"/> (any, when null) is pending.</summary>
    public bool IsCallPending(string? methodName = null) => m_DelayedCount > 0 && Engine.DelayedCalls.IsPending(this, methodName);

    // ---- lookup and destruction through the current engine ----

    /// <summary>Components of type T (derived types included) whose object is active in hierarchy, in creation order.</summary>
    public static T[] FindObjectsOfType<T>() where T : class => Engine.RequireCurrent().FindObjectsOfType<T>();

    /// <summary>The first component of type T created whose object is active in hierarchy, or null.</summary>
    public static T? FindObjectOfType<T>() where T : class => Engine.RequireCurrent().FindObjectOfType<T>();

    /// <summary>Destroys a scene object at the end of the frame, with its components and children.</summary>
    public static void Destroy(SceneObject? obj) => obj?.Engine.Destroy(obj);

    /// <summary>Destroys a component at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component?.m_Object != null) component.Engine.Destroy(component);
    }

    public override string ToString() => (m_Object?.Name ?? "(detached)") + " (" + GetType().Name + ")";
}
