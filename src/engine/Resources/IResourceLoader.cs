namespace Korvale.Engine;

/// <summary>Turns a resource path ("Heroes/abc") into a resource of a type, when it can.</summary>
public interface IResourceLoader
{
    /// <summary>Loads <paramref name="path"/> as <paramref name="type"/>; false when this loader has nothing for it.</summary>
    bool TryLoad(string path, Type type, out object? resource);
}
