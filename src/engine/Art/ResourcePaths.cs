namespace Korvale.Engine.Art;

/// <summary>
/// Builds resource paths from ids that come from outside (game data, the network). An id is used only after
/// it parses as a GUID, and the path always holds its canonical lower-case hyphenated form.
/// </summary>
public static class ResourcePaths
{
    /// <summary>"prefix/" + the id's canonical text, or null (with a log line) when the id is not a GUID.</summary>
    public static string? ForId(string prefix, string? id)
    {
        if (!Guid.TryParse(id, out var guid))
        {
            Log.Warning($"Resource id '{Shorten(id)}' under '{prefix}' is not a GUID; nothing is loaded.");
            return null;
        }
        return ForId(prefix, guid);
    }

    public static string ForId(string prefix, Guid id) => prefix.TrimEnd('/') + "/" + id.ToString("D");

    private static string Shorten(string? text) =>
        text is null ? "(null)" : text.Length > 64 ? text[..64] + "..." : text;
}
