using Korvale.Engine;
using Korvale.Engine.Animation;
using Korvale.Engine.Rendering;
using Korvale.Engine.UI;

namespace Korvale;

// The helpers on drawable components. Images and labels are both graphics; world-space images stand in for
// sprite renderers, so the sprite helpers take a graphic too.
public static partial class Extensions
{
    /// <summary>Enables the image or label only when it is disabled.</summary>
    public static void Enable(this Graphic g)
    {
        if (!g.Enabled) g.Enabled = true;
    }

    /// <summary>Disables the image or label only when it is enabled.</summary>
    public static void Disable(this Graphic g)
    {
        if (g.Enabled) g.Enabled = false;
    }

    /// <summary>Replaces the alpha and keeps red, green and blue; a missing or destroyed target is ignored.</summary>
    public static void SetAlpha(this Graphic? g, float alpha)
    {
        if (Component.IsNullOrDestroyed(g)) return;
        g!.Color = g.Color with { A = alpha };
    }

    /// <summary>Enables the graphic and blends its colour between a and b by the ping-pong of game time x speed.</summary>
    public static void Flash(this Graphic g, Color a, Color b, float speed)
    {
        g.Enable();
        float t = PingPong((float)Clock.Time * speed, 1f);
        g.Color = new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>Takes red, green and blue from <paramref name="target"/> and keeps the current alpha.</summary>
    public static void SwapColorKeepAlpha(this Graphic? g, Color target)
    {
        if (Component.IsNullOrDestroyed(g)) return;
        g!.Color = target with { A = g.Color.A };
    }

    public static void SetColor(this Graphic? g, Color c)
    {
        if (Component.IsNullOrDestroyed(g)) return;
        g!.Color = c;
    }

    /// <summary>Enables the graphic and raises its alpha by speed x frame time while the result stays below <paramref name="alpha"/>.</summary>
    public static void FadeIn(this Graphic? g, float speed, float alpha)
    {
        if (g is null || g.IsDestroyed) return;
        g.Enable();
        if (g.Color.A >= alpha) return;
        float next = g.Color.A + speed * Clock.DeltaTime;
        if (next < alpha) g.Color = g.Color with { A = next };
    }

    /// <summary>Lowers the alpha by speed x frame time; once it would reach 0, disables the graphic instead.</summary>
    public static void FadeOutAndDisable(this Graphic? g, float speed)
    {
        if (Component.IsNullOrDestroyed(g)) return;
        float next = g!.Color.A - speed * Clock.DeltaTime;
        if (next <= 0f) g.Disable();
        else g.Color = g.Color with { A = next };
    }

    /// <summary>The tag hash of the layer's current state.</summary>
    public static int InfoTag(this Animator anim, int layer) => anim.GetCurrentAnimatorStateInfo(layer).TagHash;

    public static bool InTransition(this Animator anim, int layer) => anim.IsInTransition(layer);
}
