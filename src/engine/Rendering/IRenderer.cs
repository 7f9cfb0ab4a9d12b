namespace Korvale.Engine.Rendering;

/// <summary>Draws a built frame (the window). Headless engines have none.</summary>
public interface IRenderer
{
    /// <summary>Window size in pixels; the canvas scales to it.</summary>
    int Width { get; }
    int Height { get; }

    void Render(RenderFrame frame);
}
