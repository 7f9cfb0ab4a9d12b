/*
 * Checks how resources are found, cached, refused and released. Loaders, the fallback and retains
 * are set on the engine inside an EngineHarness, while most loads go through the static Resources
 * class, so a harness has to exist before the first load. A load asks the loaders first and then
 * the fallback provider, and a later load of the same path gives back the same object. Unused
 * resources leave at the end of a frame, which the tests reach with Step.
 */
using Korvale.Testing;

namespace Korvale.Engine.Tests.Platform;

public sealed class ResourceTests
{
    private sealed record Art(string Source);

    [Fact]
    public void LoadersComeFirstThenTheFallbackAndResultsAreCached()
    {
        using var h = new EngineHarness();
        int loads = 0;
        // The counter goes into the Source text, so a second call of the loader for this path
        // would show up as "loader 2".
        h.Engine.Resources.AddLoader(p => p == "Heroes/known" ? new Art("loader " + ++loads) : null);
        h.Engine.Resources.FallbackProvider = (p, t) => t == typeof(Art) ? new Art("placeholder " + p) : null;

        Art? known = Resources.Load<Art>("Heroes/known");
        Assert.Equal("loader 1", known!.Source);
        Assert.Same(known, Resources.Load<Art>("Heroes/known"));
        Assert.Equal("placeholder Heroes/other", Resources.Load<Art>("Heroes/other")!.Source);
        Assert.True(h.Engine.Resources.IsFallback("Heroes/other"));
        // The loader knows just the path and hands back an Art, and the fallback answers only for
        // Art, so a request for a string ends with null and the warning below.
        Assert.Null(Resources.Load<string>("Heroes/known"));
        Assert.True(h.Logged("Resource not found", LogLevel.Warning));
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("Heroes/../../etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/x")]
    [InlineData("Heroes\\x")]
    [InlineData("Heroes//x")]
    [InlineData("")]
    public void UnsafePathsAreRefused(string path)
    {
        using var h = new EngineHarness();
        bool asked = false;
        // This loader would accept the path as given, so a null result together with an unset flag
        // proves the refusal comes before the loaders are asked.
        h.Engine.Resources.AddLoader(p => { asked = true; return new Art(p); });
        Assert.Null(Resources.Load<Art>(path));
        Assert.False(asked);
        Assert.Null(ResourceManager.ResolveFile(h.DataFolder, path, new[] { "" }));
    }

    [Fact]
    public void FileLoaderReadsOnlyUnderItsRoot()
    {
        using var h = new EngineHarness();
        string root = Path.Combine(h.DataFolder, "assets");
        Directory.CreateDirectory(Path.Combine(root, "Heroes"));
        File.WriteAllText(Path.Combine(root, "Heroes", "abc.txt"), "art");
        // The file ends in .txt, the second extension in the list, so the loader has to go on
        // after finding no .png.
        h.Engine.Resources.AddLoader(new FileResourceLoader<Art>(root, new[] { ".png", ".txt" }, f => new Art(File.ReadAllText(f))));
        Assert.Equal("art", Resources.Load<Art>("Heroes/abc")!.Source);
        Assert.Null(Resources.Load<Art>("Heroes/missing"));
    }

    [Fact]
    public void SweepReleasesWhatNobodyRetainsAtTheFrameEnd()
    {
        using var h = new EngineHarness();
        // Builds a new Art on each call, so the Assert.Same checks at the end can pass only if the
        // manager found the earlier object.
        h.Engine.Resources.FallbackProvider = (p, _) => new Art(p);
        Art kept = Resources.Load<Art>("a")!;
        Art used = Resources.Load<Art>("b")!;
        h.Engine.Resources.Retain("a");

        // This only asks for the sweep; the work is done during the next Step. Of the two loaded
        // paths "a" is retained, which leaves one to release.
        ResourceSweepOperation sweep = Resources.UnloadUnused();
        Assert.False(sweep.IsDone);
        h.Step();
        Assert.True(sweep.IsDone);
        Assert.Equal(1, sweep.Released);
        Assert.True(h.Engine.Resources.IsHeld("a"));
        Assert.False(h.Engine.Resources.IsHeld("b"));
        // Still in use by a live object: the next load finds the same resource.
        Assert.Same(used, Resources.Load<Art>("b"));
        Assert.Same(kept, Resources.Load<Art>("a"));
    }
}
