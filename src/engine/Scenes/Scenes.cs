namespace Korvale.Engine;

/// <summary>Scene registry and loading of the current engine.</summary>
public static class Scenes
{
    public static SceneRegistry Registry => Engine.RequireCurrent().Scenes;

    /// <summary>The scene activated last, or null.</summary>
    public static SceneInfo? Active => Engine.RequireCurrent().ActiveScene;

    public static bool IsLoading => Engine.RequireCurrent().IsLoadingScene;

    /// <summary>The registered path of a build index, or null.</summary>
    public static string? GetPath(int buildIndex) => Engine.RequireCurrent().Scenes.GetPath(buildIndex);

    /// <summary>Single-mode load by build index (see <see cref="Engine.LoadScene(int)"/>).</summary>
    public static SceneLoadOperation Load(int buildIndex) => Engine.RequireCurrent().LoadScene(buildIndex);

    /// <summary>Single-mode load by name or path (see <see cref="Engine.LoadScene(string)"/>).</summary>
    public static SceneLoadOperation Load(string nameOrPath) => Engine.RequireCurrent().LoadScene(nameOrPath);
}
