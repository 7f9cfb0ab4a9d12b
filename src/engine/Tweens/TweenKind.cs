/*
 * Selects how a tween reads its start value and writes each step.
 */
namespace Korvale.Engine.Tweens;

public enum TweenKind
{
    Move,
    LocalMove,
    Scale,
    Rotate,
    LocalRotate,
    Fade,
    Color,
    Float,
}
