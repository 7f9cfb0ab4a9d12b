using System.Numerics;

namespace Korvale.Engine.Rendering;

/// <summary>A primitive to draw with its world matrix and colour.</summary>
public struct MeshDraw
{
    public PrimitiveType Mesh;
    public Matrix4x4 World;
    public Color Color;
    public bool Outline;

    /// <summary>Drawn at full colour without lighting (glows, effects).</summary>
    public bool Unlit;
}
