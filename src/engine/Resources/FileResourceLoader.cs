namespace Korvale.Engine;

/// <summary>
/// Loads resources of type T from files under a root folder: path "Heroes/abc" with extensions [".png"] reads
/// "root/Heroes/abc.png" when it exists. Paths are checked first, so nothing outside the root is ever read.
/// </summary>
public sealed class FileResourceLoader<T> : IResourceLoader where T : class
{
    private readonly string m_Root;
    private readonly string[] m_Extensions;
    private readonly Func<string, T?> m_Read;

    public FileResourceLoader(string root, IReadOnlyList<string> extensions, Func<string, T?> read)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        ArgumentNullException.ThrowIfNull(extensions);
        m_Root = Path.GetFullPath(root);
        m_Extensions = extensions.ToArray();
        m_Read = read ?? throw new ArgumentNullException(nameof(read));
    }

    public bool TryLoad(string path, Type type, out object? resource)
    {
        resource = null;
        if (!type.IsAssignableFrom(typeof(T))) return false;
        string? file = ResourceManager.ResolveFile(m_Root, path, m_Extensions);
        if (file == null) return false;
        resource = m_Read(file);
        return resource != null;
    }
}
