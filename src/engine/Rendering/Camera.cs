using System.Numerics;

namespace Korvale.Engine.Rendering;

/// <summary>
/// A perspective camera. Right-handed like the renderer: +Y up, +X right, the camera looks along its local -Z.
/// <see cref="ShakeOffset"/> (from <see cref="CameraShake"/>) moves the view without moving the object.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    public float FieldOfView { get; set; } = 50f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 500f;
    public Color BackgroundColor { get; set; } = Color.FromBytes(28, 32, 44);
    public int Depth { get; set; }
    public Vector3 ShakeOffset { get; set; }

    /// <summary>The camera tagged "MainCamera", else the first enabled camera; null when there is none.</summary>
    public static Camera? Main => RenderRegistry.CurrentOrNull?.MainCamera;

    public Vector3 Forward => Vector3.Transform(-Vector3.UnitZ, Transform.Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Transform.Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Transform.Rotation);

    /// <summary>The eye position this frame (object position plus shake).</summary>
    public Vector3 EyePosition => Transform.Position + ShakeOffset;

    /// <summary>Turns the camera to look at <paramref name="target"/> with world up.</summary>
    public void LookAt(Vector3 target)
    {
        var view = Matrix4x4.CreateLookAt(Transform.Position, target, Vector3.UnitY);
        Matrix4x4.Invert(view, out var world);
        Transform.Rotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(world));
    }

    public Matrix4x4 ViewMatrix => Matrix4x4.CreateLookAt(EyePosition, EyePosition + Forward, Up);

    public Matrix4x4 ProjectionMatrix(float aspect) =>
        Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathF.PI / 180f, aspect, NearClip, FarClip);

    /// <summary>
    /// Screen pixels (origin top-left) of a world point for a viewport of the given size; Z is the distance
    /// along the view direction (negative = behind the camera).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world, float width, float height)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewMatrix * ProjectionMatrix(width / height));
        float depth = Vector3.Dot(world - EyePosition, Forward);
        if (MathF.Abs(clip.W) < 1e-6f) return new Vector3(float.NaN, float.NaN, depth);
        float nx = clip.X / clip.W, ny = clip.Y / clip.W;
        return new Vector3((nx + 1f) * 0.5f * width, (1f - ny) * 0.5f * height, depth);
    }

    /// <summary>World units covered by one screen pixel at a distance, for a viewport height.</summary>
    public float WorldUnitsPerPixel(float distance, float height) =>
        2f * distance * MathF.Tan(FieldOfView * MathF.PI / 360f) / height;

    protected internal override void OnEnabled() => RenderRegistry.Of(Engine).Add(this);

    protected internal override void OnDisabled() => RenderRegistry.Of(Engine).Remove(this);
}
