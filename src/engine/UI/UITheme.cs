/*
 * Holds one shared palette and set of sizes in writable static fields, so assigning one at run
 * time changes it for all code that reads it afterwards.
 */
using Korvale.Engine.Rendering;

namespace Korvale.Engine.UI;

/// <summary>The colours and sizes widgets made by <see cref="UIBuilder"/> start with; one look for every screen.</summary>
public static class UITheme
{
    public static Color Background = Color.FromBytes(22, 26, 36);
    /// <summary>
    /// The fourth byte is alpha: 240 of 255 is about 94% opaque, so a little of what lies behind
    /// shows through.
    /// </summary>
    public static Color Panel = Color.FromBytes(34, 40, 56, 240);
    public static Color PanelLight = Color.FromBytes(48, 56, 78);
    public static Color Accent = Color.FromBytes(64, 156, 255);
    public static Color AccentWarm = Color.FromBytes(255, 170, 64);
    public static Color Text = Color.FromBytes(236, 240, 248);
    public static Color TextMuted = Color.FromBytes(150, 160, 182);
    public static Color Danger = Color.FromBytes(232, 80, 80);
    public static Color Success = Color.FromBytes(80, 200, 120);

    public static float Radius = 14f;
    public static float BodySize = 34f;
    public static float TitleSize = 64f;
    public static float ButtonTextSize = 36f;
}
