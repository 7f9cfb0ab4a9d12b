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

    private readonly PresentationSystem m_Presentation;
    private readonly List<Canvas> m_Canvases = new();
    private readonly List<Canvas> m_Sorted = new();
    private readonly List<Selectable> m_Selectables = new();
    private readonly List<Canvas> m_WorldOrder = new();
    private readonly Dictionary<Canvas, List<Graphic>> m_Graphics = new();
    private bool m_OrderDirty;
    private int m_NextRegistration;
    private int m_Width = ReferenceWidth, m_Height = ReferenceHeight;

    internal UISystem(PresentationSystem presentation)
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
    }

    internal void RemoveCanvas(Canvas c)
    {
        m_Canvases.Remove(c);
        m_Graphics.Remove(c);
        m_OrderDirty = true;
    }

    internal void MarkCanvasOrderDirty() => m_OrderDirty = true;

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

    // --- frame steps ------------------------------------------------------------------------------------

    /// <summary>Step 3: lay out, raycast and raise pointer events; then the state tints move.</summary>
    internal void ProcessEvents()
    {
        Layout(m_Presentation.ScreenWidth, m_Presentation.ScreenHeight);
        Events.Process(m_Presentation.Input);
        float dt = (float)m_Presentation.Engine.UnscaledDeltaTime;
        for (int i = 0; i < m_Selectables.Count; i++) m_Selectables[i].UpdateTransition(dt);
    }

    /// <summary>Computes every rectangle's screen mapping, alpha and interactability for a screen size.</summary>
    public void Layout(int width, int height)
    {
        Stamp++;
        m_Width = Math.Max(1, width);
        m_Height = Math.Max(1, height);
        Scale = MathF.Min(m_Width / (float)ReferenceWidth, m_Height / (float)ReferenceHeight);
        Offset = new Vector2((m_Width - ReferenceWidth * Scale) / 2f, (m_Height - ReferenceHeight * Scale) / 2f);
        var canvasToScreen = Matrix3x2.CreateScale(Scale, -Scale) *
                             Matrix3x2.CreateTranslation(Offset.X, Offset.Y + ReferenceHeight * Scale);
        var camera = m_Presentation.Render.MainCamera;

        var sorted = Sorted;
        for (int i = 0; i < sorted.Count; i++) m_Graphics[sorted[i]].Clear();
        m_WorldOrder.Clear();
        for (int i = 0; i < sorted.Count; i++)
        {
            var canvas = sorted[i];
            var rt = canvas.RectTransform;
            if (rt.ParentRect is not null && IsUnderEnabledCanvas(rt)) continue; // laid out with its parent canvas
            var size = rt.Size;
            Matrix3x2 toScreen;
            if (canvas.RenderMode == CanvasRenderMode.ScreenSpace)
            {
                toScreen = rt.ParentRect is null
                    ? Matrix3x2.CreateTranslation(rt.Pivot * size) * canvasToScreen
                    : rt.LocalMatrix(rt.ParentRect.Size, rt.ParentRect.Pivot) * canvasToScreen;
            }
            else
            {
                if (!WorldToScreen(canvas, rt, camera ?? canvas.WorldCamera, out toScreen, out canvas.m_Depth)) continue;
                // far canvases first, so nearer heroes' labels cover farther ones (insertion keeps it allocation-free)
                int at = m_WorldOrder.Count;
                while (at > 0 && m_WorldOrder[at - 1].m_Depth < canvas.m_Depth) at--;
                m_WorldOrder.Insert(at, canvas);
            }
            Walk(rt.SceneObject, rt, toScreen, 1f, true, true, canvas);
        }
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


    private void Walk(SceneObject obj, RectTransform rt, Matrix3x2 toScreen, float alpha, bool interactable, bool blocks,
        Canvas canvas)
    {
        if (obj.GetComponent<CanvasGroup>() is { IsActiveAndEnabled: true } group)
        {
            alpha *= group.Alpha;
            interactable &= group.Interactable;
            blocks &= group.BlocksRaycasts;
        }
        rt.m_ToScreen = toScreen;
        rt.m_Alpha = alpha;
        rt.m_GroupInteractable = interactable;
        rt.m_BlocksRaycasts = blocks;
        rt.m_Stamp = Stamp;
        rt.m_Ui = this;
        rt.m_DrawCanvas = canvas;

        var graphics = m_Graphics[canvas];
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.IsActiveAndEnabled) graphics.Add(g);

        if (obj.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true } layout) layout.Arrange(rt);
        var size = rt.Size;
        var children = obj.Children;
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
            Walk(child, crt, m, alpha, interactable, blocks, childCanvas);
        }
    }

    // --- raycast -----------------------------------------------------------------------------------------

    /// <summary>The top-most graphic under a screen point that takes raycasts, honouring modal canvases.</summary>
    public Graphic? Raycast(Vector2 screen)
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
                var rt = g.SceneObject.GetComponent<RectTransform>();
                if (rt is null || !rt.m_LaidOut || !rt.m_BlocksRaycasts) continue;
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
                var rt = g.SceneObject.GetComponent<RectTransform>();
                if (rt is null || !rt.m_LaidOut) continue;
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
