using System.Numerics;
using Korvale.Engine;
using Korvale.Engine.Art;
using Korvale.Engine.Rendering;
using Korvale.Engine.UI;

namespace Korvale.UI;

/// <summary>
/// Layout of the secondary screens of squad select: hero details, settings, statistics and tutorial. Each
/// screen is a canvas of its own that starts hidden; the settings screen sorts above squad select, which stays
/// shown under it.
/// </summary>
public static class SquadScreensBuilder
{
    public const int ScreensSortOrder = 20;
    public const int SettingsSortOrder = 40;

    private static readonly Color s_Card = Color.FromBytes(30, 36, 52, 245);
    private static readonly Color s_CardLight = Color.FromBytes(42, 50, 72);
    private static readonly Color s_Gold = Color.FromBytes(255, 200, 80);
    private static readonly Color s_Heal = Color.FromBytes(90, 210, 140);
    private static readonly Color s_Damage = Color.FromBytes(240, 110, 90);
    private static readonly Color s_Ap = Color.FromBytes(110, 170, 255);
    private static readonly Color s_Speed = Color.FromBytes(200, 140, 255);

    /// <summary>The four screens built into the scene.</summary>
    public sealed class Screens
    {
        public required UIHeroDetailsScreen HeroDetails { get; init; }
        public required UISettingsScreen Settings { get; init; }
        public required UIAccountStatsScreen Stats { get; init; }
        public required UITutorialScreen Tutorial { get; init; }
    }

    /// <summary>
    /// Builds the four screens, hidden, at the root of the scene being built, and points their way back at
    /// <paramref name="teamSelect"/> (by default the squad select screen already built in the scene, active or not).
    /// </summary>
    public static Screens Build(UITeamSelectScreen? teamSelect = null)
    {
        Engine.Engine engine = Engine.Engine.RequireCurrent();
        // The hero resources squad select loads come from the game data when no authored one exists.
        UIHeroCatalog.Register(engine.Resources);
        teamSelect ??= FindTeamSelect(engine);
        var screens = new Screens
        {
            HeroDetails = BuildHeroDetails(),
            Settings = BuildSettings(),
            Stats = BuildStats(),
            Tutorial = BuildTutorial(),
        };
        screens.HeroDetails.teamSelectScreen = teamSelect;
        screens.Stats.teamSelectScreen = teamSelect;
        screens.Tutorial.teamSelect = teamSelect;
        return screens;
    }

    private static UITeamSelectScreen? FindTeamSelect(Engine.Engine engine)
    {
        foreach (SceneObject root in engine.RootObjects)
        {
            if (root.IsDestroyed) continue;
            UITeamSelectScreen? found = root.GetComponentInChildren<UITeamSelectScreen>(true);
            if (found != null) return found;
        }
        return null;
    }

    // ---- hero details ----

    public static UIHeroDetailsScreen BuildHeroDetails()
    {
        SceneObject root = NewScreen("HeroDetailsScreen", ScreensSortOrder, out _);
        Background(root);
        Header(root, "loc_hero_details", "Hero details");

        // Picture card on the left, paged with the arrows beside it.
        Image card = UIBuilder.CreatePanel(root, "HeroCard", new Vector2(760, 820), new Vector2(-520, -40), s_Card);
        SceneObject c = card.SceneObject;
        Image frame = UIBuilder.CreateImage(c, "HeroFrame", new Vector2(560, 560), new Vector2(0, 100), s_CardLight);
        frame.CornerRadius = 24f;
        frame.RaycastTarget = false;
        Image hero = UIBuilder.CreateImage(frame.SceneObject, "HeroImage", new Vector2(500, 500), Vector2.Zero);
        hero.PreserveAspect = true;
        hero.RaycastTarget = false;
        Image classIcon = UIBuilder.CreateImage(c, "ClassIcon", new Vector2(110, 110), new Vector2(-280, 330));
        classIcon.CornerRadius = 55f;
        classIcon.RaycastTarget = false;
        Label name = UIBuilder.CreateLabel(c, "HeroName", string.Empty, new Vector2(700, 90), new Vector2(0, -235), 60f);
        name.Bold = true;
        name.FitName();
        name.Shadow = true;
        UnlockButton unlock = UIBuilder.CreateButton<UnlockButton>(c, "UnlockHeroButton", string.Empty, new Vector2(420, 100),
            new Vector2(0, -340), UITheme.AccentWarm);
        unlock.SceneObject.SetActive(false);
        UIButton prev = UIBuilder.CreateButton<UIButton>(c, "PrevHeroButton", "<", new Vector2(96, 150), new Vector2(-330, 100), UITheme.PanelLight);
        UIButton next = UIBuilder.CreateButton<UIButton>(c, "NextHeroButton", ">", new Vector2(96, 150), new Vector2(330, 100), UITheme.PanelLight);

        // Figures on the right: health, ratings and description.
        Image info = UIBuilder.CreatePanel(root, "InfoPanel", new Vector2(1000, 420), new Vector2(410, 210), s_Card);
        SceneObject i = info.SceneObject;
        RowCaption(i, "loc_health", "Health", 160);
        Image hpBar = UIBuilder.CreateImage(i, "HpBar", new Vector2(560, 34), new Vector2(40, 160), s_Heal);
        var hpMaterial = new Material("HeroDetailsHp");
        hpMaterial.SetFloat("_Percent", 1f);
        hpBar.Material = hpMaterial;
        hpBar.RaycastTarget = false;
        Label hp = UIBuilder.CreateLabel(i, "HeroHp", string.Empty, new Vector2(150, 60), new Vector2(410, 160), 40f, TextAlignment.Right);
        hp.Bold = true;
        UIChippedBar apBar = RatingRow(i, "Ap", "AP", 95, s_Ap);
        UIChippedBar atkBar = RatingRow(i, "Attack", "Attack", 45, s_Damage);
        UIChippedBar healBar = RatingRow(i, "Heal", "Heal", -5, s_Heal);
        UIChippedBar spdBar = RatingRow(i, "Speed", "Speed", -55, s_Speed);
        Label desc = UIBuilder.CreateLabel(i, "HeroDescription", string.Empty, new Vector2(920, 120), new Vector2(0, -140), 30f,
            TextAlignment.Left, UITheme.TextMuted);
        desc.WordWrap = true;

        // One panel per ability, the ultimate last.
        Label abilitiesCaption = UIBuilder.CreateLabel(root, "loc_abilities", "Abilities", new Vector2(1000, 50), new Vector2(410, -35),
            32f, TextAlignment.Left, UITheme.TextMuted);
        abilitiesCaption.Bold = true;
        var panels = new UIAbilityInfo[4];
        for (int k = 0; k < panels.Length; k++)
            panels[k] = AbilityPanel(root, k, new Vector2(410 + (k - 1.5f) * 252f, -270));

        UIButton back = BackButton(root);

        var screen = root.AddComponent<UIHeroDetailsScreen>();
        screen.unlockHeroButton = unlock;
        screen.nextHeroButton = next;
        screen.prevHeroButton = prev;
        screen.backButton = back;
        screen.hpBar = hpBar;
        screen.apBar = apBar;
        screen.attackBar = atkBar;
        screen.healBar = healBar;
        screen.speedBar = spdBar;
        screen.classIconImage = classIcon;
        screen.heroImage = hero;
        screen.heroNameText = name;
        screen.heroHpText = hp;
        screen.heroDescText = desc;
        screen.uiAbilities = panels;
        return screen;
    }

    private static UIChippedBar RatingRow(SceneObject parent, string key, string caption, float y, Color color)
    {
        RowCaption(parent, "Rating" + key, caption, y);
        // The track shows where five chips end; the bar itself is one chip wide as laid out.
        Image track = UIBuilder.CreateImage(parent, key + "Track", new Vector2(560, 26), new Vector2(40, y), Color.FromBytes(18, 21, 30));
        track.CornerRadius = 8f;
        track.RaycastTarget = false;
        Image bar = UIBuilder.CreateImage(track.SceneObject, key + "Bar", new Vector2(112, 26), Vector2.Zero, color);
        bar.CornerRadius = 8f;
        bar.RaycastTarget = false;
        bar.RectTransform.Set(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(112, 26), Vector2.Zero);
        return bar.SceneObject.AddComponent<UIChippedBar>();
    }

    private static void RowCaption(SceneObject parent, string name, string text, float y) =>
        UIBuilder.CreateLabel(parent, name, text, new Vector2(220, 50), new Vector2(-360, y), 32f, TextAlignment.Left, UITheme.TextMuted);

    private static UIAbilityInfo AbilityPanel(SceneObject parent, int index, Vector2 position)
    {
        Image panel = UIBuilder.CreatePanel(parent, "Ability" + (index + 1), new Vector2(240, 400), position, s_Card);
        SceneObject p = panel.SceneObject;
        Image icon = UIBuilder.CreateImage(p, "AbilityIcon", new Vector2(96, 96), new Vector2(-52, 135));
        icon.CornerRadius = 14f;
        icon.RaycastTarget = false;
        Image apBadge = UIBuilder.CreateImage(p, "ApBadge", new Vector2(80, 80), new Vector2(64, 135), s_Ap);
        apBadge.CornerRadius = 40f;
        apBadge.RaycastTarget = false;
        Label ap = UIBuilder.CreateLabel(apBadge.SceneObject, "ApCost", string.Empty, new Vector2(80, 80), Vector2.Zero, 40f);
        ap.Bold = true;
        Label name = UIBuilder.CreateLabel(p, "AbilityName", string.Empty, new Vector2(224, 70), new Vector2(0, 50), 28f);
        name.Bold = true;
        name.AutoSize = true;
        Label parameters = UIBuilder.CreateLabel(p, "Params", string.Empty, new Vector2(90, 130), new Vector2(-60, -55), 26f,
            TextAlignment.Left, UITheme.TextMuted);
        Label values = UIBuilder.CreateLabel(p, "Values", string.Empty, new Vector2(150, 130), new Vector2(35, -55), 26f, TextAlignment.Right);
        values.AutoSize = true;
        Image strip = UIBuilder.CreateImage(p, "EffectStrip", new Vector2(224, 48), new Vector2(0, -160), s_Gold with { A = 0.85f });
        strip.CornerRadius = 10f;
        strip.RaycastTarget = false;
        Label effect = UIBuilder.CreateLabel(strip.SceneObject, "EffectText", string.Empty, new Vector2(210, 44), Vector2.Zero, 24f,
            TextAlignment.Center, Color.FromBytes(30, 24, 10));
        effect.Bold = true;
        effect.AutoSize = true;

        var info = p.AddComponent<UIAbilityInfo>();
        info.nameText = name;
        info.apCostText = ap;
        info.paramsText = parameters;
        info.valuesText = values;
        info.effectText = effect;
        info.abilityIcon = icon;
        info.effectStrip = strip.SceneObject;
        return info;
    }

    // ---- settings ----

    public static UISettingsScreen BuildSettings()
    {
        SceneObject root = NewScreen("SettingsScreen", SettingsSortOrder, out Canvas canvas);
        canvas.IsModal = true;
        Image dim = UIBuilder.CreateImage(root, "Dim", Vector2.Zero, default, new Color(0.02f, 0.03f, 0.06f, 0.7f));
        dim.RectTransform.Stretch();
        Image body = UIBuilder.CreatePanel(root, "SettingsPanel", new Vector2(1100, 700), Vector2.Zero, s_Card with { A = 1f });
        SceneObject b = body.SceneObject;
        UIBuilder.CreateImage(b, "Accent", new Vector2(1100, 10), new Vector2(0, 345), UITheme.Accent).RaycastTarget = false;
        Label title = UIBuilder.CreateLabel(b, "loc_settings", "Settings", new Vector2(1000, 90), new Vector2(0, 270), UITheme.TitleSize);
        title.Bold = true;

        (Slider music, Label musicText) = VolumeRow(b, "Music", "loc_music_volume", "Music", 130);
        (Slider sfx, Label sfxText) = VolumeRow(b, "Sfx", "loc_sfx_volume", "Sound effects", 10);

        UIButton language = UIBuilder.CreateButton<UIButton>(b, "LanguageButton", "Language", new Vector2(320, 96), new Vector2(-180, -130), UITheme.PanelLight);
        UIButton discord = UIBuilder.CreateButton<UIButton>(b, "DiscordButton", "Community", new Vector2(320, 96), new Vector2(180, -130), UITheme.PanelLight);
        UIButton login = UIBuilder.CreateButton<UIButton>(b, "LoginButton", "Log out", new Vector2(320, 96), new Vector2(-360, -260), UITheme.Danger);
        login.SceneObject.Find("Text")!.Name = "loc_logout";
        UIButton back = UIBuilder.CreateButton<UIButton>(b, "BackButton", "Back", new Vector2(360, 100), new Vector2(0, -260), UITheme.Accent);
        back.SceneObject.Find("Text")!.Name = "loc_back";
        back.IsBack = true;

        var screen = root.AddComponent<UISettingsScreen>();
        screen.musicText = musicText;
        screen.sfxText = sfxText;
        screen.musicSlider = music;
        screen.sfxSlider = sfx;
        screen.backButton = back;
        screen.languageButton = language;
        screen.loginButton = login;
        screen.discordButton = discord;
        return screen;
    }

    private static (Slider Slider, Label Text) VolumeRow(SceneObject parent, string key, string captionName, string caption, float y)
    {
        UIBuilder.CreateLabel(parent, captionName, caption, new Vector2(300, 60), new Vector2(-360, y), 38f, TextAlignment.Left);
        Slider slider = UIBuilder.CreateSlider(parent, key + "Slider", new Vector2(480, 30), new Vector2(90, y));
        // The scene's volumes for a first start: music a little under the effects.
        slider.SetValueWithoutNotify(key == "Music" ? 0.8f : 1f);
        Label value = UIBuilder.CreateLabel(parent, key + "Value", string.Empty, new Vector2(140, 60), new Vector2(430, y), 38f, TextAlignment.Right);
        value.Bold = true;
        return (slider, value);
    }

    // ---- statistics ----

    public static UIAccountStatsScreen BuildStats()
    {
        SceneObject root = NewScreen("AccountStatsScreen", ScreensSortOrder, out _);
        Background(root);
        Header(root, "loc_statistics", "Statistics");

        RectTransform nameRow = UIBuilder.CreateRect(root, "PlayerInfo", new Vector2(900, 100), new Vector2(0, 330));
        Label playerName = UIBuilder.CreateLabel(nameRow.SceneObject, "PlayerName", string.Empty, new Vector2(700, 100), new Vector2(-60, 0), 56f);
        playerName.Bold = true;
        playerName.FitName();
        UIButton edit = UIBuilder.CreateButton<UIButton>(nameRow.SceneObject, "EditButton", "Edit", new Vector2(140, 70), new Vector2(380, 0), UITheme.PanelLight);
        var playerInfo = nameRow.SceneObject.AddComponent<UIPlayerInfo>();
        playerInfo.playerNameText = playerName;

        (Transform infoPanel, Label wins, Label losses) = TwoFigurePanel(root, "InfoPanel", new Vector2(-580, -80),
            ("loc_wins", "Wins", "Wins"), ("loc_defeats", "Defeats", "Losses"));
        Image credits = StatPanel(root, "CreditsPanel", new Vector2(0, -80));
        Label tokens = Figure(credits.SceneObject, "loc_points", "Points", "Tokens", 40);
        tokens.FontSize = 110f;
        tokens.Color = s_Gold;
        (Transform killsPanel, Label first, Label dbl, Label triple) = KillsPanel(root);

        UIButton back = BackButton(root);

        var screen = root.AddComponent<UIAccountStatsScreen>();
        screen.backButton = back;
        screen.editButton = edit;
        screen.winsText = wins;
        screen.lossesText = losses;
        screen.tokensText = tokens;
        screen.firstKillsText = first;
        screen.doubleKillsText = dbl;
        screen.tripleKillsText = triple;
        screen.playerInfo = playerInfo;
        screen.InfoPanel = infoPanel;
        screen.CreditsPanel = credits.SceneObject.Transform;
        screen.KillsPanel = killsPanel;
        return screen;
    }

    private static Image StatPanel(SceneObject parent, string name, Vector2 position)
    {
        Image panel = UIBuilder.CreatePanel(parent, name, new Vector2(520, 560), position, s_Card);
        UIBuilder.CreateImage(panel.SceneObject, "Accent", new Vector2(520, 8), new Vector2(0, 276), UITheme.Accent).RaycastTarget = false;
        return panel;
    }

    private static Label Figure(SceneObject panel, string captionName, string caption, string figureName, float y)
    {
        UIBuilder.CreateLabel(panel, captionName, caption, new Vector2(460, 56), new Vector2(0, y + 110), 36f, TextAlignment.Center, UITheme.TextMuted);
        Label figure = UIBuilder.CreateLabel(panel, figureName, "0", new Vector2(460, 130), new Vector2(0, y), 96f);
        figure.Bold = true;
        figure.Shadow = true;
        return figure;
    }

    private static (Transform Panel, Label A, Label B) TwoFigurePanel(SceneObject parent, string name, Vector2 position,
        (string Name, string Caption, string Figure) a, (string Name, string Caption, string Figure) b)
    {
        Image panel = StatPanel(parent, name, position);
        Label first = Figure(panel.SceneObject, a.Name, a.Caption, a.Figure, 110);
        Label second = Figure(panel.SceneObject, b.Name, b.Caption, b.Figure, -150);
        first.Color = s_Heal;
        second.Color = s_Damage;
        return (panel.SceneObject.Transform, first, second);
    }

    private static (Transform Panel, Label First, Label Double, Label Triple) KillsPanel(SceneObject parent)
    {
        Image panel = StatPanel(parent, "KillsPanel", new Vector2(580, -80));
        SceneObject p = panel.SceneObject;
        Label Row(string name, string caption, string figure, float y)
        {
            UIBuilder.CreateLabel(p, name, caption, new Vector2(300, 70), new Vector2(-70, y), 38f, TextAlignment.Left, UITheme.TextMuted);
            Label value = UIBuilder.CreateLabel(p, figure, "0", new Vector2(140, 90), new Vector2(160, y), 64f, TextAlignment.Right);
            value.Bold = true;
            return value;
        }
        Label first = Row("loc_first_kill", "First kills", "FirstKills", 150);
        Label dbl = Row("loc_double_kill", "Double kills", "DoubleKills", 0);
        Label triple = Row("loc_triple_kill", "Triple kills", "TripleKills", -150);
        return (p.Transform, first, dbl, triple);
    }

    // ---- tutorial ----

    public static UITutorialScreen BuildTutorial()
    {
        SceneObject root = NewScreen("TutorialScreen", ScreensSortOrder, out _);
        Background(root);
        Header(root, "loc_tutorial", "Tutorial");

        Image frame = UIBuilder.CreatePanel(root, "ShotFrame", new Vector2(1140, 600), new Vector2(0, 90), s_Card);
        Image shot = UIBuilder.CreateImage(frame.SceneObject, "Screenshot", new Vector2(1100, 560), Vector2.Zero);
        shot.PreserveAspect = true;
        shot.RaycastTarget = false;
        Label title = UIBuilder.CreateLabel(root, "PageTitle", string.Empty, new Vector2(1400, 80), new Vector2(0, -270), 52f);
        title.Bold = true;
        Label desc = UIBuilder.CreateLabel(root, "PageText", string.Empty, new Vector2(1300, 110), new Vector2(0, -360), 36f,
            TextAlignment.Center, UITheme.TextMuted);
        desc.WordWrap = true;

        UIButton prev = UIBuilder.CreateButton<UIButton>(root, "PrevButton", "Previous", new Vector2(300, 100), new Vector2(-720, -360), UITheme.PanelLight);
        prev.SceneObject.Find("Text")!.Name = "loc_previous";
        UIButton next = UIBuilder.CreateButton<UIButton>(root, "NextButton", "Next", new Vector2(300, 100), new Vector2(720, -360), UITheme.Accent);
        next.SceneObject.Find("Text")!.Name = "loc_next";
        UIButton back = BackButton(root);

        var screen = root.AddComponent<UITutorialScreen>();
        screen.backButton = back;
        screen.nextButton = next;
        screen.prevButton = prev;
        screen.shotImage = shot;
        screen.titleText = title;
        screen.descText = desc;
        screen.tutElements = TutorialPages();
        return screen;
    }

    private static TutorialElement[] TutorialPages() =>
    [
        Page("Three lanes", "Tutorial/Lanes", TutorialPictures.Lanes, "tutorial_lanes", "Each hero holds one of three lanes"),
        Page("Action points", "Tutorial/ActionPoints", TutorialPictures.ActionPoints, "tutorial_ap",
            "Abilities cost action points, which refill over time"),
        Page("Swapping", "Tutorial/Swapping", TutorialPictures.Swapping, "tutorial_swap", "Swap heroes between lanes to protect the weak"),
        Page("Tokens", "Tutorial/Tokens", TutorialPictures.Tokens, "tutorial_tokens", "Knock out rival heroes to win tokens"),
    ];

    private static TutorialElement Page(string title, string shot, Func<Sprite> drawn, string textKey, string fallback)
    {
        string text = Localization.Instance?.GetText(textKey) ?? string.Empty;
        // A screenshot file under assets/ wins; otherwise the drawn picture, made once per run.
        Sprite? picture = AssetPaths.Find(shot, ".png", ".jpg") != null ? Resources.Load<Sprite>(shot) : Drawn(shot, drawn);
        return new TutorialElement(title, picture, text.Length > 0 ? text : fallback);
    }

    private static readonly Dictionary<string, Sprite> s_Drawn = new(StringComparer.Ordinal);

    private static Sprite Drawn(string key, Func<Sprite> draw)
    {
        lock (s_Drawn)
        {
            if (!s_Drawn.TryGetValue(key, out Sprite? sprite)) s_Drawn[key] = sprite = draw();
            return sprite;
        }
    }

    // ---- common widgets ----

    private static SceneObject NewScreen(string name, int sortOrder, out Canvas canvas)
    {
        canvas = UIBuilder.CreateCanvas(name, sortOrder);
        canvas.Enabled = false;
        return canvas.SceneObject;
    }

    private static void Background(SceneObject root) =>
        UIBuilder.CreateImage(root, "Background", Vector2.Zero, default, UITheme.Background).RectTransform.Stretch();

    private static void Header(SceneObject root, string name, string text)
    {
        Label header = UIBuilder.CreateLabel(root, name, text, new Vector2(1200, 100), new Vector2(0, 470), UITheme.TitleSize);
        header.Bold = true;
        header.Shadow = true;
    }

    private static UIButton BackButton(SceneObject root)
    {
        UIButton back = UIBuilder.CreateButton<UIButton>(root, "BackButton", "Back", new Vector2(240, 90), new Vector2(-800, 470), UITheme.PanelLight);
        back.SceneObject.Find("Text")!.Name = "loc_back";
        back.IsBack = true;
        return back;
    }
}
