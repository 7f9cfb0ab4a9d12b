/*
 * Builds one scene with most kinds of layout input, applies named changes to it and compares two
 * captures of the result. The first capture follows the change and a step, and relies on partial
 * updates; then SetAllDirty forces a full layout for the second. A capture holds the draw
 * commands, the graphics hit on a grid of points and whether the button can be used. One test
 * applies each change alone to a new scene, the other piles up random ones in a single scene. A
 * new kind of change needs both an entry in s_Changes and a case in Apply.
 */
using System.Numerics;
using Korvale.Engine.Rendering;
using Korvale.Engine.UI;

namespace Korvale.Engine.Tests.Presentation;

/// <summary>
/// The layout works out only what changed since the last one; whatever the change, what is drawn and what
/// the pointer hits must be what a layout of everything from scratch gives.
/// </summary>
public class LayoutChangeTests
{
    /// <summary>
    /// Handles to the objects that Apply changes and Capture reads, so that neither has to look
    /// them up by name.
    /// </summary>
    private sealed class Scene
    {
        public required UiFixture F;
        public required Image Panel, Inner, Icon, Other;
        public required Label Caption;
        public required Button Button;
        public required CanvasGroup Group;
        public required LayoutGroup Row;
        public required List<Image> Cells;
        public required Canvas Nested, Top, World;
        public required SceneObject Camera;

    }

    private static Scene Build(UiFixture f)
    {
        // The main camera, 10 units in front of the origin, gives the world-space canvas a view;
        // moving it is one of the changes.
        var camera = f.H.CreateObject("Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.Transform.LocalPosition = new Vector3(0, 0, 10);
        camera.AddComponent<Camera>();

        var panel = UIBuilder.CreatePanel(f.Root, "Panel", new Vector2(900, 600), new Vector2(-300, 100));
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        // Not 1, so that switching the group off makes a visible difference.
        group.Alpha = 0.9f;
        var inner = UIBuilder.CreateImage(panel.SceneObject, "Inner", new Vector2(400, 300), new Vector2(100, 50));
        // Ties Inner to its parent's edges, so that resizing the panel also has to update Inner,
        // Icon and the button below it.
        inner.RectTransform.Stretch(40, 40, 300, 200);
        var icon = UIBuilder.CreateImage(inner.SceneObject, "Icon", new Vector2(80, 80), new Vector2(20, 10));
        var caption = UIBuilder.CreateLabel(panel.SceneObject, "Caption", "Caption", new Vector2(500, 60), new Vector2(0, 250));
        var button = UIBuilder.CreateButton(inner.SceneObject, "Button", "Go", new Vector2(120, 50), new Vector2(-80, -60));
        var other = UIBuilder.CreatePanel(f.Root, "Other", new Vector2(500, 400), new Vector2(600, -200));

        var row = UIBuilder.CreateRect(f.Root, "Row", new Vector2(1200, 120), new Vector2(0, -450));
        var layout = row.SceneObject.AddComponent<LayoutGroup>();
        layout.Spacing = new Vector2(20, 0);
        // The widths are 100, 120, 140 and 160, with 20 between cells, so hiding or resizing one
        // cell moves others that were not touched themselves.
        var cells = Enumerable.Range(0, 4)
            .Select(i => UIBuilder.CreateImage(row.SceneObject, "Cell" + i, new Vector2(100 + 20 * i, 80))).ToList();

        // Sits below Other in the hierarchy but is a canvas of its own, which covers changes that
        // cross from one canvas to another.
        var nested = UIBuilder.CreateCanvas("Nested", 5, other.SceneObject);
        UIBuilder.CreateImage(nested.SceneObject, "NestedImage", new Vector2(200, 100), new Vector2(0, 50));
        var top = UIBuilder.CreateCanvas("Top", 10);
        UIBuilder.CreateImage(top.SceneObject, "TopImage", new Vector2(300, 200), new Vector2(700, 300));

        var world = UIBuilder.CreateCanvas("World");
        world.RenderMode = CanvasRenderMode.WorldSpace;
        // At this scale the canvas of 200 x 50 measures 2 x 0.5 world units.
        world.Transform.LocalScale = new Vector3(0.01f);
        world.RectTransform.SizeDelta = new Vector2(200, 50);
        UIBuilder.CreateImage(world.SceneObject, "Bar", new Vector2(200, 50));

        return new Scene
        {
            F = f, Panel = panel, Inner = inner, Icon = icon, Other = other, Caption = caption, Button = button, Group = group, Row = layout,
            Cells = cells, Nested = nested, Top = top, World = world, Camera = camera,
        };
    }

    // What a player would see and reach: every draw command, and the graphic under points over the screen.
    private static (DrawCommand[] Draw, string[] Hits, bool[] Interactable) Capture(Scene s)
    {
        // The frame is built before the raycasts, and both captures of a pair keep this order.
        var frame = s.F.P.BuildFrame();
        var draw = frame.Draw2D.Commands.ToArray();
        var hits = new List<string>();
        // Samples every 40 pixels from 20, so 48 columns by 27 rows, 1296 points. Hits are stored
        // by object name, with "-" where nothing is hit.
        for (int y = 20; y < 1080; y += 40)
            for (int x = 20; x < 1920; x += 40)
                hits.Add(s.F.P.Ui.Raycast(new Vector2(x, y))?.SceneObject.Name ?? "-");
        // Interactability is captured separately, since it can change without moving a hit or
        // altering a draw command.
        return (draw, hits.ToArray(), [s.Button.IsInteractable()]);
    }

    /// <summary>
    /// These strings are the keys of the switch in Apply, which throws on a name it does not know.
    /// </summary>
    private static readonly string[] s_Changes =
    [
        "move a panel", "scale a panel", "rotate a nested image", "resize a parent of stretched children",
        "new anchors and pivot", "group alpha", "group not interactable", "group lets raycasts through",
        "hide a child", "show a hidden child", "move a child to another parent", "reorder children",
        "add an image", "destroy an image", "row spacing", "hide a cell of the row", "resize a cell of the row",
        "canvas sort order", "disable a nested canvas", "modal canvas", "not a raycast target", "screen size",
        "move the camera", "move a world canvas", "group component off", "size through the current anchors",
    ];

    public static TheoryData<string> Changes => new(s_Changes);

    [Theory]
    [MemberData(nameof(Changes))]
    public void ALayoutAfterAChangeMatchesALayoutFromScratch(string change)
    {
        using var f = new UiFixture();
        var s = Build(f);
        // The cell starts hidden only for the case that shows it; in the others it starts active.
        s.Cells[2].SceneObject.SetActive(change != "show a hidden child");
        // Lets the first layout settle, so that the later one has an earlier result to build on.
        f.H.Step();
        var before = Capture(s);

        Apply(s, change);
        f.H.Step();
        // Must be taken before SetAllDirty. After it both captures would come from a full layout,
        // and the comparison would prove nothing.
        var changed = Capture(s);
        f.P.Ui.SetAllDirty();
        var scratch = Capture(s);

        Assert.Equal(scratch.Draw, changed.Draw);
        Assert.Equal(scratch.Hits, changed.Hits);
        Assert.Equal(scratch.Interactable, changed.Interactable);
        // the change shows: the case is not passing by leaving everything as it was
        Assert.False(before.Draw.SequenceEqual(changed.Draw) && before.Hits.SequenceEqual(changed.Hits) &&
                     before.Interactable.SequenceEqual(changed.Interactable), "the change had no effect");
    }

    /// <summary>
    /// Makes one change and leaves the step to the caller. Most cases set fixed values, so
    /// repeating them later may change nothing, while the panel move adds up and the group switch
    /// toggles.
    /// </summary>
    private static void Apply(Scene s, string change)
    {
        var panel = s.Panel.RectTransform;
        switch (change)
        {
            case "move a panel": panel.AnchoredPosition += new Vector2(35, -20); break;
            case "scale a panel": panel.Transform.LocalScale = new Vector3(1.2f, 0.8f, 1f); break;
            case "rotate a nested image": s.Icon.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f); break;
            case "resize a parent of stretched children": panel.SizeDelta = new Vector2(1100, 700); break;
            case "new anchors and pivot":
                s.Inner.RectTransform.AnchorMin = new Vector2(0.2f, 0.1f);
                s.Icon.RectTransform.Pivot = new Vector2(0f, 1f);
                break;
            case "group alpha": s.Group.Alpha = 0.4f; break;
            case "group not interactable": s.Group.Interactable = false; break;
            case "group lets raycasts through": s.Group.BlocksRaycasts = false; break;
            case "hide a child": s.Inner.SceneObject.SetActive(false); break;
            case "show a hidden child": s.Cells[2].SceneObject.SetActive(true); break;
            // Icon leaves Inner for a panel outside the canvas group, so its position, its alpha
            // and its place in the draw order can all change at once.
            case "move a child to another parent": s.Icon.SceneObject.SetParent(s.Other.SceneObject); break;
            case "reorder children":
                // out and back in: the same parent, the first child is now the last and draws on top
                s.Inner.SceneObject.SetParent(null);
                s.Inner.SceneObject.SetParent(s.Panel.SceneObject);
                break;
            case "add an image": UIBuilder.CreateImage(s.Inner.SceneObject, "Added", new Vector2(50, 50), new Vector2(-60, 0)); break;
            case "destroy an image": Component.Destroy(s.Icon.SceneObject); break;
            case "row spacing": s.Row.Spacing = new Vector2(60, 0); break;
            case "hide a cell of the row": s.Cells[1].SceneObject.SetActive(false); break;
            case "resize a cell of the row": s.Cells[0].RectTransform.SizeDelta = new Vector2(220, 80); break;
            case "canvas sort order": s.Top.SortOrder = -5; break;
            case "disable a nested canvas": s.Nested.Enabled = false; break;
            case "modal canvas":
                s.Top.IsModal = true;
                break;
            case "not a raycast target": s.Panel.RaycastTarget = false; break;
            case "screen size": s.F.P.ScreenOverride = (1280, 1024); break;
            case "move the camera": s.Camera.Transform.LocalPosition = new Vector3(0.5f, 0.2f, 8f); break;
            case "move a world canvas": s.World.Transform.LocalPosition = new Vector3(1f, 0.5f, 0f); break;
            // Toggles instead of switching off, so that in the long run the group can come back
            // on.
            case "group component off": s.Group.Enabled = !s.Group.Enabled; break;
            case "size through the current anchors": s.Inner.RectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 120); break;
            default: throw new ArgumentException(change);
        }
    }

    /// <summary>
    /// Changes pile up over the rounds, as nothing is undone between them: once the top canvas is
    /// modal, for instance, it stays so. This reaches combinations that the single-change test
    /// cannot.
    /// </summary>
    [Fact]
    public void ALongRunOfMixedChangesKeepsMatchingALayoutFromScratch()
    {
        using var f = new UiFixture();
        var s = Build(f);
        // The fixed seed repeats the same sequence, so a failing round can be run again.
        var random = new Random(3);
        // Destroying Icon is left out because later changes still use it. Without "screen size",
        // every round keeps the fixture's own screen.
        string[] changes = s_Changes.Where(c => c is not ("screen size" or "destroy an image")).ToArray();
        for (int i = 0; i < 60; i++)
        {
            // a few changes in one frame, and the moving parts keep moving
            for (int k = random.Next(1, 4); k > 0; k--)
            {
                string change = changes[random.Next(changes.Length)];
                Apply(s, change);
            }
            // Shifts by -5 to 5 on each axis, so the panel moves in nearly every round, whatever
            // was drawn above.
            s.Panel.RectTransform.AnchoredPosition += new Vector2(random.Next(-5, 6), random.Next(-5, 6));
            s.Cells[random.Next(4)].SceneObject.SetActive(random.Next(2) == 0);
            s.Group.Alpha = random.Next(2) == 0 ? 1f : 0.7f;
            f.H.Step();
            var changed = Capture(s);
            // The full layout made here is also where the next round's partial update starts, so a
            // mismatch belongs to the round that reports it.
            f.P.Ui.SetAllDirty();
            var scratch = Capture(s);
            Assert.Equal(scratch.Draw, changed.Draw);
            Assert.Equal(scratch.Hits, changed.Hits);
        }
    }
}
