namespace Korvale.Engine;

/// <summary>
/// An object of the scene: a name, an own active flag, a parent, children, components, a transform, a
/// kept-across-loads flag and a destroyed flag. Made with <c>new SceneObject("name")</c> in the current
/// engine; main thread only.
/// </summary>
public sealed class SceneObject
{
    private readonly Engine m_Engine;
    internal readonly List<Component> m_Components = new();
    internal readonly List<SceneObject> m_Children = new();
    internal SceneObject? m_Parent;
    internal bool m_ActiveSelf = true;
    internal bool m_ActiveInHierarchy;
    internal bool m_KeptAcrossLoads;
    internal bool m_DestroyPending;
    internal bool m_Destroyed;

    /// <summary>Creates an active object at the root, or under <paramref name="parent"/>.</summary>
    public SceneObject(string name = "Object", SceneObject? parent = null)
        : this(Engine.RequireCurrent(), name, parent)
    {
    }

    public SceneObject(Engine engine, string name, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        m_Engine = engine;
        engine.AssertMainThread();
        Name = name ?? string.Empty;
        Transform = new Transform(this);
        if (parent != null)
        {
            if (parent.m_Engine != engine) throw new ArgumentException("The parent belongs to another engine.", nameof(parent));
            if (parent.m_Destroyed) throw new InvalidOperationException("The parent has been destroyed.");
            m_Parent = parent;
            parent.m_Children.Add(this);
            m_ActiveInHierarchy = parent.m_ActiveInHierarchy;
        }
        else
        {
            m_ActiveInHierarchy = true;
        }
        engine.RegisterObject(this);
    }

    public Engine Engine => m_Engine;

    public string Name { get; set; }

    /// <summary>A free tag for game code.</summary>
    public string Tag { get; set; } = string.Empty;

    public Transform Transform { get; }

    public SceneObject? Parent => m_Parent;

    public IReadOnlyList<SceneObject> Children => m_Children;

    public IReadOnlyList<Component> Components => m_Components;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => m_ActiveSelf;

    /// <summary>It and all its parents are active.</summary>
    public bool ActiveInHierarchy => m_ActiveInHierarchy;

    /// <summary>The topmost ancestor (itself at the root).</summary>
    public SceneObject Root
    {
        get
        {
            SceneObject o = this;
            while (o.m_Parent != null) o = o.m_Parent;
            return o;
        }
    }

    /// <summary>Whether the object's tree survives single-mode scene loads.</summary>
    public bool IsKeptAcrossLoads => Root.m_KeptAcrossLoads;

    /// <summary>True once its destruction has been carried out (the engine's null test).</summary>
    public bool IsDestroyed => m_Destroyed;

    public static bool IsNullOrDestroyed(SceneObject? o) => o is null || o.m_Destroyed;

    /// <summary>Sets the own active flag; components run their creation, enable or disable hooks as the hierarchy changes.</summary>
    public void SetActive(bool active)
    {
        m_Engine.AssertMainThread();
        if (m_Destroyed || m_ActiveSelf == active) return;
        m_ActiveSelf = active;
        bool parentActive = m_Parent == null || m_Parent.m_ActiveInHierarchy;
        m_Engine.UpdateHierarchy(this, parentActive && active);
    }

    /// <summary>Moves this object under <paramref name="parent"/> (null: to the root).</summary>
    public void SetParent(SceneObject? parent)
    {
        m_Engine.AssertMainThread();
        if (m_Destroyed || parent == m_Parent) return;
        if (parent != null)
        {
            if (parent.m_Engine != m_Engine) throw new ArgumentException("The parent belongs to another engine.", nameof(parent));
            for (SceneObject? p = parent; p != null; p = p.m_Parent)
                if (p == this) throw new InvalidOperationException("An object cannot become a child of itself or of its own descendant.");
        }
        if (m_Parent != null) m_Parent.m_Children.Remove(this);
        else m_Engine.RemoveRoot(this);
        m_Parent = parent;
        if (parent != null) parent.m_Children.Add(this);
        else m_Engine.AddRoot(this);
        bool parentActive = parent == null || parent.m_ActiveInHierarchy;
        m_Engine.UpdateHierarchy(this, parentActive && m_ActiveSelf);
    }

    /// <summary>Keeps this object's whole tree (from its root) across single-mode scene loads.</summary>
    public void KeepAcrossLoads() => Root.m_KeptAcrossLoads = true;

    /// <summary>Adds a component; its creation hook runs now when the object is active in hierarchy.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        m_Engine.AttachComponent(this, c);
        return c;
    }

    /// <summary>Adds a component made by the caller (for types without a parameterless constructor).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component.m_Object != null) throw new InvalidOperationException("The component is already attached.");
        m_Engine.AttachComponent(this, component);
        return component;
    }

    /// <summary>The first component of type T (derived types included) on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < m_Components.Count; i++)
            if (m_Components[i] is T t && !m_Components[i].m_Destroyed) return t;
        return null;
    }

    /// <summary>Adds the components of type T on this object to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < m_Components.Count; i++)
            if (m_Components[i] is T t && !m_Components[i].m_Destroyed) results.Add(t);
    }

    /// <summary>Depth-first search of this object and its descendants.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !m_ActiveInHierarchy) return null;
        T? own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < m_Children.Count; i++)
        {
            T? found = m_Children[i].GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>A direct or deeper child by name ("a/b" walks a path), or null.</summary>
    public SceneObject? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        SceneObject current = this;
        foreach (string part in path.Split('/'))
        {
            SceneObject? next = null;
            for (int i = 0; i < current.m_Children.Count; i++)
            {
                if (current.m_Children[i].Name == part && !current.m_Children[i].m_Destroyed)
                {
                    next = current.m_Children[i];
                    break;
                }
            }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Destroys this object at the end of the frame.</summary>
    public void Destroy() => m_Engine.Destroy(this);

    public override string ToString() => Name;
}
