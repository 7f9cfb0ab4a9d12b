using System.Numerics;
using Korvale.Engine;
using Korvale.Engine.Rendering;
using Korvale.Engine.UI;
using Korvale.UI;

namespace Korvale.Battle.UI;

/// <summary>Layout of the knock-out texts of one side.</summary>
public static class ScoreEventsBuilder
{
    public static readonly Vector2 LocalPosition = new(-630, 170);
    public static readonly Vector2 RemotePosition = new(630, 170);

    /// <summary>
    /// The knock-out texts of one side: two slots stacked at <paramref name="position"/> (by default the left side
    /// for the local texts, the right side for the rival's).
    /// </summary>
    public static UIScoreEvents Build(SceneObject parent, bool isRemote, Vector2? position = null)
    {
        RectTransform area = UIBuilder.CreateRect(parent, isRemote ? "RemoteScoreEvents" : "LocalScoreEvents",
            new Vector2(560, 220), position ?? (isRemote ? RemotePosition : LocalPosition));
        SceneObject root = area.SceneObject;
        // Inactive while wiring, so the creation hook sees the texts' resting places.
        root.SetActive(false);

        Color side = isRemote ? GameTheme.RivalSide : GameTheme.LocalSide;
        TextAlignment align = isRemote ? TextAlignment.Right : TextAlignment.Left;
        var texts = new Label[2];
        for (int i = 0; i < texts.Length; i++)
        {
            Label t = UIBuilder.CreateLabel(root, "ScoreEvent" + i, string.Empty, new Vector2(540, 80),
                new Vector2(0, 50 - 100 * i), 50f, align, side);
            t.Bold = true;
            t.Shadow = true;
            texts[i] = t;
        }

        UIScoreEvents events = root.AddComponent<UIScoreEvents>();
        events.m_isRemote = isRemote;
        events.eventTexts = texts;
        root.SetActive(true);
        return events;
    }
}
