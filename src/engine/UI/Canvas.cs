namespace Korvale.Engine.UI;

/// <summary>
/// A root of UI drawing and raycasting. Canvases draw in sort order (higher on top), their content in
/// hierarchy order. A modal canvas blocks pointer input to every canvas below it while it is enabled.
/// Disabling the component hides the canvas; its objects stay active.
/// </summary>
public sealed class Canvas : Component
{
    private int m_SortOrder;

    private CanvasRenderMode m_RenderMode = CanvasRenderMode.ScreenSpace;

    public CanvasRenderMode RenderMode
    {
        get => m_RenderMode;
        set
        {
            m_RenderMode = value;
            UI?.MarkCanvasOrderDirty();
        }
    }

    public int SortOrder
    {
        get => m_SortOrder;
        set
        {
            m_SortOrder = value;
            UI?.MarkCanvasOrderDirty();
        }
    }

    /// <summary>Blocks pointer input to canvases below while enabled (a popup).</summary>
    public bool IsModal
    {
        get => m_IsModal;
        set
        {
            if (m_IsModal == value) return;
            m_IsModal = value;
            UI?.MarkRaycastDirty();
        }
    }

    private bool m_IsModal;

    /// <summary>Bumped whenever a canvas is made or destroyed, so rectangles know to look for theirs again.</summary>
    internal static int s_Epoch;

    public Canvas() => s_Epoch++;

    /// <summary>The camera a world-space canvas is seen through (null = the main camera).</summary>
    public Rendering.Camera? WorldCamera { get; set; }

    internal UISystem? UI { get; private set; }
    internal int m_RegistrationIndex;
    internal float m_Depth;

    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    protected internal override void OnCreated()
    {
        if (SceneObject.GetComponent<RectTransform>() is null) SceneObject.AddComponent<RectTransform>();
    }

    protected internal override void OnEnabled()
    {
        UI = Engine.RequireHost<IUiHost>().Ui;
        UI.AddCanvas(this);
    }

    protected internal override void OnDisabled() => UI?.RemoveCanvas(this);

    protected internal override void OnDestroyed() => s_Epoch++;
}
