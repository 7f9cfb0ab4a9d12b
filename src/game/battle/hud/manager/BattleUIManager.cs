using System.Globalization;
using System.Numerics;
using Korvale.Battle;
using Korvale.Battle.UI;
using Korvale.Api.Match;
using Korvale.Engine;
using Korvale.Engine.Rendering;
using Korvale.Engine.Tweens;
using Korvale.Engine.UI;
using Korvale.Enums;
using Korvale.Network.Matchmaking;
using Korvale.UI;

namespace Korvale.Managers;

/// <summary>
/// The screen-space HUD of the battle: countdown and banners, match timer, token rows, name panels, knock-out texts,
/// the end-of-battle hide and the hand-off to the tally. It also holds what the other HUD parts reach through it
/// (ability panels, target popup, lane icons, swap arrows, target line) and keeps them in step with lane swaps and
/// status flags.
/// </summary>
public sealed class BattleUIManager : Singleton<BattleUIManager>
{
    public const int m_minute = 60;
    public const string m_timeFormat = "{0} : {1}";
    private static readonly Color s_SdTimerColor = Color.FromBytes(243, 38, 43, 255);

    public UIPlayerInfo? localPlayerInfo;
    public UIPlayerInfo? remotePlayerInfo;
    public UIScoreEvents? localScoreEvents;
    public UIScoreEvents? remoteScoreEvents;
    public UIBattleAbilities[] abilitiesPanels = [];
    public Transform[] abilitiesPanelsPositions = [];
    public UITargetPopup? targetPopup;
    public Label? timerText;
    public Label? battleEventsText;
    public Image[] localTokens = [];
    public Image[] remoteTokens = [];
    public UITallyScreen? tallyScreen;
    public Canvas? battleStartCanvas;
    public Canvas? staticUiCanvas;
    public Canvas? interactiveUiCanvas;
    public DodgeIcon? swapIconLeft;
    public DodgeIcon? swapIconRight;
    public LineRenderer? targetLine;
    public Transform[] m_topPanels = [];
    public Transform[] m_bottomPanels = [];

    private Transform[] m_localTokensTR = [];
    private Transform[] m_remoteTokensTR = [];
    private int m_lastTime;
    private bool m_IsSuddenDeath;
    private EStatusEffect m_oldRemoteSE = EStatusEffect.None;
    private EStatusEffect m_oldLocalSE = EStatusEffect.None;
    private readonly Subscriptions m_BattleEvents = new();
    private readonly Subscriptions m_StatusEvents = new();

    /// <summary>The red of the timer's even seconds in sudden death.</summary>
    public static Color SuddenDeathTimerColor => s_SdTimerColor;

    /// <summary>Lanes of the battle (the battle manager's), three while no battle is set up.</summary>
    public static int MaxLanes => BattleHudLink.MaxLanes;

    /// <summary>Turns a lane of the local view into the rival's own lane index, and back.</summary>
    public static int MirrorTarget(int lane) => MaxLanes - 1 - lane;

    public UIBattleAbilities[] AbilitiesPanels => abilitiesPanels;

    public Transform[] AbilitiesPanelsPositions => abilitiesPanelsPositions;

    public UITargetPopup? TargetPopup => targetPopup;

    public TargetsIcons TargetIcons { get; } = new();

    public bool IsSuddenDeath => m_IsSuddenDeath;

    protected override void OnEnabled()
    {
        BattleManager? battle = BattleManager.Instance;
        if (battle == null) return;
        Subscriptions events = m_BattleEvents;
        events.Add(() => battle.OnStart += OnBattleStart, () => battle.OnStart -= OnBattleStart);
        events.Add(() => battle.OnFinish += OnBattleFinish, () => battle.OnFinish -= OnBattleFinish);
        events.Add(() => battle.OnLocalSwapLane += OnLocalSwap, () => battle.OnLocalSwapLane -= OnLocalSwap);
        events.Add(() => battle.OnRemoteSwapLane += OnRemoteSwap, () => battle.OnRemoteSwapLane -= OnRemoteSwap);
        events.Add(() => battle.OnTimeUpdated += OnTimeUpdated, () => battle.OnTimeUpdated -= OnTimeUpdated);
        events.Add(() => battle.OnReady += OnBattleFieldReady, () => battle.OnReady -= OnBattleFieldReady);
        events.Add(() => battle.OnLocalTokensUpdated += OnLocalTokensUpdated, () => battle.OnLocalTokensUpdated -= OnLocalTokensUpdated);
        events.Add(() => battle.OnRemoteTokensUpdated += OnRemoteTokensUpdated, () => battle.OnRemoteTokensUpdated -= OnRemoteTokensUpdated);
        events.Add(() => battle.OnLocalKO += OnLocalKO, () => battle.OnLocalKO -= OnLocalKO);
        events.Add(() => battle.OnRemoteKO += OnRemoteKO, () => battle.OnRemoteKO -= OnRemoteKO);
        events.Add(() => battle.OnSuddenDeath += OnSuddenDeath, () => battle.OnSuddenDeath -= OnSuddenDeath);
    }

    // The manager that was subscribed is left even when it is on its way out with the scene.
    protected override void OnDisabled()
    {
        m_BattleEvents.Dispose();
        m_StatusEvents.Dispose();
    }

    protected override void OnFirstFrame()
    {
        m_localTokensTR = Array.ConvertAll(localTokens, i => i.Transform);
        m_remoteTokensTR = Array.ConvertAll(remoteTokens, i => i.Transform);
    }

    /// <summary>Shows both players' names from the current room.</summary>
    public void SetupPlayerUI()
    {
        Room room = MatchmakingManager.CurrentRoom;
        localPlayerInfo?.SetPlayerName(room.GetPlayerName(false));
        remotePlayerInfo?.SetPlayerName(room.GetPlayerName(true));
    }

    public void OnLocalKO(string text) => remoteScoreEvents?.ShowEvent(text);

    public void OnRemoteKO(string text) => localScoreEvents?.ShowEvent(text);

    // ---- status retargeting ----

    /// <summary>The field stands: follow every hero's status flags.</summary>
    public void OnBattleFieldReady()
    {
        // Followed once each, however often the field reports ready.
        m_StatusEvents.Dispose();
        foreach (Entity hero in BattleHudLink.RemoteHeroes)
            m_StatusEvents.Add(() => hero.OnStatusEffectChanged += OnRemoteStatusEffect, () => hero.OnStatusEffectChanged -= OnRemoteStatusEffect);
        foreach (Entity hero in BattleHudLink.LocalHeroes)
            m_StatusEvents.Add(() => hero.OnStatusEffectChanged += OnLocalStatusEffect, () => hero.OnStatusEffectChanged -= OnLocalStatusEffect);
    }

    private const EStatusEffect RemoteTargetFlags = EStatusEffect.exclusive_target | EStatusEffect.safe_from_target;

    /// <summary>
    /// A rival's flags changed: when taunt or target immunity came or went (compared with the last flags any rival
    /// reported), the attack slots recalculate their lanes.
    /// </summary>
    public void OnRemoteStatusEffect(Entity hero, EStatusEffect effect)
    {
        if (((m_oldRemoteSE ^ effect) & RemoteTargetFlags) != 0)
            foreach (UIBattleAbilities panel in abilitiesPanels) panel.UpdateAllTargets(true);
        m_oldRemoteSE = effect;
    }

    /// <summary>An own hero's flags changed: when heal immunity came or went, the support slots recalculate.</summary>
    public void OnLocalStatusEffect(Entity hero, EStatusEffect effect)
    {
        if (((m_oldLocalSE ^ effect) & EStatusEffect.prevents_get_healed) != 0)
            foreach (UIBattleAbilities panel in abilitiesPanels) panel.UpdateAllTargets(false);
        m_oldLocalSE = effect;
    }

    // ---- swap arrows ----

    /// <summary>Shows the arrows of a lane: outward only at the edges, both ways in the middle.</summary>
    public void ShowSwapUI(int lane, bool canSwap, int apCost)
    {
        if (lane == 0)
        {
            if (canSwap) swapIconLeft?.ShowValidIcon(apCost, false);
            else swapIconLeft?.ShowInvalidIcon();
        }
        else if (lane == MaxLanes - 1)
        {
            if (canSwap) swapIconRight?.ShowValidIcon(apCost, true);
            else swapIconRight?.ShowInvalidIcon();
        }
        else if (canSwap)
        {
            swapIconLeft?.ShowValidIcon(apCost, true);
            swapIconRight?.ShowValidIcon(apCost, false);
        }
        else
        {
            swapIconLeft?.ShowInvalidIcon();
            swapIconRight?.ShowInvalidIcon();
        }
    }

    public void ToggleSwapGlow(bool toggle, int lane, bool isLeft)
    {
        if (lane == 0 || (lane != MaxLanes - 1 && isLeft)) swapIconLeft?.ToggleGlow(toggle);
        else swapIconRight?.ToggleGlow(toggle);
    }

    public void HideSwapUI()
    {
        swapIconLeft?.Hide();
        swapIconRight?.Hide();
    }

    // ---- time and banners ----

    // The timer shows each whole second of a battle again and again across battles: its text is made once.
    // The first time asked for also writes every second below it, the rest of the battle's countdown, so
    // the seconds that follow show without making a text each.
    private const int TimerTextsKept = 60 * m_minute;
    private static readonly string?[] s_TimerTexts = new string?[TimerTextsKept];

    internal static string TimerText(int time)
    {
        if (time < 0 || time >= TimerTextsKept) return FormatTimer(time);
        if (s_TimerTexts[time] is { } known) return known;
        for (int t = time; t >= 0; t--) s_TimerTexts[t] ??= FormatTimer(t);
        return s_TimerTexts[time]!;
    }

    // "{0} : {1}" of the minutes and the two-digit seconds, written straight into the one string
    private static string FormatTimer(int time) =>
        string.Create(CultureInfo.InvariantCulture, $"{time / m_minute:0} : {time % m_minute:00}");

    public void OnTimeUpdated(int time)
    {
        if (time != m_lastTime)
        {
            m_lastTime = time;
            if (time <= -4)
            {
                if (battleStartCanvas != null) battleStartCanvas.Enabled = true;
                ShowBattleEvent("Defeat the Rival Squad!", 0);
            }
            else if (time <= -1)
            {
                if (battleStartCanvas != null) battleStartCanvas.Enabled = true;
                ShowBattleEvent((-time).ToString(CultureInfo.InvariantCulture), 0);
            }
            else if (time == m_minute)
            {
                ShowBattleEvent("Surge!", 3000);
            }
            else if (timerText != null)
            {
                timerText.Text = TimerText(time);
            }
        }
        if (m_IsSuddenDeath && timerText != null) timerText.Color = time % 2 != 0 ? Color.White : s_SdTimerColor;
    }

    /// <summary>Shows a banner; with <paramref name="hideAfter"/> ms above 0 it hides whatever banner shows then.</summary>
    public void ShowBattleEvent(string text, int hideAfter) => ShowBattleEventAsync(text, hideAfter).Forget("battle banner");

    private async Task ShowBattleEventAsync(string text, int hideAfter)
    {
        if (battleEventsText == null) return;
        battleEventsText.Enable();
        battleEventsText.Text = text;
        if (hideAfter == 0) return;
        await Tasks.Delay(hideAfter);
        if (!battleEventsText.IsDestroyed) battleEventsText.Disable();
    }

    public void OnBattleStart()
    {
        if (battleStartCanvas != null) battleStartCanvas.Enabled = false;
        if (battleEventsText != null && staticUiCanvas != null) battleEventsText.SceneObject.SetParent(staticUiCanvas.SceneObject);
        ShowBattleEvent("Battle!", 2000);
    }

    public void OnSuddenDeath()
    {
        ShowBattleEvent("Sudden Death!", 3000);
        m_IsSuddenDeath = true;
    }

    public void ShowMatchEndMessage()
    {
        // An end during the countdown finds the banner still on the start canvas, which the hide turns off.
        if (battleEventsText != null && staticUiCanvas != null) battleEventsText.SceneObject.SetParent(staticUiCanvas.SceneObject);
        ShowBattleEvent("Match Over!", 2000);
    }

    // ---- tokens ----

    /// <summary>The local player's tokens: the rival row lights the tokens the local player lost.</summary>
    public void OnLocalTokensUpdated(int amount) => LightTokens(remoteTokens, m_remoteTokensTR, amount);

    /// <summary>The rival's tokens: the local row lights the tokens the rival lost.</summary>
    public void OnRemoteTokensUpdated(int amount) => LightTokens(localTokens, m_localTokensTR, amount);

    private static void LightTokens(Image[] icons, Transform[] transforms, int amount)
    {
        int n = icons.Length;
        if (amount < 0 || amount > n) return;
        for (int k = n - 1; k >= amount; k--)
        {
            Image icon = icons[k];
            if (icon.Enabled) continue;
            icon.Enabled = true;
            Transform t = k < transforms.Length ? transforms[k] : icon.Transform;
            t.LocalScale = new Vector3(4f);
            t.TweenScale(Vector3.One, 0.6f).SetEase(Ease.InOutBounce).SetDelay(0.2f);
        }
    }

    // ---- target line ----

    public void SetTargetLineVertex(int index, Vector3 vertex)
    {
        if (targetLine == null || index < 0 || index >= targetLine.PositionCount) return;
        targetLine.SetPosition(index, vertex);
    }

    public void DrawTargetLine()
    {
        if (targetLine != null) targetLine.Enabled = true;
    }

    public void HideTargetLine()
    {
        if (targetLine != null) targetLine.Enabled = false;
    }

    // ---- lane swaps ----

    /// <summary>Two own heroes exchanged lanes: their panels trade places and the lane icons follow.</summary>
    public void OnLocalSwap(int lane1, int lane2)
    {
        targetPopup?.Hide();
        abilitiesPanels[lane1].SwapToLane(abilitiesPanelsPositions[lane2].Position);
        abilitiesPanels[lane2].SwapToLane(abilitiesPanelsPositions[lane1].Position);
        abilitiesPanels.Swap(lane1, lane2);
        TargetIcons.SwapSprites(lane1, lane2, false);
    }

    /// <summary>Two rivals exchanged lanes (in their own numbering).</summary>
    public void OnRemoteSwap(int lane1, int lane2)
    {
        int m1 = MirrorTarget(lane1), m2 = MirrorTarget(lane2);
        TargetIcons.SwapSprites(m1, m2, true);
        if (targetPopup != null && targetPopup.SceneObject.ActiveSelf) targetPopup.UpdateSprites(m1, m2);
    }

    // ---- end of battle ----

    /// <summary>Slides the HUD panels off screen, then turns off everything but the static layer.</summary>
    public void HideAllUI()
    {
        foreach (Transform t in m_topPanels) t.TweenMove(t.Position + new Vector3(0f, 700f, 0f), 0.5f);
        foreach (Transform t in m_bottomPanels) t.TweenMove(t.Position - new Vector3(0f, 700f, 0f), 0.5f);
        CallLater(nameof(DisableAllUIAfterAnimation), 0.6f);
    }

    public void DisableAllUIAfterAnimation()
    {
        if (interactiveUiCanvas != null) interactiveUiCanvas.Enabled = false;
        if (battleStartCanvas != null) battleStartCanvas.Enabled = false;
        foreach (UIBattleAbilities panel in abilitiesPanels) panel.Hide();
        foreach (Entity hero in BattleHudLink.LocalHeroes) BattleHudLink.CanvasOf(hero)?.Hide();
        foreach (Entity hero in BattleHudLink.RemoteHeroes) BattleHudLink.CanvasOf(hero)?.Hide();
    }

    /// <summary>The battle is over: the name panels join the tally, which shows the result.</summary>
    public void OnBattleFinish(BattleResult result)
    {
        if (tallyScreen != null)
        {
            localPlayerInfo?.SceneObject.SetParent(tallyScreen.SceneObject);
            remotePlayerInfo?.SceneObject.SetParent(tallyScreen.SceneObject);
        }
        tallyScreen?.DisplayResults(result);
    }
}
