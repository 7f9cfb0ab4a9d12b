namespace Korvale.Engine.Animation;

/// <summary>
/// Names of states, tags and parameters as ints. FNV-1a over the UTF-16 code units, so the same text gives
/// the same hash in every run and on every machine (unlike <see cref="string.GetHashCode()"/>).
/// </summary>
public static class AnimatorHash
{
    public static int Of(string? text)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        uint hash = 2166136261;
        foreach (char c in text)
        {
            hash ^= (byte)c;
            hash *= 16777619;
            hash ^= (byte)(c >> 8);
            hash *= 16777619;
        }
        return unchecked((int)hash);
    }
}
