namespace Korvale.Engine.Tweens;

/// <summary>Tweens of plain values through a getter and a setter.</summary>
public static class TweenValues
{
    /// <summary>Drives a float from the getter's value when the tween starts to <paramref name="to"/>.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float to, float duration, object? owner = null)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var runner = Rendering.PresentationSystem.Of(Engine.RequireCurrent()).Tweens;
        return runner.Create(TweenKind.Float, owner ?? getter, new System.Numerics.Vector4(to, 0f, 0f, 0f), duration,
            getter, setter);
    }
}
