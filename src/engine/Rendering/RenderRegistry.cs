namespace Korvale.Engine.Rendering;

/// <summary>The enabled cameras, mesh and line renderers of an engine, in the order they were enabled.</summary>
public sealed class RenderRegistry
{
    internal readonly List<Camera> Cameras = new();
    internal readonly List<MeshRenderer> Meshes = new();
    internal readonly List<LineRenderer> Lines = new();

    public CameraShake Shake { get; } = new();

    public static RenderRegistry Of(Engine engine) => engine.RequireHost<IRenderHost>().Render;

    public static RenderRegistry? CurrentOrNull =>
        Engine.Current is { } e ? Of(e) : null;

    public IReadOnlyList<MeshRenderer> MeshRenderers => Meshes;
    public IReadOnlyList<LineRenderer> LineRenderers => Lines;

    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var c in Cameras)
            {
                if (c.SceneObject.Tag == Camera.MainCameraTag) return c;
                first ??= c;
            }
            return first;
        }
    }

    internal void Add(Camera c) { if (!Cameras.Contains(c)) Cameras.Add(c); }
    internal void Remove(Camera c) => Cameras.Remove(c);
    internal void Add(MeshRenderer m) { if (!Meshes.Contains(m)) Meshes.Add(m); }
    internal void Remove(MeshRenderer m) => Meshes.Remove(m);
    internal void Add(LineRenderer l) { if (!Lines.Contains(l)) Lines.Add(l); }
    internal void Remove(LineRenderer l) => Lines.Remove(l);
}
