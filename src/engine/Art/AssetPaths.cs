namespace Korvale.Engine.Art;

/// <summary>Finds the assets folder: beside the executable, or in the nearest parent folder that has one.</summary>
public static class AssetPaths
{
    private static string? s_Root;
    private static bool s_Searched;

    /// <summary>The assets folder, or null when there is none. Tests and hosts may set it.</summary>
    public static string? Root
    {
        get
        {
            if (!s_Searched)
            {
                s_Searched = true;
                s_Root ??= Search(AppContext.BaseDirectory) ?? Search(Directory.GetCurrentDirectory());
            }
            return s_Root;
        }
        set
        {
            s_Root = value;
            s_Searched = true;
        }
    }

    private static string? Search(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>
    /// The file for a resource path with one of the extensions, or null. The path must stay inside the assets
    /// folder: ".." segments and rooted paths give null.
    /// </summary>
    public static string? Find(string resourcePath, params string[] extensions)
    {
        string? root = Root;
        if (root is null || string.IsNullOrEmpty(resourcePath) || Path.IsPathRooted(resourcePath)) return null;
        foreach (var segment in resourcePath.Split('/', '\\'))
            if (segment == ".." || segment == ".") return null;
        string full = Path.GetFullPath(Path.Combine(root, resourcePath));
        string rootFull = Path.GetFullPath(root) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootFull, StringComparison.Ordinal)) return null;
        foreach (var ext in extensions)
            if (File.Exists(full + ext)) return full + ext;
        return null;
    }
}
