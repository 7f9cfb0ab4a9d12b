using System.Numerics;
using Korvale.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Korvale.Engine.Raylib;

/// <summary>
/// The primitives as uploaded meshes drawn with a small lighting shader (a key light, a fill from the camera
/// side and ambient), so shapes read as solid. The light is worked out per vertex, which keeps the cost per
/// pixel to a colour copy; round shapes come in three tessellations, chosen by their size on screen. Unlit
/// primitives (glows) use the same meshes with a flat shader. Null when the shaders cannot be built; the
/// renderer then falls back to flat shapes.
/// </summary>
internal sealed unsafe class LitMeshes : IDisposable
{
    private const string Vertex = @"#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec4 colDiffuse;
uniform vec3 viewPos;
out vec4 fragColor;
void main() {
    vec3 position = vec3(matModel * vec4(vertexPosition, 1.0));
    vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    vec3 key = normalize(vec3(-0.45, 0.85, 0.35));
    vec3 toEye = normalize(viewPos - position);
    float facing = max(dot(n, toEye), 0.0);
    float diffuse = max(dot(n, key), 0.0);
    float rim = pow(1.0 - facing, 3.0) * 0.18;
    fragColor = vec4(colDiffuse.rgb * (0.38 + 0.62 * diffuse + facing * 0.25) + rim, colDiffuse.a);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

    private const string UnlitVertex = @"#version 330
in vec3 vertexPosition;
uniform mat4 mvp;
uniform vec4 colDiffuse;
out vec4 fragColor;
void main() {
    fragColor = colDiffuse;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

    private const string Fragment = @"#version 330
in vec4 fragColor;
out vec4 finalColor;
void main() {
    finalColor = fragColor;
}";

    /// <summary>Screen radii in pixels below which the coarse and the middle tessellation are enough.</summary>
    private const float CoarseBelow = 28f, MiddleBelow = 110f;

    private readonly Shader m_Shader;
    private readonly Shader m_UnlitShader;
    private Raylib_cs.Material m_Material;
    private Raylib_cs.Material m_Unlit;
    private readonly Mesh m_Cube, m_Plane;
    private readonly Mesh[] m_Sphere, m_Cylinder, m_Hemi;
    private readonly int m_ViewPosLoc;
    private Vector3 m_Eye;
    private float m_PixelsPerUnitAtOne;

    private LitMeshes(Shader shader, Shader unlit)
    {
        m_Shader = shader;
        m_UnlitShader = unlit;
        m_ViewPosLoc = RL.GetShaderLocation(shader, "viewPos");
        m_Material = RL.LoadMaterialDefault();
        m_Material.Shader = shader;
        m_Unlit = RL.LoadMaterialDefault();
        m_Unlit.Shader = unlit;
        m_Cube = PrimitiveMeshes.Cube(1f);
        m_Plane = PrimitiveMeshes.Plane(10f);
        m_Sphere = [PrimitiveMeshes.Sphere(0.5f, 6, 10), PrimitiveMeshes.Sphere(0.5f, 10, 16), PrimitiveMeshes.Sphere(0.5f, 16, 24)];
        m_Cylinder = [PrimitiveMeshes.Cylinder(0.5f, 1f, 10), PrimitiveMeshes.Cylinder(0.5f, 1f, 16), PrimitiveMeshes.Cylinder(0.5f, 1f, 24)];
        m_Hemi = [PrimitiveMeshes.HemiSphere(0.5f, 3, 10), PrimitiveMeshes.HemiSphere(0.5f, 5, 16), PrimitiveMeshes.HemiSphere(0.5f, 8, 24)];
    }

    public static LitMeshes? TryCreate()
    {
        try
        {
            var shader = RL.LoadShaderFromMemory(Vertex, Fragment);
            if (!RL.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            {
                Log.Warning("The lighting shader did not build; 3D shapes are drawn flat.");
                return null;
            }
            var unlit = RL.LoadShaderFromMemory(UnlitVertex, Fragment);
            if (!RL.IsShaderValid(unlit) || unlit.Id == Rlgl.GetShaderIdDefault())
            {
                RL.UnloadShader(shader);
                Log.Warning("The flat shader did not build; 3D shapes are drawn flat.");
                return null;
            }
            return new LitMeshes(shader, unlit);
        }
        catch (Exception e)
        {
            Log.Warning("The lighting shader failed: " + e.Message);
            return null;
        }
    }

    /// <summary>Starts a frame seen from <paramref name="eye"/> with a vertical field of view in degrees over a screen height.</summary>
    public void Begin(Vector3 eye, float fieldOfView, int screenHeight)
    {
        m_Eye = eye;
        m_PixelsPerUnitAtOne = screenHeight / 2f / MathF.Tan(Math.Clamp(fieldOfView, 1f, 179f) * MathF.PI / 360f);
        RL.SetShaderValue(m_Shader, m_ViewPosLoc, &eye, ShaderUniformDataType.Vec3);
    }

    /// <summary>About how many pixels the half-size of a unit primitive under this matrix covers on screen.</summary>
    public float ScreenRadius(in Matrix4x4 world)
    {
        var centre = world.Translation;
        float sx = new Vector3(world.M11, world.M12, world.M13).Length();
        float sy = new Vector3(world.M21, world.M22, world.M23).Length();
        float sz = new Vector3(world.M31, world.M32, world.M33).Length();
        float radius = 0.5f * MathF.Max(sx, MathF.Max(sy, sz));
        float distance = MathF.Max(Vector3.Distance(centre, m_Eye), 1e-3f);
        return radius / distance * m_PixelsPerUnitAtOne;
    }

    public void Draw(in MeshDraw m)
    {
        if (m.Unlit) Draw(m, ref m_Unlit);
        else Draw(m, ref m_Material);
    }

    private void Draw(in MeshDraw m, ref Raylib_cs.Material material)
    {
        var (r, g, b, a) = m.Color.ToBytes();
        material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(r, g, b, a);
        // raylib's matrices are the transpose of System.Numerics' row-vector convention
        var world = m.World;
        int level = m.Mesh is PrimitiveType.Cube or PrimitiveType.Plane ? 0 : Level(ScreenRadius(world));
        switch (m.Mesh)
        {
            case PrimitiveType.Cube:
                RL.DrawMesh(m_Cube, material, Matrix4x4.Transpose(world));
                break;
            case PrimitiveType.Sphere:
                RL.DrawMesh(m_Sphere[level], material, Matrix4x4.Transpose(world));
                break;
            case PrimitiveType.Cylinder:
                RL.DrawMesh(m_Cylinder[level], material, Matrix4x4.Transpose(Matrix4x4.CreateTranslation(0f, -0.5f, 0f) * world));
                break;
            case PrimitiveType.Capsule:
                // a 2-high capsule: a unit cylinder between two half spheres
                RL.DrawMesh(m_Cylinder[level], material, Matrix4x4.Transpose(Matrix4x4.CreateTranslation(0f, -0.5f, 0f) * world));
                RL.DrawMesh(m_Hemi[level], material, Matrix4x4.Transpose(Matrix4x4.CreateTranslation(0f, 0.5f, 0f) * world));
                RL.DrawMesh(m_Hemi[level], material, Matrix4x4.Transpose(
                    Matrix4x4.CreateRotationX(MathF.PI) * Matrix4x4.CreateTranslation(0f, -0.5f, 0f) * world));
                break;
            default:
                RL.DrawMesh(m_Plane, material, Matrix4x4.Transpose(world));
                break;
        }
    }

    /// <summary>The tessellation for a screen radius: 0 coarse, 1 middle, 2 fine.</summary>
    internal static int Level(float screenRadius) => screenRadius < CoarseBelow ? 0 : screenRadius < MiddleBelow ? 1 : 2;

    public void Dispose()
    {
        RL.UnloadMesh(m_Cube);
        RL.UnloadMesh(m_Plane);
        foreach (var mesh in m_Sphere) RL.UnloadMesh(mesh);
        foreach (var mesh in m_Cylinder) RL.UnloadMesh(mesh);
        foreach (var mesh in m_Hemi) RL.UnloadMesh(mesh);
        RL.UnloadShader(m_Shader);
        RL.UnloadShader(m_UnlitShader);
    }
}
