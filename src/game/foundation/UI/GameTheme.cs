using Korvale.Engine.Rendering;

namespace Korvale;

/// <summary>The game's own colours on top of the engine's theme: each side of a match keeps one colour everywhere.</summary>
public static class GameTheme
{
    /// <summary>The local player's side: blue.</summary>
    public static readonly Color LocalSide = Color.FromBytes(64, 156, 255);

    /// <summary>The rival's side: red.</summary>
    public static readonly Color RivalSide = Color.FromBytes(232, 80, 80);
}
