using System.Numerics;
using Korvale.Battle.UI;
using Korvale.Engine;
using Korvale.Engine.Rendering;
using Korvale.Engine.UI;

namespace Korvale.UI;

/// <summary>
/// Scene data of the battle's AP meter, knock-out texts, swap arrows and tally screen. The battle HUD's builder
/// calls these and keeps the returned components; positions are on the 1920 x 1080 reference canvas, centre origin.
/// </summary>
public static class BattleTallyBuilder
{
    /// <summary>Above the battle HUD, below the application popup.</summary>
    public const int TallySortOrder = 500;

    public static readonly Vector2 DefaultApMeterPosition = new(0, -470);
    public static readonly Vector2 LocalScoreEventsPosition = new(-630, 170);
    public static readonly Vector2 RemoteScoreEventsPosition = new(630, 170);

    private static readonly Color s_apBar = Color.FromBytes(70, 210, 255);
    private static readonly Color s_apLoading = Color.FromBytes(70, 210, 255, 110);
    private static readonly Color s_arrowValid = Color.FromBytes(90, 220, 140);
    private static readonly Color s_arrowGlow = Color.FromBytes(255, 235, 120);
    private static readonly Color s_tokenOff = Color.FromBytes(60, 66, 84);

    // ---- AP meter ----

    /// <summary>The AP meter: amount bar, loading bar in front of it, the amount and the hidden Surge text.</summary>
    public static ApMeter BuildApMeter(SceneObject parent, Vector2? position = null)
    {
        Image frame = UIBuilder.CreatePanel(parent, "ApMeter", new Vector2(620, 86), position ?? DefaultApMeterPosition,
            UITheme.Panel);
        frame.RaycastTarget = false;
        SceneObject root = frame.SceneObject;

        Label caption = UIBuilder.CreateLabel(root, "ApCaption", "AP", new Vector2(80, 60), new Vector2(-255, 0), 34f);
        caption.Bold = true;
        caption.Color = s_apBar;

        Image track = UIBuilder.CreateImage(root, "ApTrack", new Vector2(400, 34), new Vector2(10, 0), UITheme.PanelLight);
        track.CornerRadius = 8f;
        track.RaycastTarget = false;
        // Drawn in order: the loading bar first, the amount over it, so the loading shows only ahead of the amount.
        Image loading = Bar(track.SceneObject, "ApLoadingBar", s_apLoading);
        Image amount = Bar(track.SceneObject, "ApAmountBar", s_apBar);
        loading.FillAmount = 0f;
        amount.FillAmount = 0f;

        Label amountText = UIBuilder.CreateLabel(root, "ApAmountText", "0", new Vector2(90, 64), new Vector2(262, 0), 46f);
        amountText.Bold = true;

        Label surge = UIBuilder.CreateLabel(root, "loc_surge", "Surge!", new Vector2(300, 60), new Vector2(0, 78), 44f);
        surge.Bold = true;
        surge.Shadow = true;
        surge.Color = UITheme.AccentWarm;
        surge.Enabled = false;

        ApMeter meter = root.AddComponent<ApMeter>();
        meter.loadingBar = loading;
        meter.apAmountBar = amount;
        meter.apAmountText = amountText;
        meter.surgeText = surge;
        return meter;
    }

    private static Image Bar(SceneObject track, string name, Color color)
    {
        Image bar = UIBuilder.CreateImage(track, name, Vector2.Zero, default, color);
        bar.RectTransform.Stretch();
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.CornerRadius = 8f;
        bar.RaycastTarget = false;
        return bar;
    }

    // ---- knock-out texts ----

    /// <summary>
    /// The knock-out texts of one side: two slots stacked at <paramref name="position"/> (by default the left side
    /// for the local texts, the right side for the rival's).
    /// </summary>
    public static UIScoreEvents BuildScoreEvents(SceneObject parent, bool isRemote, Vector2? position = null)
    {
        RectTransform area = UIBuilder.CreateRect(parent, isRemote ? "RemoteScoreEvents" : "LocalScoreEvents",
            new Vector2(560, 220), position ?? (isRemote ? RemoteScoreEventsPosition : LocalScoreEventsPosition));
        SceneObject root = area.SceneObject;
        // Inactive while wiring, so the creation hook sees the texts' resting places.
        root.SetActive(false);

        Color side = isRemote ? UITheme.RivalSide : UITheme.LocalSide;
        TextAlignment align = isRemote ? TextAlignment.Right : TextAlignment.Left;
        var texts = new Label[2];
        for (int i = 0; i < texts.Length; i++)
        {
            Label t = UIBuilder.CreateLabel(root, "ScoreEvent" + i, string.Empty, new Vector2(540, 80),
                new Vector2(0, 50 - 100 * i), 50f, align, side);
            t.Bold = true;
            t.Shadow = true;
            texts[i] = t;
        }

        UIScoreEvents events = root.AddComponent<UIScoreEvents>();
        events.m_isRemote = isRemote;
        events.eventTexts = texts;
        root.SetActive(true);
        return events;
    }

    // ---- swap arrows ----

    /// <summary>One swap arrow (valid, glowing, invalid art and the AP cost), hidden until the HUD shows it.</summary>
    public static DodgeIcon BuildDodgeIcon(SceneObject parent, string name, Vector2 position = default)
    {
        RectTransform rect = UIBuilder.CreateRect(parent, name, new Vector2(150, 150), position);
        SceneObject root = rect.SceneObject;

        Image glow = UIBuilder.CreateImage(root, "GlowingIcon", new Vector2(150, 110), Vector2.Zero, s_arrowGlow, ArrowSprite());
        glow.RaycastTarget = false;
        glow.Enabled = false;
        Image valid = UIBuilder.CreateImage(root, "ValidIcon", new Vector2(130, 96), Vector2.Zero, s_arrowValid, ArrowSprite());
        valid.RaycastTarget = false;
        Image invalid = UIBuilder.CreateImage(root, "InvalidIcon", new Vector2(110, 110), Vector2.Zero, UITheme.Danger, CrossSprite());
        invalid.RaycastTarget = false;
        invalid.Enabled = false;
        Label ap = UIBuilder.CreateLabel(root, "ApText", string.Empty, new Vector2(150, 50), new Vector2(0, -82), 34f);
        ap.Bold = true;
        ap.Shadow = true;

        DodgeIcon icon = root.AddComponent<DodgeIcon>();
        icon.validIconImg = valid;
        icon.invalidIconImg = invalid;
        icon.glowingIconImg = glow;
        icon.apText = ap;
        root.SetActive(false);
        return icon;
    }

    // ---- tally screen ----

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
        Image[] local = TokenRow(rp, "LocalToken", -300, -1, UITheme.LocalSide);
        Image[] remote = TokenRow(rp, "RemoteToken", 300, 1, UITheme.RivalSide);

        // Panel 2: the credit lines.
        Image creditsPanel = UIBuilder.CreatePanel(root, "CreditsPanel", new Vector2(860, 300), new Vector2(0, -22));
        SceneObject cp = creditsPanel.SceneObject;
        Label creditsTitle = UIBuilder.CreateLabel(cp, "loc_credits_earned", "Credits earned", new Vector2(760, 56),
            new Vector2(0, 114), 36f, TextAlignment.Center, UITheme.TextMuted);
        creditsTitle.Bold = true;
        var lines = new Label[4];
        for (int i = 0; i < lines.Length; i++)
        {
            // Left-aligned from one edge, so the names line up.
            Label line = UIBuilder.CreateLabel(cp, "CreditLine" + i, string.Empty, new Vector2(520, 52),
                new Vector2(20, 58 - 56 * i), 38f, TextAlignment.Left, UITheme.Text);
            line.WordWrap = false;
            line.Enabled = false;
            lines[i] = line;
        }

        // Panel 3: the credit total.
        Image totalPanel = UIBuilder.CreatePanel(root, "TotalPanel", new Vector2(860, 100), new Vector2(0, -240),
            UITheme.PanelLight);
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
        screen.resultText = result;
        screen.scoreText = score;
        screen.scoreBreakdownTexts = lines;
        screen.totalCreditsText = total;
        screen.exitButton = exit;
        screen.addFriendButton = friend;
        screen.playAgainButton = again;
        screen.localTokenIcons = local;
        screen.remoteTokenIcons = remote;
        screen.m_animatedScorePanels = [resultPanel.Transform, creditsPanel.Transform, totalPanel.Transform];
        screen.m_animatedButtonsPanel = buttons.Transform;
        return screen;
    }

    /// <summary>Four token slots going outward from <paramref name="startX"/>; the lit ones are enabled over dim backs.</summary>
    private static Image[] TokenRow(SceneObject parent, string name, float startX, int direction, Color color)
    {
        var icons = new Image[4];
        for (int i = 0; i < icons.Length; i++)
        {
            var pos = new Vector2(startX + direction * 66 * i, -70);
            Image back = UIBuilder.CreateImage(parent, name + "Slot" + i, new Vector2(52, 52), pos, s_tokenOff);
            back.CornerRadius = 26f;
            back.RaycastTarget = false;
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
        button.SceneObject.Find("Text")!.Name = labelName;
        return button;
    }

    // ---- generated art ----

    private static Sprite? s_arrow;
    private static Sprite? s_cross;

    /// <summary>A white arrow pointing right (tinted by the image colour).</summary>
    private static Sprite ArrowSprite()
    {
        if (s_arrow != null) return s_arrow;
        const int w = 128, h = 96;
        s_arrow = new Sprite("Battle/SwapArrow", w, h, Rasterize(w, h, (x, y) =>
        {
            // Shaft on the left two thirds, head as a triangle on the right.
            float cy = h / 2f;
            bool shaft = x >= 6 && x < 78 && MathF.Abs(y - cy) <= 14;
            bool head = x >= 70 && x <= 122 && MathF.Abs(y - cy) <= (122 - x) * 0.85f;
            return shaft || head;
        }));
        return s_arrow;
    }

    /// <summary>A white diagonal cross for a swap that is not allowed.</summary>
    private static Sprite CrossSprite()
    {
        if (s_cross != null) return s_cross;
        const int size = 96;
        s_cross = new Sprite("Battle/SwapInvalid", size, size, Rasterize(size, size, (x, y) =>
        {
            float c = (size - 1) / 2f, dx = x - c, dy = y - c;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            if (r > 44) return false;
            return MathF.Abs(dx - dy) < 12 || MathF.Abs(dx + dy) < 12;
        }));
        return s_cross;
    }

    private static byte[] Rasterize(int w, int h, Func<float, float, bool> inside)
    {
        var pixels = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                if (!inside(x + 0.5f, y + 0.5f)) continue;
                int i = (y * w + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = pixels[i + 3] = 255;
            }
        }
        return pixels;
    }
}
