using System.Numerics;
using Korvale.Engine.Rendering;

namespace Korvale.Engine.UI;

/// <summary>
/// A sprite (or a plain, optionally rounded, rectangle without one) tinted by its colour. A filled image
/// shows <see cref="FillAmount"/> of itself: from the left/bottom (origin 0) or right/top (origin 1), or as
/// a clockwise sweep from the top for the radial fill. A material with "_Percent" draws as a bar.
/// </summary>
public sealed class Image : Graphic
{
    private float m_FillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 top, 1 right, 2 bottom, 3 left.</summary>
    public int FillOrigin { get; set; }

    public bool FillClockwise { get; set; } = true;

    public float FillAmount
    {
        get => m_FillAmount;
        set => m_FillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool PreserveAspect { get; set; }

    /// <summary>Corner radius in canvas units for a plain rectangle.</summary>
    public float CornerRadius { get; set; }

    /// <summary>An optional material; one with "_Percent" is drawn as a segmented bar (health, shield).</summary>
    public Material? Material { get; set; }

    private static readonly int s_Percent = Material.PropertyToID("_Percent");
    private static readonly int s_Steps = Material.PropertyToID("_Steps");
    private static readonly int s_Damage = Material.PropertyToID("_DamagesPercent");

    internal override void Emit(DrawList list, RectTransform rt, float groupAlpha)
    {
        var color = DrawColor(groupAlpha);
        if (color.A <= 0.001f) return;
        var r = rt.Rect;
        if (Material is { } mat && mat.HasProperty(s_Percent))
        {
            EmitBar(list, rt, r, mat, color);
            return;
        }
        if (PreserveAspect && Sprite is { Width: > 0, Height: > 0 } sp)
        {
            float aspect = sp.Width / (float)sp.Height;
            float w = r.Width, h = r.Height;
            if (w / h > aspect) w = h * aspect; else h = w / aspect;
            var c = r.Center;
            r = new UIRect(c.X - w / 2f, c.Y - h / 2f, w, h);
        }
        var uv = new Vector4(0f, 0f, 1f, 1f);
        var whole = r;
        if (Type == ImageType.Filled && m_FillAmount < 1f)
        {
            if (m_FillAmount <= 0f) return;
            if (FillMethod == FillMethod.Radial360)
            {
                list.AddSector(rt, r, Sprite, color, FillOrigin, FillClockwise, m_FillAmount);
                return;
            }
            (r, uv) = Crop(r, uv);
        }
        list.AddQuad(rt, r, Sprite, color, uv, Sprite is null ? CornerRadius : 0f);
        // The glyph belongs to the whole picture: a part-filled image draws it at the size and place of its
        // unfilled twin underneath, never scaled to the filled part (that would show two sizes at once).
        if (Sprite?.Glyph is { } glyph)
            list.AddGlyph(rt, whole, glyph, Sprite.GlyphColor with { A = Sprite.GlyphColor.A * color.A });
    }

    private (UIRect, Vector4) Crop(UIRect r, Vector4 uv)
    {
        float f = m_FillAmount;
        if (FillMethod == FillMethod.Horizontal)
        {
            float w = r.Width * f;
            return FillOrigin == 1
                ? (new UIRect(r.XMax - w, r.Y, w, r.Height), new Vector4(1f - f, 0f, 1f, 1f))
                : (new UIRect(r.X, r.Y, w, r.Height), new Vector4(0f, 0f, f, 1f));
        }
        float h = r.Height * f;
        // uv v runs top-down, canvas y runs bottom-up
        return FillOrigin == 1
            ? (new UIRect(r.X, r.YMax - h, r.Width, h), new Vector4(0f, 0f, 1f, f))
            : (new UIRect(r.X, r.Y, r.Width, h), new Vector4(0f, 1f - f, 1f, 1f));
    }

    private void EmitBar(DrawList list, RectTransform rt, UIRect r, Material mat, Color color)
    {
        float percent = Math.Clamp(mat.GetFloat(s_Percent), 0f, 1f);
        float damage = Math.Clamp(mat.GetFloat(s_Damage), 0f, 1f - percent);
        int steps = (int)mat.GetFloat(s_Steps);
        float radius = MathF.Min(r.Height / 2f, 6f);
        list.AddQuad(rt, r, null, new Color(0.08f, 0.09f, 0.12f, 0.85f * color.A), new Vector4(0, 0, 1, 1), radius);
        if (percent > 0f)
            list.AddQuad(rt, new UIRect(r.X, r.Y, r.Width * percent, r.Height), null, color, new Vector4(0, 0, 1, 1), radius);
        if (damage > 0f)
            list.AddQuad(rt, new UIRect(r.X + r.Width * percent, r.Y, r.Width * damage, r.Height), null,
                new Color(1f, 0.85f, 0.35f, 0.9f * color.A), new Vector4(0, 0, 1, 1), 0f);
        if (steps > 1)
        {
            var tick = new Color(0f, 0f, 0f, 0.45f * color.A);
            for (int i = 1; i < steps; i++)
            {
                float x = r.X + r.Width * i / steps;
                list.AddQuad(rt, new UIRect(x - 1f, r.Y, 2f, r.Height), null, tick, new Vector4(0, 0, 1, 1), 0f);
            }
        }
    }
}
