/*
 * Checks that WaitForUIButtons takes one press per reset: it records the first button pressed,
 * completes its task and ignores later presses until Reset arms it again.
 */
using System.Numerics;
using Korvale.Engine.UI;
using Korvale.UI;

namespace Korvale.Tests.Foundation;

public class WaitForUIButtonsTests
{
    [Fact]
    public void TheFirstPressAfterAResetCountsAndTellsWhichButton()
    {
        using var f = new PopupFixture();
        Canvas canvas = UIBuilder.CreateCanvas("Screen");
        UIButton a = UIBuilder.CreateButton<UIButton>(canvas.SceneObject, "A", "A", new Vector2(300, 100), new Vector2(-300, 0));
        UIButton b = UIBuilder.CreateButton<UIButton>(canvas.SceneObject, "B", "B", new Vector2(300, 100), new Vector2(300, 0));
        var told = new List<UIButton>();
        // A null entry in the array is tolerated, whereas a null array throws, as the last
        // assertion shows.
        using var wait = new WaitForUIButtons(told.Add, [a, b, null!]);
        Assert.True(wait.keepWaiting);
        Task done = wait.ToTask();
        f.Click(b);
        Assert.True(done.IsCompleted);
        Assert.Same(b, wait.PressedButton);
        f.Click(a); // no reset: nothing changes
        Assert.Equal([b], told);

        Task again = wait.Reset().ToTask();
        Assert.Null(wait.PressedButton);
        f.Click(a);
        Assert.True(again.IsCompleted);
        Assert.Equal([b, a], told);

        // Reset comes first so that the wait is armed; the ignored press then shows that Dispose
        // took the listener off.
        wait.ReplaceCallback(null).Reset();
        wait.Dispose();
        f.Click(a);
        Assert.Null(wait.PressedButton);
        Assert.Equal(0, a.OnClick.ListenerCount);
        Assert.Throws<ArgumentNullException>(() => new WaitForUIButtons((Action<UIButton>?)null, null!));
    }
}
