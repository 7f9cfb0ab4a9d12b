/*
 * Selects how LayoutGroup advances from child to child when placing them.
 */
namespace Korvale.Engine.UI;

public enum LayoutDirection
{
    Horizontal,
    Vertical,
    Grid,
}
