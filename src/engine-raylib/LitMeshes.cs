using System.Numerics;
using Korvale.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Korvale.Engine.Raylib;

/// <summary>
/// The primitives as uploaded meshes drawn with a small lighting shader (a key light, a fill from the camera
/// side and ambient), so shapes read as solid. Null when the shader cannot be built; the renderer then falls
/// back to flat shapes.
/// </summary>
internal sealed unsafe class LitMeshes : IDisposable
{
    private const string c_Vertex = @"#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
out vec3 fragNormal;
out vec3 fragPosition;
void main() {
    fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

    private const string c_Fragment = @"#version 330
in vec3 fragNormal;
in vec3 fragPosition;
uniform vec4 colDiffuse;
uniform vec3 viewPos;
out vec4 finalColor;
void main() {
    vec3 n = normalize(fragNormal);
    vec3 key = normalize(vec3(-0.45, 0.85, 0.35));
    vec3 toEye = normalize(viewPos - fragPosition);
    float diffuse = max(dot(n, key), 0.0);
    float fill = max(dot(n, toEye), 0.0) * 0.25;
    float rim = pow(1.0 - max(dot(n, toEye), 0.0), 3.0) * 0.18;
    vec3 c = colDiffuse.rgb * (0.38 + 0.62 * diffuse + fill) + rim;
    finalColor = vec4(c, colDiffuse.a);
}";

    private readonly Shader m_Shader;
    private Raylib_cs.Material m_Material;
    private readonly Mesh m_Cube, m_Sphere, m_Cylinder, m_Hemi, m_Plane;
    private readonly int m_ViewPosLoc;

    private LitMeshes(Shader shader)
    {
        m_Shader = shader;
        m_ViewPosLoc = RL.GetShaderLocation(shader, "viewPos");
        m_Material = RL.LoadMaterialDefault();
        m_Material.Shader = shader;
        m_Cube = RL.GenMeshCube(1f, 1f, 1f);
        m_Sphere = RL.GenMeshSphere(0.5f, 16, 24);
        m_Cylinder = RL.GenMeshCylinder(0.5f, 1f, 24);
        m_Hemi = RL.GenMeshHemiSphere(0.5f, 10, 24);
        m_Plane = RL.GenMeshPlane(10f, 10f, 1, 1);
    }

    public static LitMeshes? TryCreate()
    {
        try
        {
            var shader = RL.LoadShaderFromMemory(c_Vertex, c_Fragment);
            if (!RL.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            {
                Log.Warning("The lighting shader did not build; 3D shapes are drawn flat.");
                return null;
            }
            return new LitMeshes(shader);
        }
        catch (Exception e)
        {
            Log.Warning("The lighting shader failed: " + e.Message);
            return null;
        }
    }

    public void Begin(Vector3 eye)
    {
        RL.SetShaderValue(m_Shader, m_ViewPosLoc, &eye, ShaderUniformDataType.Vec3);
    }

    public void Draw(in MeshDraw m)
    {
        var (r, g, b, a) = m.Color.ToBytes();
        m_Material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(r, g, b, a);
        // raylib's matrices are the transpose of System.Numerics' row-vector convention
        var world = m.World;
        switch (m.Mesh)
        {
            case PrimitiveType.Cube:
                RL.DrawMesh(m_Cube, m_Material, Matrix4x4.Transpose(world));
                break;
            case PrimitiveType.Sphere:
                RL.DrawMesh(m_Sphere, m_Material, Matrix4x4.Transpose(world));
                break;
            case PrimitiveType.Cylinder:
                RL.DrawMesh(m_Cylinder, m_Material, Matrix4x4.Transpose(Matrix4x4.CreateTranslation(0f, -0.5f, 0f) * world));
                break;
            case PrimitiveType.Capsule:
                // a 2-high capsule: a unit cylinder between two half spheres
                RL.DrawMesh(m_Cylinder, m_Material, Matrix4x4.Transpose(Matrix4x4.CreateTranslation(0f, -0.5f, 0f) * world));
                RL.DrawMesh(m_Hemi, m_Material, Matrix4x4.Transpose(Matrix4x4.CreateTranslation(0f, 0.5f, 0f) * world));
                RL.DrawMesh(m_Hemi, m_Material, Matrix4x4.Transpose(
                    Matrix4x4.CreateRotationX(MathF.PI) * Matrix4x4.CreateTranslation(0f, -0.5f, 0f) * world));
                break;
            default:
                RL.DrawMesh(m_Plane, m_Material, Matrix4x4.Transpose(world));
                break;
        }
    }

    public void Dispose()
    {
        RL.UnloadMesh(m_Cube);
        RL.UnloadMesh(m_Sphere);
        RL.UnloadMesh(m_Cylinder);
        RL.UnloadMesh(m_Hemi);
        RL.UnloadMesh(m_Plane);
        RL.UnloadShader(m_Shader);
    }
}
