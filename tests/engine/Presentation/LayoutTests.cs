/*
 * Checks where UI rectangles end up, from anchors and layout groups to draw commands in screen
 * pixels. Each test builds widgets in its own UiFixture, then either runs Ui.Layout and reads the
 * rectangles, or calls BuildFrame and reads the Draw2D commands and layers. Canvas space is 1920
 * by 1080 with y up while screen space has y down, so vertical offsets change sign between the
 * two. After a change the tests run Layout or BuildFrame again before they read positions.
 */
using System.Numerics;
using Korvale.Engine.Rendering;
using Korvale.Engine.UI;

namespace Korvale.Engine.Tests.Presentation;

public class LayoutTests
{
    [Fact]
    public void AnchorsSizeDeltaAndPivotGiveTheRectangleAndSizesAreFinalAtCreation()
    {
        using var f = new UiFixture();
        var panel = UIBuilder.CreateRect(f.Root, "Panel", new Vector2(800, 400));
        var stretched = UIBuilder.CreateRect(panel.SceneObject, "Fill", Vector2.Zero);
        // The arguments are insets in the order left, bottom, right, top: 800 - 10 - 30 = 760 wide
        // and 400 - 20 - 40 = 340 high. The size cannot tell bottom from top; the corners below
        // do.
        stretched.Stretch(10, 20, 30, 40);
        Assert.Equal(new Vector2(760, 340), stretched.Size);
        var bar = UIBuilder.CreateRect(panel.SceneObject, "Bar", new Vector2(100, 20));
        bar.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 300);
        // Both sizes are read before Layout has run, so they must follow from the anchors and the
        // size delta alone.
        Assert.Equal(300f, bar.Width);

        f.P.Ui.Layout(1920, 1080);
        Span<Vector2> corners = stackalloc Vector2[4];
        stretched.GetScreenCorners(corners);
        Assert.Equal(new Vector2(560 + 10, 540 + 200 - 20), corners[0]); // bottom-left, y down on screen
        Assert.Equal(new Vector2(1360 - 30, 540 - 200 + 40), corners[2]);
    }

    /// <summary>
    /// The scale is the smaller of w / 1920 and h / 1080, and the leftover is split evenly. For
    /// 1000 by 1000 it is 0.5208, which makes the canvas 562.5 high and leaves (1000 - 562.5) / 2 =
    /// 218.75 on either side.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.6667f, 0f, 0f)]
    [InlineData(1000, 1000, 0.5208f, 0f, 218.75f)]
    [InlineData(3000, 1080, 1f, 540f, 0f)]
    public void TheReferenceCanvasScalesToFitAndIsLetterboxed(int w, int h, float scale, float ox, float oy)
    {
        using var f = new UiFixture();
        f.P.ScreenOverride = (w, h);
        var box = UIBuilder.CreateImage(f.Root, "Box", new Vector2(192, 108));
        var frame = f.P.BuildFrame();
        Assert.Equal(scale, frame.CanvasScale, 3);
        Assert.Equal(ox, frame.CanvasOffset.X, 2);
        Assert.Equal(oy, frame.CanvasOffset.Y, 2);
        // The box is command 0 even when there are bars, so the bars must come after the canvas
        // content.
        var cmd = frame.Draw2D.Commands[0];
        Assert.Equal(192f * scale, cmd.Size.X, 1);
        Assert.Equal(w / 2f, cmd.Position.X, 1);
        bool bars = ox > 0 || oy > 0;
        Assert.Equal(bars ? 2 : 1, frame.Draw2D.Layers.Count); // the bars are a layer of their own
    }

    [Fact]
    public void WorldSpaceCanvasesFollowTheirObjectThroughTheCamera()
    {
        using var f = new UiFixture();
        var cam = f.H.CreateObject("Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.LocalPosition = new Vector3(0, 0, 10);
        cam.AddComponent<Camera>();
        var heroCanvas = UIBuilder.CreateCanvas("HeroCanvas");
        heroCanvas.RenderMode = CanvasRenderMode.WorldSpace;
        // At this scale 200 by 50 canvas units become 2 by 0.5 world units, seen from 10 units
        // away.
        heroCanvas.Transform.LocalScale = new Vector3(0.01f);
        heroCanvas.RectTransform.SizeDelta = new Vector2(200, 50);
        var bar = UIBuilder.CreateImage(heroCanvas.SceneObject, "Bar", new Vector2(200, 50));
        var frame = f.P.BuildFrame();
        var cmd = frame.Draw2D.Commands[0];
        Assert.Equal(960f, cmd.Position.X, 1);
        Assert.Equal(540f, cmd.Position.Y, 1);
        heroCanvas.Transform.LocalPosition = new Vector3(1, 0, 0);
        frame = f.P.BuildFrame();
        Assert.True(frame.Draw2D.Commands[0].Position.X > 1000f);
        Assert.True(frame.Draw2D.Layers[0].WorldSpace);
        // a nearer world canvas draws over a farther one and takes the pointer first
        var near = UIBuilder.CreateCanvas("Near");
        near.RenderMode = CanvasRenderMode.WorldSpace;
        near.Transform.LocalScale = new Vector3(0.01f);
        near.Transform.LocalPosition = new Vector3(1, 0, 2);
        var nearBar = UIBuilder.CreateImage(near.SceneObject, "Bar", new Vector2(200, 50));
        frame = f.P.BuildFrame();
        Assert.Equal(2, frame.Draw2D.Layers.Count);
        // The hero bar lies under this point too: it spans 0 to 2 / 10 = 0.2 in x over depth, and
        // the near bar's centre is at 1 / 8 = 0.125. The hit therefore has to be settled by depth.
        Assert.Same(nearBar, f.P.Ui.Raycast(frame.Draw2D.Commands[1].Position));
        Assert.True(frame.Draw2D.Commands[1].Size.X > frame.Draw2D.Commands[0].Size.X);
        // Switched off so that the zero count below depends on the hero canvas only.
        near.Enabled = false;

        // behind the camera: not drawn
        heroCanvas.Transform.LocalPosition = new Vector3(0, 0, 20);
        Assert.Equal(0, f.P.BuildFrame().Draw2D.Count);
        Assert.NotNull(bar);
    }
}

public class LayoutGroupTests
{
    [Fact]
    public void AGridPlacesActiveChildrenInRowsFromTheTopLeft()
    {
        using var f = new UiFixture();
        var roster = UIBuilder.CreateRect(f.Root, "Roster", new Vector2(1000, 600));
        var grid = roster.SceneObject.AddComponent<LayoutGroup>();
        grid.Direction = LayoutDirection.Grid;
        grid.CellSize = new Vector2(200, 100);
        grid.Spacing = new Vector2(50, 20);
        var entries = Enumerable.Range(0, 5).Select(i => UIBuilder.CreateRect(roster.SceneObject, "Entry" + i, Vector2.One)).ToList();
        entries[1].SceneObject.SetActive(false); // skipped
        f.P.Ui.Layout(1920, 1080);
        // 4 columns fit 1000 units: 4 * 200 + 3 * 50 = 950
        Assert.Equal(new Vector2(100, -50), entries[0].AnchoredPosition);
        Assert.Equal(new Vector2(350, -50), entries[2].AnchoredPosition);
        Assert.Equal(new Vector2(600, -50), entries[3].AnchoredPosition);
        // The fourth active child takes the last column, 3 * (200 + 50) + 100 = 850. If the
        // inactive entry kept its cell, this one would wrap to a second row.
        Assert.Equal(new Vector2(850, -50), entries[4].AnchoredPosition);
        Assert.Equal(new Vector2(200, 100), entries[4].Size);

        grid.Direction = LayoutDirection.Vertical;
        grid.CellSize = Vector2.Zero;
        grid.ChildAlignment = TextAlignment.Top;
        f.P.Ui.Layout(1920, 1080);
        // A zero cell size leaves the children at the 200 by 100 the grid gave them. The second
        // active child is centred below the first one's 100, the gap of 20 and half its own
        // height, at the middle of the 1000 wide roster.
        Assert.Equal(new Vector2(500, -(100 + 20 + 50)), entries[2].AnchoredPosition);
    }
}
