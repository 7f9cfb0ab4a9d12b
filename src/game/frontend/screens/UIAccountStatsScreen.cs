/*
 * Fills the statistics labels once and replays an entrance animation whenever the screen is shown.
 * Setup copies the figures from AccountManager.UserStatus into the labels through UpdateStats and
 * wires the buttons. ShowScreen only starts AnimatePanel and does not read the figures again, so a
 * change in the account shows after another call to UpdateStats. Labels, panels and linked screens
 * may be left unassigned; each is skipped when null.
 */
using System.Globalization;
using System.Numerics;
using Korvale.Api.Data;
using Korvale.Engine;
using Korvale.Engine.Tweens;
using Korvale.Engine.UI;
using Korvale.Managers;

namespace Korvale.UI;

/// <summary>The player's statistics as they were when the scene started; its three panels grow in on every opening.</summary>
public sealed class UIAccountStatsScreen : AUIScreen
{
    /// <summary>
    /// The markup puts the token icon in front of the number, inside the same label.
    /// </summary>
    private const string m_TokensFormat = "<sprite=\"Token_Icon\" index=0>{0}";
    private const float GrowTime = 0.4f;
    private const float PanelDelay = 0.3f;

    public UIButton? backButton;
    public UIButton? editButton;
    public Label? winsText;
    public Label? lossesText;
    public Label? tokensText;
    public Label? firstKillsText;
    public Label? doubleKillsText;
    public Label? tripleKillsText;
    public UIPlayerInfo? playerInfo;
    public UITeamSelectScreen? teamSelectScreen;
    public Transform? InfoPanel;
    public Transform? CreditsPanel;
    public Transform? KillsPanel;

    public override void Setup()
    {
        // Without a backend client there is no account to name; the figures still show.
        if (ConnectionManager.Instance?.Orvo != null)
            playerInfo?.SetPlayerName(AccountManager.CurrentAccount.Name);
        UpdateStats(AccountManager.UserStatus);
        backButton?.Initialize(OnBackPress, SoundEvents.BackBtnRef);
        editButton?.Initialize(OnEditPress, SoundEvents.DefaultBtnRef);
    }

    public override void ShowScreen()
    {
        base.ShowScreen();
        AnimatePanel();
    }

    public void UpdateStats(UserStatus stats)
    {
        SetNumber(winsText, stats.Wins);
        SetNumber(lossesText, stats.Defeat);
        if (tokensText != null) tokensText.Text = m_TokensFormat.FormatWith(Number(stats.Points));
        SetNumber(firstKillsText, stats.First_kill);
        SetNumber(doubleKillsText, stats.Double_kill);
        SetNumber(tripleKillsText, stats.Triple_kill);
    }

    public void AnimatePanel()
    {
        Transform?[] panels = [InfoPanel, CreditsPanel, KillsPanel];
        for (int i = 0; i < panels.Length; i++)
        {
            Transform? panel = panels[i];
            if (panel == null) continue;
            // A reopening while the last growth still runs starts over from zero.
            panel.KillTweens();
            panel.LocalScale = Vector3.Zero;
            Tween grow = panel.TweenScale(Vector3.One, GrowTime).SetEase(Ease.OutSine);
            // The delay follows the slot, not the number of panels found: the starts are 0, 0.3
            // and 0.6 seconds, so the last panel is full size after 1 second. A missing panel
            // leaves its slot empty instead of moving the later ones forward.
            if (i > 0) grow.SetDelay(PanelDelay * i);
        }
    }

    public void OnBackPress()
    {
        // Hides this screen before the squad select screen is shown again.
        HideScreen();
        teamSelectScreen?.ShowScreen();
    }

    public void OnEditPress()
    {
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static void SetNumber(Label? label, int value)
    {
        if (label != null) label.Text = Number(value);
    }
}
