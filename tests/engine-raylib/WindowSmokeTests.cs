/*
 * Draws scenes in real raylib windows and judges them by the pixels of a captured PNG. Each test
 * attaches an engine harness to a window, builds its objects, runs some frames, requests a capture
 * and runs one more frame to produce the file. Loaded images hold native memory, so a finally
 * block unloads them even when an assertion fails.
 */
using System.Numerics;
using Korvale.Engine.Rendering;
using Korvale.Engine.UI;
using Korvale.Testing;
using RL = Raylib_cs.Raylib;

namespace Korvale.Engine.Raylib.Tests;

public class WindowSmokeTests
{
    [Fact]
    public void ACanvasALabelAButtonAndAPrimitiveDrawAPictureInTheRealWindow()
    {
        using var h = new EngineHarness();
        // Declared after the harness, so it is disposed first, while the engine attached to it
        // still exists.
        using var window = RaylibWindow.Open(1280, 720, "Korvale smoke");
        window.Attach(h.Engine);

        var cam = h.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.LocalPosition = new Vector3(0, 1.5f, 5f);
        cam.AddComponent<Camera>().LookAt(new Vector3(0, 0.5f, 0));
        var cube = h.CreateObject("Cube");
        var mesh = cube.AddComponent<MeshRenderer>();
        mesh.Mesh = PrimitiveType.Cube;
        mesh.SharedMaterial = new Material("Red") { Color = Color.FromBytes(230, 70, 60) };
        var canvas = UIBuilder.CreateCanvas("Canvas");
        UIBuilder.CreateLabel(canvas.SceneObject, "Title", "Korvale — Zoë's «smoke» test", new Vector2(1400, 120),
            new Vector2(0, 380), 64f);
        var button = UIBuilder.CreateButton(canvas.SceneObject, "Play", "Play", new Vector2(360, 110), new Vector2(0, -360));

        string shot = Path.Combine(h.DataFolder, "smoke.png");
        Directory.CreateDirectory(h.DataFolder);
        window.Run(20);
        // Only marks the next frame, so the file appears after the Run(1) that follows; 20 + 1
        // gives the 21 frames checked below.
        window.Renderer.CaptureNextFrame(shot);
        window.Run(1);

        Assert.Equal(21, window.Renderer.FramesDrawn);
        Assert.True(File.Exists(shot));
        var image = RL.LoadImage(shot);
        try
        {
            var colours = new HashSet<(byte, byte, byte)>();
            bool red = false, blue = false, light = false;
            // Every eighth pixel each way is enough to find large shapes; at 1280 by 720 that is
            // 160 × 90 = 14,400 samples.
            for (int y = 0; y < image.Height; y += 8)
            {
                for (int x = 0; x < image.Width; x += 8)
                {
                    var c = RL.GetImageColor(image, x, y);
                    colours.Add((c.R, c.G, c.B));
                    // The limits are loose around the material's 230, 70, 60, so shading may vary
                    // the red.
                    red |= c.R > 180 && c.G < 120 && c.B < 120;       // the cube
                    blue |= c.B > 200 && c.R < 120;                    // the button
                    light |= c.R > 200 && c.G > 200 && c.B > 200;      // the text
                }
            }
            Assert.True(colours.Count > 10, $"{colours.Count} colours");
            Assert.True(red && blue && light, $"red {red}, blue {blue}, light {light}");
        }
        finally
        {
            RL.UnloadImage(image);
        }
        File.Copy(shot, Path.Combine(Path.GetTempPath(), "korvale-smoke.png"), overwrite: true);
        Assert.NotNull(button);
    }

    /// <summary>
    /// The sprite is loaded once, outside the loop, so the second pass draws it in a new window
    /// after the first has closed. A texture still tied to the first window would miss the gold.
    /// </summary>
    [Fact]
    public void ALaterWindowDrawsSpritesCachedByAnEarlierOne()
    {
        Korvale.Utilities.GameIcons.Define();
        var coin = Art.PlaceholderArt.LoadSprite("Icons/Credits_Icon");
        for (int run = 0; run < 2; run++)
        {
            using var h = new EngineHarness();
            using var window = RaylibWindow.Open(640, 360, "Korvale sprites");
            window.Attach(h.Engine);
            var canvas = UIBuilder.CreateCanvas("Canvas");
            UIBuilder.CreateImage(canvas.SceneObject, "Coin", new Vector2(400, 400), default, Color.White, coin);
            string shot = Path.Combine(Path.GetTempPath(), $"korvale-sprite-{Guid.NewGuid():N}.png");
            window.Run(2);
            window.Renderer.CaptureNextFrame(shot);
            window.Run(1);
            var image = RL.LoadImage(shot);
            try
            {
                // left of the glyph, inside the coin (133 px wide at the centre): gold, not the background
                var c = RL.GetImageColor(image, 272, 180);
                // The centre is at 320, 180, so the sample lies 48 px to its left, within the
                // coin's radius of about 66.
                Assert.True(c.R > 180 && c.G > 130 && c.B < 120, $"run {run}: ({c.R}, {c.G}, {c.B})");
            }
            finally
            {
                RL.UnloadImage(image);
                File.Delete(shot);
            }
        }
    }
}
