namespace Korvale.Engine;

/// <summary>
/// Loads resources of type T from files under a root folder: path "Heroes/abc" with extensions [".png"] reads
/// "root/Heroes/abc.png" when it exists. Paths are checked first, so nothing outside the root is ever read.
/// </summary>
public sealed class FileResourceLoader<T> : IResourceLoader where T : class
{
    private readonly string m_root;
    private readonly string[] m_extensions;
    private readonly Func<string, T?> m_read;

    public FileResourceLoader(string root, IReadOnlyList<string> extensions, Func<string, T?> read)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        ArgumentNullException.ThrowIfNull(extensions);
        m_root = Path.GetFullPath(root);
        m_extensions = extensions.ToArray();
        m_read = read ?? throw new ArgumentNullException(nameof(read));
    }

    public bool TryLoad(string path, Type type, out object? resource)
    {
        resource = null;
        if (!type.IsAssignableFrom(typeof(T))) return false;
        string? file = ResourceManager.ResolveFile(m_root, path, m_extensions);
        if (file == null) return false;
        resource = m_read(file);
        return resource != null;
    }
}
