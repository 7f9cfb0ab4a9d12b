/*
 * Draws whole frames through raylib and owns the fonts and textures this takes. The constructor
 * loads the fonts and publishes their metrics for layout; Render then clears, draws the 3D view,
 * walks the 2D layers in order and presents the result. Textures are made when a sprite is first
 * drawn and are remembered on the sprite itself, with a list kept here so that Dispose can undo
 * it. The window must be open before construction and until Dispose has run, with all calls on the
 * thread that holds the GL context.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Korvale.Engine.Art;
using Korvale.Engine.Rendering;
using Raylib_cs;
using Color = Korvale.Engine.Rendering.Color;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Korvale.Engine.Raylib;

/// <summary>
/// Draws a <see cref="RenderFrame"/>: the 3D view through the camera (primitives with dark edges, thick
/// lines), then the canvases' 2D commands with the TTF font, textures made from sprites on first use, and
/// radial fills as textured fans.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer, IDisposable
{
    /// <summary>
    /// Pixel size at which glyphs are rasterised into the atlas; text of other sizes is scaled from
    /// it.
    /// </summary>
    private const int FontBaseSize = 64;

    /// <summary>Screen half-size in pixels from which a cube's dark edges are drawn.</summary>
    private const float OutlineMinRadius = 5f;
    private readonly Font m_Regular;
    private readonly Font m_Bold;
    /// <summary>
    /// False when the built-in font is in use: raylib owns that one, so Dispose must leave it
    /// alone.
    /// </summary>
    private readonly bool m_OwnFonts;
    /// <summary>
    /// Sprites whose BackendTexture was set here, failed ones included, so that Dispose can reset
    /// them.
    /// </summary>
    private readonly List<Sprite> m_Textured = new();
    private readonly Vector2[] m_Fan = new Vector2[80];
    /// <summary>
    /// Set until the next Render takes it, so one request saves one frame.
    /// </summary>
    private string? m_CapturePath;
    /// <summary>
    /// Null when the lit path could not be set up; Draw3D then draws each primitive with raylib's
    /// own shape calls.
    /// </summary>
    private readonly LitMeshes? m_Lit;

    /// <summary>
    /// What a sprite's BackendTexture holds once its texture exists. The field has three states:
    /// null for not tried yet, a TextureBox for made, and false for failed.
    /// </summary>
    private sealed class TextureBox
    {
        public Texture2D Texture;
    }

    public RaylibRenderer()
    {
        int[] codepoints = FontLocator.CodePoints();
        string? regular = FontLocator.FindRegular();
        string? bold = FontLocator.FindBold() ?? regular;
        if (regular is not null)
        {
            m_Regular = LoadFont(regular, codepoints);
            // With one path for both weights the font is loaded once and shared, which Dispose has
            // to allow for.
            m_Bold = bold == regular ? m_Regular : LoadFont(bold!, codepoints);
            m_OwnFonts = true;
        }
        else
        {
            Log.Warning("No TTF font found (install fonts-dejavu-core or ship one under assets/fonts); using the built-in font.");
            m_Regular = m_Bold = RL.GetFontDefault();
        }
        FontMetrics.Current = new RaylibFontMetrics(m_Regular, m_Bold);
        m_Lit = LitMeshes.TryCreate();
    }

    private static Font LoadFont(string path, int[] codepoints)
    {
        var font = RL.LoadFontEx(path, FontBaseSize, codepoints, codepoints.Length);
        // Mipmaps must exist before SetFilter chooses a filter that reads them. They keep text
        // well below the base size from breaking up.
        RL.GenTextureMipmaps(ref font.Texture);
        SetFilter(font.Texture);
        return font;
    }

    public int Width => RL.GetScreenWidth();
    public int Height => RL.GetScreenHeight();

    /// <summary>Frames drawn so far.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Saves the next frame drawn as a PNG.</summary>
    public void CaptureNextFrame(string path) => m_CapturePath = path;

    public void Render(RenderFrame frame)
    {
        RL.BeginDrawing();
        Clear(frame.Background, frame.HasCamera);
        if (frame.HasCamera) Draw3D(frame);
        var list = frame.Draw2D;
        var layers = list.Layers;
        for (int k = 0; k < layers.Count; k++)
        {
            var layer = layers[k];
            // A layer is a contiguous run of the command list. Later commands paint over earlier
            // ones, so the order of layers and of commands within them is the stacking order.
            for (int i = layer.Start; i < layer.Start + layer.Count; i++)
            {
                Scissor(in list[i]);
                Draw(ref list[i]);
            }
        }
        // The last command may have left a clip on, which would otherwise carry over into the next
        // frame.
        EndScissor();
        if (m_CapturePath is { } path)
        {
            // Cleared before the export, so a failure there is not repeated on each following
            // frame.
            m_CapturePath = null;
            // raylib queues geometry, so what is still pending must be flushed before the pixels
            // are read. The read comes before EndDrawing, which swaps the buffers.
            Rlgl.DrawRenderBatchActive();
            var image = RL.LoadImageFromScreen();
            RL.ExportImage(image, path);
            RL.UnloadImage(image);
        }
        RL.EndDrawing();
        FramesDrawn++;
    }

    private const uint GlColorBufferBit = 0x4000;
    private const uint GlDepthBufferBit = 0x0100;
    private const uint GlStencilBufferBit = 0x0400;
    /// <summary>
    /// Whether to call glClear directly. The first failure to find the library or the function
    /// turns it off for the rest of the process.
    /// </summary>
    private static bool s_GlClear = OperatingSystem.IsLinux();

    [DllImport("libGL.so.1", EntryPoint = "glClear")]
    private static extern void GlClear(uint mask);

    /// <summary>
    /// Clears colour, and depth only for a frame with a 3D view (2D is drawn without a depth test). Depth goes
    /// with the stencil in one clear: a software rasteriser clears depth alone by a per-pixel loop that keeps
    /// the stencil bits, but both together as one plain fill.
    /// </summary>
    private static void Clear(Color background, bool depth)
    {
        var c = ToRl(background);
        // Sets the clear colour without clearing anything yet; both paths below use it.
        Rlgl.ClearColor(c.R, c.G, c.B, c.A);
        if (s_GlClear)
        {
            try
            {
                GlClear(depth ? GlColorBufferBit | GlDepthBufferBit | GlStencilBufferBit : GlColorBufferBit);
                return;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                s_GlClear = false;
            }
        }
        // The fallback clears colour and depth together, whether or not the frame has a 3D view.
        Rlgl.ClearScreenBuffers();
    }

    // --- 3D ---------------------------------------------------------------------------------------------

    private void Draw3D(RenderFrame f)
    {
        var camera = new Camera3D(f.CameraPosition, f.CameraTarget, f.CameraUp, f.CameraFieldOfView, CameraProjection.Perspective);
        RL.BeginMode3D(camera);
        if (m_Lit is { } lit)
        {
            // Begin comes before the meshes because Draw and ScreenRadius work for the camera and
            // viewport height it is given.
            lit.Begin(f.CameraPosition, f.CameraFieldOfView, f.Height);
            foreach (var m in f.Meshes)
            {
                lit.Draw(m);
                // an edge around a part a few pixels wide would only darken it
                if (m.Outline && m.Mesh == PrimitiveType.Cube && lit.ScreenRadius(m.World) >= OutlineMinRadius) DrawEdges(m);
            }
        }
        else
        {
            foreach (var m in f.Meshes) DrawMesh(m);
        }
        var points = f.LinePoints;
        foreach (var l in f.Lines)
        {
            // A line of n points becomes n - 1 tapered cylinders. One with fewer than two points
            // draws nothing, so the division by Count - 1 below never meets zero.
            for (int i = 0; i + 1 < l.Count; i++)
            {
                // Widths and colours are spread by point index, not by length. With 3 points and
                // widths 0.2 to 0.4, the first segment runs from t = 0 to 0.5, with radii 0.1 and
                // 0.15 and the colour at t = 0.25.
                float t0 = i / (float)(l.Count - 1), t1 = (i + 1) / (float)(l.Count - 1);
                float w0 = l.StartWidth + (l.EndWidth - l.StartWidth) * t0;
                float w1 = l.StartWidth + (l.EndWidth - l.StartWidth) * t1;
                var c = Color.Lerp(l.StartColor, l.EndColor, (t0 + t1) / 2f);
                // Widths are diameters, hence the halving; the floor of 0.005 keeps very thin
                // lines from vanishing.
                RL.DrawCylinderEx(points[l.Start + i], points[l.Start + i + 1], MathF.Max(0.005f, w0 / 2f),
                    MathF.Max(0.005f, w1 / 2f), 8, ToRl(c));
            }
        }
        RL.EndMode3D();
    }

    /// <summary>
    /// Draws a cube's edges as lines in its own colour at 40 percent brightness, with the alpha
    /// unchanged.
    /// </summary>
    private static void DrawEdges(in MeshDraw m)
    {
        // Copied to a local so that its address can be taken without pinning.
        var world = m.World;
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf((float*)&world);
        // Slightly larger than the unit cube, so the lines do not fight with its faces for the
        // same depth.
        RL.DrawCubeWires(Vector3.Zero, 1.002f, 1.002f, 1.002f,
            ToRl(new Color(m.Color.R * 0.4f, m.Color.G * 0.4f, m.Color.B * 0.4f, m.Color.A)));
        Rlgl.PopMatrix();
    }

    /// <summary>
    /// Draws one primitive without the lit meshes. Shapes are given in local units around the
    /// origin, and the world matrix places and scales them; push and pop confine it to this mesh.
    /// </summary>
    private static void DrawMesh(in MeshDraw m)
    {
        var world = m.World;
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf((float*)&world); // System.Numerics memory order is OpenGL's column-major order
        var c = ToRl(m.Color);
        var edge = ToRl(new Color(m.Color.R * 0.45f, m.Color.G * 0.45f, m.Color.B * 0.45f, m.Color.A));
        switch (m.Mesh)
        {
            case PrimitiveType.Cube:
                RL.DrawCube(Vector3.Zero, 1f, 1f, 1f, c);
                if (m.Outline) RL.DrawCubeWires(Vector3.Zero, 1.002f, 1.002f, 1.002f, edge);
                break;
            case PrimitiveType.Sphere:
                RL.DrawSphereEx(Vector3.Zero, 0.5f, 14, 18, c);
                if (m.Outline) RL.DrawSphereWires(Vector3.Zero, 0.502f, 7, 9, edge);
                break;
            case PrimitiveType.Capsule:
                // The two points are the centres of the end caps, so with radius 0.5 the capsule
                // is 2 units tall, against 1 for the cylinder.
                RL.DrawCapsule(new Vector3(0, -0.5f, 0), new Vector3(0, 0.5f, 0), 0.5f, 12, 6, c);
                if (m.Outline) RL.DrawCapsuleWires(new Vector3(0, -0.5f, 0), new Vector3(0, 0.5f, 0), 0.505f, 6, 3, edge);
                break;
            case PrimitiveType.Cylinder:
                RL.DrawCylinderEx(new Vector3(0, -0.5f, 0), new Vector3(0, 0.5f, 0), 0.5f, 0.5f, 20, c);
                if (m.Outline) RL.DrawCylinderWiresEx(new Vector3(0, -0.5f, 0), new Vector3(0, 0.5f, 0), 0.505f, 0.505f, 10, edge);
                break;
            // Any other type is drawn as a 10 by 10 plane, without an outline.
            default:
                RL.DrawPlane(Vector3.Zero, new Vector2(10f, 10f), c);
                break;
        }
        Rlgl.PopMatrix();
    }

    // --- 2D ---------------------------------------------------------------------------------------------

    private bool m_Scissor;
    /// <summary>
    /// The clip now in force, as x, y, width and height before rounding; it means something only
    /// while m_Scissor is true.
    /// </summary>
    private Vector4 m_ScissorRect;

    // A clipped command draws inside a scissor; the scissor changes only where the clip does, since each
    // change flushes the batch.
    private void Scissor(in DrawCommand c)
    {
        if (!c.Clipped)
        {
            EndScissor();
            return;
        }
        if (m_Scissor && c.Clip == m_ScissorRect) return;
        EndScissor();
        // Rounds outwards so that partly covered pixels stay visible: x 10.4 and width 5.2 give
        // left 10, right 16 and width 6. A negative size ends up as 0.
        int left = (int)MathF.Floor(c.Clip.X), top = (int)MathF.Floor(c.Clip.Y);
        int right = (int)MathF.Ceiling(c.Clip.X + c.Clip.Z), bottom = (int)MathF.Ceiling(c.Clip.Y + c.Clip.W);
        RL.BeginScissorMode(left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
        m_Scissor = true;
        m_ScissorRect = c.Clip;
    }

    private void EndScissor()
    {
        // Safe to call when no scissor is on, and it then avoids a needless flush.
        if (!m_Scissor) return;
        RL.EndScissorMode();
        m_Scissor = false;
    }

    private void Draw(ref DrawCommand c)
    {
        switch (c.Kind)
        {
            case DrawKind.Quad: DrawQuad(ref c); break;
            case DrawKind.Text: DrawText(ref c); break;
            case DrawKind.Sector: DrawSector(ref c); break;
        }
    }

    private void DrawQuad(ref DrawCommand c)
    {
        var color = ToRl(c.Color);
        // A sprite whose texture cannot be made falls through and is drawn as a plain rectangle in
        // the same colour.
        if (c.Sprite is { } sprite && Texture(sprite) is { } tex)
        {
            // Uv holds left, top, right and bottom as fractions of the texture, while raylib wants
            // pixels: (0.5, 0, 1, 1) on a 64 by 32 texture selects x 32, y 0 and size 32 by 32.
            var src = new Rectangle(c.Uv.X * tex.Width, c.Uv.Y * tex.Height, (c.Uv.Z - c.Uv.X) * tex.Width,
                (c.Uv.W - c.Uv.Y) * tex.Height);
            var dest = new Rectangle(c.Position.X, c.Position.Y, c.Size.X, c.Size.Y);
            // Half the size as origin makes Position the centre of the quad and the point it turns
            // about.
            RL.DrawTexturePro(tex, src, dest, c.Size / 2f, c.Rotation, color);
            return;
        }
        float shortest = MathF.Min(c.Size.X, c.Size.Y);
        // raylib's rounded rectangle takes no rotation, so a turned quad gets square corners
        // through the last call instead.
        if (c.CornerRadius > 0.5f && MathF.Abs(c.Rotation) < 0.01f && shortest > 1f)
        {
            var rect = new Rectangle(c.Position.X - c.Size.X / 2f, c.Position.Y - c.Size.Y / 2f, c.Size.X, c.Size.Y);
            // raylib wants roundness as a fraction of half the shorter side: radius 8 on a 100 by
            // 40 quad gives 2 * 8 / 40 = 0.4.
            RL.DrawRectangleRounded(rect, MathF.Min(1f, 2f * c.CornerRadius / shortest), CornerSegments(MathF.Min(c.CornerRadius, shortest / 2f)), color);
            return;
        }
        RL.DrawRectanglePro(new Rectangle(c.Position.X, c.Position.Y, c.Size.X, c.Size.Y), c.Size / 2f, c.Rotation, color);
    }

    // Segments per quarter circle so that no corner strays more than a quarter pixel from the arc: a small
    // radius needs few, and every triangle costs a software rasteriser on the drawing thread.
    internal static int CornerSegments(float radiusPixels)
    {
        if (radiusPixels <= 1f) return 4;
        // Half the angle of a segment whose chord lies a quarter pixel inside the arc, from r * (1
        // - cos(step)) = 0.25. Hence a quarter circle takes (pi / 4) / step segments: radius 20
        // gives 4.96, rounded up to 5, while radius 100 works out at 12 and is held to 10.
        float step = MathF.Acos(MathF.Max(-1f, 1f - 0.25f / radiusPixels));
        // below 4 the library picks its own count
        return Math.Clamp((int)MathF.Ceiling(MathF.PI / 4f / step), 4, 10);
    }

    private void DrawText(ref DrawCommand c)
    {
        if (c.Text is null || c.TextLength <= 0 || c.FontSize < 1f) return;
        var font = c.Bold ? m_Bold : m_Regular;
        var color = ToRl(c.Color);
        bool rotated = MathF.Abs(c.Rotation) > 0.01f;
        var origin = c.Position;
        // Rotated text is drawn from a local origin under a matrix that moves and turns it, so it
        // pivots about its top left start and not its centre.
        if (rotated)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(c.Position.X, c.Position.Y, 0f);
            Rlgl.Rotatef(c.Rotation, 0f, 0f, 1f);
            origin = Vector2.Zero;
        }
        float x = origin.X;
        float scale = c.FontSize / font.BaseSize;
        string s = c.Text;
        // The range may run past the string's end and is cut there.
        int end = Math.Min(s.Length, c.TextStart + c.TextLength);
        for (int i = c.TextStart; i < end; i++)
        {
            int cp = s[i];
            // Joins a surrogate pair into one code point and skips its second half. A pair split
            // by the end of the range is not joined.
            if (char.IsHighSurrogate(s[i]) && i + 1 < end && char.IsLowSurrogate(s[i + 1])) cp = char.ConvertToUtf32(s[i], s[++i]);
            // A space or zero-width space has nothing to draw but still goes through the advance
            // below.
            if (cp != ' ' && cp != 0x200B) RL.DrawTextCodepoint(font, cp, new Vector2(x, origin.Y), c.FontSize, color);
            // Measure gives a fraction of the font size, so this adds that times FontSize: 0.5 at
            // size 20 moves 10 pixels.
            x += RaylibFontMetrics.Measure(font, cp) * font.BaseSize * scale;
        }
        if (rotated) Rlgl.PopMatrix();
    }

    // A sweep clipped to the rectangle, clockwise (screen) from StartAngle measured from the top.
    private void DrawSector(ref DrawCommand c)
    {
        // Without a texture the default white one is bound below, so the sector comes out in its
        // plain colour.
        var tex = c.Sprite is { } sprite ? Texture(sprite) : null;
        var color = c.Color.ToBytes();
        float hw = c.Size.X / 2f, hh = c.Size.Y / 2f;
        // About one triangle per 6 degrees: a sweep of 90 takes 16 and a full turn 61, with at
        // least 1 and at most 79.
        int steps = Math.Clamp((int)(MathF.Abs(c.Sweep) / 6f) + 1, 1, m_Fan.Length - 1);
        float rot = c.Rotation * MathF.PI / 180f;
        float cos = MathF.Cos(rot), sin = MathF.Sin(rot);
        Rlgl.SetTexture(tex?.Id ?? Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.r, color.g, color.b, color.a);
        var prev = Edge(c.StartAngle, hw, hh);
        for (int i = 1; i <= steps; i++)
        {
            var next = Edge(c.StartAngle + c.Sweep * i / steps, hw, hh);
            // keep the winding the same whatever the sweep direction
            var (a, b) = c.Sweep >= 0 ? (next, prev) : (prev, next);
            // Centre, later edge point, earlier edge point: counter-clockwise on screen, the side
            // raylib's back-face culling keeps.
            Vertex(Vector2.Zero, c, hw, hh, cos, sin);
            Vertex(a, c, hw, hh, cos, sin);
            Vertex(b, c, hw, hh, cos, sin);
            prev = next;
        }
        Rlgl.End();
        // Unbinds the texture so that later shapes do not pick it up.
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Finds where a ray from the centre meets the rectangle's border: 0 degrees points up, 90
    /// right, with y growing downwards. It takes the nearer of the vertical and horizontal sides:
    /// at 45 degrees with half sizes 50 and 20, the top is hit first, at (20, -20).
    /// </summary>
    private static Vector2 Edge(float degreesFromTop, float hw, float hh)
    {
        float a = degreesFromTop * MathF.PI / 180f;
        var dir = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        // A ray nearly parallel to a pair of sides never reaches them, so they drop out of the
        // minimum instead of causing a division by almost zero.
        float tx = MathF.Abs(dir.X) > 1e-5f ? hw / MathF.Abs(dir.X) : float.MaxValue;
        float ty = MathF.Abs(dir.Y) > 1e-5f ? hh / MathF.Abs(dir.Y) : float.MaxValue;
        return dir * MathF.Min(tx, ty);
    }

    private static void Vertex(Vector2 local, in DrawCommand c, float hw, float hh, float cos, float sin)
    {
        // Texture coordinates come from the unrotated point, so the image turns with the shape:
        // -hw maps to the left of Uv, +hw to the right and the centre to the middle.
        float u = c.Uv.X + (local.X / (2f * hw) + 0.5f) * (c.Uv.Z - c.Uv.X);
        float v = c.Uv.Y + (local.Y / (2f * hh) + 0.5f) * (c.Uv.W - c.Uv.Y);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(c.Position.X + local.X * cos - local.Y * sin, c.Position.Y + local.X * sin + local.Y * cos);
    }

    // --- resources --------------------------------------------------------------------------------------

    private Texture2D? Texture(Sprite sprite)
    {
        if (sprite.BackendTexture is TextureBox box) return box.Texture;
        // An earlier attempt failed; not trying again saves the work and a warning on every draw.
        if (sprite.BackendTexture is false) return null;
        Texture2D tex;
        // Pixels in memory win over a file path, which is used when there are none or a dimension
        // is zero.
        if (sprite.Pixels is { } pixels && sprite.Width > 0 && sprite.Height > 0)
        {
            var image = RL.GenImageColor(sprite.Width, sprite.Height, new RlColor(0, 0, 0, 0));
            // Four bytes per pixel, bounded by both buffers: a short array leaves the remaining
            // pixels transparent, and surplus bytes are ignored.
            Marshal.Copy(pixels, 0, (IntPtr)image.Data, Math.Min(pixels.Length, sprite.Width * sprite.Height * 4));
            tex = RL.LoadTextureFromImage(image);
            // The GPU has its own copy by now, so the image in main memory can go.
            RL.UnloadImage(image);
        }
        else if (sprite.FilePath is { } file)
        {
            tex = RL.LoadTexture(file);
        }
        else
        {
            sprite.BackendTexture = false;
            m_Textured.Add(sprite);
            return null;
        }
        // raylib reports a failed load as id 0 and does not throw.
        if (tex.Id == 0)
        {
            Log.Warning($"Texture of sprite '{sprite.Name}' could not be made.");
            sprite.BackendTexture = false;
            m_Textured.Add(sprite);
            return null;
        }
        // Run before the struct is boxed, because it updates the mipmap count in tex and the box
        // stores a copy.
        RL.GenTextureMipmaps(ref tex);
        SetFilter(tex);
        m_Textured.Add(sprite);
        sprite.BackendTexture = new TextureBox { Texture = tex };
        return tex;
    }

    // One bilinear fetch from the nearest mipmap level: as smooth as blending two levels at the sizes the
    // interface draws, at about half the sampling cost on a software rasteriser.
    private static void SetFilter(Texture2D tex)
    {
        RL.SetTextureFilter(tex, TextureFilter.Bilinear);
        // The first call sets the filters for both enlarging and shrinking; this one then replaces
        // the shrinking filter, so it must come second. The texture needs its mipmaps already, or
        // GL treats it as incomplete.
        Rlgl.TextureParameters(tex.Id, GlTextureMinFilter, GlLinearMipmapNearest);
    }

    private const int GlTextureMinFilter = 0x2801, GlLinearMipmapNearest = 0x2701;

    private static RlColor ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    /// <summary>
    /// Releases what the renderer made on the GPU, so it has to run before the window and its GL
    /// context are closed.
    /// </summary>
    public void Dispose()
    {
        // labels must not measure with fonts that are about to be unloaded
        if (FontMetrics.Current is RaylibFontMetrics) FontMetrics.Current = null!;
        // sprites outlive the window (they are cached by path): forget the textures made for them
        foreach (var sprite in m_Textured)
        {
            // Entries marked false have no texture to free, but they too go back to null, so that
            // a later renderer tries them afresh.
            if (sprite.BackendTexture is TextureBox box) RL.UnloadTexture(box.Texture);
            sprite.BackendTexture = null;
        }
        m_Textured.Clear();
        m_Lit?.Dispose();
        if (m_OwnFonts)
        {
            RL.UnloadFont(m_Regular);
            // Both weights may share one font; comparing texture ids keeps it from being freed
            // twice.
            if (m_Bold.Texture.Id != m_Regular.Texture.Id) RL.UnloadFont(m_Bold);
        }
    }
}
