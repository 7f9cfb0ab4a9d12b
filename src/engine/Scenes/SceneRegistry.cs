namespace Korvale.Engine;

/// <summary>
/// Scenes by build index and by name. A scene is a C# builder that creates the scene's objects in the
/// current engine; it runs when a single-mode load activates the scene.
/// </summary>
public sealed class SceneRegistry
{
    private readonly List<SceneInfo> m_Scenes = new();

    public IReadOnlyList<SceneInfo> All => m_Scenes;

    /// <summary>
    /// Registers a scene. <paramref name="path"/> may carry folders and an extension ("scenes/Login.scene"); the
    /// scene's name is its file name without extension ("Login"). Registering an index again replaces it.
    /// </summary>
    public SceneInfo Register(int buildIndex, string path, Action build)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(buildIndex);
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(build);
        string name = System.IO.Path.GetFileNameWithoutExtension(path.Replace('\\', '/'));
        var info = new SceneInfo(buildIndex, path, name, build);
        for (int i = 0; i < m_Scenes.Count; i++)
        {
            if (m_Scenes[i].BuildIndex == buildIndex)
            {
                m_Scenes[i] = info;
                return info;
            }
        }
        m_Scenes.Add(info);
        return info;
    }

    public SceneInfo? Get(int buildIndex)
    {
        for (int i = 0; i < m_Scenes.Count; i++)
            if (m_Scenes[i].BuildIndex == buildIndex) return m_Scenes[i];
        return null;
    }

    /// <summary>Looks a scene up by name or by its full path.</summary>
    public SceneInfo? Get(string nameOrPath)
    {
        for (int i = 0; i < m_Scenes.Count; i++)
        {
            SceneInfo s = m_Scenes[i];
            if (string.Equals(s.Name, nameOrPath, StringComparison.Ordinal) || string.Equals(s.Path, nameOrPath, StringComparison.Ordinal)) return s;
        }
        return null;
    }

    /// <summary>The registered path of a build index, or null.</summary>
    public string? GetPath(int buildIndex) => Get(buildIndex)?.Path;
}
