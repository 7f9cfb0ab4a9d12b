/*
 * Builds the login scene in code and hands back its UIBootScreen. Build makes the main canvas,
 * switches its root off, adds the background, logo, message and buttons, then has helpers make the
 * e-mail, token and first-run canvases, each modal and disabled. Last it copies the references
 * into the screen's public fields and switches the root on, so the wiring has to be finished
 * before that step. The chat channel button is the only one given its click handler here. The
 * cached emblem sprite is the one piece of state kept between builds.
 */
using System.Numerics;
using Korvale.Engine;
using Korvale.Engine.Rendering;
using Korvale.Engine.UI;

namespace Korvale.UI;

/// <summary>
/// Layout of the login scene (build index 0): the boot screen with its logo, login message and three login
/// buttons, the first-run message, and the e-mail and chat-token panels.
/// </summary>
public static class LoginScreenBuilder
{
    /// <summary>
    /// Ranks above PanelSortOrder, which in turn ranks above the 0 of the login canvas; keep the
    /// three in this order when changing one.
    /// </summary>
    public const int FirstTimeSortOrder = 30;
    public const int PanelSortOrder = 20;

    private static readonly Color s_chatColor = Color.FromBytes(96, 104, 232);
    /// <summary>
    /// Field also uses the width for the caption, so the two share their left edge.
    /// </summary>
    private static readonly Vector2 s_fieldSize = new(760, 92);
    private static readonly Vector2 s_wideButton = new(640, 104);
    private static readonly Vector2 s_smallButton = new(360, 96);

    /// <summary>Builds the scene; returns the boot screen.</summary>
    public static UIBootScreen Build()
    {
        Canvas canvas = UIBuilder.CreateCanvas("LoginCanvas", 0);
        SceneObject root = canvas.SceneObject;
        // Inactive while the screen's fields are set, so its creation hook finds the scene complete.
        root.SetActive(false);
        // Goes first because everything created on the root after it has to lie in front.
        BuildBackground(root);

        // Logo: an emblem with the game's name, faded in as one.
        Image logo = UIBuilder.CreateImage(root, "Logo", new Vector2(220, 220), new Vector2(0, 330), UITheme.Text, EmblemSprite());
        logo.RaycastTarget = false;
        Label title = UIBuilder.CreateLabel(root, "loc_title", "Korvale", new Vector2(1200, 140), new Vector2(0, 160), 112f);
        title.Bold = true;
        title.Shadow = true;
        Label tagline = UIBuilder.CreateLabel(root, "Tagline", "Three lanes. Three heroes. One winner.", new Vector2(1200, 60),
            new Vector2(0, 80), UITheme.BodySize, TextAlignment.Center, UITheme.TextMuted);
        // The boot screen fades only StaticLogo; this link copies the logo's alpha to the title
        // and tagline each frame. Another graphic that should fade with the logo has to be added
        // to Targets, or it stays at full opacity from the start.
        UIAlphaLink link = root.AddComponent<UIAlphaLink>();
        link.Source = logo;
        link.Targets.Add(title);
        link.Targets.Add(tagline);

        // Login message over its band, and the three login buttons.
        Image messageBG = UIBuilder.CreatePanel(root, "LoginMsgBG", new Vector2(1000, 84), new Vector2(0, -30), UITheme.Panel);
        messageBG.RaycastTarget = false;
        Label message = UIBuilder.CreateLabel(messageBG.SceneObject, "LoginMsgText",
            "<b>Welcome!</b> Choose how you want to <color=#40a0ff>sign in</color>.", new Vector2(960, 80), Vector2.Zero, 38f);
        // One parent for the three buttons, so the boot screen can show or hide them with a single
        // scale tween. The buttons are 104 high and placed 120 apart, which leaves gaps of 16.
        RectTransform buttons = UIBuilder.CreateRect(root, "LoginButtonsPanel", new Vector2(700, 380), new Vector2(0, -250));
        UIButton emailButton = Button(buttons.SceneObject, "EmailButton", "loc_login_email", "Log in with e-mail", s_wideButton,
            new Vector2(0, 120), UITheme.Accent);
        UIButton discordButton = Button(buttons.SceneObject, "DiscordButton", "loc_login_discord", "Log in with a chat token",
            s_wideButton, new Vector2(0, 0), s_chatColor);
        UIButton guestButton = Button(buttons.SceneObject, "GuestButton", "loc_login_guest", "Play as guest", s_wideButton,
            new Vector2(0, -120), UITheme.PanelLight);
        // Hidden until the start-up shows them.
        logo.SetAlpha(0f);
        // Copies the logo's zero alpha at once; waiting for the link's own OnFrame could leave the
        // title and tagline visible until then.
        link.Apply();
        // Band and text are faded separately, although the text is a child of the band, so both
        // have to be set here.
        messageBG.SetAlpha(0f);
        message.SetAlpha(0f);
        // Zero scale hides the group without deactivating it; RevealLogin later tweens it to
        // Vector3.One.
        buttons.Transform.LocalScale = Vector3.Zero;

        // These panels sit on canvases of their own, so the inactive root does not hide them;
        // their disabled canvases do.
        UIEmailPanel emailPanel = BuildEmailPanel();
        UIDiscordPanel discordPanel = BuildDiscordPanel();
        (Canvas firstTime, Transform firstTimePanel, Image firstTimeBG, UIButton continueButton, Label firstTimeNote) = BuildFirstTimeMessage();

        UIBootScreen screen = root.AddComponent<UIBootScreen>();
        // A field forgotten here mostly fails quietly: the screen reaches many of them through
        // null checks, so an unassigned login button would simply never get its click handler. The
        // continue button is the stricter case, since the first-run wait uses it without a check.
        screen.firstTimeContinueButton = continueButton;
        screen.discordButton = discordButton;
        screen.emailButton = emailButton;
        screen.guestButton = guestButton;
        screen.emailPanel = emailPanel;
        screen.discordPanel = discordPanel;
        screen.firstTimeMsgCanvas = firstTime;
        screen.firstTimeNote = firstTimeNote;
        screen.firstTimeMsgPanel = firstTimePanel;
        screen.firstTimeMsgBG = firstTimeBG;
        screen.StaticLoginMsgBG = messageBG;
        screen.StaticLoginMsgText = message;
        screen.StaticLogo = logo;
        screen.LoginButtonsPanel = buttons.Transform;
        root.SetActive(true);
        return screen;
    }

    private static void BuildBackground(SceneObject root)
    {
        UIBuilder.CreateImage(root, "Background", Vector2.Zero, default, UITheme.Background).RectTransform.Stretch();
        // Three faint lanes behind everything: the battlefield the player is about to enter.
        for (int lane = 0; lane < 3; lane++)
        {
            // The centres fall at x = -560, 0 and 560; with a width of 420 that leaves 140 between
            // neighbouring stripes.
            Image stripe = UIBuilder.CreateImage(root, "Lane" + lane, new Vector2(420, 1080), new Vector2((lane - 1) * 560, 0),
                UITheme.PanelLight with { A = 0.18f });
            stripe.RaycastTarget = false;
        }
        // Centred at -954 and 12 wide, the strip covers -960 to -948; its counterpart mirrors it,
        // so the outer edges are 1920 apart.
        Image left = UIBuilder.CreateImage(root, "SideLocal", new Vector2(12, 1080), new Vector2(-954, 0), GameTheme.LocalSide with { A = 0.7f });
        left.RaycastTarget = false;
        Image right = UIBuilder.CreateImage(root, "SideRival", new Vector2(12, 1080), new Vector2(954, 0), GameTheme.RivalSide with { A = 0.7f });
        right.RaycastTarget = false;
    }

    private static (Canvas, Transform, Image, UIButton, Label) BuildFirstTimeMessage()
    {
        Canvas canvas = UIBuilder.CreateCanvas("FirstTimeMsgCanvas", FirstTimeSortOrder);
        canvas.IsModal = true;
        // Stays hidden until the boot screen's ShowFTUECanvasAsync enables it; HideFTUECanvas
        // disables it again once its animation ends.
        canvas.Enabled = false;
        SceneObject root = canvas.SceneObject;
        // Child 0 is the background, child 1 the panel that slides in and out.
        Image background = UIBuilder.CreateImage(root, "FirstTimeMsgBG", Vector2.Zero, default, new Color(0.02f, 0.03f, 0.06f, 0.8f));
        background.RectTransform.Stretch();
        // The slide in uses the transform returned from here, but the slide out takes the canvas's
        // child at index 1. Both must be this panel, so add new content to the panel's body and
        // not to the canvas ahead of it.
        Image panel = UIBuilder.CreatePanel(root, "FirstTimeMsgPanel", new Vector2(1120, 600), Vector2.Zero, UITheme.Panel with { A = 1f });
        SceneObject body = panel.SceneObject;
        // Half the panel height less half the bar height, 300 - 5 = 295, sets the bar flush with
        // the top edge.
        UIBuilder.CreateImage(body, "Accent", new Vector2(1120, 10), new Vector2(0, 295), UITheme.AccentWarm).RaycastTarget = false;
        Label heading = UIBuilder.CreateLabel(body, "Heading", "Welcome to Korvale!", new Vector2(1000, 90), new Vector2(0, 200), 60f);
        heading.Bold = true;
        Label text = UIBuilder.CreateLabel(body, "Text",
            "Pick a squad of three heroes, one for each lane, and outplay your rival in a timed battle.\n\n"
            + "Your heroes and progress are kept with your account, so sign in the same way next time.",
            new Vector2(980, 260), new Vector2(0, 38), 36f, TextAlignment.Center, UITheme.TextMuted);
        text.WordWrap = true;
        // Empty unless the saved sign-in was lost; then one line says why.
        Label note = UIBuilder.CreateLabel(body, "SignedOutNote", string.Empty, new Vector2(1060, 44), new Vector2(0, -126), 30f,
            TextAlignment.Center, UITheme.AccentWarm);
        note.RichText = false;
        // ShowSignedOutNote sets the text and this flag together, according to the damage reported
        // for the stored credentials.
        note.Enabled = false;
        UIButton continueButton = Button(body, "ContinueButton", "loc_continue", "Continue", s_smallButton, new Vector2(0, -200), UITheme.AccentWarm);
        return (canvas, panel.Transform, background, continueButton, note);
    }

    private static UIEmailPanel BuildEmailPanel()
    {
        (Canvas canvas, SceneObject window) = PanelCanvas("EmailPanel", new Vector2(1040, 780));

        // Login and register are two pages of equal size in the same window. Login is left active
        // and register is switched off below, so the window first holds the login page.
        RectTransform login = UIBuilder.CreateRect(window, "LoginPanel", new Vector2(1040, 780));
        Heading(login.SceneObject, "loc_login", "Log in");
        InputField loginEmail = Field(login.SceneObject, "LoginEmail", "loc_email", "E-mail", 170, InputContentType.Standard);
        InputField loginPass = Field(login.SceneObject, "LoginPassword", "loc_password", "Password", 10, InputContentType.Password);
        UIButton confirmLogin = Button(login.SceneObject, "ConfirmLogin", "loc_confirm", "Confirm", s_smallButton, new Vector2(200, -160), UITheme.Accent);
        UIButton loginCancel = Button(login.SceneObject, "LoginCancel", "loc_cancel", "Cancel", s_smallButton, new Vector2(-200, -160), UITheme.PanelLight);
        loginCancel.IsBack = true;
        UIButton toRegister = Button(login.SceneObject, "GoToRegister", "loc_create_account", "Create account", new Vector2(760, 84),
            new Vector2(0, -290), UITheme.Panel with { A = 1f });

        RectTransform register = UIBuilder.CreateRect(window, "RegisterPanel", new Vector2(1040, 780));
        // Set 12 higher than the default: the heading's lower edge is then at 267, clear of the
        // first caption, whose top is at 256.
        Heading(register.SceneObject, "loc_create_account", "Create account", 312);
        InputField registerEmail = Field(register.SceneObject, "RegisterEmail", "loc_email", "E-mail", 170, InputContentType.Standard);
        InputField registerName = Field(register.SceneObject, "RegisterName", "loc_player_name", "Player name", 30, InputContentType.Standard);
        // Has to follow the Field call, which sets its own limit of 254.
        registerName.CharacterLimit = 24;
        // The three fields are 140 apart. Each takes 132 with its caption, from 46 below its
        // centre to 86 above, so 8 remain between them.
        InputField registerPass = Field(register.SceneObject, "RegisterPassword", "loc_password", "Password", -110, InputContentType.Password);
        UIButton confirmRegister = Button(register.SceneObject, "ConfirmRegister", "loc_confirm", "Confirm", s_smallButton, new Vector2(200, -230), UITheme.Accent);
        UIButton registerCancel = Button(register.SceneObject, "RegisterCancel", "loc_cancel", "Cancel", s_smallButton, new Vector2(-200, -230), UITheme.PanelLight);
        registerCancel.IsBack = true;
        // Reaches down to y = -372 in a window that ends at -390, so another row on this page
        // needs a taller window or tighter spacing.
        UIButton toLogin = Button(register.SceneObject, "GoToLogin", "loc_login", "Log in", new Vector2(760, 84),
            new Vector2(0, -330), UITheme.Panel with { A = 1f });
        register.SceneObject.SetActive(false);

        UIEmailPanel panel = canvas.SceneObject.AddComponent<UIEmailPanel>();
        panel.loginPanel = login.SceneObject;
        panel.registerPanel = register.SceneObject;
        panel.confirmLoginButton = confirmLogin;
        panel.loginCancelButton = loginCancel;
        panel.goToRegisterButton = toRegister;
        panel.loginEmailField = loginEmail;
        panel.loginPassField = loginPass;
        panel.confirmRegisterButton = confirmRegister;
        panel.registerCancelButton = registerCancel;
        panel.goToLoginButton = toLogin;
        panel.registerEmailField = registerEmail;
        panel.registerNameField = registerName;
        panel.registerPassField = registerPass;
        return panel;
    }

    private static UIDiscordPanel BuildDiscordPanel()
    {
        (Canvas canvas, SceneObject window) = PanelCanvas("DiscordPanel", new Vector2(1040, 620));
        // This window is only 620 high, with its top edge at 310; the default y of 300 would push
        // the 90-high heading out over it, while 230 puts its top at 275.
        Heading(window, "loc_login_discord", "Log in with a chat token", 230);
        Label hint = UIBuilder.CreateLabel(window, "Hint", "Paste the token the chat service gave you (letters and digits).",
            new Vector2(900, 60), new Vector2(0, 160), 30f, TextAlignment.Center, UITheme.TextMuted);
        hint.WordWrap = true;
        InputField token = Field(window, "Token", "loc_token", "Token", 40, InputContentType.Password);
        token.CharacterLimit = 128;
        UIButton confirm = Button(window, "Confirm", "loc_confirm", "Confirm", s_smallButton, new Vector2(200, -150), UITheme.Accent);
        UIButton cancel = Button(window, "Cancel", "loc_cancel", "Cancel", s_smallButton, new Vector2(-200, -150), UITheme.PanelLight);
        cancel.IsBack = true;

        UIDiscordPanel panel = canvas.SceneObject.AddComponent<UIDiscordPanel>();
        panel.confirmButton = confirm;
        panel.cancelButton = cancel;
        panel.tokenField = token;
        // The channel link shows only where the deployment names a channel.
        if (!string.IsNullOrWhiteSpace(Settings.Get(UIDiscordPanel.ChannelUrlSetting, string.Empty)))
        {
            // Passes no caption name, so the button's label keeps the name "Text". The button
            // covers y = -219 to -291, space the window has whether or not the button is made.
            UIButton channel = Button(window, "OpenChannel", null, "Open the chat channel", new Vector2(600, 72), new Vector2(0, -255),
                UITheme.Panel with { A = 1f });
            // Wired on the spot because the panel has no field for this optional button.
            channel.Initialize(panel.OpenDiscordChannel, SoundEvents.DefaultBtnRef);
        }
        return panel;
    }

    /// <summary>
    /// Common shell of the e-mail and token windows: a dimmed backdrop, then an opaque window with
    /// an accent bar. Callers put their controls in the returned window and their panel component
    /// on the returned canvas's object.
    /// </summary>
    private static (Canvas, SceneObject) PanelCanvas(string name, Vector2 size)
    {
        Canvas canvas = UIBuilder.CreateCanvas(name, PanelSortOrder);
        canvas.IsModal = true;
        canvas.Enabled = false;
        UIBuilder.CreateImage(canvas.SceneObject, "Dim", Vector2.Zero, default, new Color(0.02f, 0.03f, 0.06f, 0.6f)).RectTransform.Stretch();
        Image window = UIBuilder.CreatePanel(canvas.SceneObject, "Window", size, Vector2.Zero, UITheme.Panel with { A = 1f });
        // Flush with the top edge for any window height; at 780 the centre is 385 and the bar
        // covers 380 to 390.
        UIBuilder.CreateImage(window.SceneObject, "Accent", new Vector2(size.X, 10), new Vector2(0, size.Y / 2f - 5f), UITheme.Accent)
            .RaycastTarget = false;
        return (canvas, window.SceneObject);
    }

    private static void Heading(SceneObject parent, string name, string text, float y = 300)
    {
        Label heading = UIBuilder.CreateLabel(parent, name, text, new Vector2(900, 90), new Vector2(0, y), 56f);
        heading.Bold = true;
    }

    // A caption over its field; the caption label carries the text key.
    private static InputField Field(SceneObject parent, string name, string captionName, string caption, float y, InputContentType type)
    {
        UIBuilder.CreateLabel(parent, captionName, caption, new Vector2(s_fieldSize.X, 44), new Vector2(0, y + 64), 30f,
            TextAlignment.Left, UITheme.TextMuted);
        InputField field = UIBuilder.CreateInputField(parent, name, caption, s_fieldSize, new Vector2(0, y), type);
        // A default for every field; callers that want a shorter limit overwrite it on the
        // returned field.
        field.CharacterLimit = 254;
        return field;
    }

    /// <summary>
    /// Sets no click handler; the caller or the owning screen does that. A null captionName leaves
    /// the label's name alone.
    /// </summary>
    private static UIButton Button(SceneObject parent, string name, string? captionName, string caption, Vector2 size, Vector2 position, Color color)
    {
        UIButton button = UIBuilder.CreateButton<UIButton>(parent, name, caption, size, position, color);
        // Relies on CreateButton naming its label "Text"; without that child this throws. After
        // the rename, a search for "Text" no longer finds the label.
        if (captionName != null)
            button.SceneObject.Find("Text")!.Name = captionName;
        return button;
    }

    /// <summary>
    /// Filled on first use and kept in a static field, so building the scene again reuses the
    /// sprite instead of drawing it anew.
    /// </summary>
    private static Sprite? s_emblem;

    /// <summary>A diamond ring with three upright bars inside, one per lane.</summary>
    private static Sprite EmblemSprite()
    {
        if (s_emblem != null) return s_emblem;
        const int size = 220;
        // Four bytes per pixel, all zero at first, so each pixel the loop skips stays fully
        // transparent.
        var pixels = new byte[size * size * 4];
        // 109.5 lies between the two middle pixels, 109 and 110, which keeps the drawing
        // symmetric.
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = MathF.Abs(x - c), dy = MathF.Abs(y - c);
                // The sum of the horizontal and vertical distances is constant along a diamond, so
                // comparing d with a limit tests against a diamond outline.
                float d = dx + dy;
                float coverage = 0f;
                // The ring covers d from 93.5 to 109.5. Between 79.5, where the bar area ends, and
                // 93.5 nothing is drawn, which keeps the bars apart from the ring.
                if (d <= c && d >= c - 16f)
                {
                    // Softens both edges of the ring by its distance to the nearer one. For x = 1,
                    // y = 110, d is 108.5 + 0.5 = 109, so coverage is 0.5; one pixel further in, d
                    // = 108 gives the full 1.
                    coverage = MathF.Min(1f, MathF.Min(c - d, d - (c - 16f)));
                }
                else if (d < c - 30f)
                {
                    // Three bars, the middle one tallest.
                    float bx = x - c;
                    foreach (float centre in new[] { -34f, 0f, 34f })
                    {
                        // Half heights: the middle bar comes out 124 pixels tall, the side bars
                        // 80.
                        float half = centre == 0f ? 62f : 40f;
                        // Each bar is 20 pixels wide with 14 between bars. The enclosing d test
                        // also trims the side bars: at their outermost column dx is 43.5, so dy
                        // can reach only 35.5 instead of 39.5, which bevels the outer corners.
                        if (MathF.Abs(bx - centre) <= 10f && dy <= half) coverage = 1f;
                    }
                }
                if (coverage <= 0f) continue;
                int i = (y * size + x) * 4;
                // Repeats the bar area's test to choose the colour; a covered pixel with d below
                // 79.5 can only belong to a bar, as the ring begins at 93.5.
                bool bar = d < c - 30f;
                pixels[i] = (byte)(bar ? 255 : 64);
                pixels[i + 1] = (byte)(bar ? 170 : 156);
                pixels[i + 2] = (byte)(bar ? 64 : 255);
                // Coverage becomes the alpha, and the cast drops the fraction: 0.5 gives 127. The
                // colour bytes are not scaled by it.
                pixels[i + 3] = (byte)(255 * coverage);
            }
        }
        s_emblem = new Sprite("Login/Emblem", size, size, pixels);
        return s_emblem;
    }
}
