namespace Korvale.Engine.Tweens;

/// <summary>Something with an alpha a fade can drive (images, labels, canvas groups).</summary>
public interface ITweenAlphaTarget
{
    float Alpha { get; set; }
}
