using System.Numerics;
using System.Text.Json;
using Korvale.Engine.Rendering;

namespace Korvale.Bench.Battle;

/// <summary>
/// What one battle frame draws, written as JSON so the bare reference program in bench/reference can draw
/// exactly the same meshes, lines, rectangles, fans and glyphs.
/// </summary>
public sealed class FrameDump
{
    public float[] Camera { get; set; } = []; // position, target, up, field of view
    public List<float[]> Meshes { get; set; } = new(); // type, outline, unlit, r, g, b, a, 16 matrix values
    public List<float[]> Segments { get; set; } = new(); // from xyz, to xyz, radius from, radius to, r, g, b, a
    public List<float[]> Quads { get; set; } = new(); // kind (0 quad, 1 sector), x, y, w, h, rotation, r, g, b, a, textured, corner, sweep
    public List<float[]> Glyphs { get; set; } = new(); // x, y, size, r, g, b, a, bold, codepoint

    public static FrameDump Of(RenderFrame f)
    {
        var d = new FrameDump
        {
            Camera = [f.CameraPosition.X, f.CameraPosition.Y, f.CameraPosition.Z, f.CameraTarget.X, f.CameraTarget.Y,
                f.CameraTarget.Z, f.CameraUp.X, f.CameraUp.Y, f.CameraUp.Z, f.CameraFieldOfView],
        };
        foreach (var m in f.Meshes)
        {
            var w = m.World;
            d.Meshes.Add([(float)m.Mesh, m.Outline ? 1 : 0, m.Unlit ? 1 : 0, m.Color.R, m.Color.G, m.Color.B, m.Color.A,
                w.M11, w.M12, w.M13, w.M14, w.M21, w.M22, w.M23, w.M24, w.M31, w.M32, w.M33, w.M34, w.M41, w.M42, w.M43, w.M44]);
        }
        var points = f.LinePoints;
        foreach (var l in f.Lines)
        {
            for (int i = 0; i + 1 < l.Count; i++)
            {
                float t0 = i / (float)(l.Count - 1), t1 = (i + 1) / (float)(l.Count - 1);
                Vector3 a = points[l.Start + i], b = points[l.Start + i + 1];
                var c = Color.Lerp(l.StartColor, l.EndColor, (t0 + t1) / 2f);
                d.Segments.Add([a.X, a.Y, a.Z, b.X, b.Y, b.Z,
                    MathF.Max(0.005f, (l.StartWidth + (l.EndWidth - l.StartWidth) * t0) / 2f),
                    MathF.Max(0.005f, (l.StartWidth + (l.EndWidth - l.StartWidth) * t1) / 2f), c.R, c.G, c.B, c.A]);
            }
        }
        var list = f.Draw2D;
        foreach (var c in list.Commands)
        {
            switch (c.Kind)
            {
                case DrawKind.Quad:
                case DrawKind.Sector:
                    d.Quads.Add([c.Kind == DrawKind.Sector ? 1 : 0, c.Position.X, c.Position.Y, c.Size.X, c.Size.Y, c.Rotation,
                        c.Color.R, c.Color.G, c.Color.B, c.Color.A, c.Sprite is null ? 0 : 1, c.CornerRadius, c.Sweep]);
                    break;
                case DrawKind.Text when c.Text is not null:
                    // glyph advance is approximated by the reference; the count and sizes are what matter
                    int end = Math.Min(c.Text.Length, c.TextStart + c.TextLength);
                    float x = c.Position.X;
                    for (int i = c.TextStart; i < end; i++)
                    {
                        if (c.Text[i] != ' ')
                            d.Glyphs.Add([x, c.Position.Y, c.FontSize, c.Color.R, c.Color.G, c.Color.B, c.Color.A, c.Bold ? 1 : 0, c.Text[i]]);
                        x += c.FontSize * 0.55f;
                    }
                    break;
            }
        }
        return d;
    }

    public void Save(string path) => File.WriteAllText(path, JsonSerializer.Serialize(this));
}
