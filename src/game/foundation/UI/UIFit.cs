using Korvale.Engine;
using Korvale.Engine.UI;

namespace Korvale.UI;

/// <summary>
/// Keeps texts inside their boxes: names chosen by players and texts from the game data or the backend have
/// lengths that are not ours, so every label of a built screen shrinks down to a floor and then ends in "…"
/// rather than running over its neighbours.
/// </summary>
public static class UIFit
{
    /// <summary>A name: one line, shrunk to two thirds at most, then cut.</summary>
    public static Label FitName(this Label label)
    {
        ArgumentNullException.ThrowIfNull(label);
        label.WordWrap = false;
        return label.FitToBox();
    }

    /// <summary>Fits every label under the roots (inactive ones too); the text being typed in a field is left whole.</summary>
    public static void FitAll(IEnumerable<SceneObject> roots)
    {
        ArgumentNullException.ThrowIfNull(roots);
        var typed = new HashSet<Label>();
        var labels = new List<Label>();
        foreach (SceneObject root in roots.ToList()) Collect(root, labels, typed);
        foreach (Label label in labels)
        {
            if (typed.Contains(label) || label.Ellipsis) continue;
            System.Numerics.Vector2 size = label.RectTransform.Size;
            if (size.X <= 1f || size.Y <= 1f) continue;
            if (label.AutoSize) label.Ellipsis = true;
            else label.FitToBox();
        }
    }

    /// <summary>Fits every label under one root.</summary>
    public static void FitAll(SceneObject root) => FitAll([root]);

    private static void Collect(SceneObject obj, List<Label> labels, HashSet<Label> typed)
    {
        if (obj.IsDestroyed) return;
        if (obj.GetComponent<Label>() is { } label) labels.Add(label);
        if (obj.GetComponent<InputField>() is { TextComponent: { } text }) typed.Add(text);
        foreach (SceneObject child in obj.Children) Collect(child, labels, typed);
    }
}
