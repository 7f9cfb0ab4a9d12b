using System.Numerics;

namespace Korvale.Engine.Rendering;

/// <summary>
/// One 2D draw in screen pixels (origin top-left, y down). Quads and sectors: <see cref="Position"/> is the
/// centre and <see cref="Size"/> the size; text: <see cref="Position"/> is the top-left of the first
/// character. <see cref="Rotation"/> is in degrees, clockwise on screen, about the position.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Vector2 Position;
    public Vector2 Size;
    public float Rotation;
    public Color Color;
    public Sprite? Sprite;

    /// <summary>Texture coordinates u0, v0, u1, v1 (v down).</summary>
    public Vector4 Uv;

    public float CornerRadius;
    public string? Text;
    public int TextStart;
    public int TextLength;
    public float FontSize;
    public bool Bold;

    /// <summary>Sector: start angle (degrees clockwise from the top) and sweep (negative = anticlockwise).</summary>
    public float StartAngle;
    public float Sweep;

    /// <summary>When set, only the pixels inside <see cref="Clip"/> are drawn.</summary>
    public bool Clipped;

    /// <summary>The clip rectangle in screen pixels: left, top, width, height.</summary>
    public Vector4 Clip;
}
