/*
 * Checks how Singleton finds, stores and replaces its one instance, using a small Manager
 * subclass. Each test has its own harness and arranges active and inactive objects, because
 * inactive ones are not found by Instance. Destruction is checked only after a Step.
 */
using Korvale.Testing;

namespace Korvale.Tests.Foundation;

public class SingletonTests
{
    private sealed class Manager : Singleton<Manager>
    {
        public int OwnWork;

        /// <summary>
        /// The base call must come first, as the guard below depends on its duplicate check.
        /// Without the guard, a doomed copy would still do its own work.
        /// </summary>
        protected override void OnCreated()
        {
            base.OnCreated();
            if (IsDuplicate) return;
            OwnWork++;
        }
    }

    [Fact]
    public void InstanceIsNullWhenTheOnlyObjectOrAParentIsInactive()
    {
        using var h = new EngineHarness();
        Assert.Null(Manager.Instance);
        var parent = h.CreateObject("parent");
        parent.SetActive(false);
        var m = h.Create<Manager>("m", parent);
        var selfInactive = h.CreateObject("self");
        selfInactive.SetActive(false);
        selfInactive.AddComponent<Manager>();
        Assert.Null(Manager.Instance);
        // Only m becomes active through its parent; the other Manager's own object stays off, so
        // the result is unambiguous.
        parent.SetActive(true);
        Assert.Same(m, Manager.Instance);
    }

    [Fact]
    public void ASecondCopyDestroysItsOwnObjectAndSkipsItsOwnWork()
    {
        using var h = new EngineHarness();
        var first = h.Create<Manager>("first");
        var second = h.Create<Manager>("second");
        Assert.Same(first, Manager.Instance);
        h.Step();
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Equal((1, 0), (first.OwnWork, second.OwnWork));
    }

    [Fact]
    public void DestroyingTheStoredInstanceLetsTheNextReadFindAnother()
    {
        using var h = new EngineHarness();
        var a = h.Create<Manager>("a");
        var holder = h.CreateObject("holder");
        // Switching the object off before adding the component keeps b from running its creation
        // hook and destroying itself as a duplicate.
        holder.SetActive(false);
        var b = holder.AddComponent<Manager>();
        Assert.Same(a, Manager.Instance);

        Korvale.Engine.Component.Destroy(b.SceneObject); // not the stored one: nothing changes
        h.Step();
        Assert.Same(a, Manager.Instance);

        var later = h.CreateObject("later");
        later.SetActive(false);
        var c = later.AddComponent<Manager>();
        Korvale.Engine.Component.Destroy(a.SceneObject);
        // The step has to finish a's destruction before c wakes, or c would still find a and count
        // as the duplicate.
        h.Step();
        later.SetActive(true); // its creation hook now finds no other instance and keeps it
        Assert.Same(c, Manager.Instance);
        Assert.False(c.SceneObject.IsDestroyed);
    }

    [Fact]
    public void AWorkerThreadSeesTheStoredInstanceWithoutALookup()
    {
        using var h = new EngineHarness();

        static Manager? ReadOnWorker()
        {
            Manager? seen = null;
            var worker = new Thread(() => seen = Manager.Instance);
            worker.Start();
            // Join ensures that the worker has written seen before it is returned.
            worker.Join();
            return seen;
        }

        Assert.Null(ReadOnWorker());
        var m = h.Create<Manager>("m");
        // Nothing read Instance on the main thread after Create, so creation itself must have
        // stored m.
        Assert.Same(m, ReadOnWorker());
    }
}
