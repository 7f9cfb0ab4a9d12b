using Korvale.Engine.UI;

namespace Korvale;

public sealed partial class Localization
{
    /// <summary>
    /// Translates every active label whose object name starts with <paramref name="startsWith"/>: the key is the name
    /// without the prefix, and a key holding <paramref name="upperCase"/> loses that marker and shows its text in
    /// upper case. A key with no text leaves the label as it is.
    /// </summary>
    public void TranslateAllSceneTextElements(string startsWith, string upperCase)
    {
        foreach (Label label in FindObjectsOfType<Label>())
        {
            if (label.IsDestroyed) continue;
            string name = label.SceneObject.Name;
            if (!name.StartsWith(startsWith, StringComparison.Ordinal)) continue;
            string? text = TextForLabelName(name, startsWith, upperCase);
            if (text != null) label.Text = text;
        }
    }
}
