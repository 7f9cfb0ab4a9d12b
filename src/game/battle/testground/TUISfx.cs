/*
 * Keeps one sound string for hovering and one for pressing.
 */
namespace Korvale.TestGround;

public sealed class TUISfx
{
    public string hoverSfx = string.Empty;
    public string pressSfx = string.Empty;
}
