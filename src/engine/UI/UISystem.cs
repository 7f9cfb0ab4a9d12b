using System.Numerics;
using Korvale.Engine.Rendering;

namespace Korvale.Engine.UI;

/// <summary>
/// The UI of an engine: enabled canvases, the layout pass (rectangles to screen pixels, scaled and
/// letterboxed from the 1920 x 1080 reference canvas; world-space canvases projected through the camera),
/// raycasts, the event system and the 2D draw commands.
/// </summary>
public sealed class UISystem
{
    public const int ReferenceWidth = 1920;
    public const int ReferenceHeight = 1080;

    private readonly IUiHost m_Presentation;
    private readonly List<Canvas> m_Canvases = new();
    private readonly List<Canvas> m_Sorted = new();
    private readonly List<Selectable> m_Selectables = new();
    private readonly List<Canvas> m_WorldOrder = new();
    private readonly Dictionary<Canvas, List<Graphic>> m_Graphics = new();
    private bool m_OrderDirty;
    private int m_NextRegistration;
    private int m_Width = ReferenceWidth, m_Height = ReferenceHeight;

    internal UISystem(IUiHost presentation)
    {
        m_Presentation = presentation;
        Events = new EventSystem(this);
    }

    public EventSystem Events { get; }

    /// <summary>Counts layouts; a rectangle stamped with the current value was reached by the last one.</summary>
    internal int Stamp { get; private set; }

    /// <summary>Screen pixels per canvas unit and the letterbox offset, from the last layout.</summary>
    public float Scale { get; private set; } = 1f;
    public Vector2 Offset { get; private set; }

    public IReadOnlyList<Canvas> Canvases => m_Canvases;

    internal List<Selectable> Selectables => m_Selectables;

    internal void AddCanvas(Canvas c)
    {
        if (m_Canvases.Contains(c)) return;
        c.RegistrationIndex = m_NextRegistration++;
        m_Canvases.Add(c);
        if (!m_Graphics.ContainsKey(c)) m_Graphics[c] = new List<Graphic>();
        m_OrderDirty = true;
        m_StructureDirty = true;
    }

    internal void RemoveCanvas(Canvas c)
    {
        m_Canvases.Remove(c);
        m_Graphics.Remove(c);
        m_OrderDirty = true;
        m_StructureDirty = true;
    }

    internal void MarkCanvasOrderDirty()
    {
        m_OrderDirty = true;
        m_StructureDirty = true;
    }

    internal void AddSelectable(Selectable s)
    {
        if (!m_Selectables.Contains(s)) m_Selectables.Add(s);
    }

    internal void RemoveSelectable(Selectable s) => m_Selectables.Remove(s);

    /// <summary>Canvases bottom to top: world-space ones first, then by sort order, then by age.</summary>
    private List<Canvas> Sorted
    {
        get
        {
            if (!m_OrderDirty) return m_Sorted;
            m_OrderDirty = false;
            m_Sorted.Clear();
            m_Sorted.AddRange(m_Canvases);
            m_Sorted.Sort(static (a, b) =>
            {
                int wa = a.RenderMode == CanvasRenderMode.WorldSpace ? 0 : 1, wb = b.RenderMode == CanvasRenderMode.WorldSpace ? 0 : 1;
                if (wa != wb) return wa.CompareTo(wb);
                int s = a.SortOrder.CompareTo(b.SortOrder);
                return s != 0 ? s : a.RegistrationIndex.CompareTo(b.RegistrationIndex);
            });
            return m_Sorted;
        }
    }

    /// <summary>Where a canvas draws among the enabled ones: higher is nearer the top; -1 when not enabled.</summary>
    internal int DrawOrder(Canvas canvas) => Sorted.IndexOf(canvas);

    // --- frame steps ------------------------------------------------------------------------------------

    /// <summary>Step 3: lay out, raycast and raise pointer events; then the state tints move.</summary>
    internal void ProcessEvents()
    {
        Layout(m_Presentation.ScreenWidth, m_Presentation.ScreenHeight);
        Events.Process(m_Presentation.Input);
        float dt = (float)m_Presentation.Engine.UnscaledDeltaTime;
        for (int i = 0; i < m_Selectables.Count; i++) m_Selectables[i].UpdateTransition(dt);
    }

    /// <summary>
    /// Computes every rectangle's screen mapping, alpha and interactability for a screen size. Only what
    /// changed is worked out again: a rectangle whose anchors, pivot, size, transform or canvas group are
    /// as they were, under a parent that did not change, keeps its result. Objects turned on or off,
    /// components added or removed, a new parent or order of children, a canvas change or a new screen size
    /// make the next layout walk every canvas in full.
    /// </summary>
    public void Layout(int width, int height)
    {
        int w = Math.Max(1, width), h = Math.Max(1, height);
        if (w != m_Width || h != m_Height || Stamp == 0)
        {
            m_Width = w;
            m_Height = h;
            Scale = MathF.Min(m_Width / (float)ReferenceWidth, m_Height / (float)ReferenceHeight);
            Offset = new Vector2((m_Width - ReferenceWidth * Scale) / 2f, (m_Height - ReferenceHeight * Scale) / 2f);
            m_CanvasToScreen = Matrix3x2.CreateScale(Scale, -Scale) *
                               Matrix3x2.CreateTranslation(Offset.X, Offset.Y + ReferenceHeight * Scale);
            m_StructureDirty = true;
        }
        if (m_StructureDirty || m_OrderDirty || !UpdateChanged()) Rebuild();
    }

    /// <summary>Makes the next layout walk every canvas in full (for a change the layout cannot see).</summary>
    public void SetAllDirty() => m_StructureDirty = true;

    /// <summary>Counts layout results that changed; a raycast or a drawing of an older count is out of date.</summary>
    internal int LayoutVersion { get; private set; }

    internal static void MarkStructureDirty(Component c)
    {
        if (c.m_object?.Engine.FindHost<IUiHost>() is { } p) p.Ui.m_StructureDirty = true;
    }

    internal static void MarkRaycastDirty(Component c)
    {
        if (c.m_object?.Engine.FindHost<IUiHost>() is { } p) p.Ui.MarkRaycastDirty();
    }

    internal void MarkRaycastDirty() => m_RaycastVersion++;

    private Matrix3x2 m_CanvasToScreen = Matrix3x2.Identity;
    private bool m_StructureDirty = true;
    private int m_RaycastVersion;

    // every rectangle reached by the last full walk, parents before children, and the children each one
    // had then, to notice objects that moved without turning on or off
    private readonly List<RectTransform> m_Nodes = new();
    private SceneObject[] m_ChildSnapshot = new SceneObject[256];
    private int m_ChildSnapshotCount;

    // the canvases laid out as roots: where their rectangles are in m_Nodes, and the root mapping they had
    private readonly List<Root> m_Roots = new();

    private struct Root
    {
        public Canvas Canvas;
        public int First, End;
        public bool Visible;
        public Matrix3x2 ToScreen;
        public SceneObject? ParentObject;
    }

    // The full walk: rebuilds the node list, the graphics of each canvas and the order of world canvases.
    private void Rebuild()
    {
        m_StructureDirty = false;
        Stamp++;
        LayoutVersion++;
        m_Nodes.Clear();
        m_Roots.Clear();
        m_ChildSnapshotCount = 0;
        var camera = m_Presentation.Render.MainCamera;

        var sorted = Sorted;
        for (int i = 0; i < sorted.Count; i++) m_Graphics[sorted[i]].Clear();
        m_WorldOrder.Clear();
        for (int i = 0; i < sorted.Count; i++)
        {
            var canvas = sorted[i];
            var rt = canvas.RectTransform;
            if (rt.ParentRect is not null && IsUnderEnabledCanvas(rt)) continue; // laid out with its parent canvas
            var root = new Root
            {
                Canvas = canvas, First = m_Nodes.Count, ParentObject = rt.SceneObject.m_parent,
                Visible = RootToScreen(canvas, rt, camera, out var toScreen),
            };
            root.ToScreen = toScreen;
            if (root.Visible)
            {
                if (canvas.RenderMode == CanvasRenderMode.WorldSpace) InsertWorld(canvas);
                Walk(rt.SceneObject, rt, null, toScreen, 1f, true, true, canvas);
            }
            root.End = m_Nodes.Count;
            m_Roots.Add(root);
        }
    }

    // The mapping of a canvas's own rectangle; false for a world canvas the camera cannot see.
    private bool RootToScreen(Canvas canvas, RectTransform rt, Camera? camera, out Matrix3x2 toScreen)
    {
        if (canvas.RenderMode == CanvasRenderMode.ScreenSpace)
        {
            var parent = rt.ParentRect;
            toScreen = parent is null
                ? Matrix3x2.CreateTranslation(rt.Pivot * rt.Size) * m_CanvasToScreen
                : rt.LocalMatrix(parent.Size, parent.Pivot) * m_CanvasToScreen;
            return true;
        }
        return WorldToScreen(canvas, rt, camera ?? canvas.WorldCamera, out toScreen, out canvas.m_Depth);
    }

    // far canvases first, so nearer heroes' labels cover farther ones (insertion keeps it allocation-free)
    private void InsertWorld(Canvas canvas)
    {
        int at = m_WorldOrder.Count;
        while (at > 0 && m_WorldOrder[at - 1].m_Depth < canvas.m_Depth) at--;
        m_WorldOrder.Insert(at, canvas);
    }

    /// <summary>
    /// The pass over what the last full walk found: works out again only what changed. False when the
    /// structure moved under it (a new parent or order of children, a world canvas coming into or out of
    /// view), which needs the full walk.
    /// </summary>
    private bool UpdateChanged()
    {
        var camera = m_Presentation.Render.MainCamera;
        bool any = false;
        m_WorldOrder.Clear();
        for (int r = 0; r < m_Roots.Count; r++)
        {
            var root = m_Roots[r];
            var canvas = root.Canvas;
            var rt = canvas.RectTransform;
            if (rt.SceneObject.m_parent != root.ParentObject) return false;
            bool visible = RootToScreen(canvas, rt, camera, out var toScreen);
            if (visible != root.Visible) return false;
            if (!visible) continue;
            if (canvas.RenderMode == CanvasRenderMode.WorldSpace) InsertWorld(canvas);
            bool rootChanged = toScreen != root.ToScreen;
            if (rootChanged)
            {
                root.ToScreen = toScreen;
                m_Roots[r] = root;
            }
            for (int i = root.First; i < root.End; i++)
            {
                var node = m_Nodes[i];
                var obj = node.SceneObject;
                var parentNode = node.m_NodeParent;
                if (obj.m_parent != node.m_NodeParentObject || !SameChildren(obj, node)) return false;
                var t = obj.Transform;
                var group = node.m_Group;
                bool changed = parentNode is null ? rootChanged : parentNode.m_Changed;
                changed |= node.m_SeenVersion != node.m_Version || t.LocalPosition != node.m_SeenPosition ||
                           t.LocalRotation != node.m_SeenRotation || t.LocalScale != node.m_SeenScale;
                if (group is not null)
                    changed |= group.Alpha != node.m_SeenGroupAlpha || group.Interactable != node.m_SeenGroupInteractable ||
                               group.BlocksRaycasts != node.m_SeenGroupBlocks;
                if (changed)
                {
                    if (parentNode is null) Apply(node, toScreen, 1f, true, true);
                    else Apply(node, node.LocalMatrix(parentNode.m_Size, parentNode.Pivot) * parentNode.m_ToScreen,
                        parentNode.m_Alpha, parentNode.m_GroupInteractable, parentNode.m_BlocksRaycasts);
                    any = true;
                }
                node.m_Changed = changed;
                // a layout group places its children every pass, as the full walk does
                node.m_LayoutGroup?.Arrange(node);
            }
        }
        if (any) LayoutVersion++;
        return true;
    }

    private bool SameChildren(SceneObject obj, RectTransform node)
    {
        var children = obj.m_children;
        if (children.Count != node.m_ChildCount) return false;
        for (int i = 0; i < children.Count; i++)
            if (!ReferenceEquals(children[i], m_ChildSnapshot[node.m_ChildStart + i])) return false;
        return true;
    }

    // One rectangle's result from its parent's, and what it was worked out from.
    private static void Apply(RectTransform rt, in Matrix3x2 toScreen, float alpha, bool interactable, bool blocks)
    {
        if (rt.m_Group is { } group)
        {
            alpha *= group.Alpha;
            interactable &= group.Interactable;
            blocks &= group.BlocksRaycasts;
            rt.m_SeenGroupAlpha = group.Alpha;
            rt.m_SeenGroupInteractable = group.Interactable;
            rt.m_SeenGroupBlocks = group.BlocksRaycasts;
        }
        rt.SetToScreen(toScreen);
        rt.m_Alpha = alpha;
        rt.m_GroupInteractable = interactable;
        rt.m_BlocksRaycasts = blocks;
        var t = rt.Transform;
        rt.m_SeenVersion = rt.m_Version;
        rt.m_SeenPosition = t.LocalPosition;
        rt.m_SeenRotation = t.LocalRotation;
        rt.m_SeenScale = t.LocalScale;
        rt.m_Size = rt.Size;
    }

    private static bool IsUnderEnabledCanvas(RectTransform rt)
    {
        for (var o = rt.SceneObject.Parent; o is not null; o = o.Parent)
            if (o.GetComponent<Canvas>() is { IsActiveAndEnabled: true }) return true;
        return false;
    }

    // A world-space canvas maps its plane through the camera; locally the projection is close to affine.
    private bool WorldToScreen(Canvas canvas, RectTransform rt, Camera? camera, out Matrix3x2 m, out float depth)
    {
        m = default;
        depth = 0f;
        if (camera is null) return false;
        var world = rt.Transform.LocalToWorld;
        float w = m_Width, h = m_Height;
        const float step = 50f;
        var o = camera.WorldToScreenPoint(Vector3.Transform(Vector3.Zero, world), w, h);
        depth = o.Z;
        if (o.Z <= camera.NearClip || float.IsNaN(o.X)) return false;
        var ex = camera.WorldToScreenPoint(Vector3.Transform(new Vector3(step, 0f, 0f), world), w, h);
        var ey = camera.WorldToScreenPoint(Vector3.Transform(new Vector3(0f, step, 0f), world), w, h);
        m = new Matrix3x2((ex.X - o.X) / step, (ex.Y - o.Y) / step, (ey.X - o.X) / step, (ey.Y - o.Y) / step, o.X, o.Y);
        return true;
    }

    private void Walk(SceneObject obj, RectTransform rt, RectTransform? parent, Matrix3x2 toScreen, float alpha, bool interactable,
        bool blocks, Canvas canvas)
    {
        rt.m_Group = obj.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true } group ? group : null;
        rt.m_LayoutGroup = obj.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true } layout ? layout : null;
        Apply(rt, toScreen, alpha, interactable, blocks);
        rt.m_Changed = false;
        rt.m_Stamp = Stamp;
        rt.m_Ui = this;
        rt.m_DrawCanvas = canvas;
        rt.m_NodeParent = parent;
        rt.m_NodeParentObject = obj.m_parent;
        m_Nodes.Add(rt);

        var children = obj.m_children;
        rt.m_ChildStart = m_ChildSnapshotCount;
        rt.m_ChildCount = children.Count;
        if (m_ChildSnapshotCount + children.Count > m_ChildSnapshot.Length)
            Array.Resize(ref m_ChildSnapshot, Math.Max(m_ChildSnapshot.Length * 2, m_ChildSnapshotCount + children.Count));
        for (int i = 0; i < children.Count; i++) m_ChildSnapshot[m_ChildSnapshotCount++] = children[i];

        var graphics = m_Graphics[canvas];
        var comps = obj.m_components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.IsActiveAndEnabled) graphics.Add(g);

        rt.m_LayoutGroup?.Arrange(rt);
        alpha = rt.m_Alpha;
        interactable = rt.m_GroupInteractable;
        blocks = rt.m_BlocksRaycasts;
        var size = rt.Size;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveInHierarchy || child.IsDestroyed) continue;
            var crt = child.GetComponent<RectTransform>();
            if (crt is null) continue;
            var childCanvas = canvas;
            if (child.GetComponent<Canvas>() is { } nested)
            {
                if (!nested.IsActiveAndEnabled) continue;
                childCanvas = nested;
                if (!m_Graphics.ContainsKey(nested)) continue;
            }
            var m = crt.LocalMatrix(size, rt.Pivot) * toScreen;
            Walk(child, crt, rt, m, alpha, interactable, blocks, childCanvas);
        }
        rt.m_SubtreeEnd = m_Nodes.Count;
    }

    // --- raycast -----------------------------------------------------------------------------------------

    /// <summary>The top-most graphic under a screen point that takes raycasts, honouring modal canvases.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        // the same point over the same layout finds the same graphic
        if (!m_StructureDirty && !m_OrderDirty && m_RayValid && screen == m_RayPoint && m_RayLayout == LayoutVersion &&
            m_RayVersion == m_RaycastVersion)
            return m_RayHit;
        var hit = RaycastAll(screen);
        m_RayValid = !m_StructureDirty && !m_OrderDirty;
        m_RayPoint = screen;
        m_RayLayout = LayoutVersion;
        m_RayVersion = m_RaycastVersion;
        m_RayHit = hit;
        return hit;
    }

    private bool m_RayValid;
    private Vector2 m_RayPoint;
    private int m_RayLayout, m_RayVersion;
    private Graphic? m_RayHit;

    private Graphic? RaycastAll(Vector2 screen)
    {
        var sorted = Sorted;
        int worldCount = 0;
        while (worldCount < sorted.Count && sorted[worldCount].RenderMode == CanvasRenderMode.WorldSpace) worldCount++;
        // screen canvases from the top, then world canvases from the nearest
        for (int k = sorted.Count - 1; k >= worldCount - m_WorldOrder.Count; k--)
        {
            var canvas = k >= worldCount ? sorted[k] : m_WorldOrder[k - (worldCount - m_WorldOrder.Count)];
            if (!m_Graphics.TryGetValue(canvas, out var graphics)) continue;
            for (int i = graphics.Count - 1; i >= 0; i--)
            {
                var g = graphics[i];
                if (!g.RaycastTarget || !g.IsActiveAndEnabled) continue;
                var rt = g.LaidOutRect;
                if (rt is null || !rt.LaidOut || !rt.m_BlocksRaycasts) continue;
                if (rt.ContainsScreenPoint(screen)) return g;
            }
            if (canvas.IsModal) return null; // nothing below a modal canvas is reachable
        }
        return null;
    }

    // --- drawing -----------------------------------------------------------------------------------------

    /// <summary>Adds every canvas's commands, bottom to top (after <see cref="Layout"/>).</summary>
    public void Emit(DrawList list)
    {
        var sorted = Sorted;
        int worldCount = 0;
        while (worldCount < sorted.Count && sorted[worldCount].RenderMode == CanvasRenderMode.WorldSpace) worldCount++;
        for (int k = 0; k < m_WorldOrder.Count + sorted.Count - worldCount; k++)
        {
            var canvas = k < m_WorldOrder.Count ? m_WorldOrder[k] : sorted[worldCount + k - m_WorldOrder.Count];
            if (!m_Graphics.TryGetValue(canvas, out var graphics) || graphics.Count == 0) continue;
            list.BeginLayer(canvas.SortOrder, canvas.RenderMode == CanvasRenderMode.WorldSpace);
            for (int i = 0; i < graphics.Count; i++)
            {
                var g = graphics[i];
                var rt = g.LaidOutRect;
                if (rt is null || !rt.LaidOut) continue;
                try
                {
                    g.Emit(list, rt, rt.m_Alpha);
                }
                catch (Exception e)
                {
                    ErrorReport.Report(e, "Drawing " + g);
                }
            }
            list.EndLayer();
        }
    }
}
