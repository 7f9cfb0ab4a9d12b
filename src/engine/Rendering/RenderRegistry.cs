/*
 * Keeps one engine's list of what can be rendered, plus its camera shake. Mesh and line renderers
 * find it through Of and add or remove themselves as they are enabled and disabled. MainCamera
 * picks a camera from the same kind of list.
 */
namespace Korvale.Engine.Rendering;

/// <summary>The enabled cameras, mesh and line renderers of an engine, in the order they were enabled.</summary>
public sealed class RenderRegistry
{
    internal readonly List<Camera> m_Cameras = new();
    internal readonly List<MeshRenderer> m_Meshes = new();
    internal readonly List<LineRenderer> m_Lines = new();

    public CameraShake Shake { get; } = new();

    public static RenderRegistry Of(Engine engine) => engine.RequireHost<IRenderHost>().Render;

    public static RenderRegistry? CurrentOrNull =>
        Engine.Current is { } e ? Of(e) : null;

    public IReadOnlyList<MeshRenderer> MeshRenderers => m_Meshes;
    public IReadOnlyList<LineRenderer> LineRenderers => m_Lines;

    /// <summary>
    /// The earliest enabled camera with the main tag wins; with none tagged, the earliest enabled
    /// one, and null when the list is empty.
    /// </summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var c in m_Cameras)
            {
                if (c.SceneObject.Tag == Camera.MainCameraTag) return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>
    /// The Contains check keeps a repeated Add from listing a camera twice, so one Remove is
    /// enough.
    /// </summary>
    internal void Add(Camera c) { if (!m_Cameras.Contains(c)) m_Cameras.Add(c); }
    internal void Remove(Camera c) => m_Cameras.Remove(c);
    internal void Add(MeshRenderer m) { if (!m_Meshes.Contains(m)) m_Meshes.Add(m); }
    internal void Remove(MeshRenderer m) => m_Meshes.Remove(m);
    internal void Add(LineRenderer l) { if (!m_Lines.Contains(l)) m_Lines.Add(l); }
    internal void Remove(LineRenderer l) => m_Lines.Remove(l);
}
