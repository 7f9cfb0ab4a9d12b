using Korvale.Engine;
using Korvale.Engine.UI;

namespace Korvale.UI;

/// <summary>
/// Keeps the opacity of some graphics equal to that of a source graphic, so a fade of the source (a logo's
/// image) also fades what is drawn with it (its title text).
/// </summary>
public sealed class UIAlphaLink : Component
{
    public Graphic? Source { get; set; }

    public List<Graphic> Targets { get; } = new();

    protected override void OnFrame() => Apply();

    public void Apply()
    {
        if (Component.IsNullOrDestroyed(Source))
            return;
        float alpha = Source!.Color.A;
        foreach (Graphic target in Targets)
            target.SetAlpha(alpha);
    }
}
