/*
 * Builds the battle's result screen in code: a dimmed modal canvas with a title, three panels
 * stacked down the middle and a row of buttons. BuildTallyScreen makes the widgets through
 * UIBuilder and two local helpers, then hands them to a UITallyScreen by filling its fields. The
 * texts set here are starting values that UITallyScreen.DisplayResults overwrites. Positions given
 * here are where the widgets come to rest, because UITallyScreen shrinks the panels and lowers the
 * buttons in Setup and then animates them back.
 */
using System.Numerics;
using Korvale.Engine;
using Korvale.Engine.Rendering;
using Korvale.Engine.UI;

namespace Korvale.UI;

/// <summary>
/// Layout of the tally screen. The battle HUD's builder keeps the returned screen; positions are on the 1920 x 1080
/// reference canvas, centre origin.
/// </summary>
public static class BattleTallyBuilder
{
    /// <summary>Above the battle HUD, below the application popup.</summary>
    public const int TallySortOrder = 500;

    /// <summary>
    /// Colour of the backing discs, which stay visible where a token is not lit.
    /// </summary>
    private static readonly Color s_tokenOff = Color.FromBytes(60, 66, 84);

    /// <summary>The tally screen on its own canvas, hidden until the battle's result arrives.</summary>
    public static UITallyScreen BuildTallyScreen(SceneObject? parent = null)
    {
        Canvas canvas = UIBuilder.CreateCanvas("TallyScreen", TallySortOrder, parent);
        canvas.IsModal = true;
        canvas.Enabled = false;
        SceneObject root = canvas.SceneObject;

        Image dim = UIBuilder.CreateImage(root, "Background", Vector2.Zero, default, new Color(0.02f, 0.03f, 0.06f, 0.82f));
        dim.RectTransform.Stretch();

        Label title = UIBuilder.CreateLabel(root, "loc_tally", "Results", new Vector2(800, 70), new Vector2(0, 470), 44f,
            TextAlignment.Center, UITheme.TextMuted);
        title.Bold = true;

        // Panel 1: result, score and the knocked-down tokens of each side.
        Image resultPanel = UIBuilder.CreatePanel(root, "ResultPanel", new Vector2(1160, 270), new Vector2(0, 285));
        SceneObject rp = resultPanel.SceneObject;
        Label result = UIBuilder.CreateLabel(rp, "ResultText", string.Empty, new Vector2(900, 120), new Vector2(0, 62), 104f);
        result.Bold = true;
        result.Shadow = true;
        Label score = UIBuilder.CreateLabel(rp, "ScoreText", "0 - 0", new Vector2(360, 90), new Vector2(0, -70), 72f);
        score.Bold = true;
        // The local row lights one token per rival token lost, matching the left number of the
        // score. Its slots run left from -300 and the remote row mirrors them to the right, clear
        // of the score label, which spans -180 to 180.
        Image[] local = TokenRow(rp, "LocalToken", -300, -1, GameTheme.LocalSide);
        Image[] remote = TokenRow(rp, "RemoteToken", 300, 1, GameTheme.RivalSide);

        // Panel 2: the credit lines.
        Image creditsPanel = UIBuilder.CreatePanel(root, "CreditsPanel", new Vector2(860, 300), new Vector2(0, -22));
        SceneObject cp = creditsPanel.SceneObject;
        Label creditsTitle = UIBuilder.CreateLabel(cp, "loc_credits_earned", "Credits earned", new Vector2(760, 56),
            new Vector2(0, 114), 36f, TextAlignment.Center, UITheme.TextMuted);
        creditsTitle.Bold = true;
        // DisplayResults fills these from the top and puts the summed bonus on the next free line,
        // so three other entries and the bonus take all four.
        var lines = new Label[4];
        for (int i = 0; i < lines.Length; i++)
        {
            // Left-aligned from one edge, so the names line up.
            Label line = UIBuilder.CreateLabel(cp, "CreditLine" + i, string.Empty, new Vector2(520, 52),
                new Vector2(20, 58 - 56 * i), 38f, TextAlignment.Left, UITheme.Text);
            line.WordWrap = false;
            // DisplayResults enables only the lines it fills, so unused ones stay hidden.
            line.Enabled = false;
            lines[i] = line;
        }

        // Panel 3: the credit total.
        Image totalPanel = UIBuilder.CreatePanel(root, "TotalPanel", new Vector2(860, 100), new Vector2(0, -240),
            UITheme.PanelLight);
        // This zero total stays on screen when the result holds no credits entry for the local
        // player.
        Label total = UIBuilder.CreateLabel(totalPanel.SceneObject, "TotalCreditsText",
            "total\t<sprite=\"Credits_Icon\" index=0> 0", new Vector2(760, 80), Vector2.Zero, 48f, TextAlignment.Center,
            UITheme.AccentWarm);
        total.Bold = true;
        total.WordWrap = false;

        // The buttons.
        RectTransform buttons = UIBuilder.CreateRect(root, "ButtonsPanel", new Vector2(1300, 130), new Vector2(0, -410));
        SceneObject bp = buttons.SceneObject;
        UIButton exit = TallyButton(bp, "BtnExit", "loc_back", "Back", -440, UITheme.PanelLight);
        UIButton friend = TallyButton(bp, "BtnAddFriend", "AddFriendText", "Add friend", 0, UITheme.PanelLight);
        UIButton again = TallyButton(bp, "BtnPlayAgain", "loc_play_again", "Play again", 440, UITheme.Accent);

        UITallyScreen screen = root.AddComponent<UITallyScreen>();
        // Setup skips a null button and shrinks only the panels already in the array, so these
        // fields must be filled before it runs.
        screen.resultText = result;
        screen.scoreText = score;
        screen.scoreBreakdownTexts = lines;
        screen.totalCreditsText = total;
        screen.exitButton = exit;
        screen.addFriendButton = friend;
        screen.playAgainButton = again;
        screen.localTokenIcons = local;
        screen.remoteTokenIcons = remote;
        // Array order is animation order: the panels start after 0.3, 0.6 and 0.9 seconds, and the
        // buttons after 1.5.
        screen.m_animatedScorePanels = [resultPanel.Transform, creditsPanel.Transform, totalPanel.Transform];
        screen.m_animatedButtonsPanel = buttons.Transform;
        return screen;
    }

    /// <summary>Four token slots going outward from <paramref name="startX"/>; the lit ones are enabled over dim backs.</summary>
    private static Image[] TokenRow(SceneObject parent, string name, float startX, int direction, Color color)
    {
        // Matches UITallyScreen.StartTokens; a score above the row's length would light only the
        // slots that exist.
        var icons = new Image[4];
        for (int i = 0; i < icons.Length; i++)
        {
            // With startX -300 and direction -1 the centres are -300, -366, -432 and -498.
            var pos = new Vector2(startX + direction * 66 * i, -70);
            Image back = UIBuilder.CreateImage(parent, name + "Slot" + i, new Vector2(52, 52), pos, s_tokenOff);
            back.CornerRadius = 26f;
            back.RaycastTarget = false;
            // As a child of its back at zero offset, the 44 wide token leaves a rim of 4 around
            // it.
            Image icon = UIBuilder.CreateImage(back.SceneObject, name + i, new Vector2(44, 44), Vector2.Zero, color);
            icon.CornerRadius = 22f;
            icon.RaycastTarget = false;
            icon.Enabled = false;
            icons[i] = icon;
        }
        return icons;
    }

    private static UIButton TallyButton(SceneObject parent, string name, string labelName, string text, float x, Color color)
    {
        UIButton button = UIBuilder.CreateButton<UIButton>(parent, name, text, new Vector2(380, 110), new Vector2(x, 0), color);
        // Relies on CreateButton having made a child named "Text"; the renaming gives each
        // button's label its own name.
        button.SceneObject.Find("Text")!.Name = labelName;
        return button;
    }
}
