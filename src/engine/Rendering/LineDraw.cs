namespace Korvale.Engine.Rendering;

/// <summary>A polyline: [Start, Start + Count) of the frame's line points.</summary>
public struct LineDraw
{
    public int Start;
    public int Count;
    public float StartWidth;
    public float EndWidth;
    public Color StartColor;
    public Color EndColor;
}
