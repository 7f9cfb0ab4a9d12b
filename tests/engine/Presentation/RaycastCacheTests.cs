using System.Numerics;
using Korvale.Engine.UI;

namespace Korvale.Engine.Tests.Presentation;

/// <summary>
/// The raycast keeps its last answer for the same point over the same layout. A pointer that rests on a widget
/// asks for that point every frame: a change there must give the new answer and never the kept one.
/// </summary>
public class RaycastCacheTests
{
    [Theory]
    [InlineData("not a raycast target", "Below")]
    [InlineData("moved away", "Below")]
    [InlineData("hidden", "Below")]
    [InlineData("a modal canvas above", "-")]
    [InlineData("its canvas sorted below", "Below")]
    public void AChangeAtThePointAfterItsAnswerWasKeptGivesTheNewAnswer(string change, string expected)
    {
        using var f = new UiFixture();
        var below = UIBuilder.CreateImage(UIBuilder.CreateCanvas("Lower", 1).SceneObject, "Below", new Vector2(400, 400));
        var upper = UIBuilder.CreateCanvas("Upper", 2);
        var above = UIBuilder.CreateImage(upper.SceneObject, "Above", new Vector2(200, 200));
        var modal = UIBuilder.CreateCanvas("Modal", 3);
        f.H.Step();
        // The pointer rests there: the event system asks for the same point every frame.
        Vector2 point = f.CenterOf(above);
        f.MoveTo(point);
        f.H.Step();
        Assert.Same(above, f.P.Ui.Raycast(point));

        switch (change)
        {
            case "not a raycast target": above.RaycastTarget = false; break;
            case "moved away": above.RectTransform.AnchoredPosition = new Vector2(600, 0); break;
            case "hidden": above.SceneObject.SetActive(false); break;
            case "a modal canvas above": modal.IsModal = true; break;
            case "its canvas sorted below": upper.SortOrder = 0; break;
        }
        f.H.Step();

        Assert.Equal(expected, f.P.Ui.Raycast(point)?.SceneObject.Name ?? "-");
    }
}
