/*
 * Replays one dumped battle frame through plain Raylib calls and times it, giving a baseline to
 * hold the game's own numbers against. Main reads the dump, opens the window, loads shaders,
 * meshes and textures, then calls its local function Frame for the warmup, the measured frames and
 * an optional last frame that is saved as an image. The after flag picks the shader, mesh detail,
 * clear and filters together, so a change to one mode should leave the other's choices as they
 * are. GPU resources are created after InitWindow because they need its GL context. Dump arrays
 * are read by position, in the order FrameDump.Of writes them.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Korvale.Bench.Reference;

/// <summary>
/// A bare Raylib-cs program that draws one battle frame, as dumped by "Korvale.Bench battle-window --dump",
/// over and over at 1920 x 1080 without a frame cap, and prints frames per second and CPU per frame the
/// same way the game run does. "--like before" draws as the client did before the frame budget work
/// (multisampling, fine tessellation, per-pixel light, every edge, trilinear filtering, a depth clear that
/// keeps the stencil); "--like after" draws with the client's present choices. The rasteriser's thread count
/// comes from the environment, as the runner gives it; "--cap N" holds N frames a second; "--shot FILE"
/// keeps a screenshot of the frame, to set beside the game's (battle-window --shot).
/// </summary>
public static unsafe class ReferenceProgram
{
    /// <summary>
    /// Passes position and normal on in world space, where the fragment stage does its lighting.
    /// </summary>
    private const string PixelLitVertex = @"#version 330
in vec3 vertexPosition; in vec3 vertexNormal;
uniform mat4 mvp; uniform mat4 matModel; uniform mat4 matNormal;
out vec3 fragNormal; out vec3 fragPosition;
void main() {
    fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

    /// <summary>
    /// Normals are normalized again because interpolation shortens them. A surface facing both the
    /// key light and the eye gets 0.38 + 0.62 + 0.25 = 1.25 times its colour; the rim term adds up
    /// to 0.18 at the silhouette, the same to each channel.
    /// </summary>
    private const string PixelLitFragment = @"#version 330
in vec3 fragNormal; in vec3 fragPosition;
uniform vec4 colDiffuse; uniform vec3 viewPos;
out vec4 finalColor;
void main() {
    vec3 n = normalize(fragNormal);
    vec3 key = normalize(vec3(-0.45, 0.85, 0.35));
    vec3 toEye = normalize(viewPos - fragPosition);
    float diffuse = max(dot(n, key), 0.0);
    float fill = max(dot(n, toEye), 0.0) * 0.25;
    float rim = pow(1.0 - max(dot(n, toEye), 0.0), 3.0) * 0.18;
    finalColor = vec4(colDiffuse.rgb * (0.38 + 0.62 * diffuse + fill) + rim, colDiffuse.a);
}";

    /// <summary>
    /// The same light formula worked out per vertex and interpolated, so its cost follows the
    /// vertex count instead of the pixels covered. Keep its constants equal to those of the
    /// per-pixel shader, or the two modes differ in look as well as in cost.
    /// </summary>
    private const string VertexLitVertex = @"#version 330
in vec3 vertexPosition; in vec3 vertexNormal;
uniform mat4 mvp; uniform mat4 matModel; uniform mat4 matNormal;
uniform vec4 colDiffuse; uniform vec3 viewPos;
out vec4 fragColor;
void main() {
    vec3 position = vec3(matModel * vec4(vertexPosition, 1.0));
    vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    vec3 key = normalize(vec3(-0.45, 0.85, 0.35));
    vec3 toEye = normalize(viewPos - position);
    float facing = max(dot(n, toEye), 0.0);
    float diffuse = max(dot(n, key), 0.0);
    fragColor = vec4(colDiffuse.rgb * (0.38 + 0.62 * diffuse + facing * 0.25) + pow(1.0 - facing, 3.0) * 0.18, colDiffuse.a);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}";

    private const string VertexLitFragment = @"#version 330
in vec4 fragColor; out vec4 finalColor;
void main() { finalColor = fragColor; }";

    /// <summary>
    /// Property names must match FrameDump's, since the JSON is bound by name; a list absent from
    /// the file stays empty and draws nothing.
    /// </summary>
    private sealed class Dump
    {
        public float[] Camera { get; set; } = [];
        public List<float[]> Meshes { get; set; } = new();
        public List<float[]> Segments { get; set; } = new();
        public List<float[]> Quads { get; set; } = new();
        public List<float[]> Glyphs { get; set; } = new();
    }

    public static int Main(string[] args)
    {
        string path = Arg(args, "--dump") ?? throw new ArgumentException("--dump FILE is required.");
        // Any other value, or none, selects the before mode.
        bool after = Arg(args, "--like") == "after";
        int frames = int.Parse(Arg(args, "--frames") ?? "600", CultureInfo.InvariantCulture);
        int warmup = int.Parse(Arg(args, "--warmup") ?? "120", CultureInfo.InvariantCulture);
        var dump = JsonSerializer.Deserialize<Dump>(File.ReadAllText(path))!;

        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // Multisampling is a window creation hint, so it has to be set before InitWindow.
        RL.SetConfigFlags(after ? 0 : ConfigFlags.Msaa4xHint);
        RL.InitWindow(1920, 1080, "reference");
        int cap = int.Parse(Arg(args, "--cap") ?? "0", CultureInfo.InvariantCulture);
        RL.SetTargetFPS(cap > 0 ? cap : 100000);

        var shader = after ? RL.LoadShaderFromMemory(VertexLitVertex, VertexLitFragment) : RL.LoadShaderFromMemory(PixelLitVertex, PixelLitFragment);
        // Raylib binds names such as mvp, matModel and colDiffuse itself; viewPos is set by hand
        // in each frame.
        int viewPos = RL.GetShaderLocation(shader, "viewPos");
        var material = RL.LoadMaterialDefault();
        material.Shader = shader;
        var cube = RL.GenMeshCube(1, 1, 1);
        var plane = RL.GenMeshPlane(10, 10, 1, 1);
        // The after mode holds three detail levels, coarse to fine, picked by size on screen. The
        // before mode has a single entry, so its level must stay 0.
        Mesh[] spheres = after ? [RL.GenMeshSphere(0.5f, 6, 10), RL.GenMeshSphere(0.5f, 10, 16), RL.GenMeshSphere(0.5f, 16, 24)] : [RL.GenMeshSphere(0.5f, 16, 24)];
        Mesh[] cylinders = after ? [RL.GenMeshCylinder(0.5f, 1, 10), RL.GenMeshCylinder(0.5f, 1, 16), RL.GenMeshCylinder(0.5f, 1, 24)] : [RL.GenMeshCylinder(0.5f, 1, 24)];
        Mesh[] hemis = after ? [RL.GenMeshHemiSphere(0.5f, 3, 10), RL.GenMeshHemiSphere(0.5f, 5, 16), RL.GenMeshHemiSphere(0.5f, 8, 24)] : [RL.GenMeshHemiSphere(0.5f, 10, 24)];

        // The dump records only whether a quad had a sprite, so all textured quads share this
        // checkered texture.
        var image = RL.GenImageChecked(128, 128, 16, 16, Color.White, Color.LightGray);
        var texture = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        RL.GenTextureMipmaps(ref texture);
        string fonts = "/usr/share/fonts/truetype/dejavu/";
        var regular = RL.LoadFontEx(fonts + "DejaVuSans.ttf", 64, null, 0);
        var bold = RL.LoadFontEx(fonts + "DejaVuSans-Bold.ttf", 64, null, 0);
        foreach (var t in new[] { texture, regular.Texture, bold.Texture })
        {
            // A foreach variable cannot be passed by ref, hence the copy.
            var tex = t;
            RL.GenTextureMipmaps(ref tex);
            RL.SetTextureFilter(tex, after ? TextureFilter.Bilinear : TextureFilter.Trilinear);
            if (after) Rlgl.TextureParameters(tex.Id, 0x2801, 0x2701);
        }

        var c = dump.Camera;
        var camera = new Camera3D(new Vector3(c[0], c[1], c[2]), new Vector3(c[3], c[4], c[5]), new Vector3(c[6], c[7], c[8]), c[9], CameraProjection.Perspective);
        // Pixels covered by a length of one at distance one. The field of view is a full angle in
        // degrees, so PI / 360 turns it into half the angle in radians: at 60 degrees, 540 /
        // tan(30°) is about 935.
        float pixelsAtOne = 1080 / 2f / MathF.Tan(c[9] * MathF.PI / 360f);

        string? shot = Arg(args, "--shot");

        void Frame(bool capture = false)
        {
            RL.BeginDrawing();
            if (after)
            {
                // as the client clears: colour, depth and stencil in one call
                Rlgl.ClearColor(22, 26, 36, 255);
                GlClear(0x4000 | 0x0100 | 0x0400);
            }
            else
            {
                RL.ClearBackground(new Color(22, 26, 36, 255));
            }
            RL.BeginMode3D(camera);
            var eye = camera.Position;
            RL.SetShaderValue(shader, viewPos, &eye, ShaderUniformDataType.Vec3);
            foreach (var m in dump.Meshes)
            {
                // Values 7 to 22 are the matrix row by row, with the translation in 19 to 21.
                // DrawMesh needs it transposed, while MultMatrixf takes this memory layout as it
                // is.
                var world = new Matrix4x4(m[7], m[8], m[9], m[10], m[11], m[12], m[13], m[14], m[15], m[16], m[17], m[18], m[19], m[20], m[21], m[22]);
                var color = new Color((byte)(m[3] * 255), (byte)(m[4] * 255), (byte)(m[5] * 255), (byte)(m[6] * 255));
                int type = (int)m[0];
                // The longest axis stands for the mesh's size, so a stretched mesh is judged by
                // its largest side.
                float scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(), MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
                // Approximate radius on screen in pixels; the floor on the distance avoids
                // dividing by zero. With 935 pixels at one, scale 2 at distance 20 gives 0.5 * 2 /
                // 20 * 935, about 47, hence level 1 below.
                float radius = 0.5f * scale / MathF.Max(1e-3f, Vector3.Distance(world.Translation, eye)) * pixelsAtOne;
                int level = !after ? 0 : radius < 28 ? 0 : radius < 110 ? 1 : 2;
                // The before mode draws unlit meshes through Raylib's batch instead of the lit
                // material; continue also skips their outline.
                if (m[2] > 0 && !after)
                {
                    Rlgl.PushMatrix();
                    Rlgl.MultMatrixf((float*)&world);
                    if (type == 1) RL.DrawSphereEx(Vector3.Zero, 0.5f, 14, 18, color);
                    else RL.DrawCube(Vector3.Zero, 1, 1, 1, color);
                    Rlgl.PopMatrix();
                    continue;
                }
                material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
                // Raylib's cylinder stands on its base, so it is lowered by half its height to
                // centre it. The left factor applies first, which makes this a shift in the mesh's
                // own space.
                var down = Matrix4x4.CreateTranslation(0, -0.5f, 0) * world;
                switch (type)
                {
                    case 0: RL.DrawMesh(cube, material, Matrix4x4.Transpose(world)); break;
                    case 1: RL.DrawMesh(spheres[level], material, Matrix4x4.Transpose(world)); break;
                    // A capsule from y -1 to 1 before the world matrix: a cylinder of height 1, a
                    // dome raised to its top, and a second dome flipped about X and then lowered
                    // to its bottom.
                    case 2:
                        RL.DrawMesh(cylinders[level], material, Matrix4x4.Transpose(down));
                        RL.DrawMesh(hemis[level], material, Matrix4x4.Transpose(Matrix4x4.CreateTranslation(0, 0.5f, 0) * world));
                        RL.DrawMesh(hemis[level], material, Matrix4x4.Transpose(Matrix4x4.CreateRotationX(MathF.PI) * down));
                        break;
                    case 3: RL.DrawMesh(cylinders[level], material, Matrix4x4.Transpose(down)); break;
                    default: RL.DrawMesh(plane, material, Matrix4x4.Transpose(world)); break;
                }
                // Boxes alone get an outline, and the after mode drops it below a 5 pixel radius.
                // The wires are slightly larger than the box so its faces do not hide them, and
                // take two fifths of its colour: 200 becomes 80.
                if (type == 0 && m[1] > 0 && (!after || radius >= 5))
                {
                    Rlgl.PushMatrix();
                    Rlgl.MultMatrixf((float*)&world);
                    RL.DrawCubeWires(Vector3.Zero, 1.002f, 1.002f, 1.002f, new Color(color.R * 2 / 5, color.G * 2 / 5, color.B * 2 / 5, color.A));
                    Rlgl.PopMatrix();
                }
            }
            foreach (var s in dump.Segments)
                RL.DrawCylinderEx(new Vector3(s[0], s[1], s[2]), new Vector3(s[3], s[4], s[5]), s[6], s[7], 8,
                    new Color((byte)(s[8] * 255), (byte)(s[9] * 255), (byte)(s[10] * 255), (byte)(s[11] * 255)));
            RL.EndMode3D();
            // From here coordinates are screen pixels, and later draws cover earlier ones, so list
            // order matters.
            foreach (var q in dump.Quads)
            {
                var color = new Color((byte)(q[6] * 255), (byte)(q[7] * 255), (byte)(q[8] * 255), (byte)(q[9] * 255));
                // Position is the quad's centre; passing half the size as origin makes it rotate
                // about that point.
                var dest = new Rectangle(q[1], q[2], q[3], q[4]);
                // One segment per 6 degrees of sweep plus one, so 90 degrees gives 16. In the
                // rounded case below, Raylib wants a fraction of half the shorter side: corner 10
                // on a 40 pixel side gives 0.5.
                if (q[0] > 0)
                    RL.DrawCircleSector(new Vector2(q[1], q[2]), MathF.Min(q[3], q[4]) / 2f, 0, q[12], Math.Max(1, (int)(MathF.Abs(q[12]) / 6f) + 1), color);
                else if (q[10] > 0)
                    RL.DrawTexturePro(texture, new Rectangle(0, 0, 128, 128), dest, new Vector2(q[3], q[4]) / 2f, q[5], color);
                else if (q[11] > 0.5f)
                    RL.DrawRectangleRounded(new Rectangle(q[1] - q[3] / 2, q[2] - q[4] / 2, q[3], q[4]), MathF.Min(1f, 2f * q[11] / MathF.Max(1f, MathF.Min(q[3], q[4]))), 10, color);
                else
                    RL.DrawRectanglePro(dest, new Vector2(q[3], q[4]) / 2f, q[5], color);
            }
            // Glyphs come after all quads, so text lies on top. Both fonts are loaded at size 64
            // and scaled to each glyph's own size.
            foreach (var g in dump.Glyphs)
                RL.DrawTextCodepoint(g[7] > 0 ? bold : regular, (int)g[8], new Vector2(g[0], g[1]), g[2],
                    new Color((byte)(g[3] * 255), (byte)(g[4] * 255), (byte)(g[5] * 255), (byte)(g[6] * 255)));
            if (capture)
            {
                // Raylib batches draws, so they are flushed before the pixels are read, and this
                // happens before EndDrawing swaps the buffers.
                Rlgl.DrawRenderBatchActive();
                var picture = RL.LoadImageFromScreen();
                RL.ExportImage(picture, shot!);
                RL.UnloadImage(picture);
            }
            RL.EndDrawing();
        }

        // Warmup frames run before either clock starts, so first-use costs stay out of the
        // figures.
        for (int i = 0; i < warmup; i++) Frame();
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        var intervals = new double[frames];
        long last = 0;
        for (int i = 0; i < frames; i++)
        {
            Frame();
            long now = wall.ElapsedTicks;
            // Time since the previous frame ended, in milliseconds, including any wait for the
            // cap.
            intervals[i] = (now - last) * 1000.0 / Stopwatch.Frequency;
            last = now;
        }
        double seconds = wall.Elapsed.TotalSeconds;
        // Read before the sort so that sorting is not counted. CPU time covers all threads: 1500
        // ms over one second of wall time prints as 1.5 cores.
        double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds;
        Array.Sort(intervals);
        // Nearest rank, as in the game run: of 600 sorted frames it takes index 569, leaving 30
        // longer or equal.
        double p95 = intervals[Math.Clamp((int)Math.Ceiling(0.95 * frames) - 1, 0, frames - 1)];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{Arg(args, "--label") ?? "reference-" + (after ? "after" : "before")}: fps={frames / seconds:F1} cpu_ms_per_frame={cpu / frames:F2} " +
            $"cores={cpu / 1000 / seconds:F2} p95_ms={p95:F2} max_ms={intervals[^1]:F2} threads={Environment.GetEnvironmentVariable("LP_NUM_THREADS") ?? "driver"} " +
            $"meshes={dump.Meshes.Count} quads={dump.Quads.Count} glyphs={dump.Glyphs.Count}"));
        // Drawn after the figures are taken, so reading back and writing the image does not affect
        // them.
        if (shot is not null) Frame(capture: true);
        RL.CloseWindow();
        return 0;
    }

    /// <summary>
    /// Acts on the GL context current on the calling thread, so it works only after InitWindow.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glClear")]
    private static extern void GlClear(uint mask);

    private static string? Arg(string[] args, string name)
    {
        // Stops one short of the end, so a name in last place has no value and yields null; the
        // first match wins.
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == name) return args[i + 1];
        return null;
    }
}
