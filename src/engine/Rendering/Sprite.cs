namespace Korvale.Engine.Rendering;

/// <summary>
/// A picture for images and inline text icons: a file under assets/ or generated RGBA pixels, with an
/// optional glyph the renderer draws over it (placeholder art carries the hero's initial this way).
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, int width, int height, byte[] pixels)
    {
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public Sprite(string name, string filePath, int width = 0, int height = 0)
    {
        Name = name;
        FilePath = filePath;
        Width = width;
        Height = height;
    }

    public string Name { get; }
    public int Width { get; internal set; }
    public int Height { get; internal set; }

    /// <summary>RGBA, row-major, top row first; null for a file sprite.</summary>
    public byte[]? Pixels { get; }

    public string? FilePath { get; }

    /// <summary>Text drawn centred over the sprite (placeholder art), or null.</summary>
    public string? Glyph { get; init; }

    public Color GlyphColor { get; init; } = Color.White;

    /// <summary>Whether the sprite is a generated placeholder rather than art from a file.</summary>
    public bool IsPlaceholder { get; init; }

    /// <summary>Set by the window backend: its texture for this sprite.</summary>
    public object? BackendTexture { get; set; }

    public override string ToString() => Name;
}
