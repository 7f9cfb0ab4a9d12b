/*
 * Plays hand-made server packets into a running battle client and checks what the manager, the
 * HUD, the error log and the room's record of received packets show afterwards. Field starts a rig
 * and waits for a known point; a test then subscribes to the manager's events, uses Show to reach
 * a clock value, pushes the odd packet and pumps frames until a condition holds. Packets pushed
 * through the scripted room keep their order, so a later good state proves that an earlier one was
 * handled. The HUD, the clock and the scene loader are reached through statics, so they are read
 * while the test's rig is alive.
 */
using Korvale.Api.Data;
using Korvale.Api.Match;
using Korvale.Engine;
using Korvale.Managers;
using Korvale.Network;
using Korvale.SceneBuilders;
using Korvale.Tests.Support;
using Korvale.UI;
using Orvo.Core;
using OrvoClient.Api;
using OrvoClient.Api.Data;

namespace Korvale.Tests.Battle;

/// <summary>
/// The battle against a server that does not behave as ours: broken or unknown packets, states out of place,
/// results twice, early, late or never, room pushes in the middle. Everything goes over the real socket from the
/// scripted room. The player never stays on a frozen or endless battle, nothing quits, and the tally comes once.
/// </summary>
public sealed class StrangeServerBattleTests
{
    /// <summary>
    /// The ids are drawn once per run and shared by the tests; a hero's place in its array plus one
    /// is the Idx that the states use for it.
    /// </summary>
    private static readonly Guid[] s_LocalTeam = [Guid.NewGuid(), Guid.NewGuid(), Guid.NewGuid()];
    private static readonly Guid[] s_RivalTeam = [Guid.NewGuid(), Guid.NewGuid(), Guid.NewGuid()];

    /// <summary>The field against the scripted room; with <paramref name="stand"/> false no set-up is answered.</summary>
    private static BattleRig Field(bool stand = true, bool tcp = false)
    {
        // The local player gets Idx 1 and the rival Idx 2, the same numbers that State writes, so
        // the two must change together.
        var rig = new BattleRig((r, _) => stand ? ScriptedBattle.Setup((r.LocalId, 1, s_LocalTeam), (r.RivalId, 2, s_RivalTeam)) : null, tcp);
        try
        {
            // Without a set-up the field does not come to stand, so the other branch can wait only
            // for the request itself.
            if (stand)
                rig.PumpUntil(() => rig.Battle.Count(NetCode.Scene_loaded) == 1, "the field-ready report");
            else
                rig.PumpUntil(() => rig.Battle.Count(NetCode.Battle_setup) == 1, "the set-up request");
            return rig;
        }
        catch
        {
            // The caller's using takes hold only after a return, so a failed wait has to release
            // the rig here.
            rig.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Builds a full state for both squads, in which only the rival's first hero can be hurt and
    /// the rival's AP is 0. The token defaults match the set-up's maximum of 4, so leaving both out
    /// puts a tie on the field.
    /// </summary>
    private static byte[] State(int time, int ap = 3, int localTokens = 4, int rivalTokens = 4, int rivalHealth = 1000) =>
        ScriptedBattle.State(time,
            new ScriptedBattle.Side(1, ap, localTokens, (1, 1000, 0), (2, 1000, 0), (3, 1000, 0)),
            new ScriptedBattle.Side(2, 0, rivalTokens, (1, rivalHealth, 0), (2, 1000, 0), (3, 1000, 0)));

    /// <summary>
    /// The winner's id is in the 36-character hyphenated form; the test that swaps the winner
    /// relies on this to get a payload of equal length.
    /// </summary>
    private static string Result(BattleRig rig) => $$"""{"r":3,"w":["{{rig.LocalId:D}}"],"c":[]}""";

    private static BattleUIManager Hud => BattleUIManager.Instance!;

    /// <summary>
    /// Minutes and seconds: a state of time 89 reads "1 : 29".
    /// </summary>
    private static string? Timer => Hud.timerText!.Text;

    /// <summary>The banner's text while the player can see it (it and its canvas on), else null.</summary>
    private static string? Banner =>
        Hud.battleEventsText is { Enabled: true } banner && banner.SceneObject.ActiveInHierarchy
            && banner.SceneObject.Parent?.GetComponent<Korvale.Engine.UI.Canvas>() is { Enabled: true } ? banner.Text : null;

    /// <summary>
    /// A running count, so tests compare it with one taken earlier instead of with zero.
    /// </summary>
    private static int Errors(BattleRig rig) => rig.Services.Harness.Lines(LogLevel.Error).Count;

    private static bool Quit(BattleRig rig) => rig.Services.Harness.Engine.App.IsQuitRequested;

    /// <summary>Pushes a state and waits until the manager has it.</summary>
    private static void Show(BattleRig rig, byte[] state, int time)
    {
        // The wait looks only at the clock, so the time must differ from the one showing; a state
        // that repeats it would count as arrived before it is.
        rig.Battle.Push(NetCode.Battle_state, state);
        rig.PumpUntil(() => rig.Manager.CurrentTime == time, "the state of time " + time);
    }

    // A marker the test can wait for: every packet pushed before it has been handled by then.
    private static void Flush(BattleRig rig)
    {
        // Keeps the clock and raises AP by one, as the change to wait for. The marker is a whole
        // state: it raises OnTimeUpdated once more and sends 4 tokens a side, whatever came
        // before.
        int before = rig.Manager.CurrentAp;
        rig.Battle.Push(NetCode.Battle_state, State(rig.Manager.CurrentTime, ap: before + 1));
        rig.PumpUntil(() => rig.Manager.CurrentAp == before + 1, "the marker state");
    }

    /// <summary>
    /// Each name needs its case in PushBad, which throws on a name it does not know; 13 names over
    /// two transports make 26 runs.
    /// </summary>
    private static readonly string[] s_BadPackets =
    [
        "truncated state", "garbage state", "empty state", "state of one player", "state naming an unknown hero",
        "state with a fourth lane", "unknown game code", "game frame without its game code", "cast notice of an unknown hero",
        "cast notice of an unknown ability", "garbage cast notice", "garbage revive notice", "revive notice of an unknown hero",
    ];

    /// <summary>Each bad packet over each transport: both frame the same game packet differently.</summary>
    public static TheoryData<string, bool> BadPackets()
    {
        var data = new TheoryData<string, bool>();
        foreach (bool tcp in new[] { false, true })
            foreach (string bad in s_BadPackets)
                data.Add(bad, tcp);
        return data;
    }

    private static void PushBad(BattleRig rig, string name)
    {
        Guid rival = rig.RivalId, stranger = Guid.NewGuid();
        // Time 48 differs from the 50 and 49 sent around it, so a bad packet that reaches the
        // clock leaves a trace in the recorded times.
        byte[] good = State(48);
        switch (name)
        {
            // The first half still opens with the time, so this also catches a reader that shows
            // the clock before it has read the rest.
            case "truncated state": rig.Battle.Push(NetCode.Battle_state, good[..(good.Length / 2)]); break;
            case "garbage state": rig.Battle.Push(NetCode.Battle_state, [0xde, 0xad, 0xbe, 0xef, 7, 7, 7]); break;
            case "empty state": rig.Battle.Push(NetCode.Battle_state, []); break;
            case "state of one player":
                // One side short, with a clock of 0 that would start sudden death if it were
                // taken.
                rig.Battle.Push(NetCode.Battle_state, ScriptedBattle.State(0, new ScriptedBattle.Side(1, 9, 4, (1, 1000, 0), (2, 1000, 0), (3, 1000, 0))));
                break;
            case "state naming an unknown hero":
                // The rival's second hero has Idx 7, while the set-up gave out only 1 to 3.
                rig.Battle.Push(NetCode.Battle_state, ScriptedBattle.State(48,
                    new ScriptedBattle.Side(1, 9, 4, (1, 1000, 0), (2, 1000, 0), (3, 1000, 0)),
                    new ScriptedBattle.Side(2, 0, 4, (1, 1000, 0), (7, 1000, 0), (3, 1000, 0))));
                break;
            case "state with a fourth lane":
                // The set-up allows three lanes, and the local side lists four heroes; Idx 4 was
                // not given out either.
                rig.Battle.Push(NetCode.Battle_state, ScriptedBattle.State(48,
                    new ScriptedBattle.Side(1, 9, 4, (1, 1000, 0), (2, 1000, 0), (3, 1000, 0), (4, 1000, 0)),
                    new ScriptedBattle.Side(2, 0, 4, (1, 1000, 0), (2, 1000, 0), (3, 1000, 0))));
                break;
            // The payload is a valid state, so the code alone makes this packet unknown.
            case "unknown game code": rig.Battle.Push(99, good); break;
            // Sent around the scripted room, whose Push takes a game code with every payload.
            case "game frame without its game code": rig.Services.Backend.PushRaw(rig.LocalId, [0]); break;
            case "cast notice of an unknown hero": rig.Battle.Push(NetCode.Battle_enqueue_ability, $"{rival:D},{stranger:D},{stranger:D},2"); break;
            case "cast notice of an unknown ability": rig.Battle.Push(NetCode.Battle_enqueue_ability, $"{rival:D},{s_RivalTeam[0]:D},{stranger:D},9"); break;
            // Splits at its commas into four parts like the notices above, but none of them is an
            // id.
            case "garbage cast notice": rig.Battle.Push(NetCode.Battle_enqueue_ability, "not,a,cast,notice"); break;
            case "garbage revive notice": rig.Battle.Push(NetCode.Battle_revive_character, [0xff, 0x00, 0x2c]); break;
            case "revive notice of an unknown hero": rig.Battle.Push(NetCode.Battle_revive_character, $"{rival:D},{stranger:D}"); break;
            default: throw new ArgumentOutOfRangeException(nameof(name), name, null);
        }
    }

    [Theory]
    [MemberData(nameof(BadPackets))]
    public void ABadPacketIsLoggedAndDroppedAndTheNextStateShowsAsIfItHadNotCome(string bad, bool tcp)
    {
        using var rig = Field(tcp: tcp);
        Assert.Equal(tcp ? OrvoClient.ConnType.Tcp : OrvoClient.ConnType.Udp, rig.Services.Orvo.ConnectionType);
        BattleManager m = rig.Manager;
        var times = new List<int>();
        // Subscribed before the first state, so the expected lists below start with 50.
        m.OnTimeUpdated += times.Add;
        // In Surge with the tokens tied: a clock read as 0 would start sudden death.
        Show(rig, State(50), 50);
        Assert.Equal("0 : 50", Timer);
        int errors = Errors(rig);

        PushBad(rig, bad);
        // The first state had 3 AP and 4 rival tokens; 5 and 3 here keep the checks below from
        // passing on old values.
        rig.Battle.Push(NetCode.Battle_state, State(49, ap: 5, rivalTokens: 3));
        rig.PumpUntil(() => m.CurrentTime == 49 && m.CurrentAp == 5, "the good state after the bad packet");
        // Gives anything the bad packet may have started a second to show up.
        rig.StepSeconds(1);

        // A state whose hero list does not fit shows its clock until the next one; an unreadable one never does.
        Assert.Equal(bad is "state naming an unknown hero" or "state with a fourth lane" ? [50, 48, 49] : [50, 49], times);
        Assert.Equal("0 : 49", Timer);
        Assert.Equal(3, m.RemotePlayerTokens);
        Assert.False(m.IsSuddenDeath, "no sudden death from a bad packet");
        Assert.True(m.IsRunning);
        Assert.False(rig.Services.Popup.IsActive, rig.Services.Describe());
        Assert.All(m.LocalHeroes.Concat<Korvale.Battle.Entity>(m.RemoteHeroes), h => Assert.False(h.IsCasting || h.IsDead));
        // These four are dropped without an error line; each of the other nine must add at least
        // one.
        bool expectLog = bad is not ("unknown game code" or "cast notice of an unknown hero" or "revive notice of an unknown hero" or "cast notice of an unknown ability");
        Assert.Equal(expectLog, Errors(rig) > errors);
        Assert.False(Quit(rig));
    }

    [Fact]
    public void RepeatedAndOlderStatesShowAsTheServerSendsThemAndBreakNothing()
    {
        using var rig = Field();
        BattleManager m = rig.Manager;
        var times = new List<int>();
        m.OnTimeUpdated += times.Add;
        int errors = Errors(rig);

        // The clock normally counts down, so the second 49 is a repeat and 52 after 49 is an older
        // state.
        foreach (var (time, rivalTokens) in new[] { (50, 4), (49, 3), (49, 3), (52, 4), (48, 3) })
            rig.Battle.Push(NetCode.Battle_state, State(time, rivalTokens: rivalTokens));
        rig.PumpUntil(() => times.Count == 5, "the five states");
        Flush(rig);

        // The manager never computes the battle: the older state is shown as sent, and the next one follows it.
        Assert.Equal([50, 49, 49, 52, 48, 48], times);
        Assert.Equal("0 : 48", Timer);
        // One icon for the one token the rival lost (4 - 3); it stays lit although the marker
        // state has sent 4 again.
        Assert.Equal(1, Hud.localTokens.Count(i => i.Enabled));
        Assert.Equal(errors, Errors(rig));
        Assert.False(m.IsSuddenDeath);
        Assert.False(rig.Services.Popup.IsActive, rig.Services.Describe());
    }

    /// <summary>
    /// Names what the client has seen when the result comes. Twice adds further results, and both
    /// FollowedByStates and DuringTheCountdown add late states.
    /// </summary>
    public enum EEnd
    {
        AfterAState,
        Twice,
        BeforeAnyState,
        BeforeTheField,
        DuringTheCountdown,
        FollowedByStates,
    }

    /// <summary>
    /// The score counts the tokens taken by the last state before the result: with 1 of the rival's
    /// 4 left it is "3 - 0". Where no token had fallen by then it is "0 - 0", and the late states
    /// with 0 rival tokens must not turn either score into "4 - 0".
    /// </summary>
    [Theory]
    [InlineData(EEnd.AfterAState, "3 - 0")]
    [InlineData(EEnd.Twice, "3 - 0")]
    [InlineData(EEnd.BeforeAnyState, "0 - 0")]
    [InlineData(EEnd.BeforeTheField, "0 - 0")]
    [InlineData(EEnd.DuringTheCountdown, "0 - 0")]
    [InlineData(EEnd.FollowedByStates, "3 - 0")]
    public void TheTallyComesOnceWhenTheResultComesAndNothingAfterItChangesTheField(EEnd when, string score)
    {
        using var rig = Field(stand: when != EEnd.BeforeTheField);
        BattleManager m = rig.Manager;
        int finished = 0;
        m.OnFinish += _ => finished++;
        var banners = new List<string>();
        var killTexts = new List<string>();
        m.OnLocalKO += killTexts.Add;
        m.OnRemoteKO += killTexts.Add;
        switch (when)
        {
            case EEnd.AfterAState or EEnd.Twice or EEnd.FollowedByStates:
                Show(rig, State(30, rivalTokens: 1), 30);
                break;
            case EEnd.DuringTheCountdown:
                // A negative time is the countdown before the start, so the battle is not yet
                // running when the result comes.
                Show(rig, State(-3), -3);
                Show(rig, State(-2), -2);
                break;
        }

        rig.Battle.Push(NetCode.Battle_end, Result(rig));
        if (when == EEnd.Twice)
            rig.Battle.Push(NetCode.Battle_end, Result(rig));
        if (when is EEnd.FollowedByStates or EEnd.DuringTheCountdown)
        {
            // Slow motion shows that the client has taken the result, so the states below land
            // inside the end sequence.
            rig.PumpUntil(() => Clock.TimeScale < 1, "the slow motion");
            // The rival's first hero falls and the clock runs on, as if the battle went on.
            rig.Battle.Push(NetCode.Battle_state, State(29, rivalTokens: 0, rivalHealth: 0));
            rig.Battle.Push(NetCode.Battle_state, State(28, rivalTokens: 0, rivalHealth: 0));
        }
        double? overAt = null;
        bool overShownAfterASecond = false;
        rig.PumpUntil(() =>
        {
            string? shown = Banner;
            // This runs on every pumped frame, so a banner is noted only when it differs from the
            // last one.
            if (shown != null && (banners.Count == 0 || banners[^1] != shown))
                banners.Add(shown);
            // Keeps the first sight of the banner. The check below takes a window of 0.2 s because
            // a frame need not fall on exactly one second; if the tally comes sooner, the pump
            // ends and the flag stays false.
            overAt ??= shown == "Match Over!" ? Clock.Time : null;
            if (overAt is { } at && Clock.Time - at is >= 1.0 and < 1.2)
                overShownAfterASecond |= shown == "Match Over!";
            return finished > 0;
        }, "the tally", 8000);
        // The extra time, and in Twice a third result after the tally, give a second OnFinish its
        // chance to come.
        rig.StepSeconds(12);
        if (when == EEnd.Twice)
            rig.Battle.Push(NetCode.Battle_end, Result(rig));
        rig.StepSeconds(2);

        Assert.Equal(1, finished);
        UITallyScreen tally = Hud.tallyScreen!;
        Assert.True(tally.GetComponent<Korvale.Engine.UI.Canvas>()!.Enabled);
        Assert.Equal("Victory", tally.resultText!.Text);
        Assert.Equal(score, tally.scoreText!.Text);
        Assert.True(overShownAfterASecond, "the end banner shows for its time: " + string.Join(" | ", banners));
        // After a result during the countdown, the late state of time 29 looks like a battle under
        // way; it must not bring up the start banner behind the end banner.
        Assert.DoesNotContain("Battle!", banners.SkipWhile(b => b != "Match Over!"));
        Assert.Empty(killTexts);
        Assert.False(m.IsRunning);
        Assert.Equal(1.0, Clock.TimeScale);
        // One leave request, even where the result came three times.
        Assert.Single(rig.Services.Requests(RequestCode.LeaveRoom));
        Assert.False(rig.Services.Popup.IsActive, rig.Services.Describe());
        Assert.False(Quit(rig));
        // With the set-up unanswered there is no field to check.
        if (when != EEnd.BeforeTheField)
            Assert.All(m.LocalHeroes.Concat<Korvale.Battle.Entity>(m.RemoteHeroes), h => Assert.False(h.IsDead));

        // The tally's way back works as after any battle.
        rig.Services.Harness.StepSeconds(2.2);
        Korvale.Engine.UI.UIDriver.Click(tally.exitButton!);
        rig.PumpUntil(() => rig.Services.ActiveScene == SceneBuildIndex.SquadSelect && SceneLoadManager.Instance is { IsLoading: false }, "squad select");
    }

    /// <summary>
    /// Names how the server fails to finish: SilentAtZero sends nothing more once the clock shows
    /// 0, and the other two go on repeating the last state.
    /// </summary>
    public enum EStall
    {
        StatesAtZero,
        SilentAtZero,
        StatesStuckMidBattle,
    }

    [Theory]
    [InlineData(EStall.StatesAtZero)]
    [InlineData(EStall.SilentAtZero)]
    [InlineData(EStall.StatesStuckMidBattle)]
    public void AResultThatNeverComesEndsInTheLossPromptWhoseButtonLeadsBackToSquadSelect(EStall stall)
    {
        using var rig = Field();
        GameRig services = rig.Services;
        AccountManager.CurrentMethod = LoginMethod.Guest;
        services.Preferences.DeviceId = "device-battle";
        rig.Manager.BattleSilenceTimeout = 10000;
        int stuck = stall == EStall.StatesStuckMidBattle ? 171 : 0;
        // Counts down to the stuck value, for example 173, 172, 171, so the clock has been seen
        // moving before it stops.
        Show(rig, State(stuck + 2), stuck + 2);
        Show(rig, State(stuck + 1), stuck + 1);
        Show(rig, State(stuck), stuck);

        // A server that keeps its clock where it is sends a state every frame here: far more than a real one in
        // the same time, so only the time the clock stood still can tell.
        int frames = 0;
        // The bound ends the loop if the prompt does not show, and the assertion after it then
        // fails with a description.
        for (; frames < 2000 && !services.PopupView.LossShown; frames++)
        {
            // This state equals the last one shown in every value: packets keep arriving, but
            // nothing in them moves.
            if (stall != EStall.SilentAtZero && frames % 2 == 0)
                rig.Battle.Push(NetCode.Battle_state, State(stuck));
            services.Step();
        }
        Assert.True(services.PopupView.LossShown, "the lost-connection prompt; " + services.Describe());
        // Not before the clock has stood still for the time-out.
        Assert.InRange(frames, 9 * 30, 2000);
        Assert.False(services.Orvo.IsSessionSocketConnected);

        services.PressLossButton();
        services.PumpUntil(() => !services.Connection.Loss.IsActive && services.ActiveScene == SceneBuildIndex.SquadSelect
            && SceneLoadManager.Instance is { IsLoading: false }, "the way back to squad select");
        Assert.False(Quit(rig));
    }

    [Fact]
    public void PressesBetweenTheResultAndTheTallySendNothing()
    {
        using var rig = Field();
        BattleManager m = rig.Manager;
        // AP is at the set-up's maximum of 10, so a lack of it cannot be what stops the later
        // cast.
        Show(rig, State(30, ap: 10), 30);
        var hit = new Ability { id = Guid.NewGuid(), effect_amount = 50 };
        m.RequestCastAbility(s_LocalTeam[0], hit, 1);
        // Shows that this hero and ability do reach the room while the battle runs; without it,
        // the unchanged count below would prove nothing.
        rig.PumpUntil(() => rig.Battle.Count(NetCode.Battle_enqueue_ability) == 1, "a cast while the battle runs");

        rig.Battle.Push(NetCode.Battle_end, Result(rig));
        rig.PumpUntil(() => Clock.TimeScale < 1, "the slow motion");
        // The ability bar is still on screen at this point; the room takes no more casts.
        m.RequestCastAbility(s_LocalTeam[0], hit, 1);
        m.RequestSwapHero(0, 1);
        rig.StepSeconds(1);
        Assert.Equal(1, rig.Battle.Count(NetCode.Battle_enqueue_ability));
        Assert.Equal(0, rig.Battle.Count(NetCode.Battle_swap_character));
    }

    [Fact]
    public void AnEndFollowedByAPacketOfItsLengthIsReadAsSent()
    {
        using var rig = Field();
        BattleManager m = rig.Manager;
        BattleResult? result = null;
        m.OnFinish += r => result = r;
        Show(rig, State(30), 30);
        // The client lends one array per payload length: a packet of the same length, here the rival's win in
        // a message nobody handles, comes into that array while the end sequence still waits to read the result.
        string won = Result(rig), lost = won.Replace(rig.LocalId.ToString("D"), rig.RivalId.ToString("D"));
        // The two must be equally long, or the second would not come into the same array.
        Assert.Equal(won.Length, lost.Length);
        rig.Battle.Push(NetCode.Battle_end, won);
        rig.Battle.Push(NetCode.Battle_social_message, lost);
        rig.PumpUntil(() => result != null, "the result", 8000);
        Assert.Equal([rig.LocalId.ToString("D")], result!.Value.w ?? []);
        Assert.Equal("Victory", Hud.tallyScreen!.resultText!.Text);
    }

    [Fact]
    public void ASuddenDeathAtClockZeroWhoseStatesCarryHitsGoesOnPastTheSilenceLimit()
    {
        using var rig = Field();
        GameRig services = rig.Services;
        rig.Manager.BattleSilenceTimeout = 10000;
        Show(rig, State(2), 2);
        Show(rig, State(1), 1);
        // Both sides still hold 4 tokens when the clock reaches 0, the tie that starts sudden
        // death.
        Show(rig, State(0), 0);
        Assert.True(rig.Manager.IsSuddenDeath);

        // Every state shows 0 on the clock and a rival a little more hurt than the last.
        int health = 1000;
        // 360 frames are 12 seconds, two more than the limit. A push on every second frame makes
        // 180 states, which take the rival's first hero from 1000 down to 820: hurt in each one,
        // but never fallen.
        for (int frames = 0; frames < 12 * 30; frames++)
        {
            if (frames % 2 == 0)
                rig.Battle.Push(NetCode.Battle_state, State(0, rivalHealth: --health));
            services.Step();
        }
        Assert.False(services.PopupView.LossShown, services.Describe());
        Assert.True(services.Orvo.IsSessionSocketConnected);
        Assert.True(rig.Manager.IsRunning);
    }

    /// <summary>
    /// The second value picks the record that goes with the push; "none" sends an empty one.
    /// </summary>
    [Theory]
    [InlineData(RequestCode.JoinRoom, "stranger")]
    [InlineData(RequestCode.LeaveRoom, "stranger")]
    [InlineData(RequestCode.LeaveRoom, "rival")]
    [InlineData(RequestCode.RoomData, "room")]
    [InlineData(RequestCode.RoomExpired, "none")]
    [InlineData(RequestCode.CancelRoom, "none")]
    public void ARoomPushInTheMiddleOfTheBattleChangesNothingTheBattleShows(sbyte code, string who)
    {
        using var rig = Field();
        BattleManager m = rig.Manager;
        int finished = 0;
        m.OnFinish += _ => finished++;
        Show(rig, State(90), 90);
        // Read before the push, as the name to compare with afterwards.
        string rivalName = Hud.remotePlayerInfo!.playerNameText!.Text!;
        var serializer = new BytesSerializer();
        byte[] record = who switch
        {
            "stranger" => serializer.Serialize(new RoomPresence { Id = Guid.NewGuid(), Name = "Stranger", UserName = "Stranger" }),
            "rival" => serializer.Serialize(new RoomPresence { Id = rig.RivalId, Name = "Rival", UserName = "Rival" }),
            "room" => serializer.Serialize(new RoomData { Ticket = rig.Ticket, State = RoomState.GameRunning }),
            _ => [],
        };
        // Marks where the request log stands, so that the check at the end skips the requests that
        // led into this battle.
        int matchesBefore = rig.Services.Backend.ReceivedRequests.Count;
        // If the push did not go out, the rest would pass without testing anything.
        Assert.True(rig.Services.Backend.Push(rig.LocalId, code, ResponseCode.Success, record));
        Show(rig, State(89, ap: 6), 89);
        Flush(rig);

        Assert.Equal("1 : 29", Timer);
        Assert.Equal(rivalName, Hud.remotePlayerInfo.playerNameText.Text);
        Assert.Equal(SceneBuildIndex.Battle, rig.Services.ActiveScene);
        Assert.False(rig.Services.Popup.IsActive, rig.Services.Describe());
        Assert.True(m.IsRunning);

        // The battle must still be able to end normally after the push.
        rig.Battle.Push(NetCode.Battle_end, Result(rig));
        rig.PumpUntil(() => finished > 0, "the tally", 8000);
        Assert.Equal("Victory", Hud.tallyScreen!.resultText!.Text);
        // No match is started beside the one that runs.
        Assert.DoesNotContain(rig.Services.Backend.ReceivedRequests.Skip(matchesBefore), r => r.Module == "MatchAI");
        Assert.False(Quit(rig));
    }
}
