using System.Numerics;
using Korvale.Engine.Input;
using Korvale.Engine.UI;

namespace Korvale.Engine.Tests.Presentation;

/// <summary>Tab between the fields of the panel on top, Escape as the way back, the focus after a popup.</summary>
public class DesktopKeysTests
{
    private static void Tap(UiFixture f, Key key, bool shift = false)
    {
        if (shift) f.Input.SetKey(Key.LeftShift, true);
        UIDriver.PressKey(f.H.Engine, key);
        if (shift) f.Input.SetKey(Key.LeftShift, false);
    }

    private static InputField Field(SceneObject parent, string name, float x, float y) =>
        UIBuilder.CreateInputField(parent, name, name, new Vector2(300, 70), new Vector2(x, y));

    /// <summary>A popup over everything: a modal canvas with a full-screen dim and, when given, a way out.</summary>
    private static (Canvas canvas, Button? back, InputField field) Popup(bool wayOut)
    {
        var canvas = UIBuilder.CreateCanvas("Popup", 100);
        canvas.IsModal = true;
        UIBuilder.CreatePanel(canvas.SceneObject, "Dim");
        var field = Field(canvas.SceneObject, "PopupField", 0, 100);
        Button? back = null;
        if (wayOut)
        {
            back = UIBuilder.CreateButton(canvas.SceneObject, "No", "Cancel", new Vector2(200, 80), new Vector2(0, -100));
            back.IsBack = true;
        }
        return (canvas, back, field);
    }

    [Fact]
    public void TabWalksTheFieldsOfThePanelOnTopInReadingOrderAndShiftTabWalksBack()
    {
        using var f = new UiFixture();
        // built out of reading order; the right-hand field of the top row comes second
        var bottom = Field(f.Root, "Bottom", 0, -150);
        var topRight = Field(f.Root, "TopRight", 350, 150);
        var topLeft = Field(f.Root, "TopLeft", -350, 150);
        var off = Field(f.Root, "Off", 0, 0);
        off.Interactable = false;
        UIBuilder.CreateButton(f.Root, "Go", "Go", new Vector2(200, 80), new Vector2(0, -300));

        var focused = new List<string>();
        void Walk(int taps, bool shift)
        {
            for (int i = 0; i < taps; i++)
            {
                Tap(f, Key.Tab, shift);
                var field = new[] { bottom, topRight, topLeft, off }.Where(x => x.IsFocused).ToList();
                Assert.Single(field);
                focused.Add(field[0].SceneObject.Name);
            }
        }

        Walk(4, false);
        Assert.Equal(["TopLeft", "TopRight", "Bottom", "TopLeft"], focused);
        focused.Clear();
        Walk(2, true);
        Assert.Equal(["Bottom", "TopRight"], focused);
        // the key types nothing into the field it leaves or the one it reaches
        Assert.All(new[] { bottom, topRight, topLeft }, x => Assert.Equal("", x.Text));

        // with a popup up, Tab stays inside it; the fields below are out of reach
        var (_, _, popupField) = Popup(wayOut: false);
        Tap(f, Key.Tab);
        Tap(f, Key.Tab);
        Assert.True(popupField.IsFocused);
        Assert.False(topRight.IsFocused);
    }

    [Fact]
    public void EscapePressesTheWayBackOnTopAndAPopupWithoutOneKeepsTheKey()
    {
        using var f = new UiFixture();
        var screenBack = UIBuilder.CreateButton(f.Root, "Back", "Back", new Vector2(200, 80), new Vector2(-700, 400));
        screenBack.IsBack = true;
        int screenBacks = 0;
        screenBack.OnClick.AddListener(() => screenBacks++);
        UIBuilder.CreateButton(f.Root, "Other", "Other", new Vector2(200, 80), new Vector2(0, 0)).OnClick.AddListener(() => screenBacks += 100);

        Tap(f, Key.Escape);
        Assert.Equal(1, screenBacks);

        // a popup with a way out: Escape closes it, even while its field has the keys, and the screen keeps its own
        var (popup, no, field) = Popup(wayOut: true);
        int popupBacks = 0;
        no!.OnClick.AddListener(() =>
        {
            popupBacks++;
            popup.Enabled = false;
        });
        f.Click(field);
        Assert.True(field.IsFocused);
        Tap(f, Key.Escape);
        Assert.Equal((1, 1), (popupBacks, screenBacks));

        // a popup without a way out (a wait) swallows it; a way back that is not interactable is not pressed
        var (wait, _, _) = Popup(wayOut: false);
        Tap(f, Key.Escape);
        Assert.Equal(1, screenBacks);
        wait.Enabled = false;
        screenBack.Interactable = false;
        Tap(f, Key.Escape);
        Assert.Equal(1, screenBacks);
    }

    [Fact]
    public void WhenAPopupClosesTheFieldFocusedBeforeItHasTheKeysAgain()
    {
        using var f = new UiFixture();
        var email = Field(f.Root, "Email", 0, 150);
        var confirm = UIBuilder.CreateButton(f.Root, "Confirm", "Confirm", new Vector2(200, 80), new Vector2(0, -150));
        f.Click(email);
        f.Input.Type("a@b");
        f.H.Step();
        // the player presses Confirm (which takes the selection) and an error popup comes up with its own button
        f.Click(confirm);
        var (popup, ok, _) = Popup(wayOut: true);
        f.H.Step();
        f.Click(ok!);
        Assert.False(email.IsFocused);
        // the popup goes; what it had selected goes with it
        popup.Enabled = false;
        f.H.Step();
        Assert.True(email.IsFocused);
        f.Input.Type(".c");
        f.H.Step();
        Assert.Equal("a@b.c", email.Text);

        // a popup after which the player's own choice is shown keeps that choice
        var (second, _, _) = Popup(wayOut: false);
        f.H.Step();
        var other = Field(f.Root, "Other", 0, -300);
        other.ActivateInputField();
        second.Enabled = false;
        f.H.Step();
        Assert.True(other.IsFocused);
        Assert.False(email.IsFocused);
    }
}
