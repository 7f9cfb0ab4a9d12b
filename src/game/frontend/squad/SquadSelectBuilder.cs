/*
 * Creates squad select's object tree in code and hands its widgets to UITeamSelectScreen, which
 * holds the behaviour. Build makes an inactive root, adds the screen component, lets a helper
 * build each region and write its references into the screen's public fields, and activates the
 * root last. Roster entries are not made at that point: the screen receives BuildRosterOption as a
 * delegate and calls it for each entry when it sets up its roster, and each call centres the row
 * again.
 */
using System.Numerics;
using Korvale.Engine;
using Korvale.Engine.Art;
using Korvale.Engine.Rendering;
using Korvale.Engine.UI;

namespace Korvale.UI;

/// <summary>
/// Layout of squad select (scene 1): the title, the player's name and currencies, three lanes, the roster
/// row with its unlock button, the floating message and the buttons to the other screens.
/// </summary>
public static class SquadSelectBuilder
{
    public const string CanvasName = "TeamSelectCanvas";
    public const int SortOrder = 10;

    /// <summary>
    /// Lanes sit 430 apart, so a width of 380 leaves 50 between neighbours. A wider lane needs new
    /// x values in Build.
    /// </summary>
    private static readonly Vector2 s_LaneSize = new(380, 430);
    private static readonly Vector2 s_EntrySize = new(160, 190);
    /// <summary>
    /// One entry and its gap take 182 units. Nine entries need 9 * 160 + 8 * 22 = 1616 of the row's
    /// 1700, and ten would need 1798.
    /// </summary>
    private const float m_EntrySpacing = 22f;

    /// <summary>Builds the scene's objects; the screen sets itself up at its first frame.</summary>
    public static UITeamSelectScreen Build()
    {
        // Hero art made in this scene tells the roster's heroes apart.
        Korvale.Utilities.RosterArt.Apply();

        Canvas canvas = UIBuilder.CreateCanvas(CanvasName, SortOrder);
        SceneObject root = canvas.SceneObject;
        // Built inactive so every component's creation hook sees the references written below.
        root.SetActive(false);

        UIBuilder.CreateImage(root, "Background", Vector2.Zero, default, UITheme.Background).RectTransform.Stretch();
        Image band = UIBuilder.CreateImage(root, "RosterBand", new Vector2(1920, 250), new Vector2(0, -232),
            new Color(0.09f, 0.11f, 0.16f, 1f));
        band.RaycastTarget = false;

        // The screen writes this text again in ShowScreen from its own constant, and opening the
        // hero details replaces it, so a new title has to be changed in both classes.
        Label title = UIBuilder.CreateLabel(root, "Title", "- Squad Select -", new Vector2(900, 90), new Vector2(0, 480), 56f);
        title.Bold = true;
        title.Shadow = true;

        // The component goes on the inactive root first, so the helpers below can fill its fields
        // before any of its hooks run.
        var screen = root.AddComponent<UITeamSelectScreen>();
        screen.titleText = title;

        BuildPlayerPanels(root, screen);
        screen.leftLane = BuildLane(root, "LeftLane", "left_lane", "Left lane", -430f);
        screen.midLane = BuildLane(root, "MidLane", "mid_lane", "Middle lane", 0f);
        screen.rightLane = BuildLane(root, "RightLane", "right_lane", "Right lane", 430f);
        BuildRoster(root, screen);
        BuildButtons(root, screen);

        // Starts disabled and empty because ShowPopupAt sets the text, moves the label to the
        // pressed entry and enables it. The position given here is only a starting place.
        Label floating = UIBuilder.CreateLabel(root, "PopupText", string.Empty, new Vector2(420, 64), new Vector2(0, -120), 32f,
            TextAlignment.Center, UITheme.AccentWarm);
        floating.Bold = true;
        floating.Shadow = true;
        floating.RaycastTarget = false;
        floating.Enabled = false;
        screen.popupText = floating;

        // Has to run before the screen's own Setup. Without the hero resources made here, roster
        // entries would have a null Hero, and with it an empty HeroID, a price of 0 and no
        // pictures.
        BuildOtherScreens(screen);

        // Activation comes after the last reference is written, since this is when the creation
        // hooks run.
        root.SetActive(true);
        return screen;
    }

    /// <summary>
    /// Both panels' rects are kept for the entry animation, which takes their place here as the end
    /// of the slide. The name panel at y 470 is lifted by 500 to 970 and then moves back down, so
    /// moving a panel here moves its resting place too.
    /// </summary>
    private static void BuildPlayerPanels(SceneObject root, UITeamSelectScreen screen)
    {
        Image namePanel = UIBuilder.CreatePanel(root, "PlayerNamePanel", new Vector2(500, 96), new Vector2(-660, 470));
        Image avatar = UIBuilder.CreateImage(namePanel.SceneObject, "PlayerIcon", new Vector2(72, 72), new Vector2(-200, 0),
            Color.White, PlaceholderArt.LoadSprite("Icons/Player_Icon"));
        // Half of the 72-unit side, which makes the square picture a circle.
        avatar.CornerRadius = 36f;
        Label playerName = UIBuilder.CreateLabel(namePanel.SceneObject, "PlayerName", string.Empty, new Vector2(380, 72),
            new Vector2(50, 0), 38f, TextAlignment.Left);
        playerName.Bold = true;
        playerName.FitName();
        UIPlayerInfo info = namePanel.SceneObject.AddComponent<UIPlayerInfo>();
        info.playerIcon = avatar;
        info.playerNameText = playerName;
        screen.playerInfoUI = info;
        screen.playerNamePanel = namePanel.RectTransform;

        Image scorePanel = UIBuilder.CreatePanel(root, "PlayerScorePanel", new Vector2(500, 96), new Vector2(660, 470));
        // Icon names do not follow the counter names: tokensText gets Credits_Icon, the same icon
        // as the price tags in the roster, and prices are checked against the token balance. The
        // amounts read 0 until the screen fires the currency events during its set-up.
        screen.chipsText = Counter(scorePanel.SceneObject, "Chips", "Token_Icon", -120f);
        screen.tokensText = Counter(scorePanel.SceneObject, "Tokens", "Credits_Icon", 120f);
        screen.playerScorePanel = scorePanel.RectTransform;
    }

    /// <summary>One currency counter: its icon and the amount beside it.</summary>
    private static Label Counter(SceneObject parent, string name, string icon, float x)
    {
        RectTransform box = UIBuilder.CreateRect(parent, name, new Vector2(220, 72), new Vector2(x, 0));
        UIBuilder.CreateImage(box.SceneObject, name + "Icon", new Vector2(52, 52), new Vector2(-78, 0), Color.White,
            PlaceholderArt.LoadSprite("Icons/" + icon)).RaycastTarget = false;
        Label amount = UIBuilder.CreateLabel(box.SceneObject, name + "Text", "0", new Vector2(150, 64), new Vector2(35, 0), 38f,
            TextAlignment.Left);
        amount.Bold = true;
        return amount;
    }

    /// <summary>
    /// Builds both faces of a lane, the empty one and the one with a hero, at the same place, so
    /// the lane component only switches which is active. The whole frame is the button; the
    /// pictures and labels on it ignore the pointer so that a press on them still reaches the
    /// frame.
    /// </summary>
    private static UITeamSelectLane BuildLane(SceneObject root, string name, string locKey, string caption, float x)
    {
        Image frame = UIBuilder.CreatePanel(root, name, s_LaneSize, new Vector2(x, 140), UITheme.Panel);
        SceneObject lane = frame.SceneObject;
        UIButton button = lane.AddComponent<UIButton>();
        button.TargetGraphic = frame;

        // The y of 430 / 2 - 4 = 211 puts the middle of the 8-unit stripe 4 below the top edge, so
        // its upper side is flush with the frame.
        Image stripe = UIBuilder.CreateImage(lane, "Stripe", new Vector2(s_LaneSize.X, 8), new Vector2(0, s_LaneSize.Y / 2 - 4),
            GameTheme.LocalSide);
        stripe.RaycastTarget = false;
        Label heading = UIBuilder.CreateLabel(lane, "loc_" + locKey, caption, new Vector2(340, 50), new Vector2(0, 180), 30f,
            TextAlignment.Center, UITheme.TextMuted);
        heading.RaycastTarget = false;

        RectTransform empty = UIBuilder.CreateRect(lane, "NoHero", new Vector2(340, 320), new Vector2(0, -20));
        Image plus = UIBuilder.CreateImage(empty.SceneObject, "Slot", new Vector2(150, 150), new Vector2(0, 30), UITheme.PanelLight);
        plus.CornerRadius = 75f;
        plus.RaycastTarget = false;
        Label plusText = UIBuilder.CreateLabel(plus.SceneObject, "Plus", "+", new Vector2(150, 150), Vector2.Zero, 90f,
            TextAlignment.Center, UITheme.TextMuted);
        plusText.RaycastTarget = false;
        Label hint = UIBuilder.CreateLabel(empty.SceneObject, "Hint", "Pick a hero, then press here", new Vector2(340, 60),
            new Vector2(0, -110), 24f, TextAlignment.Center, UITheme.TextMuted);
        hint.RaycastTarget = false;

        RectTransform filled = UIBuilder.CreateRect(lane, "HeroSelected", new Vector2(340, 320), new Vector2(0, -20));
        Image picture = UIBuilder.CreateImage(filled.SceneObject, "HeroImage", new Vector2(230, 230), new Vector2(0, 40), Color.White);
        picture.RaycastTarget = false;
        Image classIcon = UIBuilder.CreateImage(filled.SceneObject, "ClassIcon", new Vector2(60, 60), new Vector2(-135, 125), Color.White);
        classIcon.RaycastTarget = false;
        Label heroName = UIBuilder.CreateLabel(filled.SceneObject, "HeroName", string.Empty, new Vector2(340, 56), new Vector2(0, -120),
            36f);
        heroName.Bold = true;
        heroName.RaycastTarget = false;
        heroName.FitName();
        // Only the empty face is left active, matching a new lane's empty SelectedHeroID.
        filled.SceneObject.SetActive(false);

        // When the lane is created it stores the picture's size, 230 by 230, as the base for each
        // hero's scale: a modifier of 1.2 gives 276. That needs heroImage to be set before the
        // root is activated; otherwise the base stays zero and pictures shrink to nothing.
        var component = lane.AddComponent<UITeamSelectLane>();
        component.noHeroUI = empty.SceneObject;
        component.heroSelectedUI = filled.SceneObject;
        component.heroImage = picture;
        component.heroClassImage = classIcon;
        component.heroNameText = heroName;
        component.ButtonComponent = button;
        return component;
    }

    private static void BuildRoster(SceneObject root, UITeamSelectScreen screen)
    {
        Label heading = UIBuilder.CreateLabel(root, "loc_roster", "Roster", new Vector2(400, 40), new Vector2(0, -122), 26f,
            TextAlignment.Center, UITheme.TextMuted);
        heading.RaycastTarget = false;
        RectTransform row = UIBuilder.CreateRect(root, "Roster", new Vector2(1700, 200), new Vector2(0, -245));
        screen.rosterParent = row;
        // Passes the method itself, not an entry. The screen calls it with rosterParent each time
        // it needs one, so both fields must be set or the roster stays empty.
        screen.rosterOptionTemplate = BuildRosterOption;

        UnlockButton unlock = UIBuilder.CreateButton<UnlockButton>(root, "UnlockHeroButton", "unlock", new Vector2(250, 64),
            new Vector2(0, -378), UITheme.AccentWarm);
        // Relies on CreateButton naming its label object "Text"; under another name the lookup
        // gives null and this line throws.
        unlock.SceneObject.Find("Text")!.GetComponent<Label>()!.FontSize = 30f;
        // Hidden until the player presses a locked hero they have enough tokens for. The screen
        // hides it again once something else is selected.
        unlock.SceneObject.SetActive(false);
        screen.unlockHeroButton = unlock;
    }

    /// <summary>The roster entry template: copied once per hero under the roster row, which stays centred.</summary>
    private static UIRosterOption BuildRosterOption(SceneObject parent)
    {
        var entry = new SceneObject("RosterOption", parent);
        var rect = entry.AddComponent<RectTransform>();
        rect.SizeDelta = s_EntrySize;

        // The glow is 14 larger than the card in each direction, so a rim of 7 shows around it. It
        // is made before the card to lie behind it, and neighbouring rims still keep 22 - 14 = 8
        // between them.
        Image glow = UIBuilder.CreateImage(entry, "SelectionGlow", s_EntrySize + new Vector2(14, 14), Vector2.Zero, UITheme.Accent);
        glow.CornerRadius = UITheme.Radius + 4f;
        glow.RaycastTarget = false;
        Image card = UIBuilder.CreateImage(entry, "Card", s_EntrySize, Vector2.Zero, UITheme.PanelLight);
        card.CornerRadius = UITheme.Radius;
        Image avatar = UIBuilder.CreateImage(entry, "HeroAvatar", new Vector2(124, 124), new Vector2(0, 18), Color.White);
        avatar.RaycastTarget = false;

        // The icon needs this frame as its parent: for a coming-soon hero the entry disables the
        // icon's parent, which would be the whole entry if the icon hung directly on it.
        RectTransform classFrame = UIBuilder.CreateRect(entry, "ClassFrame", new Vector2(46, 46), new Vector2(-54, 72));
        Image classIcon = UIBuilder.CreateImage(classFrame.SceneObject, "ClassIcon", new Vector2(46, 46), Vector2.Zero, Color.White);
        classIcon.RaycastTarget = false;

        Label laneNum = UIBuilder.CreateLabel(entry, "LaneNum", string.Empty, new Vector2(50, 50), new Vector2(56, 70), 40f,
            TextAlignment.Center, GameTheme.LocalSide);
        laneNum.Bold = true;
        laneNum.Shadow = true;
        laneNum.RaycastTarget = false;

        // Shares its place with the coming-soon tag below, so only one of the two may be active at
        // a time. UIRosterOption sees to that when it is set up.
        Image priceTag = UIBuilder.CreateImage(entry, "PriceTag", new Vector2(140, 42), new Vector2(0, -66),
            new Color(0.05f, 0.06f, 0.09f, 0.85f));
        priceTag.CornerRadius = 21f;
        priceTag.RaycastTarget = false;
        UIBuilder.CreateImage(priceTag.SceneObject, "CreditsIcon", new Vector2(30, 30), new Vector2(-40, 0), Color.White,
            PlaceholderArt.LoadSprite("Icons/Credits_Icon")).RaycastTarget = false;
        Label price = UIBuilder.CreateLabel(priceTag.SceneObject, "Price", "0", new Vector2(90, 40), new Vector2(18, 0), 28f,
            TextAlignment.Center, UITheme.AccentWarm);
        price.Bold = true;
        price.RaycastTarget = false;

        Image soon = UIBuilder.CreateImage(entry, "ComingSoon", new Vector2(150, 42), new Vector2(0, -66),
            new Color(0.05f, 0.06f, 0.09f, 0.85f));
        soon.CornerRadius = 21f;
        soon.RaycastTarget = false;
        Label soonText = UIBuilder.CreateLabel(soon.SceneObject, "loc_coming_soon", "Coming soon", new Vector2(150, 40), Vector2.Zero,
            22f, TextAlignment.Center, UITheme.TextMuted);
        soonText.RaycastTarget = false;
        soon.SceneObject.SetActive(false);

        // An invisible anchor for messages, 33 above the card's top edge: 128 - 190 / 2.
        RectTransform popupPos = UIBuilder.CreateRect(entry, "PopupPos", new Vector2(10, 10), new Vector2(0, 128));

        // The button must be added before UIRosterOption, whose creation hook looks for one on
        // this object and adds its own if it finds none. In the other order the entry would hold a
        // second button without the card as its target.
        UIButton button = entry.AddComponent<UIButton>();
        button.TargetGraphic = card;
        var option = entry.AddComponent<UIRosterOption>();
        option.selectionGlow = glow;
        option.heroAvatar = avatar;
        option.heroClassImage = classIcon;
        option.priceTag = priceTag.SceneObject;
        option.comingSoon = soon.SceneObject;
        option.popupPos = popupPos;
        option.priceText = price;
        option.laneNumText = laneNum;

        // The new entry is already a child of the row here, so it is counted, and the earlier
        // entries shift left to make room.
        CentreRow(parent);
        return option;
    }

    /// <summary>Places the entries side by side, centred on the row, in creation order.</summary>
    private static void CentreRow(SceneObject row)
    {
        // Destroyed entries can still be listed as children, and counting them would leave holes
        // in the row.
        var entries = row.Children.Where(c => !c.IsDestroyed).ToList();
        // Three entries give 3 * 160 + 2 * 22 = 524, so the centres fall at -262 + 80 = -182, then
        // 0 and 182. The Max keeps an empty row from counting a gap of -1.
        float width = entries.Count * s_EntrySize.X + Math.Max(0, entries.Count - 1) * m_EntrySpacing;
        float x = -width / 2f + s_EntrySize.X / 2f;
        foreach (SceneObject child in entries)
        {
            child.Transform.LocalPosition = new Vector3(x, 0, 0);
            x += s_EntrySize.X + m_EntrySpacing;
        }
    }

    private static void BuildButtons(SceneObject root, UITeamSelectScreen screen)
    {
        RectTransform panel = UIBuilder.CreateRect(root, "ButtonsPanel", new Vector2(1800, 130), new Vector2(0, -470));
        SceneObject p = panel.SceneObject;
        Vector2 size = new(236, 90);
        // The last argument is the button's left edge. Each step of 256 is the width of 236 plus a
        // gap of 20; the fifth button ends at 400, and the battle button spans 480 to 860.
        screen.loadoutButton = NavButton(p, "LoadoutButton", "hero_details", "Hero details", size, -860f);
        screen.userStatsButton = NavButton(p, "UserStatsButton", "statistics", "Statistics", size, -604f);
        screen.tutorialButton = NavButton(p, "TutorialButton", "tutorial", "Tutorial", size, -348f);
        screen.friendsButton = NavButton(p, "FriendsButton", null, "Friends", size, -92f);
        screen.settingsButton = NavButton(p, "SettingsButton", "settings", "Settings", size, 164f);

        // Both faces are handed to the screen, which passes them to the button's Initialize. The
        // button itself is tinted white so that the sprite's own colour shows unchanged.
        Sprite enabled = ButtonSprite("Squad/BattleEnabled", UITheme.AccentWarm);
        Sprite disabled = ButtonSprite("Squad/BattleDisabled", new Color(0.32f, 0.34f, 0.40f));
        UIButton battle = UIBuilder.CreateButton<UIButton>(p, "BattleButton", null, new Vector2(380, 110), new Vector2(670, 0), Color.White);
        ((Image)battle.TargetGraphic!).Sprite = enabled;
        Label caption = battle.SceneObject.Find("Text")!.GetComponent<Label>()!;
        // Renaming comes after the lookup, because Find("Text") no longer matches this label
        // afterwards.
        caption.SceneObject.Name = "loc_upc_battle";
        caption.Text = "BATTLE";
        caption.FontSize = 48f;
        caption.Shadow = true;
        screen.battleButton = battle;
        screen.battleButtonEnabled = enabled;
        screen.battleButtonDisabled = disabled;
        screen.buttonsPanel = panel;
    }

    private static UIButton NavButton(SceneObject parent, string name, string? locKey, string caption, Vector2 size, float x)
    {
        // Turns the left edge into the centre that CreateButton takes: -860 + 118 = -742.
        UIButton button = UIBuilder.CreateButton<UIButton>(parent, name, caption, size, new Vector2(x + size.X / 2f, 0), UITheme.PanelLight);
        Label text = button.SceneObject.Find("Text")!.GetComponent<Label>()!;
        text.FontSize = 30f;
        // Without a key the label keeps the name "Text" and the caption given in code, as the
        // friends button does.
        if (locKey != null) text.SceneObject.Name = "loc_" + locKey;
        return button;
    }

    /// <summary>A flat rounded face for the battle button; the button's image shows one of two of these.</summary>
    private static Sprite ButtonSprite(string name, Color color)
    {
        const int w = 8, h = 8;
        var pixels = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            // Four bytes per pixel in the order red, green, blue, alpha. The cast drops the
            // fraction, so 0.32 becomes 81, and components must lie within 0 to 1 to fit a byte.
            // The colour's own alpha is ignored.
            pixels[i * 4] = (byte)(color.R * 255);
            pixels[i * 4 + 1] = (byte)(color.G * 255);
            pixels[i * 4 + 2] = (byte)(color.B * 255);
            pixels[i * 4 + 3] = 255;
        }
        return new Sprite(name, w, h, pixels);
    }

    /// <summary>The hero details, statistics, settings and tutorial screens of this scene.</summary>
    private static void BuildOtherScreens(UITeamSelectScreen screen)
    {
        // Also makes the "UIHeroes/<id>" resources the roster loads.
        SquadScreensBuilder.Screens screens = SquadScreensBuilder.Build(screen);
        // The screen's click handlers do nothing when one of these is null, so a forgotten
        // assignment shows up as a dead button and not as an error.
        screen.heroDetailsScreen = screens.HeroDetails;
        screen.settingsScreen = screens.Settings;
        screen.statsScreen = screens.Stats;
        screen.tutorialScreen = screens.Tutorial;
    }
}
