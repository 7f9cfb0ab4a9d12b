using System.Numerics;
using Korvale.Api.Match;
using Korvale.Engine;
using Korvale.Engine.Tweens;
using Korvale.Engine.UI;
using Korvale.Enums;
using Korvale.Managers;

namespace Korvale.UI;

/// <summary>
/// The result screen of the battle scene: victory, defeat or draw, the score in knocked-down tokens, the local
/// player's credits with their breakdown, and the way back to squad select (optionally straight into a new battle).
/// </summary>
public sealed class UITallyScreen : AUIScreen
{
    private const float m_yOffset = 500.0f;
    private const string m_ScoreFormat = "{0} - {1}";
    private const string m_ScoreBreakdownFormat = "{0}          <sprite=\"Credits_Icon\" index=0>{1}";
    private const string m_TotalCreditsFormat = "total\t<sprite=\"Credits_Icon\" index=0> {0}";
    private const string m_VictoryText = "Victory";
    private const string m_DefeatText = "Defeat";
    private const string m_DrawText = "Draw";
    private const string m_KillEventText = "Battle Bonus";
    private const string m_FirstKillText = "First Blood";
    private const string m_DoubleKillText = "Double Kill";
    private const string m_TripleKillText = "Triple Kill";

    /// <summary>Tokens each side starts with; the score counts the rival's knocked-down ones.</summary>
    internal const int StartTokens = 4;
    private const float PanelSeconds = 0.5f;
    private const float PanelStagger = 0.3f;
    private const int LeaveDelayMs = 500;

    public Label? scoreText;
    public Label? resultText;
    public Label[] scoreBreakdownTexts = [];
    public Label? totalCreditsText;
    public UIButton? exitButton;
    public UIButton? addFriendButton;
    public UIButton? playAgainButton;
    public Image[] localTokenIcons = [];
    public Image[] remoteTokenIcons = [];
    public Transform[] m_animatedScorePanels = [];
    public Transform? m_animatedButtonsPanel;

    private float m_finalBPYPos;

    public override void Setup()
    {
        exitButton?.Initialize(OnExitPress, SoundEvents.BackBtnRef);
        addFriendButton?.Initialize(OnAddFriendPress, SoundEvents.DefaultBtnRef);
        playAgainButton?.Initialize(OnPlayAgainPress, SoundEvents.BattleBtnRef);

        foreach (Transform panel in m_animatedScorePanels) panel.LocalScale = Vector3.Zero;

        if (m_animatedButtonsPanel != null)
        {
            Vector3 p = m_animatedButtonsPanel.LocalPosition;
            m_finalBPYPos = p.Y;
            m_animatedButtonsPanel.LocalPosition = p with { Y = p.Y - m_yOffset };
        }
    }

    /// <summary>Fills the screen from the server's result and shows it, panels animating in.</summary>
    public void DisplayResults(BattleResult result)
    {
        BattleManager? battle = BattleManager.Instance;
        if (battle == null)
            DisplayResults(result, string.Empty, 0, 0);
        else
            DisplayResults(result, battle.LocalPlayerId.ToString(), battle.LocalPlayerTokens, battle.RemotePlayerTokens);
    }

    /// <summary>
    /// Fills the screen for the local player <paramref name="localId"/> (its lower-case hyphenated id text) with
    /// the token counts the last battle state left.
    /// </summary>
    internal void DisplayResults(BattleResult result, string localId, int localTokens, int remoteTokens)
    {

        // Only the first winner counts; no winner at all is a draw.
        if (resultText != null)
        {
            if (result.w is { Length: > 0 } winners)
                resultText.Text = winners[0] == localId ? m_VictoryText : m_DefeatText;
            else
                resultText.Text = m_DrawText;
        }

        if (result.c != null && totalCreditsText != null)
        {
            foreach (BattleCredits credits in result.c)
            {
                if (credits.p != localId) continue;
                totalCreditsText.Text = m_TotalCreditsFormat.FormatWith(credits.c);
                break;
            }
        }

        int localScore = StartTokens - remoteTokens;
        int remoteScore = StartTokens - localTokens;
        if (scoreText != null) scoreText.Text = m_ScoreFormat.FormatWith(localScore, remoteScore);
        EnableFirst(localTokenIcons, localScore);
        EnableFirst(remoteTokenIcons, remoteScore);

        int line = 0;
        int bonus = 0;
        if (result.cr != null)
        {
            foreach (BattleCreditsReport entry in result.cr)
            {
                if (entry.p != localId) continue;
                if (entry.t is ECreditType.Kill or ECreditType.BattleScore)
                {
                    bonus += (int)entry.c;
                }
                else if (line < scoreBreakdownTexts.Length)
                {
                    Label label = scoreBreakdownTexts[line++];
                    label.Text = m_ScoreBreakdownFormat.FormatWith(GetScoreEventName(entry.t), entry.c);
                    label.Enable();
                }
            }
        }
        if (line < scoreBreakdownTexts.Length)
        {
            Label label = scoreBreakdownTexts[line];
            label.Text = m_ScoreBreakdownFormat.FormatWith(m_KillEventText, bonus);
            label.Enable();
        }

        ShowScreen();
        AnimatePanels();
    }

    public string GetScoreEventName(ECreditType credit) => credit switch
    {
        ECreditType.Kill => m_KillEventText,
        ECreditType.FirstKill => m_FirstKillText,
        ECreditType.DoubleKill => m_DoubleKillText,
        ECreditType.TripleKill => m_TripleKillText,
        _ => string.Empty,
    };

    /// <summary>The score panels grow in one after the other, then the buttons panel slides up.</summary>
    public void AnimatePanels()
    {
        int n = m_animatedScorePanels.Length;
        for (int i = 0; i < n; i++)
            m_animatedScorePanels[i].TweenScale(Vector3.One, PanelSeconds).SetDelay(PanelStagger * (i + 1));

        if (m_animatedButtonsPanel != null)
        {
            Vector3 p = m_animatedButtonsPanel.LocalPosition;
            m_animatedButtonsPanel.TweenLocalMove(p with { Y = m_finalBPYPos }, PanelSeconds).SetDelay(PanelStagger * (n + 2));
        }
    }

    public void OnExitPress() => ToTeamSelect();

    /// <summary>Back to squad select, which then starts the next battle by itself.</summary>
    public void OnPlayAgainPress()
    {
        MatchmakingManager.AutoStartMatchmaking = true;
        ToTeamSelect();
    }

    /// <summary>Friends are not offered yet: the button only clicks.</summary>
    public void OnAddFriendPress()
    {
    }

    /// <summary>Renews the session, re-reads the account and loads squad select (fire and forget).</summary>
    public void ToTeamSelect() => ToTeamSelectAsync().Forget(nameof(UITallyScreen));

    private async Task ToTeamSelectAsync()
    {
        UIPopup.Instance?.ShowLoading();
        // Each step shows its own fatal popup when it fails; the return stops there.
        if (!await SessionManager.RenewSession()) return;
        if (!await AccountManager.UpdateUserStatus()) return;
        if (!await AccountManager.UpdateAccountDataAsync()) return;
        SoundPlayer.StopAndCleanBgm();
        await Tasks.Delay(LeaveDelayMs);
        SceneLoadManager.Instance?.LoadScene(SceneBuildIndex.SquadSelect, null);
    }

    private static void EnableFirst(Image[] icons, int count)
    {
        int n = Math.Min(count, icons.Length);
        for (int i = 0; i < n; i++) icons[i].Enable();
    }
}
