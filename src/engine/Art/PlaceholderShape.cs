/*
 * Outlines PlaceholderArt can draw; PlaceholderStyle.Of casts 0 to 5 to them.
 */
namespace Korvale.Engine.Art;

public enum PlaceholderShape
{
    Circle,
    RoundedSquare,
    Diamond,
    Hexagon,
    Shield,
    Star,
}
