using System.Globalization;
using System.Numerics;
using Korvale.Engine;

namespace Korvale;

/// <summary>Small helpers the whole client calls on scene objects, texts and numbers.</summary>
public static partial class Extensions
{
    private static readonly Func<char, bool> s_IsAsciiLetterOrDigit = char.IsAsciiLetterOrDigit;
    private static readonly Func<char, bool> s_IsAsciiLetterDigitOrUnderscore = c => c == '_' || char.IsAsciiLetterOrDigit(c);

    // ---- activity ----

    /// <summary>Activates the object when its own flag is off.</summary>
    public static void Enable(this SceneObject g)
    {
        if (!g.ActiveSelf) g.SetActive(true);
    }

    /// <summary>Deactivates the object when its own flag is on.</summary>
    public static void Disable(this SceneObject g)
    {
        if (g.ActiveSelf) g.SetActive(false);
    }

    /// <summary>Sets each object's own active flag where it differs.</summary>
    public static void SetActive(this SceneObject[] objects, bool active)
    {
        foreach (SceneObject g in objects)
            if (g.ActiveSelf != active) g.SetActive(active);
    }

    // ---- text ----

    /// <summary>Composite formatting in the current culture; null for a null format.</summary>
    public static string? FormatWith(this string? s, params object?[] args) =>
        s == null ? null : string.Format(CultureInfo.CurrentCulture, s, args);

    /// <summary>Every character is an ASCII letter or digit (true for the empty text).</summary>
    public static bool IsAlphanumeric(this string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return text.All(s_IsAsciiLetterOrDigit);
    }

    /// <summary>Every character is an ASCII letter, digit or underscore (true for the empty text).</summary>
    public static bool IsAlnumUnderscore(this string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return text.All(s_IsAsciiLetterDigitOrUnderscore);
    }

    /// <summary>Decimal digits to a number, with no check of the characters (callers pass digits only).</summary>
    public static int ToInt(this string s)
    {
        int value = 0;
        unchecked
        {
            foreach (char c in s) value = value * 10 + (c - '0');
        }
        return value;
    }

    /// <summary>The number as the enumeration value; a decimal text always parses, so unnamed numbers pass too.</summary>
    public static T ToEnum<T>(this int value, T defaultValue) where T : struct, Enum =>
        Enum.TryParse(value.ToString(CultureInfo.InvariantCulture), true, out T result) ? result : defaultValue;

    /// <summary>The three components' default texts joined by ",".</summary>
    public static string GetString(this Vector3 a) => a.X + "," + a.Y + "," + a.Z;

    // ---- lists ----

    public static void Swap<T>(this IList<T> list, int index1, int index2)
    {
        (list[index1], list[index2]) = (list[index2], list[index1]);
    }

    // ---- distances and directions ----

    public static float FastDistance(this Vector3 a, Vector3 b) => (a - b).Length();

    public static float FastDistance(this Transform a, Transform b) => FastDistance(a.Position, b.Position);

    public static float FastDistanceIgnoreHeight(this Vector3 a, Vector3 b)
    {
        Vector3 d = a - b;
        d.Y = 0;
        return d.Length();
    }

    public static float FastDistanceIgnoreHeight(this Transform a, Transform b) => FastDistanceIgnoreHeight(a.Position, b.Position);

    /// <summary>The object's forward direction (+Z turned by its world rotation).</summary>
    public static Vector3 Forward(this Transform t) => Vector3.Transform(Vector3.UnitZ, t.Rotation);

    /// <summary>The angle between (target - source) and the source's forward direction is below the limit, in degrees.</summary>
    public static bool IsFacingTransform(this Transform source, Transform target, float angleLimit) =>
        Angle(target.Position - source.Position, source.Forward()) < angleLimit;

    /// <summary>The dot product of (other - me) with my forward direction exceeds the limit.</summary>
    public static bool IsTransformFacingMe(this Transform me, Transform other, float limit) =>
        Vector3.Dot(other.Position - me.Position, me.Forward()) > limit;

    public static void ResetLocal(this Transform t)
    {
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
    }

    public static void ResetWorld(this Transform t)
    {
        t.Position = Vector3.Zero;
        t.Rotation = Quaternion.Identity;
    }

    public static float CalculateAreaDamage(this Vector3 source, Vector3 target, float radius, float maxDamage) =>
        MathF.Max(0f, (radius - FastDistance(source, target)) / radius * maxDamage);

    // ---- numbers ----

    /// <summary>Steps toward a higher target by <paramref name="speed"/> (per second when <paramref name="useTime"/>); not clamped.</summary>
    public static float Increase(this float current, float target, float speed, bool useTime)
    {
        if (current < target) return current + (useTime ? speed * Clock.DeltaTime : speed);
        return target;
    }

    /// <summary>Mirror of <see cref="Increase"/> toward a lower target.</summary>
    public static float Decrease(this float current, float target, float speed, bool useTime)
    {
        if (current > target) return current - (useTime ? speed * Clock.DeltaTime : speed);
        return target;
    }

    /// <summary>Blends toward the target by speed x frame time, snapping once within 0.0001.</summary>
    public static float Lerp(this float current, float target, float speed)
    {
        if (MathF.Abs(current - target) <= 0.0001f) return target;
        return current + (target - current) * Clamp01(speed * Clock.DeltaTime);
    }

    public static Vector3 LerpTo(this Vector3 a, Vector3 b, float speed) => a + (b - a) * Clamp01(Clock.DeltaTime * speed);

    public static bool Between(this float num, float lower, float upper) => lower < num && num < upper;

    public static bool Between(this int num, int lower, int upper, bool inclusive) =>
        inclusive ? lower <= num && num <= upper : lower < num && num < upper;

    /// <summary>Relative equality in double precision; for float inputs only equal values pass.</summary>
    public static bool AlmostEqual(this float a, float b)
    {
        double da = a, db = b;
        return Math.Abs(da - db) <= Math.Max(Math.Abs(da), Math.Abs(db)) * 1e-15;
    }

    public static bool AlmostEqual(this Vector3 a, Vector3 b) => AlmostEqual(a.X, b.X) && AlmostEqual(a.Y, b.Y) && AlmostEqual(a.Z, b.Z);

    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Clamp(angle, min, max);
    }

    // ---- fixed-point packing ----

    /// <summary>8.8 fixed point in 16 unsigned bits (negative values and values of 256 or more wrap).</summary>
    public static ushort Compress(this float fval) => unchecked((ushort)(int)(fval * 256f));

    public static float Decompress(this ushort uval) => uval * 0.00390625f;

    public static sbyte CompressToSbyte(this float val) => (sbyte)Clamp(val * 127f, -128f, 127f);

    public static float DecompressFromSbyte(this sbyte sval) => sval / 127f;

    public static void CompressInput(this Vector2 input, out sbyte x, out sbyte y)
    {
        x = CompressToSbyte(input.X);
        y = CompressToSbyte(input.Y);
    }

    public static void DecompressInput(sbyte sx, sbyte sy, out Vector2 input)
    {
        input = new Vector2(DecompressFromSbyte(sx), DecompressFromSbyte(sy));
    }

    // ---- helpers ----

    internal static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;

    private static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;

    internal static float PingPong(float t, float length)
    {
        if (length <= 0f) return 0f;
        float m = t % (length * 2f);
        if (m < 0f) m += length * 2f;
        return length - MathF.Abs(m - length);
    }

    private static float Angle(Vector3 from, Vector3 to)
    {
        float denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denominator < 1e-15f) return 0f;
        float dot = Clamp(Vector3.Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(dot) * (180f / MathF.PI);
    }
}
