/*
 * Names the shape a MeshRenderer selects and a MeshDraw carries.
 */
namespace Korvale.Engine.Rendering;

public enum PrimitiveType
{
    Cube,
    Sphere,
    Capsule,
    Cylinder,
    Plane,
}
