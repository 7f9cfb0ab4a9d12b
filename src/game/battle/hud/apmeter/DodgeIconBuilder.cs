/*
 * Builds a swap arrow as a scene object with three overlapping images, a cost label and the
 * DodgeIcon that switches between them. Build wires the finished images into the component and
 * deactivates the root last, so the icon stays hidden until one of DodgeIcon's show methods
 * enables it. The art is drawn in code: ArrowSprite and CrossSprite pass a shape test to Rasterize
 * on first use and keep the resulting sprite in a static field for later icons.
 */
using System.Numerics;
using Korvale.Engine;
using Korvale.Engine.Rendering;
using Korvale.Engine.UI;
using Korvale.UI;

namespace Korvale.Battle.UI;

/// <summary>Layout and generated art of a swap arrow.</summary>
public static class DodgeIconBuilder
{
    private static readonly Color s_ArrowValid = Color.FromBytes(90, 220, 140);
    private static readonly Color s_ArrowGlow = Color.FromBytes(255, 235, 120);

    /// <summary>
    /// Shared by the icons built here. The pixels are plain white, so one arrow sprite serves both
    /// the green valid image and the yellow glowing one.
    /// </summary>
    private static Sprite? s_Arrow;
    private static Sprite? s_Cross;

    /// <summary>One swap arrow (valid, glowing, invalid art and the AP cost), hidden until the HUD shows it.</summary>
    public static DodgeIcon Build(SceneObject parent, string name, Vector2 position = default)
    {
        RectTransform rect = UIBuilder.CreateRect(parent, name, new Vector2(150, 150), position);
        SceneObject root = rect.SceneObject;

        Image glow = UIBuilder.CreateImage(root, "GlowingIcon", new Vector2(150, 110), Vector2.Zero, s_ArrowGlow, ArrowSprite());
        glow.RaycastTarget = false;
        glow.Enabled = false;
        Image valid = UIBuilder.CreateImage(root, "ValidIcon", new Vector2(130, 96), Vector2.Zero, s_ArrowValid, ArrowSprite());
        valid.RaycastTarget = false;
        Image invalid = UIBuilder.CreateImage(root, "InvalidIcon", new Vector2(110, 110), Vector2.Zero, UITheme.Danger, CrossSprite());
        invalid.RaycastTarget = false;
        invalid.Enabled = false;
        Label ap = UIBuilder.CreateLabel(root, "ApText", string.Empty, new Vector2(150, 50), new Vector2(0, -82), 34f);
        ap.Bold = true;
        ap.Shadow = true;

        DodgeIcon icon = root.AddComponent<DodgeIcon>();
        icon.validIconImg = valid;
        icon.invalidIconImg = invalid;
        icon.glowingIconImg = glow;
        icon.apText = ap;
        root.SetActive(false);
        return icon;
    }

    /// <summary>A white arrow pointing right (tinted by the image colour).</summary>
    private static Sprite ArrowSprite()
    {
        if (s_Arrow != null) return s_Arrow;
        const int w = 128, h = 96;
        s_Arrow = new Sprite("Battle/SwapArrow", w, h, Rasterize(w, h, (x, y) =>
        {
            // Shaft on the left two thirds, head as a triangle on the right.
            float cy = h / 2f;
            // Shaft and head overlap from x = 70 to 78, which leaves no gap between them. The
            // head's half height is 44.2 at x = 70 and shrinks to 0 at the tip, x = 122.
            bool shaft = x >= 6 && x < 78 && MathF.Abs(y - cy) <= 14;
            bool head = x >= 70 && x <= 122 && MathF.Abs(y - cy) <= (122 - x) * 0.85f;
            return shaft || head;
        }));
        return s_Arrow;
    }

    /// <summary>A white diagonal cross for a swap that is not allowed.</summary>
    private static Sprite CrossSprite()
    {
        if (s_Cross != null) return s_Cross;
        const int size = 96;
        s_Cross = new Sprite("Battle/SwapInvalid", size, size, Rasterize(size, size, (x, y) =>
        {
            float c = (size - 1) / 2f, dx = x - c, dy = y - c;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            // Cuts the arms of the cross off at a circle of radius 44, so they end round instead
            // of running into the corners.
            if (r > 44) return false;
            return MathF.Abs(dx - dy) < 12 || MathF.Abs(dx + dy) < 12;
        }));
        return s_Cross;
    }

    private static byte[] Rasterize(int w, int h, Func<float, float, bool> inside)
    {
        // Four bytes per pixel, row by row. A new array is zeroed, so pixels outside the shape
        // stay fully transparent.
        var pixels = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // Tests the pixel's centre, hence the half pixel added to both coordinates.
                if (!inside(x + 0.5f, y + 0.5f)) continue;
                int i = (y * w + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = pixels[i + 3] = 255;
            }
        }
        return pixels;
    }
}
