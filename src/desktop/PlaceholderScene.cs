using System.Numerics;
using Korvale.Engine;
using Korvale.Engine.Art;
using Korvale.Engine.Rendering;
using Korvale.Engine.UI;

namespace Korvale.Desktop;

/// <summary>Scene 0 until the game registers its own: a title, a short note and a turning hero-like figure.</summary>
public static class PlaceholderScene
{
    public static void Build()
    {
        var cameraObject = new SceneObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.Transform.LocalPosition = new Vector3(0f, 2.2f, 7f);
        var camera = cameraObject.AddComponent<Camera>();
        // Aimed only after the position is set, since the direction depends on it: from height 2.2
        // to height 1 over 7 units is a tilt of about 10 degrees down.
        camera.LookAt(new Vector3(0f, 1f, 0f));

        var ground = new SceneObject("Ground");
        ground.AddComponent<MeshRenderer>().Mesh = PrimitiveType.Plane;
        ground.GetComponent<MeshRenderer>()!.SharedMaterial = new Material("Ground") { Color = Color.FromBytes(38, 46, 62) };

        var figure = PlaceholderModels.BuildHero("Placeholder", "Korvale", null);
        figure.AddComponent<Spin>();

        var canvas = UIBuilder.CreateCanvas("Canvas");
        var title = UIBuilder.CreateLabel(canvas.SceneObject, "Title", "KORVALE", new Vector2(1200, 140),
            new Vector2(0, 400), UITheme.TitleSize * 1.4f);
        title.Bold = true;
        UIBuilder.CreateLabel(canvas.SceneObject, "Note", "The game scenes are not registered yet.",
            new Vector2(1400, 60), new Vector2(0, 300), UITheme.BodySize, color: UITheme.TextMuted);
        var quit = UIBuilder.CreateButton(canvas.SceneObject, "Quit", "Quit", new Vector2(320, 96), new Vector2(0, -400));
        quit.OnClick.AddListener(Application.Quit);
    }

    private sealed class Spin : Component
    {
        /// <summary>
        /// Scaling by the frame time keeps the speed independent of the frame rate: 0.6 radians a
        /// second, so a full turn takes about 10.5 seconds.
        /// </summary>
        protected override void OnFrame() =>
            Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)Clock.DeltaTime * 0.6f);
    }
}
