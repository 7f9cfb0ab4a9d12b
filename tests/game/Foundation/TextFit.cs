/*
 * Walks the engine's scene tree depth first and collects a line for each visible label whose
 * preferred size is larger than its box. Each entry carries the object's path, its text and both
 * sizes, so a failed check says which label to look at.
 */
using Korvale.Engine;
using Korvale.Engine.UI;

namespace Korvale.Tests.Foundation;

/// <summary>Checks that what a screen shows stays inside the boxes it was given.</summary>
internal static class TextFit
{
    /// <summary>Every shown label under the engine's roots whose text overflows its box, described.</summary>
    public static List<string> Overflowing(Korvale.Engine.Engine engine)
    {
        var found = new List<string>();
        foreach (SceneObject root in engine.RootObjects.ToList()) Walk(root, found);
        return found;
    }

    private static void Walk(SceneObject obj, List<string> found)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyed) return;
        if (obj.GetComponent<Label>() is { Enabled: true } label && !string.IsNullOrEmpty(label.Text)
            && obj.GetComponent<InputField>() == null && !IsFieldText(obj))
        {
            System.Numerics.Vector2 box = label.RectTransform.Size, need = label.PreferredSize;
            // Half a unit of excess is tolerated: in a box 200 wide, a need of 200.4 passes and
            // 200.6 is reported. Boxes of 1 or less on either axis are skipped.
            if (box.X > 1f && box.Y > 1f && (need.X > box.X + 0.5f || need.Y > box.Y + 0.5f))
                found.Add($"{Path(obj)} '{label.DisplayText}' needs {need.X:0}x{need.Y:0} in {box.X:0}x{box.Y:0}");
        }
        foreach (SceneObject child in obj.Children) Walk(child, found);
    }

    /// <summary>
    /// Compares with the field's text component by reference, one or two levels up, so a field's
    /// other labels are still checked.
    /// </summary>
    private static bool IsFieldText(SceneObject obj) =>
        obj.Parent?.GetComponent<InputField>() is { } field && ReferenceEquals(field.TextComponent?.SceneObject, obj)
        || obj.Parent?.Parent?.GetComponent<InputField>() is { } outer && ReferenceEquals(outer.TextComponent?.SceneObject, obj);

    private static string Path(SceneObject obj) => obj.Parent == null ? obj.Name : Path(obj.Parent) + "/" + obj.Name;
}
