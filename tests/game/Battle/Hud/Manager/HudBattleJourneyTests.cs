/*
 * Plays the HUD inside a battle scene run by a BattleRig, with a scripted room at the other end.
 * StandingField hands out a rig whose field is ready; states built with Local and Rival then go
 * into BattleManager.UpdateBattlefield, and the HUD is read through BattleUIManager.Instance. The
 * drag tests move a simulated pointer over a hero's swap button and step a frame after each
 * change, because the gesture advances frame by frame. What the client sends is counted and read
 * by message number on rig.Battle.
 */
using System.Numerics;
using System.Text.Json;
using Korvale.Battle;
using Korvale.Battle.UI;
using Korvale.Engine.Input;
using Korvale.Engine.Presentation;
using Korvale.Engine.Rendering;
using Korvale.Engine.UI;
using Korvale.Managers;
using Korvale.Tests.Battle;

namespace Korvale.Tests.Battle.Hud;

/// <summary>The HUD in the real battle scene against the scripted room: states in, requests out.</summary>
public class HudBattleJourneyTests
{
    /// <summary>
    /// The order of the ids matters: the swap test expects the first one to be the hero in lane 0.
    /// </summary>
    private static readonly Guid[] s_LocalTeam = [Guid.NewGuid(), Guid.NewGuid(), Guid.NewGuid()];
    private static readonly Guid[] s_RivalTeam = [Guid.NewGuid(), Guid.NewGuid(), Guid.NewGuid()];

    private static BattleRig StandingField()
    {
        var rig = new BattleRig((r, _) => ScriptedBattle.Setup((r.LocalId, 1, s_LocalTeam), (r.RivalId, 2, s_RivalTeam)));
        try
        {
            // If the wait fails, the caller's using has not received the rig yet, so it has to be
            // disposed here before the exception goes on.
            rig.PumpUntil(() => rig.Battle.Count(48) == 1, "the field-ready report");
            return rig;
        }
        catch
        {
            rig.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The leading 1 here and 2 in Rival match the player numbers given to Setup above. The heroes
    /// are numbered from 1, while the HUD counts lanes from 0.
    /// </summary>
    private static ScriptedBattle.Side Local(int ap, int tokens) => new(1, ap, tokens, (1, 1000, 0), (2, 1000, 0), (3, 1000, 0));

    private static ScriptedBattle.Side Rival(int tokens) => new(2, 0, tokens, (1, 1000, 0), (2, 1000, 0), (3, 1000, 0));

    [Fact]
    public void TheHudFollowsTheBattleStatesAndEveryHeroCarriesItsCanvas()
    {
        using var rig = StandingField();
        BattleManager m = rig.Manager;
        BattleUIManager hud = BattleUIManager.Instance!;

        Assert.Equal(MatchmakingManager.CurrentRoom.GetPlayerName(false), hud.localPlayerInfo!.playerNameText!.Text);
        Assert.Equal(MatchmakingManager.CurrentRoom.GetPlayerName(true), hud.remotePlayerInfo!.playerNameText!.Text);
        // The comparison above would also pass with two empty names, so this makes sure that a
        // name was really there.
        Assert.NotEqual("", hud.remotePlayerInfo.playerNameText.Text);
        Assert.All(m.LocalHeroes.Concat<Entity>(m.RemoteHeroes), h => Assert.Same(h, h.EntityReferences.HeroUI!.Hero));
        Assert.All(m.RemoteHeroes, h => Assert.False(h.EntityReferences.HeroUI!.swapButton!.SceneObject.ActiveSelf));
        // Panels and heroes are compared in order: the panel at index i must belong to local hero
        // i.
        Assert.Equal([.. m.LocalHeroes], hud.AbilitiesPanels.Select(p => p.Hero));
        Assert.Equal(3, hud.TargetIcons.EnabledSprites.Count);
        Assert.Equal(3, hud.TargetIcons.DisabledSpritesRemote.Count);

        m.UpdateBattlefield(ScriptedBattle.State(-5, Local(0, 4), Rival(4)));
        Assert.Equal("Defeat the Rival Squad!", hud.battleEventsText!.Text);
        Assert.True(hud.battleStartCanvas!.Enabled);
        // No separate start call is made: going from -5 to 125 is enough to end the countdown,
        // show "Battle!" and switch the start layer off.
        m.UpdateBattlefield(ScriptedBattle.State(125, Local(3, 4), Rival(4)));
        Assert.Equal("Battle!", hud.battleEventsText.Text);
        Assert.False(hud.battleStartCanvas.Enabled);
        Assert.Equal("2 : 05", hud.timerText!.Text);

        // The local player lost a token: the rival's row lights it. AP reaches the slots.
        m.UpdateBattlefield(ScriptedBattle.State(124, Local(3, 3), Rival(4)));
        Assert.Equal([false, false, false, true], hud.remoteTokens.Select(i => i.Enabled));
        Assert.Equal(3, m.CurrentAp);
    }

    [Fact]
    public void LongPlayerNamesStayInsideTheirNamePanelsAndNothingOnTheHudOverflows()
    {
        using var rig = StandingField();
        BattleManager m = rig.Manager;
        BattleUIManager hud = BattleUIManager.Instance!;
        const string longName = "WWWWWWWWWWWWWWWWWWWWWWWW";
        hud.localPlayerInfo!.SetPlayerName(longName);
        // The 20 letters plus 7 characters of tags are still too long for the panel, so the name
        // is cut with its opening tag in view.
        hud.remotePlayerInfo!.SetPlayerName("<b>" + longName[..20] + "</b>");
        m.UpdateBattlefield(ScriptedBattle.State(100, Local(5, 4), Rival(4)));
        rig.StepSeconds(1);

        Label local = hud.localPlayerInfo.playerNameText!, remote = hud.remotePlayerInfo.playerNameText!;
        Assert.True(local.IsTruncated);
        Assert.StartsWith("WWW", local.DisplayText, StringComparison.Ordinal);
        Assert.EndsWith("\u2026", local.DisplayText, StringComparison.Ordinal);
        Assert.StartsWith("<b>", remote.DisplayText, StringComparison.Ordinal);   // shown as typed, then cut
        // The text is already known to end in an ellipsis, so a sum of 1 means exactly one
        // ellipsis and no line break: the name stays on a single line.
        Assert.Equal(1, local.DisplayText.Count(c => c == '\u2026') + local.DisplayText.Count(c => c == '\n'));
        Assert.Empty(Korvale.Tests.Foundation.TextFit.Overflowing(rig.Services.Harness.Engine));
    }

    [Fact]
    public void DraggingAnOwnHerosSwapButtonPastTheThresholdAsksForTheSwap()
    {
        using var rig = StandingField();
        BattleManager m = rig.Manager;
        BattleUIManager hud = BattleUIManager.Instance!;
        m.UpdateBattlefield(ScriptedBattle.State(100, Local(5, 4), Rival(4)));
        rig.StepSeconds(1);   // the loading view fades out
        var p = PresentationSystem.Of(rig.Services.Harness.Engine);
        var input = (SimulatedInput)p.Input.Backend;

        HeroCanvas canvas = m.LocalHeroes[0].EntityReferences.HeroUI!;
        // The layout has to be up to date before the button's centre is turned into a screen
        // point, or the pointer could miss the button.
        p.Ui.Layout(p.ScreenWidth, p.ScreenHeight);
        RectTransform button = canvas.swapButton!.SceneObject.GetComponent<RectTransform>()!;
        Vector2 start = button.LocalToScreen(button.Rect.Center);
        // The pointer rests on the button for a frame before it is pressed, so the press begins
        // over the right widget.
        input.MousePosition = start;
        rig.Services.Step();
        input.Press();
        rig.Services.Step();
        Assert.Equal(SwapInputState.Dragging_Valid, canvas.SwapState);
        Assert.True(hud.swapIconLeft!.validIconImg!.Enabled);   // lane 0: the one arrow, pointing right

        // 61 pixels is just past the threshold; the test on short drags shows that 59 is not
        // enough.
        input.MousePosition = start + new Vector2(61, 0);
        rig.Services.Step();
        Assert.Equal(SwapInputState.Threshold_Passed, canvas.SwapState);
        Assert.True(hud.swapIconLeft.glowingIconImg!.Enabled);
        input.Release();
        rig.Services.Step();
        Assert.Equal(SwapInputState.None, canvas.SwapState);
        Assert.False(hud.swapIconLeft.SceneObject.ActiveSelf);

        rig.PumpUntil(() => rig.Battle.Count(56) == 1, "the swap request");
        JsonElement swap = JsonDocument.Parse(rig.Battle.Texts(56)[0]).RootElement;
        // The request carries the hero's id and positions counted from 1, so the move from lane 0
        // to lane 1 is sent as 1 and 2.
        Assert.Equal(s_LocalTeam[0], swap.GetProperty("h").GetGuid());
        Assert.Equal((1, 2), (swap.GetProperty("i").GetInt32(), swap.GetProperty("t").GetInt32()));
    }

    [Fact]
    public void TheEndOfTheBattleLeavesTheMatchOverBannerThenHandsTheNamesToTheTally()
    {
        using var rig = StandingField();
        BattleManager m = rig.Manager;
        BattleUIManager hud = BattleUIManager.Instance!;
        m.UpdateBattlefield(ScriptedBattle.State(100, Local(1, 4), Rival(4)));
        bool finished = false;
        // The handler is attached before the end message is pushed, so the event can't slip by
        // unseen.
        m.OnFinish += _ => finished = true;

        // With two dollar signs, values go in double braces and the single braces stay plain JSON.
        rig.Battle.Push(52, $$"""{"r":3,"w":["{{rig.LocalId:D}}"],"c":[]}""");
        rig.PumpUntil(() => hud.battleEventsText!.Text == "Match Over!", "the end banner");
        rig.PumpUntil(() => !hud.interactiveUiCanvas!.Enabled, "the touch layer to go");
        Assert.True(hud.staticUiCanvas!.Enabled);
        Assert.All(hud.AbilitiesPanels, p => Assert.False(p.SceneObject.ActiveSelf));
        Assert.All(m.LocalHeroes.Concat<Entity>(m.RemoteHeroes), h => Assert.False(h.EntityReferences.HeroUI!.GetComponent<Canvas>()!.Enabled));

        // The end comes in stages: the banner, then the touch layer going off, and later the
        // finish event. The names move to the tally with the finish, so the last checks have to
        // wait for it.
        rig.PumpUntil(() => finished, "the end of the battle", 8000);
        Assert.Same(hud.tallyScreen!.SceneObject, hud.localPlayerInfo!.SceneObject.Parent);
        Assert.True(hud.tallyScreen.GetComponent<Canvas>()!.Enabled);
    }

    [Fact]
    public void ShortOrBlockedDragsAskForNothingAndTheArrowsFollowTheAP()
    {
        using var rig = StandingField();
        BattleManager m = rig.Manager;
        BattleUIManager hud = BattleUIManager.Instance!;
        m.UpdateBattlefield(ScriptedBattle.State(100, Local(5, 4), Rival(4)));
        rig.StepSeconds(1);
        var p = PresentationSystem.Of(rig.Services.Harness.Engine);
        var input = (SimulatedInput)p.Input.Backend;
        HeroCanvas canvas = m.LocalHeroes[0].EntityReferences.HeroUI!;
        p.Ui.Layout(p.ScreenWidth, p.ScreenHeight);
        RectTransform button = canvas.swapButton!.SceneObject.GetComponent<RectTransform>()!;
        Vector2 start = button.LocalToScreen(button.Rect.Center);

        // These helpers step a frame after each pointer change, so the canvas sees the move, the
        // press and the release one at a time.
        void Press()
        {
            input.MousePosition = start;
            rig.Services.Step();
            input.Press();
            rig.Services.Step();
        }
        void DragTo(float dx)
        {
            input.MousePosition = start + new Vector2(dx, 0);
            rig.Services.Step();
        }
        void Release()
        {
            input.Release();
            rig.Services.Step();
        }

        // 59 pixels is not enough.
        Press();
        DragTo(59);
        Assert.Equal(SwapInputState.Dragging_Valid, canvas.SwapState);
        Release();
        Assert.Equal(SwapInputState.None, canvas.SwapState);
        Assert.False(hud.swapIconLeft!.SceneObject.ActiveSelf);

        // Lane 0 has no left neighbour.
        Press();
        DragTo(-61);
        // The drag is long enough, but there is no lane on that side, so the state must not reach
        // Threshold_Passed.
        Assert.Equal(SwapInputState.Dragging_Valid, canvas.SwapState);
        Release();

        // The AP falls below the swap cost during a drag, then comes back.
        Press();
        // 1 AP is too little for a swap and 4 is enough, so the arrow changes twice while the
        // pointer stays down.
        m.UpdateBattlefield(ScriptedBattle.State(99, Local(1, 4), Rival(4)));
        rig.Services.Step();
        Assert.Equal(SwapInputState.Dragging_Invalid, canvas.SwapState);
        Assert.True(hud.swapIconLeft.invalidIconImg!.Enabled);
        m.UpdateBattlefield(ScriptedBattle.State(98, Local(4, 4), Rival(4)));
        rig.Services.Step();
        Assert.Equal(SwapInputState.Dragging_Valid, canvas.SwapState);
        Assert.True(hud.swapIconLeft.validIconImg!.Enabled);

        // Lifted in the frame the threshold is passed: the gesture just ends.
        input.MousePosition = start + new Vector2(70, 0);
        // The move and the release share one frame, so the canvas gets no frame with the pointer
        // held past the threshold. The test above steps between the two, and there the swap is
        // sent.
        input.Release();
        rig.Services.Step();
        Assert.Equal(SwapInputState.None, canvas.SwapState);

        // The extra half second gives a late request time to arrive, so the count of 0 covers all
        // four gestures.
        rig.StepSeconds(0.5);
        Assert.Equal(0, rig.Battle.Count(56));
    }
}
