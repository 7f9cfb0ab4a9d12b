/*
 * Checks the smaller widgets one at a time: buttons with their click sound and sprites, screens,
 * the chipped bar, the player info and number abbreviation. Where a widget is involved, a
 * PopupFixture supplies the running engine and the test builds the object under a fresh canvas.
 * Frames are stepped where set-up or destruction needs time to take effect.
 */
using System.Numerics;
using Korvale.Engine;
using Korvale.Engine.Audio;
using Korvale.Engine.Rendering;
using Korvale.Engine.UI;
using Korvale.UI;

namespace Korvale.Tests.Foundation;

public class WidgetTests
{
    private sealed class Screen : AUIScreen
    {
        public int SetupCalls;

        public override void Setup() => SetupCalls++;
    }

    /// <summary>
    /// The cast relies on CreateButton giving its button an Image as target graphic; another kind
    /// of graphic would throw here.
    /// </summary>
    private static UIButton Button(SceneObject parent, string name, Vector2 position, Sprite? sprite = null)
    {
        UIButton b = UIBuilder.CreateButton<UIButton>(parent, name, name, new Vector2(300, 100), position);
        ((Image)b.TargetGraphic!).Sprite = sprite;
        return b;
    }

    [Fact]
    public void InitializeTakesEffectOnceAndRunsTheActionBeforeTheClickSound()
    {
        using var f = new PopupFixture();
        Canvas canvas = UIBuilder.CreateCanvas("Screen");
        UIButton b = Button(canvas.SceneObject, "B", new Vector2(0, 300));
        var order = new List<string>();
        // The playback state is read when the click runs, not here. Stopped on the first click
        // therefore shows that the action ran before the sound was started.
        b.Initialize(() => order.Add("action:" + b.PressEvent.PlaybackState), SoundEvents.BattleBtnRef);
        b.Initialize(() => order.Add("second"), SoundEvents.BackBtnRef);
        Assert.Equal(SoundEvents.BattleBtnRef, b.PressEvent.Path);
        f.Click(b);
        Assert.Equal(["action:Stopped"], order);
        Assert.NotEqual(PlaybackState.Stopped, b.PressEvent.PlaybackState);

        b.AddOnClickEvent(() => order.Add("added"));
        f.Click(b);
        // On the second click the sound of the first is still playing, hence Playing. The added
        // listener runs after the action, and "second" is absent because the repeated Initialize
        // was ignored.
        Assert.Equal(["action:Stopped", "action:Playing", "added"], order);
    }

    [Fact]
    public void WithoutASoundPathThereIsNoSoundListener()
    {
        using var f = new PopupFixture();
        Canvas canvas = UIBuilder.CreateCanvas("Screen");
        UIButton b = Button(canvas.SceneObject, "B", Vector2.Zero);
        b.Initialize(() => { }, "");
        // The one listener is the action; a sound listener would make it 2.
        Assert.Equal(1, b.OnClick.ListenerCount);
        Assert.False(b.PressEvent.IsValid());
    }

    [Fact]
    public void SetInteractableShowsTheMatchingSprite()
    {
        using var f = new PopupFixture();
        Canvas canvas = UIBuilder.CreateCanvas("Screen");
        var on = new Sprite("on", 1, 1, new byte[4]);
        var off = new Sprite("off", 1, 1, new byte[4]);
        UIButton two = Button(canvas.SceneObject, "Two", Vector2.Zero, on);
        two.Initialize(() => { }, null);
        two.SetInteractable(false);
        Assert.Same(on, ((Image)two.TargetGraphic!).Sprite);
        Assert.False(two.Interactable);

        UIButton four = Button(canvas.SceneObject, "Four", new Vector2(0, 200), on);
        four.SetInteractable(false); // before set-up: the scene's sprite stays
        Assert.Same(on, ((Image)four.TargetGraphic!).Sprite);
        four.Initialize(() => { }, on, off, null);
        four.SetInteractable(false);
        Assert.Same(off, ((Image)four.TargetGraphic!).Sprite);
        four.SetInteractable(true);
        Assert.Same(on, ((Image)four.TargetGraphic!).Sprite);
        Assert.True(four.Interactable);
    }

    [Fact]
    public void ADestroyedButtonReleasesItsClickSound()
    {
        using var f = new PopupFixture();
        Canvas canvas = UIBuilder.CreateCanvas("Screen");
        UIButton b = Button(canvas.SceneObject, "B", Vector2.Zero);
        b.Initialize(() => { }, SoundEvents.DefaultBtnRef);
        EventInstance sound = b.PressEvent;
        // Left uninitialized, so that destroying the canvas also covers a button that was given no
        // sound.
        UIButton never = Button(canvas.SceneObject, "Never", new Vector2(0, 200));
        Component.Destroy(canvas.SceneObject);
        f.H.StepSeconds(1);
        Assert.False(sound.IsValid());
        Assert.False(never.PressEvent.IsValid());
    }

    [Fact]
    public void ScreensSetUpOnceAndSwitchByCanvasAlone()
    {
        using var f = new PopupFixture();
        Canvas canvas = UIBuilder.CreateCanvas("Screen");
        var screen = canvas.SceneObject.AddComponent<Screen>();
        f.H.Step();
        screen.HideScreen();
        // Hiding turns off the canvas and leaves the object active; the count of 1 at the end
        // shows that showing it again does not repeat Setup.
        Assert.False(canvas.Enabled);
        Assert.True(screen.SceneObject.ActiveSelf);
        screen.ShowScreen();
        f.H.Step(3);
        Assert.True(canvas.Enabled);
        Assert.Equal(1, screen.SetupCalls);
    }

    /// <summary>
    /// The width is amount / statPerChip * 100, the width of one chip: 3 / 2 * 100 = 150. A zero or
    /// negative stat per chip and a negative amount give 0 instead of an infinite or negative
    /// width.
    /// </summary>
    [Theory]
    [InlineData(1f, 3f, 300f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(2f, 3f, 150f)]
    [InlineData(0f, 3f, 0f)]
    [InlineData(-1f, 3f, 0f)]
    [InlineData(1f, -2f, 0f)]
    public void AChippedBarIsAsWideAsItsChips(float statPerChip, float amount, float width)
    {
        using var f = new PopupFixture();
        Canvas canvas = UIBuilder.CreateCanvas("Screen");
        RectTransform rect = UIBuilder.CreateRect(canvas.SceneObject, "Bar", new Vector2(100, 20));
        var bar = rect.SceneObject.AddComponent<UIChippedBar>();
        bar.statPerChip = statPerChip;
        // The chip width has to come from the rect's width before ShowAmount changes it, since the
        // bar resizes that same rect.
        Assert.Equal(100f, bar.SingleChipWidth);
        bar.ShowAmount(amount);
        Assert.Equal(width, rect.Width, 3);
    }

    [Fact]
    public void PlayerNamesShowAsTypedAndLevelsAsDecimals()
    {
        using var f = new PopupFixture();
        Canvas canvas = UIBuilder.CreateCanvas("Screen");
        var info = canvas.SceneObject.AddComponent<UIPlayerInfo>();
        info.playerIcon = UIBuilder.CreateImage(canvas.SceneObject, "Icon", new Vector2(64, 64));
        info.playerNameText = UIBuilder.CreateLabel(canvas.SceneObject, "Name", null, new Vector2(600, 60));
        info.playerLevelText = UIBuilder.CreateLabel(canvas.SceneObject, "Level", null, new Vector2(200, 60));
        var icon = new Sprite("icon", 1, 1, new byte[4]);
        info.Setup(icon, "<color=red>Boss</color>", 12);
        Assert.Same(icon, info.playerIcon.Sprite);
        // Tags in a player's name must appear as typed and not colour the label.
        Assert.Equal("<color=red>Boss</color>", info.playerNameText.DisplayText);
        Assert.Equal("12", info.playerLevelText.Text);
    }

    /// <summary>
    /// Numbers below a thousand are divided too, so 999 gives 0.999k, and 12000 shows no trailing
    /// decimals.
    /// </summary>
    [Theory]
    [InlineData(1500, "1.5k")]
    [InlineData(999, "0.999k")]
    [InlineData(12000, "12k")]
    public void AbbreviateWritesThousands(int number, string expected) => Assert.Equal(expected, UIExtensions.Abbreviate(number));
}
