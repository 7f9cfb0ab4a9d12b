using System.Globalization;
using System.Numerics;
using Korvale.Battle.UI;
using Korvale.Engine;
using Korvale.Engine.Rendering;
using Korvale.Engine.Tweens;
using Korvale.Engine.UI;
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
    public UIBattleAbilities[] abilitiesPanels = [];
    public Transform[] abilitiesPanelsPositions = [];
    public UITargetPopup? targetPopup;
    public Label? timerText;
    public Label? battleEventsText;
    public Image[] localTokens = [];
    public Image[] remoteTokens = [];
    public Canvas? battleStartCanvas;
    public Canvas? staticUiCanvas;
    public Canvas? interactiveUiCanvas;
    public LineRenderer? targetLine;
    public Transform[] m_topPanels = [];
    public Transform[] m_bottomPanels = [];

    private Transform[] m_localTokensTR = [];
    private Transform[] m_remoteTokensTR = [];
    private int m_lastTime;
    private bool m_IsSuddenDeath;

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

    // ---- time and banners ----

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
                timerText.Text = m_timeFormat.FormatWith((time / m_minute).ToString("0", CultureInfo.InvariantCulture),
                    (time % m_minute).ToString("00", CultureInfo.InvariantCulture));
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

    public void ShowMatchEndMessage() => ShowBattleEvent("Match Over!", 2000);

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
    }
}
