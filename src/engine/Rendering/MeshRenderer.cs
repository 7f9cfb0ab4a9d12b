namespace Korvale.Engine.Rendering;

/// <summary>
/// Draws a primitive mesh at its object's transform. A unit cube/sphere/cylinder/capsule fits a 1 x 1 x 1 box
/// (the capsule is 2 high, like a standing figure); the plane is 10 x 10 on the XZ plane.
/// </summary>
public sealed class MeshRenderer : Component
{
    private Material m_Shared = DefaultMaterial;
    private Material? m_Own;

    public static Material DefaultMaterial { get; } = new("Default");

    public PrimitiveType Mesh { get; set; } = PrimitiveType.Cube;

    /// <summary>The material possibly shared with other renderers.</summary>
    public Material SharedMaterial
    {
        get => m_Own ?? m_Shared;
        set
        {
            m_Shared = value ?? DefaultMaterial;
            m_Own = null;
        }
    }

    /// <summary>This renderer's own material: copied from the shared one on first request.</summary>
    public Material Material
    {
        get => m_Own ??= new Material(m_Shared);
        set
        {
            m_Own = value;
            if (value is not null) m_Shared = value;
        }
    }

    /// <summary>Whether the renderer also draws dark wire edges (gives primitives a readable outline).</summary>
    public bool Outline { get; set; } = true;

    protected internal override void OnEnabled() => RenderRegistry.Of(Engine).Add(this);

    protected internal override void OnDisabled() => RenderRegistry.Of(Engine).Remove(this);
}
