using Korvale.Engine.Rendering;

namespace Korvale.Engine.UI;

/// <summary>
/// A laid-out piece of a label: characters [Start, Start + Length) of the display text, or an inline sprite,
/// at X, Y (top-left, label space with y down from the rectangle's top) in one style.
/// </summary>
public struct TextRun
{
    public int Start;
    public int Length;
    public float X;
    public float Y;
    public float Width;
    public float Size;
    public Color Color;
    public bool Bold;
    public Sprite? Sprite;
    public bool UseLabelColor;
}
