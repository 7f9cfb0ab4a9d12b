using System.Numerics;
using Korvale.Engine;

namespace Korvale.Battle;

/// <summary>Small transform helpers of the hero rig.</summary>
internal static class TransformUtil
{
    /// <summary>Moves the object to the scene root, keeping where it stands and how it faces in the world.</summary>
    public static void DetachKeepWorld(Transform t)
    {
        if (t.Parent == null) return;
        Vector3 position = t.Position;
        Quaternion rotation = t.Rotation;
        t.SceneObject.SetParent(null);
        t.LocalPosition = position;
        t.LocalRotation = rotation;
    }

    /// <summary>A rotation whose +Z looks along <paramref name="direction"/> with +Y kept up; identity for a zero direction.</summary>
    public static Quaternion LookRotation(Vector3 direction)
    {
        if (direction.LengthSquared() < 1e-12f) return Quaternion.Identity;
        Vector3 forward = Vector3.Normalize(direction);
        Vector3 up = MathF.Abs(Vector3.Dot(forward, Vector3.UnitY)) > 0.999f ? Vector3.UnitZ : Vector3.UnitY;
        Vector3 right = Vector3.Normalize(Vector3.Cross(up, forward));
        up = Vector3.Cross(forward, right);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0f,
            up.X, up.Y, up.Z, 0f,
            forward.X, forward.Y, forward.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
