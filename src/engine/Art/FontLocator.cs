namespace Korvale.Engine.Art;

/// <summary>The TTF font all text uses: a font shipped under assets/fonts/, else DejaVu Sans from the system.</summary>
public static class FontLocator
{
    private static readonly string[] s_SystemFonts =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/local/share/fonts/DejaVuSans.ttf",
    };

    /// <summary>Path of the regular font, or null when none is found (the caller logs and falls back).</summary>
    public static string? FindRegular() => Find("Regular", s_SystemFonts);

    /// <summary>Path of the bold font, or null.</summary>
    public static string? FindBold() =>
        Find("Bold", s_SystemFonts.Select(p => p.Replace("DejaVuSans.ttf", "DejaVuSans-Bold.ttf")).ToArray());

    private static string? Find(string kind, string[] system)
    {
        string? shipped = AssetPaths.Find("fonts/" + kind, ".ttf", ".otf");
        if (shipped is not null) return shipped;
        foreach (var path in system)
            if (File.Exists(path)) return path;
        return null;
    }

    /// <summary>
    /// The code points the fonts are baked with: Latin with its supplements and Extended-A, Greek, Cyrillic,
    /// general punctuation, arrows and a few symbols the texts use.
    /// </summary>
    public static int[] CodePoints()
    {
        var list = new List<int>();
        void Range(int from, int to) { for (int c = from; c <= to; c++) list.Add(c); }
        Range(0x20, 0x7E);
        Range(0xA0, 0x17F);
        Range(0x370, 0x3FF);
        Range(0x400, 0x45F);
        Range(0x2010, 0x2027);
        Range(0x2030, 0x203A);
        list.Add(0x20AC); // euro
        Range(0x2190, 0x2195);
        list.AddRange(new[] { 0x2122, 0x2605, 0x2606, 0x25B2, 0x25BC, 0x25C6, 0x25CF, 0x2713, 0x2715, 0xFFFD });
        return list.ToArray();
    }
}
