using System.Numerics;

namespace Korvale.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World values are computed on
/// demand from the parent chain (hierarchies are shallow; nothing is cached).
/// </summary>
public sealed class Transform
{
    private readonly SceneObject m_Object;

    internal Transform(SceneObject obj)
    {
        m_Object = obj;
    }

    public SceneObject SceneObject => m_Object;

    public Transform? Parent => m_Object.Parent?.Transform;

    public Vector3 LocalPosition { get; set; }

    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;

    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Local-to-world matrix (scale, then rotation, then translation, then the parent's).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            Matrix4x4 local = Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);
            Transform? p = Parent;
            return p == null ? local : local * p.LocalToWorld;
        }
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get
        {
            Transform? p = Parent;
            return p == null ? LocalPosition : Vector3.Transform(LocalPosition, p.LocalToWorld);
        }
        set
        {
            Transform? p = Parent;
            if (p == null)
            {
                LocalPosition = value;
                return;
            }
            LocalPosition = Matrix4x4.Invert(p.LocalToWorld, out Matrix4x4 inv) ? Vector3.Transform(value, inv) : value;
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get
        {
            Transform? p = Parent;
            return p == null ? LocalRotation : Quaternion.Concatenate(LocalRotation, p.Rotation);
        }
        set
        {
            Transform? p = Parent;
            LocalRotation = p == null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(p.Rotation));
        }
    }

    /// <summary>The object's +Z axis in world space.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>The object's +X axis in world space.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>The object's +Y axis in world space.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>A point of this object's space in world space.</summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    /// <summary>A world point in this object's space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world) =>
        Matrix4x4.Invert(LocalToWorld, out Matrix4x4 inv) ? Vector3.Transform(world, inv) : world;
}
