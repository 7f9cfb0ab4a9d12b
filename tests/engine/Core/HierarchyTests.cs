/*
 * Checks what a scene object takes from its parent chain: whether it counts as active, whether it
 * is listed as a root, and where it stands in the world. Reparenting takes effect inside
 * SetParent, so no test here steps a frame.
 */
using System.Numerics;
using Korvale.Testing;

namespace Korvale.Engine.Tests.Core;

public sealed class HierarchyTests
{
    [Fact]
    public void ReparentingUnderAnInactiveParentDisablesAndCyclesAreRefused()
    {
        using var h = new EngineHarness();
        var events = new List<string>();
        var hidden = h.CreateObject("hidden");
        hidden.SetActive(false);
        var obj = h.CreateObject("o");
        obj.AddComponent(new Recorder { Events = events });
        var child = h.CreateObject("child", obj);

        obj.SetParent(hidden);
        Assert.False(obj.ActiveInHierarchy);
        Assert.False(child.ActiveInHierarchy);
        // Only obj carries a recorder, and the move logs a single "o.disabled" for it, without
        // waiting for a frame.
        Assert.Equal(new[] { "o.created", "o.enabled", "o.disabled" }, events);
        Assert.DoesNotContain(obj, h.Engine.RootObjects);

        obj.SetParent(null);
        Assert.True(child.ActiveInHierarchy);
        Assert.Contains(obj, h.Engine.RootObjects);
        // child already sits below obj, so this parent would close a loop.
        Assert.Throws<InvalidOperationException>(() => obj.SetParent(child));
        Assert.Same(child, obj.Find("child"));
    }

    [Fact]
    public void WorldValuesFollowTheParentChain()
    {
        using var h = new EngineHarness();
        var parent = h.CreateObject("p");
        parent.Transform.LocalPosition = new Vector3(1, 0, 0);
        parent.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        parent.Transform.LocalScale = new Vector3(2);
        var child = h.CreateObject("c", parent);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        // Scale turns (1,0,0) into (2,0,0), the quarter turn about Y into (0,0,-2), and the
        // parent's offset gives (1,0,-2).
        AssertNear(new Vector3(1, 0, -2), child.Transform.Position);
        child.Transform.Position = new Vector3(5, 5, 5);
        AssertNear(new Vector3(5, 5, 5), child.Transform.Position);
        // Right is a unit direction: the parent's scale of 2 does not lengthen it.
        AssertNear(new Vector3(0, 0, -1), parent.Transform.Right);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
