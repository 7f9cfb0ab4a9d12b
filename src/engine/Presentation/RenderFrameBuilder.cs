/*
 * Fills one RenderFrame from the presentation's current state. Camera pose, meshes and lines come
 * first, and only when there is a main camera; the UI is then laid out and emitted into the
 * frame's 2D list, with any black bars added last. Each Build clears and returns the same Frame,
 * so a result holds only until the next call.
 */
using System.Numerics;
using Korvale.Engine.Rendering;

namespace Korvale.Engine.Presentation;

/// <summary>Builds the <see cref="RenderFrame"/> of the current state into reused storage.</summary>
internal sealed class RenderFrameBuilder
{
    private readonly PresentationSystem m_Presentation;

    public RenderFrameBuilder(PresentationSystem presentation) => m_Presentation = presentation;

    public RenderFrame Frame { get; } = new();

    public RenderFrame Build(int width, int height)
    {
        var f = Frame;
        f.Clear();
        f.Width = width;
        f.Height = height;
        var render = m_Presentation.Render;
        var camera = render.MainCamera;
        f.Background = camera?.BackgroundColor ?? Color.FromBytes(22, 26, 36);
        if (camera is not null)
        {
            f.HasCamera = true;
            f.CameraPosition = camera.EyePosition;
            // The eye already includes the shake, so deriving the target from it shifts both
            // points together and shake does not turn the view.
            f.CameraTarget = camera.EyePosition + camera.Forward;
            f.CameraUp = camera.Up;
            f.CameraFieldOfView = camera.FieldOfView;
            foreach (var m in render.m_Meshes)
            {
                if (!m.IsActiveAndEnabled) continue;
                f.Meshes.Add(new MeshDraw
                {
                    Mesh = m.Mesh, World = m.Transform.LocalToWorld, Color = m.SharedMaterial.Color, Outline = m.Outline,
                    Unlit = m.SharedMaterial.Shader == Material.UnlitShader,
                });
            }
            foreach (var l in render.m_Lines)
            {
                if (!l.IsActiveAndEnabled || l.PositionCount < 2) continue;
                // Only the first index is kept: the draw is a start and a count, so it relies on
                // the line's points being stored back to back.
                int start = -1;
                for (int i = 0; i < l.PositionCount; i++)
                {
                    int at = f.AddLinePoint(l.WorldPoint(i));
                    if (start < 0) start = at;
                }
                f.Lines.Add(new LineDraw
                {
                    Start = start, Count = l.PositionCount, StartWidth = l.StartWidth, EndWidth = l.EndWidth,
                    StartColor = l.StartColor, EndColor = l.EndColor,
                });
            }
        }

        var ui = m_Presentation.Ui;
        ui.Layout(width, height);
        f.CanvasScale = ui.Scale;
        f.CanvasOffset = ui.Offset;
        ui.Emit(f.Draw2D);

        // letterbox bars keep the 16:9 picture when the window has another shape
        var bar = Color.Black;
        var list = f.Draw2D;
        if (ui.Offset.X > 0.5f || ui.Offset.Y > 0.5f)
        {
            // Closes any layer still open and gives the bars the highest possible sort order.
            list.BeginLayer(int.MaxValue, false);
            if (ui.Offset.X > 0.5f)
            {
                // The offset is the bar's thickness and the rectangle is placed by its centre:
                // with width 1920 and offset 240, the bars centre on x 120 and 1800, covering 0 to
                // 240 and 1680 to 1920.
                list.AddScreenRect(new Vector2(ui.Offset.X / 2f, height / 2f), new Vector2(ui.Offset.X, height), bar);
                list.AddScreenRect(new Vector2(width - ui.Offset.X / 2f, height / 2f), new Vector2(ui.Offset.X, height), bar);
            }
            if (ui.Offset.Y > 0.5f)
            {
                list.AddScreenRect(new Vector2(width / 2f, ui.Offset.Y / 2f), new Vector2(width, ui.Offset.Y), bar);
                list.AddScreenRect(new Vector2(width / 2f, height - ui.Offset.Y / 2f), new Vector2(width, ui.Offset.Y), bar);
            }
            list.EndLayer();
        }
        return f;
    }
}
