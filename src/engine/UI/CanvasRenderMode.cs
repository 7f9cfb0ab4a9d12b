namespace Korvale.Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>On the 1920 x 1080 reference canvas, scaled and letterboxed to the window.</summary>
    ScreenSpace,

    /// <summary>In the 3D world (labels over heroes); the transform's scale gives world units per canvas unit.</summary>
    WorldSpace,
}
