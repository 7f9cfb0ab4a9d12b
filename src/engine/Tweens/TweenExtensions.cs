using System.Numerics;
using Korvale.Engine.Rendering;

namespace Korvale.Engine.Tweens;

/// <summary>
/// Starting tweens in the current engine: moves, scales, rotations, fades, colours and any float. Each
/// returns the <see cref="Tween"/> to configure (ease, delay, completion, speed, unscaled time).
/// </summary>
public static class TweenExtensions
{
    private static TweenRunner Runner => Engine.RequireCurrent().RequireHost<ITweenHost>().Tweens;

    public static Tween TweenMove(this Transform t, Vector3 to, float duration) =>
        Runner.Create(TweenKind.Move, t, new Vector4(to, 0f), duration);

    public static Tween TweenLocalMove(this Transform t, Vector3 to, float duration) =>
        Runner.Create(TweenKind.LocalMove, t, new Vector4(to, 0f), duration);

    public static Tween TweenScale(this Transform t, Vector3 to, float duration) =>
        Runner.Create(TweenKind.Scale, t, new Vector4(to, 0f), duration);

    public static Tween TweenScale(this Transform t, float to, float duration) => t.TweenScale(new Vector3(to), duration);

    /// <summary>Turns to a world rotation given in Euler degrees (x pitch, y yaw, z roll).</summary>
    public static Tween TweenRotate(this Transform t, Vector3 eulerDegrees, float duration) =>
        Runner.Create(TweenKind.Rotate, t, Tween.FromQuaternion(FromEuler(eulerDegrees)), duration);

    public static Tween TweenLocalRotate(this Transform t, Vector3 eulerDegrees, float duration) =>
        Runner.Create(TweenKind.LocalRotate, t, Tween.FromQuaternion(FromEuler(eulerDegrees)), duration);

    /// <summary>Fades an image, a label or a canvas group to an alpha.</summary>
    public static Tween TweenFade(this ITweenAlphaTarget target, float alpha, float duration) =>
        Runner.Create(TweenKind.Fade, target, new Vector4(alpha, 0f, 0f, 0f), duration);

    public static Tween TweenColor(this ITweenColorTarget target, Color to, float duration) =>
        Runner.Create(TweenKind.Color, target, to.ToVector4(), duration);

    /// <summary>Kills the tweens running on a target; true when there were any.</summary>
    public static bool KillTweens(this object target, bool complete = false) =>
        Engine.Current is { } e && e.RequireHost<ITweenHost>().Tweens.Kill(target, complete) > 0;

    public static Quaternion FromEuler(Vector3 degrees)
    {
        const float k = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * k, degrees.X * k, degrees.Z * k);
    }
}
