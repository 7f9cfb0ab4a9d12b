/*
 * Fixes the contract of component hooks: when they run, what holds them back, and how lookup and
 * errors behave around them. Recorder components log their hooks, and the tests compare the logs
 * after stepping frames by hand. Creation and enabling happen inside the call that activates a
 * component, first-frame and frame hooks need a step, and destruction is completed at the end of a
 * frame.
 */
using Korvale.Testing;

namespace Korvale.Engine.Tests.Core;

public sealed class LifecycleTests
{
    [Fact]
    public void HooksRunInOrderAndDestructionWaitsForTheFrameEnd()
    {
        using var h = new EngineHarness();
        var events = new List<string>();
        var obj = h.CreateObject("a");
        var r = obj.AddComponent(new Recorder { Events = events });
        // Both hooks have run inside AddComponent, before any frame.
        Assert.Equal(new[] { "a.created", "a.enabled" }, events);

        h.Step(2);
        Assert.Equal(new[] { "a.created", "a.enabled", "a.first", "a.frame", "a.frame" }, events);

        events.Clear();
        // Destroy only requests the end: the object stays live until the next step, which still
        // runs its frame hook before disabling and destroying it.
        obj.Destroy();
        Assert.False(r.IsDestroyed);
        Assert.False(obj.IsDestroyed);
        h.Step();
        Assert.True(r.IsDestroyed);
        Assert.True(obj.IsDestroyed);
        Assert.Equal(new[] { "a.frame", "a.disabled", "a.destroyed" }, events);
        Assert.Empty(h.Engine.RootObjects);
    }

    [Fact]
    public void CreationWaitsForFirstActivationAndParentActivityGatesHooks()
    {
        using var h = new EngineHarness();
        var events = new List<string>();
        var parent = h.CreateObject("p");
        // The parent must be inactive before the recorder is added, or the creation hook would run
        // at once.
        parent.SetActive(false);
        var child = h.CreateObject("c", parent);
        child.AddComponent(new Recorder { Events = events });
        h.Step();
        Assert.Empty(events);

        // First activation runs the held-back creation hook and then the enable hook, inside
        // SetActive.
        parent.SetActive(true);
        Assert.Equal(new[] { "c.created", "c.enabled" }, events);
        h.Step();
        parent.SetActive(false);
        h.Step();
        // One "c.frame" for three steps: the first and third ran while the parent was inactive.
        Assert.Equal(new[] { "c.created", "c.enabled", "c.first", "c.frame", "c.disabled" }, events);

        // Never-created components get no destruction hook.
        var events2 = new List<string>();
        var hidden = h.CreateObject("h");
        hidden.SetActive(false);
        hidden.AddComponent(new Recorder { Events = events2 });
        hidden.Destroy();
        h.Step();
        Assert.Empty(events2);
    }

    [Fact]
    public void DisabledComponentSkipsFrameHooksUntilEnabled()
    {
        using var h = new EngineHarness();
        var events = new List<string>();
        var r = h.CreateObject("a").AddComponent(new Recorder { Events = events });
        // Disabled before its first frame, the component keeps "first" pending; it comes in the
        // second step, after re-enabling, while "created" is not repeated.
        r.Enabled = false;
        h.Step();
        r.Enabled = true;
        h.Step();
        Assert.Equal(new[] { "a.created", "a.enabled", "a.disabled", "a.enabled", "a.first", "a.frame" }, events);
    }

    public static TheoryData<string> LookupCases => new() { "inactive parent", "inactive self", "destroyed" };

    [Theory]
    [MemberData(nameof(LookupCases))]
    public void LookupSkipsHiddenAndDestroyedObjects(string hiddenBy)
    {
        using var h = new EngineHarness();
        var parent = h.CreateObject("p");
        var obj = h.CreateObject("o", parent);
        var r = obj.AddComponent<Recorder>();
        switch (hiddenBy)
        {
            case "inactive parent": parent.SetActive(false); break;
            case "inactive self": obj.SetActive(false); break;
            // This case needs a step, because the object is not destroyed until the frame ends.
            default: obj.Destroy(); h.Step(); break;
        }
        Assert.Null(Component.FindObjectOfType<Recorder>());
        Assert.Empty(Component.FindObjectsOfType<Recorder>());
        Assert.NotNull(r);
    }

    [Fact]
    public void LookupFindsDerivedTypesInCreationOrderAndInsideTheCreationHook()
    {
        using var h = new EngineHarness();
        Recorder? seenInHook = null;
        // The hook runs inside AddComponent, so seenInHook is set before first is assigned. The
        // search by base type must already find the component under creation.
        var first = h.CreateObject("first").AddComponent(new DerivedRecorder { OnCreate = self => seenInHook = Component.FindObjectOfType<Recorder>() });
        var second = h.Create<Recorder>("second");
        Assert.Same(first, seenInHook);
        Assert.Same(first, Component.FindObjectOfType<Recorder>());
        Assert.Equal(new Recorder[] { first, second }, Component.FindObjectsOfType<Recorder>());
        Assert.Equal(new[] { first }, Component.FindObjectsOfType<DerivedRecorder>());
    }

    [Fact]
    public void HookErrorIsReportedAndTheFrameGoesOn()
    {
        using var h = new EngineHarness();
        var events = new List<string>();
        // The exception must not escape AddComponent, or the lines below would not run; it is
        // collected by the harness instead.
        h.CreateObject("bad").AddComponent(new Recorder { OnCreate = _ => throw new InvalidOperationException("boom") });
        h.CreateObject("good").AddComponent(new Recorder { Events = events });
        h.Step();
        Assert.Contains("good.frame", events);
        // Exactly one error: the failed component adds no second report during the step.
        var error = Assert.Single(h.TakeErrors());
        Assert.Equal("boom", error.Message);
    }
}
