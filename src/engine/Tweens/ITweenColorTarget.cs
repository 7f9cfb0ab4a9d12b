namespace Korvale.Engine.Tweens;

/// <summary>Something with a colour a colour tween can drive.</summary>
public interface ITweenColorTarget
{
    Rendering.Color Color { get; set; }
}
