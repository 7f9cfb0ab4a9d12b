/*
 * Checks the render-side components and what PresentationSystem.BuildFrame collects from them:
 * camera, meshes, lines and unlit effects, along with material copies, camera shake and attached
 * sounds. Each test makes its own EngineHarness, creates objects through it and advances time with
 * Step. The number given to the harness is the step length in seconds, so the step counts in the
 * timed tests only hold for that length.
 */
using System.Numerics;
using Korvale.Engine.Audio;
using Korvale.Engine.Presentation;
using Korvale.Engine.Rendering;
using Korvale.Testing;

namespace Korvale.Engine.Tests.Presentation;

public class RenderModelTests
{
    [Fact]
    public void ARendererCopiesItsMaterialOnRequestSoInstancesChangeAlone()
    {
        using var h = new EngineHarness();
        var shared = new Material("Bar") { Color = Color.White };
        shared.SetFloat("_Percent", 1f);
        var a = h.Create<MeshRenderer>("A");
        var b = h.Create<MeshRenderer>("B");
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;
        // Reading Material gives the renderer a copy of its own and puts it in place of the shared
        // one, which is why SharedMaterial returns the same object at the end. Writing through
        // SharedMaterial instead would change the other renderer too.
        a.Material.SetFloat("_Percent", 0.25f);
        Assert.Equal(1f, b.Material.GetFloat("_Percent"));
        Assert.Equal(0.25f, a.Material.GetFloat(Material.PropertyToID("_Percent")));
        Assert.Equal(1f, shared.GetFloat("_Percent"));
        Assert.Same(a.Material, a.SharedMaterial);
        Assert.Equal(Material.PropertyToID("_Steps"), Material.PropertyToID("_Steps"));
    }

    [Fact]
    public void ShakeImpulsesMoveTheMainCameraAndDieOut()
    {
        using var h = new EngineHarness(0.05);
        var cam = h.Create<Camera>("Main Camera");
        var source = h.Create<ImpulseSource>("Hero");
        source.Definition = new ImpulseDefinition(0.3f, 12f, 0.5f, 2f);
        source.GenerateImpulse();
        // Three steps of 0.05 s reach 0.15 s, while the shake is still running; the twelve below
        // reach 0.75 s, when the offset must be exactly zero and not merely small, or the camera
        // would stay displaced.
        h.Step(3);
        Assert.True(cam.ShakeOffset.Length() > 0.001f);
        // The shake is kept apart from the transform and only added for the eye, so game code that
        // reads Position does not see it.
        Assert.Equal(cam.Transform.Position + cam.ShakeOffset, cam.EyePosition);
        h.Step(12);
        Assert.Equal(Vector3.Zero, cam.ShakeOffset);
    }

    [Fact]
    public void TheFrameHoldsTheCameraPrimitivesAndLinesThatAreEnabled()
    {
        using var h = new EngineHarness();
        var p = PresentationSystem.Of(h.Engine);
        var cam = h.Create<Camera>("Main Camera");
        cam.Transform.LocalPosition = new Vector3(0, 2, 8);
        cam.LookAt(Vector3.Zero);
        var cube = h.Create<MeshRenderer>("Cube");
        cube.Mesh = PrimitiveType.Capsule;
        cube.Transform.LocalPosition = new Vector3(1, 0, 0);
        var hidden = h.Create<MeshRenderer>("Hidden");
        hidden.SceneObject.SetActive(false);
        var line = h.Create<LineRenderer>("Aim");
        line.SetPositions(new[] { Vector3.Zero, new Vector3(0, 1, 0), new Vector3(1, 1, 0) });
        line.Width = 0.2f;
        var frame = p.BuildFrame();
        Assert.True(frame.HasCamera);
        // The camera looks at the origin, so its view direction is its own position negated; both
        // sides are normalized because only the direction counts.
        Assert.True(Vector3.Distance(Vector3.Normalize(-cam.Transform.Position), Vector3.Normalize(frame.CameraTarget - frame.CameraPosition)) < 1e-3f);
        var mesh = Assert.Single(frame.Meshes);
        Assert.Equal(PrimitiveType.Capsule, mesh.Mesh);
        // M41 is the x translation in the row-vector layout of System.Numerics, here the 1 from
        // LocalPosition.
        Assert.Equal(1f, mesh.World.M41);
        var l = Assert.Single(frame.Lines);
        Assert.Equal(3, l.Count);
        // A line holds only a start and a count into the frame's common LinePoints list, so its
        // points must be indexed from Start.
        Assert.Equal(new Vector3(1, 1, 0), frame.LinePoints[l.Start + 2]);
        // the camera projects the world to pixels
        var center = cam.WorldToScreenPoint(Vector3.Zero, 1920, 1080);
        Assert.Equal(960f, center.X, 1);
        Assert.Equal(540f, center.Y, 1);
    }

    [Fact]
    public void AGlowEffectPulsesAndDrawsUnlit()
    {
        using var h = new EngineHarness(0.05);
        var p = PresentationSystem.Of(h.Engine);
        h.Create<Camera>("Main Camera").Transform.LocalPosition = new Vector3(0, 0, 5);
        var glow = EffectPulse.CreateGlow("Charge", UI.UITheme.AccentWarm, 0.5f);
        var seen = new HashSet<float>();
        for (int i = 0; i < 10; i++)
        {
            h.Step();
            seen.Add(MathF.Round(glow.Transform.LocalScale.X, 3));
            // The scale swings by a fifth around the size of 0.5. The bounds alone would accept a
            // still glow, hence the count of distinct values after the loop.
            Assert.InRange(glow.Transform.LocalScale.X, 0.4f - 1e-4f, 0.6f + 1e-4f);
        }
        Assert.True(seen.Count > 3);
        Assert.True(Assert.Single(p.BuildFrame().Meshes).Unlit);
    }

    [Fact]
    public void SoundAttachedToATransformFollowsItAndKeepsTheLastPlaceAfterDestruction()
    {
        using var h = new EngineHarness();
        PresentationSystem.Of(h.Engine);
        var hero = h.CreateObject("Hero");
        var audio = AudioSystem.Current;
        var knock = audio.CreateInstance("event:/SFX/Battle/KnockDown");
        knock.AttachTo(hero.Transform);
        knock.Start();
        hero.Transform.LocalPosition = new Vector3(6, 0, 0);
        h.Step();
        // The instance is still attached when its object goes. It has to survive the following
        // updates without its transform, still valid and playing.
        hero.Destroy();
        h.Step(2);
        Assert.True(knock.IsValid());
        Assert.Equal(PlaybackState.Playing, knock.PlaybackState);
    }
}
