namespace Korvale.Engine.Rendering;

/// <summary>The commands of one canvas: [Start, Start + Count) of the frame's command list.</summary>
public struct DrawLayer
{
    public int Start;
    public int Count;
    public int SortOrder;
    public bool WorldSpace;
}
