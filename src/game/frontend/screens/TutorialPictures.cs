/*
 * Paints four tutorial illustrations in memory and returns them as sprites. Each public method
 * hands Draw a name and a paint callback; Draw makes a Canvas filled with the background, runs the
 * callback and wraps the pixel bytes in a Sprite. Later shapes cover earlier ones, so the order of
 * calls in a callback is the stacking order. Each shape supplies a function giving the distance to
 * its edge, positive inside, which Canvas.Fill turns into pixel coverage. Nothing is cached: a
 * second call paints a new sprite.
 */
using System.Numerics;
using Korvale.Engine.Rendering;

namespace Korvale.UI;

/// <summary>
/// Drawn pictures for the tutorial pages where no screenshot file exists: the three lanes, the action points, a
/// lane swap and the tokens of a knockout, in the game's side colours.
/// </summary>
public static class TutorialPictures
{
    public const int Width = 880;
    public const int Height = 448;

    private static readonly Color s_Back = Color.FromBytes(24, 28, 40);
    private static readonly Color s_Lane = Color.FromBytes(40, 47, 66);
    private static readonly Color s_Local = Color.FromBytes(64, 156, 255);
    private static readonly Color s_Rival = Color.FromBytes(232, 80, 80);
    private static readonly Color s_Gold = Color.FromBytes(255, 200, 80);
    private static readonly Color s_Light = Color.FromBytes(236, 240, 248);
    private static readonly Color s_Muted = Color.FromBytes(90, 100, 124);

    public static Sprite Lanes() => Draw("Tutorial/Lanes", c =>
    {
        LaneBands(c, 3);
        for (int lane = 0; lane < 3; lane++)
        {
            float y = LaneY(lane, 3);
            c.Circle(new Vector2(150, y), 44, s_Local);
            c.Circle(new Vector2(Width - 150, y), 44, s_Rival);
            c.Line(new Vector2(230, y), new Vector2(Width - 230, y), 4, s_Muted);
        }
    });

    public static Sprite ActionPoints() => Draw("Tutorial/ActionPoints", c =>
    {
        c.RoundRect(new Vector2(Width / 2f, 150), new Vector2(260, 200), 24, s_Lane);
        c.Circle(new Vector2(Width / 2f + 90, 80), 40, s_Local);
        c.Circle(new Vector2(Width / 2f - 30, 160), 54, s_Gold);
        for (int i = 0; i < 10; i++)
        {
            // Squares 54 wide and 66 apart leave gaps of 12 and run from x 113 to 761; the first
            // six are lit.
            var centre = new Vector2(140 + i * 66, 350);
            c.RoundRect(centre, new Vector2(54, 54), 12, i < 6 ? s_Local : s_Lane);
        }
    });

    public static Sprite Swapping() => Draw("Tutorial/Swapping", c =>
    {
        LaneBands(c, 3);
        float top = LaneY(0, 3), mid = LaneY(1, 3), low = LaneY(2, 3);
        c.Circle(new Vector2(200, top), 44, s_Local);
        c.Circle(new Vector2(200, mid), 44, s_Local with { A = 0.45f });
        c.Circle(new Vector2(200, low), 44, s_Local);
        c.Circle(new Vector2(Width - 200, mid), 44, s_Rival);
        // The arrow of the swap, from the middle lane up to the top one.
        c.Line(new Vector2(320, mid), new Vector2(420, mid), 10, s_Gold);
        // The shaft ends at top + 40 while the head, drawn after it, reaches down to top + 50, so
        // the overlap hides the joint.
        c.Line(new Vector2(420, mid), new Vector2(420, top + 40), 10, s_Gold);
        c.Triangle(new Vector2(420, top + 4), new Vector2(392, top + 50), new Vector2(448, top + 50), s_Gold);
    });

    public static Sprite Tokens() => Draw("Tutorial/Tokens", c =>
    {
        LaneBands(c, 1);
        float y = LaneY(0, 1);
        c.Circle(new Vector2(180, y), 54, s_Local);
        c.Circle(new Vector2(Width - 220, y), 54, s_Muted);
        c.Line(new Vector2(Width - 250, y - 30), new Vector2(Width - 190, y + 30), 10, s_Rival);
        c.Line(new Vector2(Width - 250, y + 30), new Vector2(Width - 190, y - 30), 10, s_Rival);
        for (int i = 0; i < 3; i++)
        {
            // With y at 224 the coins land at (360, 104), (440, 134) and (520, 104): i % 2 lowers
            // only the middle one.
            var coin = new Vector2(Width / 2f - 80 + i * 80, y - 120 + (i % 2) * 30);
            c.Circle(coin, 32, s_Gold);
            c.Circle(coin, 18, s_Gold with { R = 0.85f, G = 0.62f, B = 0.2f });
        }
        c.Line(new Vector2(260, y), new Vector2(Width - 300, y), 6, s_Light with { A = 0.6f });
    });

    /// <summary>
    /// Centre of a lane when the height is split evenly: for three lanes 74.7, 224 and 373.3.
    /// </summary>
    private static float LaneY(int lane, int lanes) => Height * (lane + 0.5f) / lanes;

    private static void LaneBands(Canvas c, int lanes)
    {
        // The cast keeps the fraction: 448 / 3 gives 149.3, so a bar is 125.3 high with 12 pixels
        // free above and below.
        float band = Height / (float)lanes;
        for (int lane = 0; lane < lanes; lane++)
            c.RoundRect(new Vector2(Width / 2f, LaneY(lane, lanes)), new Vector2(Width - 40, band - 24), 18, s_Lane);
    }

    private static Sprite Draw(string name, Action<Canvas> paint)
    {
        var canvas = new Canvas(Width, Height, s_Back);
        paint(canvas);
        return new Sprite(name, Width, Height, canvas.Pixels);
    }

    /// <summary>A tiny software canvas: shapes by distance, blended over what is there, with a one-pixel soft edge.</summary>
    private sealed class Canvas
    {
        private readonly int m_W;
        private readonly int m_H;

        public Canvas(int w, int h, Color fill)
        {
            m_W = w;
            m_H = h;
            // Put reads Pixels, so the array must exist before the loop.
            Pixels = new byte[w * h * 4];
            for (int i = 0; i < w * h; i++) Put(i, fill, 1f);
        }

        public byte[] Pixels { get; }

        public void Circle(Vector2 c, float r, Color color) =>
            Fill(c - new Vector2(r + 1), c + new Vector2(r + 1), p => r - Vector2.Distance(p, c), color);

        public void RoundRect(Vector2 c, Vector2 size, float radius, Color color)
        {
            Vector2 half = size / 2f - new Vector2(radius);
            Fill(c - size / 2f - Vector2.One, c + size / 2f + Vector2.One, p =>
            {
                // Distance to an inner box shrunk by the radius, which must not exceed half the
                // shorter side. For a 54 pixel square with radius 12, half is 15: at the centre
                // outside is -15 and the result 27, the way to the edge; 27 pixels to the right
                // q.X is 12 and the result 0.
                Vector2 q = Vector2.Abs(p - c) - half;
                float outside = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f);
                return radius - outside;
            }, color);
        }

        public void Line(Vector2 a, Vector2 b, float width, Color color)
        {
            float h = width / 2f;
            Fill(Vector2.Min(a, b) - new Vector2(h + 1), Vector2.Max(a, b) + new Vector2(h + 1), p =>
            {
                Vector2 ab = b - a;
                // Clamping t to the segment gives the line round ends. Equal end points would
                // divide by zero, so t stays 0 and a dot is drawn.
                float t = ab.LengthSquared() == 0f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
                return h - Vector2.Distance(p, a + ab * t);
            }, color);
        }

        public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
        {
            static float Edge(Vector2 p, Vector2 u, Vector2 v)
            {
                // The cross product with a unit vector is the signed distance from the line
                // through u and v. The two points must differ, because normalising a zero vector
                // gives NaN.
                Vector2 d = Vector2.Normalize(v - u);
                return (p.X - u.X) * d.Y - (p.Y - u.Y) * d.X;
            }
            // The third corner shows which side is inside, so the corners may be given in either
            // winding order.
            float sign = Edge(c, a, b) < 0 ? -1f : 1f;
            Fill(Vector2.Min(a, Vector2.Min(b, c)) - Vector2.One, Vector2.Max(a, Vector2.Max(b, c)) + Vector2.One,
                p => MathF.Min(sign * Edge(p, a, b), MathF.Min(sign * Edge(p, b, c), sign * Edge(p, c, a))), color);
        }

        private void Fill(Vector2 min, Vector2 max, Func<Vector2, float> inside, Color color)
        {
            int x0 = Math.Max(0, (int)min.X), y0 = Math.Max(0, (int)min.Y);
            int x1 = Math.Min(m_W - 1, (int)MathF.Ceiling(max.X)), y1 = Math.Min(m_H - 1, (int)MathF.Ceiling(max.Y));
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    // Samples the pixel centre: a centre right on the edge gets 0.5, and half a
                    // pixel further in or out gives 1 or 0. The shapes pad their boxes by a pixel
                    // so this soft edge is not cut off.
                    float coverage = Math.Clamp(inside(new Vector2(x + 0.5f, y + 0.5f)) + 0.5f, 0f, 1f);
                    if (coverage > 0f) Put(y * m_W + x, color, coverage * color.A);
                }
        }

        private void Put(int index, Color color, float alpha)
        {
            int i = index * 4;
            Pixels[i] = Blend(Pixels[i], color.R, alpha);
            Pixels[i + 1] = Blend(Pixels[i + 1], color.G, alpha);
            Pixels[i + 2] = Blend(Pixels[i + 2], color.B, alpha);
            Pixels[i + 3] = 255;
        }

        /// <summary>
        /// Moves the old byte towards the new colour by alpha: 40 under a red of 64/255 at 0.45
        /// becomes 50.8, stored as 51.
        /// </summary>
        private static byte Blend(byte under, float over, float alpha) =>
            (byte)Math.Clamp(MathF.Round(under + (over * 255f - under) * alpha), 0f, 255f);
    }
}
