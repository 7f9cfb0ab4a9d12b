namespace Korvale.Engine.Rendering;

public enum DrawKind : byte
{
    /// <summary>A rectangle: plain (optionally rounded) or textured with a sprite.</summary>
    Quad,

    /// <summary>Characters of a string from a top-left origin.</summary>
    Text,

    /// <summary>A radial fill: a sweep of a rectangle or sprite.</summary>
    Sector,
}
