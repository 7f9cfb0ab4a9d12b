/*
 * Generates vertex positions, normals and triangle indices for simple shapes and sends them to the
 * GPU. Each shape fills parallel position and normal lists plus an index list with three entries
 * per triangle, wound counter-clockwise seen from the side its normal faces. Spheres go through
 * SpherePoints and Build, the cylinder adds its ends with Cap, and all shapes finish in Upload,
 * which needs a live GL context. The returned mesh is the caller's to unload.
 */
using System.Numerics;
using Raylib_cs;

namespace Korvale.Engine.Raylib;

/// <summary>
/// Indexed primitive meshes (positions and normals) built at a chosen tessellation. Shared vertices let the
/// GL cache their shading, which a software rasteriser runs on the drawing thread.
/// </summary>
internal static unsafe class PrimitiveMeshes
{
    /// <summary>A sphere of the given radius: <paramref name="rings"/> bands from pole to pole, <paramref name="slices"/> around.</summary>
    public static Mesh Sphere(float radius, int rings, int slices) => Build(SpherePoints(radius, rings, slices, 0f, MathF.PI), slices);

    /// <summary>The upper half of a sphere (y ≥ 0), open at the equator.</summary>
    public static Mesh HemiSphere(float radius, int rings, int slices) => Build(SpherePoints(radius, rings, slices, 0f, MathF.PI / 2f), slices);

    /// <summary>A capped cylinder from y = 0 to y = <paramref name="height"/>.</summary>
    public static Mesh Cylinder(float radius, float height, int sides)
    {
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var idx = new List<int>();
        // side: two rings with outward normals
        for (int i = 0; i <= sides; i++)
        {
            // The loop runs to sides inclusive, so the first column is repeated at the full turn
            // and the last quad can use b + 2 without wrapping. With 8 sides that makes 9 columns
            // and 18 side vertices.
            float a = i * MathF.Tau / sides;
            var n = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            pos.Add(n * radius);
            nor.Add(n);
            pos.Add(n * radius + new Vector3(0f, height, 0f));
            nor.Add(n);
        }
        for (int i = 0; i < sides; i++)
        {
            // Bottom and top vertices alternate, so column i starts at index 2i: b is its bottom,
            // b + 1 its top, and b + 2 and b + 3 are the same pair one column on.
            int b = i * 2;
            idx.AddRange([b, b + 2, b + 1, b + 1, b + 2, b + 3]);
        }
        // The caps add vertices of their own because the rim needs a vertical normal here and a
        // horizontal one on the side; sharing them would smooth the sharp edge away.
        Cap(pos, nor, idx, radius, 0f, -1f, sides);
        Cap(pos, nor, idx, radius, height, 1f, sides);
        return Upload(pos, nor, idx);
    }

    /// <summary>A unit cube centred on the origin, flat faces.</summary>
    public static Mesh Cube(float size) => Upload(CubePoints(size, out var nor, out var idx), nor, idx);

    /// <summary>A square on the XZ plane facing up.</summary>
    public static Mesh Plane(float size)
    {
        float h = size / 2f;
        return Upload([new(-h, 0, -h), new(-h, 0, h), new(h, 0, h), new(h, 0, -h)],
            [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY], [0, 1, 2, 0, 2, 3]);
    }

    /// <summary>
    /// Appends a disc as a triangle fan at height y, facing up or down by the sign of up. It adds
    /// sides + 2 vertices: the centre and a rim whose first point is repeated at the end.
    /// </summary>
    private static void Cap(List<Vector3> pos, List<Vector3> nor, List<int> idx, float radius, float y, float up, int sides)
    {
        // Taken before anything is added, so the fan's indices stay right whatever the lists
        // already hold.
        int centre = pos.Count;
        var n = new Vector3(0f, up, 0f);
        pos.Add(new Vector3(0f, y, 0f));
        nor.Add(n);
        for (int i = 0; i <= sides; i++)
        {
            float a = i * MathF.Tau / sides;
            pos.Add(new Vector3(MathF.Sin(a) * radius, y, MathF.Cos(a) * radius));
            nor.Add(n);
        }
        for (int i = 0; i < sides; i++)
        {
            int a = centre + 1 + i, b = centre + 2 + i;
            // Angles run from +Z towards +X, which is counter-clockwise seen from above; the lower
            // cap swaps two corners so that it faces down.
            if (up > 0) idx.AddRange([centre, a, b]);
            else idx.AddRange([centre, b, a]);
        }
    }

    /// <summary>
    /// Lays out rings + 1 rows of slices + 1 points, from polar angle from (0 is the top) to to.
    /// Both counts must be at least 1, since they are divisors. Build relies on this row order.
    /// </summary>
    private static List<Vector3> SpherePoints(float radius, int rings, int slices, float from, float to)
    {
        var points = new List<Vector3>();
        for (int r = 0; r <= rings; r++)
        {
            float polar = from + (to - from) * r / rings;
            float y = MathF.Cos(polar), ring = MathF.Sin(polar);
            for (int s = 0; s <= slices; s++)
            {
                float a = s * MathF.Tau / slices;
                points.Add(new Vector3(MathF.Sin(a) * ring, y, MathF.Cos(a) * ring) * radius);
            }
        }
        return points;
    }

    /// <summary>
    /// Joins a grid of points around the origin into quads of two triangles. slices must be the
    /// value the points were made with, as the row length is derived from it.
    /// </summary>
    private static Mesh Build(List<Vector3> points, int slices)
    {
        var nor = new List<Vector3>(points.Count);
        // On a sphere about the origin the normal is the direction of the point itself; a point at
        // the origin gets +Y, since normalising it would give NaN.
        foreach (var p in points) nor.Add(p.LengthSquared() > 0 ? Vector3.Normalize(p) : Vector3.UnitY);
        var idx = new List<int>();
        // Rows of quads, one fewer than rows of points: 2 rings and 4 slices give 15 points, and
        // 15 / 5 - 1 = 2.
        int rows = points.Count / (slices + 1) - 1;
        for (int r = 0; r < rows; r++)
        {
            for (int s = 0; s < slices; s++)
            {
                int a = r * (slices + 1) + s, b = a + slices + 1;
                idx.AddRange([a, b, a + 1, a + 1, b, b + 1]);
            }
        }
        return Upload(points, nor, idx);
    }

    private static List<Vector3> CubePoints(float size, out List<Vector3> nor, out List<int> idx)
    {
        float h = size / 2f;
        var pos = new List<Vector3>();
        nor = new List<Vector3>();
        idx = new List<int>();
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            // two axes spanning the face, ordered so the face winds counter-clockwise seen from outside
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            // Each face has four vertices of its own, 24 in all, because a corner shared between
            // faces could carry just one normal.
            int b = pos.Count;
            pos.Add((n - u - v) * h);
            pos.Add((n + u - v) * h);
            pos.Add((n + u + v) * h);
            pos.Add((n - u + v) * h);
            for (int i = 0; i < 4; i++) nor.Add(n);
            idx.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        return pos;
    }

    private static Mesh Upload(List<Vector3> pos, List<Vector3> nor, List<int> idx)
    {
        // Indices are narrowed to ushort below, where a larger one would silently wrap to a wrong
        // vertex.
        if (pos.Count > ushort.MaxValue) throw new ArgumentException("Too many vertices for 16-bit indices.");
        // The counts must be set first: the Alloc calls size the native arrays from them.
        var mesh = new Mesh(pos.Count, idx.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocIndices();
        for (int i = 0; i < pos.Count; i++)
        {
            mesh.Vertices[i * 3] = pos[i].X;
            mesh.Vertices[i * 3 + 1] = pos[i].Y;
            mesh.Vertices[i * 3 + 2] = pos[i].Z;
            mesh.Normals[i * 3] = nor[i].X;
            mesh.Normals[i * 3 + 1] = nor[i].Y;
            mesh.Normals[i * 3 + 2] = nor[i].Z;
        }
        for (int i = 0; i < idx.Count; i++) mesh.Indices[i] = (ushort)idx[i];
        // Passing false asks for static buffers, for vertices that will not be rewritten. The mesh
        // goes by reference so that the GL buffer ids land in the copy returned.
        Raylib_cs.Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
