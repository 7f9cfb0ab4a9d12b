namespace Korvale.Engine;

/// <summary>Resources of the current engine.</summary>
public static class Resources
{
    /// <summary>The resource at <paramref name="path"/>, or null (see <see cref="ResourceManager.Load{T}"/>).</summary>
    public static T? Load<T>(string path) where T : class => Engine.RequireCurrent().Resources.Load<T>(path);

    /// <summary>Starts the sweep of unused resources; done at the end of the frame.</summary>
    public static ResourceSweepOperation UnloadUnused() => Engine.RequireCurrent().Resources.UnloadUnused();

    /// <summary>A full collection that waits for pending finalizers (after a scene change and a sweep).</summary>
    public static void CollectGarbage()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }
}
