using System.Numerics;
using Korvale.Engine.Rendering;

namespace Korvale.Engine.Art;

/// <summary>
/// Building blocks of generated 3D stand-ins: named bones (empty objects a rig can find by name) and parts
/// (primitive meshes hung on a bone).
/// </summary>
public static class PlaceholderModels
{
    /// <summary>A bone or part anywhere under <paramref name="root"/> by name, or null.</summary>
    public static SceneObject? FindBone(SceneObject root, string name)
    {
        if (root.Name == name) return root;
        foreach (var child in root.Children)
            if (FindBone(child, name) is { } found) return found;
        return null;
    }

    /// <summary>An empty object named <paramref name="name"/> at <paramref name="local"/> under its parent.</summary>
    public static SceneObject Bone(string name, SceneObject parent, Vector3 local)
    {
        var bone = new SceneObject(name, parent);
        bone.Transform.LocalPosition = local;
        return bone;
    }

    /// <summary>A primitive mesh on a bone, outlined when it is a cube or cylinder.</summary>
    public static SceneObject Part(string name, SceneObject bone, PrimitiveType mesh, Vector3 offset, Vector3 scale, Material material)
    {
        var part = new SceneObject(name, bone);
        part.Transform.LocalPosition = offset;
        part.Transform.LocalScale = scale;
        var renderer = part.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
        renderer.Outline = mesh is PrimitiveType.Cube or PrimitiveType.Cylinder; // wire spheres look noisy
        return part;
    }
}
