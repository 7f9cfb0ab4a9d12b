/*
 * Drives the popup through PopupFixture: a test shows a prompt, a wait or a name input, lets it
 * settle, presses buttons and reads back the texts, the visible views and the answers. Callbacks
 * receive true for yes and false for no, and collecting them in lists makes a repeated answer fail
 * as well as a wrong one. The seconds stepped on the harness decide which stage of a fade or delay
 * an assertion sees.
 */
using System.Numerics;
using Korvale.Engine;
using Korvale.UI;

namespace Korvale.Tests.Foundation;

public class UIPopupTests
{
    [Fact]
    public void APromptIsUpBeforeShowPromptReturnsAndAPressCallsBackOnce()
    {
        using var f = new PopupFixture();
        var calls = new List<bool>();
        f.Popup.ShowPrompt("Unlock the hero?", "Yes", "No", calls.Add, true);
        // No frame has been stepped since the call, so the texts and the view must be set inside
        // ShowPrompt itself.
        Assert.True(f.Popup.IsActive);
        Assert.True(f.PromptShown);
        Assert.False(f.InputShown);
        Assert.Equal("Unlock the hero?", f.Message);
        Assert.Equal(("Yes", "No"), (f.YesText, f.NoText));
        Assert.True(f.YesShown && f.NoShown);

        f.Settle();
        Assert.Equal(Vector3.One, f.Popup.mainPanel!.LocalScale);
        f.ClickNo();
        Assert.Equal([false], calls);
        f.ClickNo(); // a second press of the same prompt changes nothing
        // 0.7 s is long enough for the close started by the press to finish, so the popup must be
        // inactive without a call to Hide.
        f.H.StepSeconds(0.7);
        Assert.Equal([false], calls);
        Assert.False(f.Popup.IsActive);
        Assert.False(f.PromptShown);
    }

    /// <summary>
    /// Null hides a button, while an empty text still shows it. The last row has no button to
    /// press, so its callback count stays at 0.
    /// </summary>
    [Theory]
    [InlineData("", null, true, false)]
    [InlineData(null, "", false, true)]
    [InlineData(null, null, false, false)]
    public void AButtonShowsExactlyWhenItsTextIsNotNull(string? yes, string? no, bool yesShown, bool noShown)
    {
        using var f = new PopupFixture();
        int calls = 0;
        f.Popup.ShowPrompt("x", yes, no, _ => calls++, true);
        Assert.Equal((yesShown, noShown), (f.YesShown, f.NoShown));
        Assert.Equal((yes, no), (f.YesText, f.NoText));
        f.Settle();
        if (yesShown) f.ClickYes();
        if (noShown) f.ClickNo();
        Assert.Equal(yesShown || noShown ? 1 : 0, calls);
    }

    [Fact]
    public void HideDuringAWaitDropsTheCallbackButAPressDuringTheFadeOutCounts()
    {
        using var f = new PopupFixture();
        int calls = 0;
        f.Popup.ShowPrompt("first", "OK", null, _ => calls++, false);
        f.Settle();
        f.Popup.Hide();
        f.H.StepSeconds(0.8);
        Assert.False(f.Popup.IsActive);
        // Hide is not an answer: the callback is dropped rather than called with false.
        Assert.Equal(0, calls);

        var pressed = new List<bool>();
        f.Popup.ShowPrompt("second", "OK", "Back", pressed.Add, false);
        f.Settle();
        f.Popup.Hide();
        f.ClickYes(); // the fade-out waits 0.2 s before it shrinks the panel
        Assert.Equal([true], pressed);
    }

    [Fact]
    public void TheFatalErrorQuitsOnOK()
    {
        using var f = new PopupFixture();
        f.Popup.ShowError("Couldn't reconnect to the server.");
        Assert.Equal("OK", f.YesText);
        Assert.False(f.NoShown);
        f.Settle();
        Assert.False(f.Quit);
        f.ClickYes();
        Assert.True(f.Quit);
    }

    [Fact]
    public void MessagesReadAsWrittenEvenWithMarkupInErrorTexts()
    {
        using var f = new PopupFixture();
        const string text = "An error occurred while fetching data.\nMessage: List<T> failed at <b>Run</b>";
        f.Popup.ShowError(text);
        // DisplayText is what remains after markup is processed, so equality with the raw text
        // shows that the angle brackets came through as plain characters.
        Assert.Equal(text, f.Popup.promptMessage!.DisplayText);
    }

    [Fact]
    public void AReplacedPromptNeverRunsItsCallbackOnTheNewPromptsPress()
    {
        using var f = new PopupFixture();
        var first = new List<bool>();
        var second = new List<bool>();
        f.Popup.ShowPrompt("first", "Yes", "No", first.Add, true);
        f.Settle();
        // The first prompt is still unanswered here. Its callback must be discarded with it, or
        // the one press below would add true to both lists.
        f.Popup.ShowPrompt("second", "Yes", "No", second.Add, true);
        f.Settle();
        f.ClickYes();
        f.H.StepSeconds(1);
        Assert.Empty(first);
        Assert.Equal([true], second);
    }

    [Fact]
    public void CancelAfterAReplacedFatalErrorCallsTheCancelCallbackAndDoesNotQuit()
    {
        using var f = new PopupFixture();
        var cancelled = new List<bool>();
        f.Popup.ShowError("Couldn't reconnect to the server.");
        f.Settle();
        // The replacement has no buttons of its own, and the cancel button then takes the no slot
        // with a delay of 0. The fatal error's quit action must be gone by then, since messages
        // share the popup's buttons.
        f.Popup.ShowPrompt("Couldn't cancel matchmaking.\nMatching...", null, null, null, true);
        f.Popup.ShowCancelButton("Cancel", cancelled.Add, 0);
        Assert.Equal("Couldn't cancel matchmaking.\nMatching...", f.Message);
        Assert.False(f.YesShown);
        Assert.Equal("Cancel", f.NoText);
        f.Settle();
        f.ClickNo();
        f.H.StepSeconds(1);
        Assert.Equal([false], cancelled);
        Assert.False(f.Quit);
        Assert.False(f.Popup.IsActive);
    }

    [Fact]
    public void AShowDuringTheFadeOutOfAHideEndsShownAndStillAnswers()
    {
        using var f = new PopupFixture();
        var answers = new List<bool>();
        // The callback opens the next prompt from inside the press, while the first prompt is
        // itself due to close. The end of that close must not deactivate the new prompt or leave
        // its panel shrunk.
        f.Popup.ShowPrompt("Hero unlocked!", "OK", null, _ => f.Popup.ShowPrompt("Next?", "Yes", "No", answers.Add, true), true);
        f.Settle();
        f.ClickYes();
        f.H.StepSeconds(1.5);
        Assert.True(f.Popup.IsActive);
        Assert.True(f.PromptShown);
        Assert.Equal("Next?", f.Message);
        // A squared length below 1e-6 means the scale is within 0.001 of full size.
        Assert.True((f.Popup.mainPanel!.LocalScale - Vector3.One).LengthSquared() < 1e-6f);
        f.ClickNo();
        Assert.Equal([false], answers);
    }

    [Fact]
    public void TheCancelButtonComesAfterItsDelayOnceAndKeepsTheMessage()
    {
        using var f = new PopupFixture();
        var calls = new List<bool>();
        f.Popup.ShowPrompt("Finding a match...", null, null, null, true);
        f.Popup.ShowCancelButton("Cancel", calls.Add, 1000);
        // A cancel button is already pending, so this call is ignored even though its delay is 0;
        // otherwise the button would show early and read Other.
        f.Popup.ShowCancelButton("Other", calls.Add, 0);
        Assert.False(f.NoShown);
        f.H.StepSeconds(0.5);
        Assert.False(f.NoShown);
        // The delay is in milliseconds: 0.5 s is short of the 1000, and 0.5 + 0.6 = 1.1 s is past
        // it.
        f.H.StepSeconds(0.6);
        Assert.Equal("Finding a match...", f.Message);
        Assert.True(f.NoShown);
        Assert.False(f.YesShown);
        Assert.Equal("Cancel", f.NoText);
        Assert.Same(f.Popup.btnNo!.SceneObject, Korvale.Engine.UI.EventSystem.Current!.CurrentSelectedGameObject);
        f.ClickNo();
        Assert.Equal([false], calls);
    }

    [Fact]
    public void TheSpinnerTurnsOnlyWhileLoadingWithOneRoutine()
    {
        using var f = new PopupFixture();
        Quaternion Angle() => f.Popup.spinningImage!.Transform.LocalRotation;
        f.Popup.ShowLoading();
        // The second call must not start another turning routine; two would double the speed
        // measured below.
        f.Popup.ShowLoading();
        Assert.Equal("PLEASE WAIT", f.Message);
        Assert.False(f.YesShown || f.NoShown);
        Quaternion before = Angle();
        f.H.StepSeconds(0.9);
        Assert.True(f.Popup.spinningImageBG!.ActiveSelf);
        // The dot product of two unit quaternions is the cosine of half the angle between them,
        // hence 2 * acos. The clamp keeps a product rounded to just above 1 from giving NaN. At
        // 100 degrees a second, 0.9 s turns about 90 degrees; two routines would give 180 and miss
        // the range.
        float turned = 2f * MathF.Acos(Math.Clamp(Quaternion.Dot(before, Angle()), -1f, 1f)) * 180f / MathF.PI;
        Assert.InRange(turned, 85f, 100f); // about 100 degrees a second, not twice that

        f.Popup.Hide();
        f.H.Step();
        Assert.False(f.Popup.spinningImageBG.ActiveSelf);
        Quaternion stopped = Angle();
        f.H.Step(5);
        Assert.Equal(stopped, Angle());
    }

    [Fact]
    public void APromptWithAButtonStopsTheSpinnerAndACancelAddedToAWaitKeepsIt()
    {
        using var f = new PopupFixture();
        f.Popup.ShowLoading();
        f.H.Step(3);
        f.Popup.ShowPrompt("You unlocked a new hero!", "ok", null, null, true);
        f.H.Step();
        Assert.False(f.Popup.spinningImageBG!.ActiveSelf);
        Assert.False(f.Popup.IsLoading);

        f.Popup.ShowLoading();
        // Without button texts the prompt counts as part of the wait, so the spinner goes on,
        // unlike with the ok prompt above. Adding the cancel button afterwards must not stop it
        // either.
        f.Popup.ShowPrompt("Finding a match...", null, null, null, true);
        f.Popup.ShowCancelButton("Cancel", null, 0);
        f.H.Step(3);
        Assert.Equal("Cancel", f.NoText);
        Assert.True(f.Popup.spinningImageBG.ActiveSelf);

        f.Popup.ShowLoadingWithCancel("Stop", null);
        f.H.Step(3);
        Assert.True(f.Popup.spinningImageBG.ActiveSelf);
    }

    [Fact]
    public void LoadingWithCancelShowsTheLocalizedLoadingText()
    {
        using var f = new PopupFixture();
        Localization loc = Localization.Instance!;
        loc.LoadAllIdioms("English[loading:Loading...|]#");
        Assert.True(loc.LoadIdiom("English"));
        var calls = new List<bool>();
        f.Popup.ShowLoadingWithCancel("Stop", calls.Add);
        Assert.Equal("Loading...", f.Message);
        Assert.Equal("Stop", f.NoText);
        f.Settle();
        f.ClickNo();
        Assert.Equal([false], calls);
    }

    [Theory]
    [InlineData("Player_1", "Player_1", false)]
    [InlineData("abcXYZ019", "abcXYZ019", true)]
    public void TheNameInputAcceptsAsciiLettersDigitsAndUnderscore(string typed, string expected, bool byEnter)
    {
        using var f = new PopupFixture();
        string? told = null;
        f.Popup.ShowLoading();
        f.H.Step();
        // The name arrives twice, through the callback and through the task. Opening the input
        // also ends the loading started above, and the null cancel text leaves out the no button.
        Task<string> name = f.Popup.ShowInputPopup("Enter Your Name", s => told = s, "Name", "Confirm", null);
        f.H.Step();
        Assert.False(f.Popup.spinningImageBG!.ActiveSelf);
        Assert.True(f.InputShown);
        Assert.False(f.PromptShown);
        Assert.Equal("Enter Your Name", f.Popup.inputPanelTitle!.Text);
        Assert.Equal("Name", f.Popup.inputFieldLabel!.Text);
        Assert.Equal("", f.Popup.inputField!.Text);
        Assert.False(f.NoShown);
        f.Settle();
        if (byEnter)
        {
            // Typed into the focused field and confirmed with Enter, as the yes button would.
            Korvale.Engine.UI.UIDriver.Type(f.Popup.inputField, typed);
            Korvale.Engine.UI.UIDriver.PressKey(f.H.Engine, Korvale.Engine.Input.Key.Enter);
        }
        else
        {
            f.Type(typed);
            f.ClickYes();
        }
        Assert.Equal(expected, f.H.Await(name));
        Assert.Equal(expected, told);
        Assert.True(f.Popup.IsActive); // the caller hides it or shows the next message
    }

    /// <summary>
    /// One row per kind of rejection: a letter outside ASCII, a space, and no text at all.
    /// </summary>
    [Theory]
    [InlineData("Andr\u00e9")]
    [InlineData("two words")]
    [InlineData("")]
    public void ABadNameShowsTheInvalidMessageThenTheInputViewWithItsOwnButtons(string typed)
    {
        using var f = new PopupFixture();
        Task<string> name = f.Popup.ShowInputPopup("Enter Your Name", null, "Name", "Confirm", "Cancel");
        f.Settle();
        f.Type(typed);
        f.ClickYes();
        f.H.Step();
        Assert.True(f.PromptShown);
        Assert.Equal("Invalid name! Only english letters, numbers and underscore.", f.Message);
        Assert.Equal("Ok", f.YesText);
        Assert.False(f.NoShown);
        // This press answers the invalid message, which borrows the input's yes button; the input
        // view then returns with its own button texts restored.
        f.ClickYes();
        f.H.Step();
        Assert.True(f.InputShown);
        Assert.Equal(typed, f.Popup.inputField!.Text);
        Assert.Equal(("Confirm", "Cancel"), (f.YesText, f.NoText));
        Assert.True(f.YesShown && f.NoShown);
        Assert.False(name.IsCompleted);

        f.Type("Fixed_Name");
        f.ClickYes();
        Assert.Equal("Fixed_Name", f.H.Await(name));
    }

    [Fact]
    public void TheNameInputCompletesEmptyOnNoAndWhenSomeoneElseHidesThePopup()
    {
        using var f = new PopupFixture();
        string? told = null;
        Task<string> first = f.Popup.ShowInputPopup("Enter Your Name", s => told = s, "Name", "Confirm", "Cancel");
        f.Settle();
        f.Type("Someone");
        f.ClickNo();
        // No gives an empty name and drops the typed text, so a caller can tell a cancel by the
        // empty result.
        Assert.Equal("", f.H.Await(first));
        Assert.Equal("", told);

        f.H.StepSeconds(1);
        Task<string> second = f.Popup.ShowInputPopup("Enter Your Name", null, "Name", "Confirm", null);
        f.Settle();
        // A Hide from outside must complete the task too, or a caller awaiting the name would wait
        // forever.
        f.Popup.Hide();
        Assert.Equal("", f.H.Await(second, 120));
    }
}
