using System.Numerics;
using Korvale.Battle;
using Korvale.Engine;
using Korvale.Engine.Rendering;
using Korvale.Engine.UI;
using Korvale.Managers;
using Korvale.UI;

namespace Korvale.Battle.UI;

/// <summary>
/// Builds the battle scene's head-up display: the countdown layer, the always-shown layer (names, timer, token rows,
/// banner), the touch layer (one ability panel per lane and the target popup) and the target line.
/// </summary>
public static class BattleHudBuilder
{
    public const int Lanes = 3;
    public const int TokensPerRow = 4;

    public const int StaticSortOrder = 10;
    public const int InteractiveSortOrder = 20;
    public const int BattleStartSortOrder = 30;

    private static readonly Color s_TokenColor = Color.FromBytes(255, 196, 64);
    private static readonly Color s_SlotColor = Color.FromBytes(26, 30, 42, 235);
    private static readonly Color s_ChevronColor = Color.FromBytes(255, 214, 96);
    private static readonly Color s_UltColor = Color.FromBytes(180, 110, 255);
    private static readonly Vector2 s_SlotSize = new(150, 150);

    public static readonly Vector2 ApMeterPosition = new(0, -286);
    private const float SwapIconX = 330f;
    private const float SwapIconY = -150f;

    /// <summary>Lane panels sit side by side along the bottom edge, lane 0 on the left as the heroes stand.</summary>
    public static Vector2 PanelPosition(int lane) => new((lane - (Lanes - 1) * 0.5f) * 620f, -430f);

    /// <summary>Creates the HUD objects under a new root "BattleHud" and returns its manager.</summary>
    public static BattleUIManager Build()
    {
        var root = new SceneObject("BattleHud");
        Canvas staticCanvas = UIBuilder.CreateCanvas("StaticUiCanvas", StaticSortOrder, root);
        Canvas interactiveCanvas = UIBuilder.CreateCanvas("InteractiveUiCanvas", InteractiveSortOrder, root);
        Canvas startCanvas = UIBuilder.CreateCanvas("BattleStartCanvas", BattleStartSortOrder, root);

        var hud = root.AddComponent<BattleUIManager>();
        hud.staticUiCanvas = staticCanvas;
        hud.interactiveUiCanvas = interactiveCanvas;
        hud.battleStartCanvas = startCanvas;

        BuildTopBar(hud, staticCanvas.SceneObject);
        BuildBattleStart(hud, startCanvas.SceneObject);
        SceneObject touch = interactiveCanvas.SceneObject;
        BuildAbilityPanels(hud, touch);
        ApMeter apMeter = ApMeterBuilder.Build(touch, ApMeterPosition);
        hud.m_bottomPanels = [.. hud.m_bottomPanels, apMeter.Transform];
        hud.swapIconLeft = DodgeIconBuilder.Build(touch, "SwapIconLeft", new Vector2(-SwapIconX, SwapIconY));
        hud.swapIconRight = DodgeIconBuilder.Build(touch, "SwapIconRight", new Vector2(SwapIconX, SwapIconY));
        hud.targetPopup = BuildTargetPopup(touch);
        hud.localScoreEvents = ScoreEventsBuilder.Build(staticCanvas.SceneObject, false);
        hud.remoteScoreEvents = ScoreEventsBuilder.Build(staticCanvas.SceneObject, true);
        hud.tallyScreen = BattleTallyBuilder.BuildTallyScreen(root);
        hud.targetLine = BuildTargetLine(root);
        return hud;
    }

    /// <summary>
    /// Adds the canvas that floats over a hero (bars, numbers, status name, reticule, swap button) to a hero object
    /// and hands it to the hero's rig when it has one.
    /// </summary>
    public static HeroCanvas BuildHeroCanvas(SceneObject hero)
    {
        ArgumentNullException.ThrowIfNull(hero);
        Canvas canvas = UIBuilder.CreateCanvas("HeroCanvas", 0, hero);
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        SceneObject root = canvas.SceneObject;
        root.GetComponent<RectTransform>()!.SizeDelta = new Vector2(340, 220);
        root.Transform.LocalPosition = new Vector3(0f, HeroCanvasHeight, 0f);
        root.Transform.LocalScale = new Vector3(HeroCanvasScale);

        RectTransform hpGroup = UIBuilder.CreateRect(root, "HpBar", new Vector2(270, 30), new Vector2(0, 0));
        Image hp = UIBuilder.CreateImage(hpGroup.SceneObject, "HealthBar", new Vector2(270, 30), Vector2.Zero, UITheme.Success);
        hp.Material = BarMaterial("HealthBar", 1f);
        hp.RaycastTarget = false;
        RectTransform shieldGroup = UIBuilder.CreateRect(root, "ShieldBar", new Vector2(270, 14), new Vector2(0, -26));
        Image shield = UIBuilder.CreateImage(shieldGroup.SceneObject, "ShieldBar", new Vector2(270, 14), Vector2.Zero, HeroCanvas.ShieldColor);
        shield.Material = BarMaterial("ShieldBar", 0f);
        shield.RaycastTarget = false;
        shieldGroup.SceneObject.SetActive(false);

        Label effect = UIBuilder.CreateLabel(root, "EffectText", "", new Vector2(340, 50), new Vector2(0, 48), 38f);
        effect.Bold = true;
        effect.Shadow = true;
        effect.Color = Color.FromBytes(255, 230, 120);

        var texts = new Label[4];
        for (int i = 0; i < texts.Length; i++)
        {
            Label t = UIBuilder.CreateLabel(root, "DamageText" + i, "", new Vector2(200, 56), new Vector2((i % 2 == 0 ? -1 : 1) * 60, 96), 48f);
            t.Bold = true;
            t.Shadow = true;
            t.Enabled = false;
            texts[i] = t;
        }

        Image reticule = UIBuilder.CreateImage(root, "TargetReticule", new Vector2(230, 230), new Vector2(0, -300));
        // A translucent disc over the hero's body; the canvas tints it and keeps its alpha.
        reticule.CornerRadius = 115f;
        reticule.Color = Color.White.WithAlpha(0.38f);
        reticule.RaycastTarget = false;
        reticule.Enabled = false;
        RectTransform vertex = UIBuilder.CreateRect(root, "TargetLineVertex", new Vector2(4, 4), new Vector2(0, -300));

        UIButton swap = UIBuilder.CreateButton<UIButton>(root, "SwapButton", "<  >", new Vector2(110, 60), new Vector2(0, -72),
            Color.FromBytes(48, 56, 78, 230));

        Image disarm = UIBuilder.CreateImage(root, "VFX_Disarm", new Vector2(40, 40), new Vector2(-160, 0), Color.FromBytes(200, 200, 210));
        disarm.CornerRadius = 8f;
        disarm.SceneObject.SetActive(false);
        Image curse = UIBuilder.CreateImage(root, "VFX_Curse", new Vector2(40, 40), new Vector2(160, 0), Color.FromBytes(170, 90, 230));
        curse.CornerRadius = 20f;
        curse.SceneObject.SetActive(false);

        var heroCanvas = root.AddComponent<HeroCanvas>();
        heroCanvas.hpBarParent = hpGroup.SceneObject;
        heroCanvas.healthBar = hp;
        heroCanvas.shieldBarParent = shieldGroup.SceneObject;
        heroCanvas.shieldBar = shield;
        heroCanvas.effectText = effect;
        heroCanvas.damageTexts = texts;
        heroCanvas.targetReticules = reticule;
        heroCanvas.targetLineVertex = vertex.Transform;
        heroCanvas.swapButton = swap;
        heroCanvas.VFX_DisarmGO = disarm.SceneObject;
        heroCanvas.VFX_CurseGO = curse.SceneObject;
        if (hero.GetComponent<EntityReference>() is { } rig) rig.HeroUI = heroCanvas;
        UIFit.FitAll(root);
        return heroCanvas;
    }

    public const float HeroCanvasHeight = 2.45f;
    public const float HeroCanvasScale = 0.005f;

    private static Material BarMaterial(string name, float percent)
    {
        var material = new Material(name);
        material.SetFloat("_Percent", percent);
        material.SetFloat("_DamagesPercent", 0f);
        material.SetFloat("_Steps", 1f);
        return material;
    }

    // ---- always-shown layer ----

    private static void BuildTopBar(BattleUIManager hud, SceneObject parent)
    {
        Image bar = UIBuilder.CreateImage(parent, "TopPanel", new Vector2(1920, 150), new Vector2(0, 465),
            Color.FromBytes(14, 17, 26, 210));
        SceneObject top = bar.SceneObject;

        // The name panels stay when the bar slides away at the end: they move on into the tally screen, in place.
        hud.localPlayerInfo = BuildPlayerInfo(parent, "LocalPlayerInfo", new Vector2(-660, 483), UITheme.LocalSide);
        hud.remotePlayerInfo = BuildPlayerInfo(parent, "RemotePlayerInfo", new Vector2(660, 483), UITheme.RivalSide);

        Image timerBack = UIBuilder.CreatePanel(top, "TimerPanel", new Vector2(260, 96), new Vector2(0, 4),
            Color.FromBytes(34, 40, 56, 250));
        Label timer = UIBuilder.CreateLabel(timerBack.SceneObject, "TimerText", "", new Vector2(250, 90), Vector2.Zero, 58f);
        timer.Bold = true;
        timer.Shadow = true;
        hud.timerText = timer;

        // The local row shows the rival's lost tokens and the rival row the local player's, so each row sits
        // under the name of the player who won them.
        hud.localTokens = BuildTokenRow(top, "LocalTokens", new Vector2(-660, -44));
        hud.remoteTokens = BuildTokenRow(top, "RemoteTokens", new Vector2(660, -44));
        hud.m_topPanels = [top.Transform];
    }

    private static UIPlayerInfo BuildPlayerInfo(SceneObject parent, string name, Vector2 position, Color side)
    {
        Image panel = UIBuilder.CreatePanel(parent, name, new Vector2(520, 74), position, Color.FromBytes(34, 40, 56, 240));
        Image stripe = UIBuilder.CreateImage(panel.SceneObject, "SideStripe", new Vector2(10, 74), new Vector2(-255, 0), side);
        stripe.RaycastTarget = false;
        Image icon = UIBuilder.CreateImage(panel.SceneObject, "Icon", new Vector2(58, 58), new Vector2(-215, 0), side);
        icon.CornerRadius = 29f;
        Label label = UIBuilder.CreateLabel(panel.SceneObject, "PlayerName", "", new Vector2(400, 64), new Vector2(30, 0),
            36f, TextAlignment.Left);
        label.Bold = true;
        label.FitName();
        var info = panel.SceneObject.AddComponent<UIPlayerInfo>();
        info.playerIcon = icon;
        info.playerNameText = label;
        return info;
    }

    private static Image[] BuildTokenRow(SceneObject parent, string name, Vector2 position)
    {
        RectTransform row = UIBuilder.CreateRect(parent, name, new Vector2(TokensPerRow * 46, 40), position);
        var icons = new Image[TokensPerRow];
        for (int k = 0; k < TokensPerRow; k++)
        {
            // An outline shows the empty place; the token itself lights up when won.
            Vector2 at = new((k - (TokensPerRow - 1) * 0.5f) * 46f, 0);
            Image socket = UIBuilder.CreateImage(row.SceneObject, "Socket" + k, new Vector2(34, 34), at, Color.FromBytes(60, 66, 86));
            socket.CornerRadius = 17f;
            Image token = UIBuilder.CreateImage(row.SceneObject, "Token" + k, new Vector2(30, 30), at, s_TokenColor);
            token.CornerRadius = 15f;
            token.Enabled = false;
            icons[k] = token;
        }
        return icons;
    }

    // ---- countdown layer ----

    private static void BuildBattleStart(BattleUIManager hud, SceneObject parent)
    {
        Image dim = UIBuilder.CreateImage(parent, "Dim", Vector2.Zero, default, Color.FromBytes(0, 0, 0, 110));
        dim.RectTransform.Stretch();
        dim.RaycastTarget = false;
        Label banner = UIBuilder.CreateLabel(parent, "BattleEventsText", "", new Vector2(1600, 200), new Vector2(0, 120), 110f);
        banner.Bold = true;
        banner.Shadow = true;
        banner.Color = Color.FromBytes(255, 236, 170);
        banner.Enabled = false;
        hud.battleEventsText = banner;
    }

    // ---- touch layer ----

    private static void BuildAbilityPanels(BattleUIManager hud, SceneObject parent)
    {
        var panels = new UIBattleAbilities[Lanes];
        var anchors = new Transform[Lanes];
        var bottom = new Transform[Lanes];
        for (int lane = 0; lane < Lanes; lane++)
        {
            anchors[lane] = UIBuilder.CreateRect(parent, "AbilitiesPanelPosition" + lane, new Vector2(10, 10), PanelPosition(lane)).Transform;
            panels[lane] = BuildAbilityPanel(parent, lane);
            bottom[lane] = panels[lane].Transform;
        }
        hud.abilitiesPanels = panels;
        hud.abilitiesPanelsPositions = anchors;
        hud.m_bottomPanels = bottom;
    }

    private static UIBattleAbilities BuildAbilityPanel(SceneObject parent, int lane)
    {
        Image back = UIBuilder.CreatePanel(parent, "AbilitiesPanel" + lane, new Vector2(580, 200), PanelPosition(lane),
            Color.FromBytes(14, 17, 26, 200));
        SceneObject panel = back.SceneObject;
        var abilities = panel.AddComponent<UIBattleAbilities>();
        abilities.abilitySlot1 = BuildSlot<AbilitySlot>(panel, "AbilitySlot1", new Vector2(-200, -5), UITheme.Accent);
        abilities.abilitySlot2 = BuildSlot<AbilitySlot>(panel, "AbilitySlot2", new Vector2(-35, -5), UITheme.Accent);
        UltimateSlot ult = BuildSlot<UltimateSlot>(panel, "UltimateSlot", new Vector2(165, -5), s_UltColor);
        BuildUltimateGauge(ult);
        abilities.ultSlot = ult;

        Label nextCaption = UIBuilder.CreateLabel(panel, "loc_next", "NEXT", new Vector2(70, 24), new Vector2(255, 60), 18f,
            TextAlignment.Center, UITheme.TextMuted);
        nextCaption.Bold = true;
        Image next = UIBuilder.CreateImage(panel, "NextAbilityIcon", new Vector2(56, 56), new Vector2(255, 15));
        next.CornerRadius = 10f;
        next.RaycastTarget = false;
        next.Enabled = false;
        abilities.nextAbilityIcon = next;
        return abilities;
    }

    private static T BuildSlot<T>(SceneObject panel, string name, Vector2 position, Color frame) where T : AbilitySlot, new()
    {
        Image frameImage = UIBuilder.CreateImage(panel, name, s_SlotSize + new Vector2(8, 8), position, frame);
        frameImage.CornerRadius = 18f;
        SceneObject obj = frameImage.SceneObject;
        var button = obj.AddComponent<UIButton>();
        button.TargetGraphic = frameImage;

        Image empty = UIBuilder.CreateImage(obj, "AbilityEmpty", s_SlotSize, Vector2.Zero, s_SlotColor);
        empty.CornerRadius = 14f;
        empty.RaycastTarget = false;
        Image full = UIBuilder.CreateImage(obj, "AbilityFull", s_SlotSize, Vector2.Zero);
        full.CornerRadius = 14f;
        full.Type = ImageType.Filled;
        full.FillMethod = FillMethod.Vertical;
        full.FillAmount = 0f;
        full.RaycastTarget = false;

        Image costBack = UIBuilder.CreateImage(obj, "ApBadge", new Vector2(52, 40), new Vector2(56, -60), Color.FromBytes(10, 12, 20, 230));
        costBack.CornerRadius = 12f;
        costBack.RaycastTarget = false;
        Label cost = UIBuilder.CreateLabel(costBack.SceneObject, "ApText", "", new Vector2(52, 40), Vector2.Zero, 28f);
        cost.Bold = true;

        var chevrons = new SceneObject[Lanes];
        for (int i = 0; i < Lanes; i++)
        {
            Image chevron = UIBuilder.CreateImage(obj, "TargetChevron" + i, new Vector2(30, 10),
                new Vector2((i - (Lanes - 1) * 0.5f) * 38f, 88), s_ChevronColor);
            chevron.CornerRadius = 4f;
            chevron.RaycastTarget = false;
            chevron.SceneObject.SetActive(false);
            chevrons[i] = chevron.SceneObject;
        }

        RectTransform popupAnchor = UIBuilder.CreateRect(obj, "TargetPopupLocation", new Vector2(10, 10), new Vector2(0, 250));

        var slot = obj.AddComponent<T>();
        slot.btnComponent = button;
        slot.abilityImageEmpty = empty;
        slot.abilityImageFull = full;
        slot.apText = cost;
        slot.targetChevrons = chevrons;
        slot.targetPopupLocation = popupAnchor.Transform;
        return slot;
    }

    private static void BuildUltimateGauge(UltimateSlot ult)
    {
        SceneObject obj = ult.SceneObject;
        Image charging = UIBuilder.CreateImage(obj, "ChargingUI", new Vector2(44, 44), new Vector2(-54, 54), Color.FromBytes(10, 12, 20, 230));
        charging.CornerRadius = 22f;
        charging.RaycastTarget = false;
        Image gaugeEmpty = UIBuilder.CreateImage(charging.SceneObject, "SmallEmpty", new Vector2(36, 36), Vector2.Zero, Color.FromBytes(70, 60, 90));
        gaugeEmpty.CornerRadius = 18f;
        gaugeEmpty.RaycastTarget = false;
        Image gaugeFill = UIBuilder.CreateImage(charging.SceneObject, "SmallFill", new Vector2(36, 36), Vector2.Zero, s_UltColor);
        gaugeFill.CornerRadius = 18f;
        gaugeFill.Type = ImageType.Filled;
        gaugeFill.FillMethod = FillMethod.Radial360;
        gaugeFill.FillAmount = 0f;
        gaugeFill.RaycastTarget = false;

        Image charged = UIBuilder.CreateImage(obj, "ChargedUI", new Vector2(158, 158), Vector2.Zero, s_UltColor.WithAlpha(0.35f));
        charged.CornerRadius = 20f;
        charged.RaycastTarget = false;
        Label ready = UIBuilder.CreateLabel(charged.SceneObject, "loc_ult_ready", "ULT", new Vector2(120, 30), new Vector2(0, 54), 24f);
        ready.Bold = true;
        charged.SceneObject.SetActive(false);

        ult.chargingUI = charging.SceneObject;
        ult.chargedUI = charged.SceneObject;
        ult.smallImageEmpty = gaugeEmpty;
        ult.smallImageFill = gaugeFill;
    }

    private static UITargetPopup BuildTargetPopup(SceneObject parent)
    {
        Image back = UIBuilder.CreatePanel(parent, "TargetPopup", new Vector2(Lanes * 150 + 40, 190), Vector2.Zero,
            Color.FromBytes(20, 24, 36, 245));
        SceneObject obj = back.SceneObject;
        // Wired on its first show: the popup stays hidden until a slot opens it.
        obj.SetActive(false);
        Label caption = UIBuilder.CreateLabel(obj, "loc_choose_target", "CHOOSE TARGET", new Vector2(400, 30), new Vector2(0, 76), 22f,
            TextAlignment.Center, UITheme.TextMuted);
        caption.Bold = true;

        var buttons = new UITargetButton[Lanes];
        var images = new Image[Lanes];
        for (int i = 0; i < Lanes; i++)
        {
            Vector2 at = new((i - (Lanes - 1) * 0.5f) * 150f, -12);
            Image frame = UIBuilder.CreateImage(obj, "TargetButton" + i, new Vector2(136, 136), at, UITheme.PanelLight);
            frame.CornerRadius = 16f;
            var button = frame.SceneObject.AddComponent<UITargetButton>();
            button.TargetGraphic = frame;
            Image icon = UIBuilder.CreateImage(frame.SceneObject, "TargetImage", new Vector2(120, 120), Vector2.Zero);
            icon.CornerRadius = 12f;
            icon.RaycastTarget = false;
            buttons[i] = button;
            images[i] = icon;
        }
        var popup = obj.AddComponent<UITargetPopup>();
        popup.targetButtons = buttons;
        popup.targetImages = images;
        return popup;
    }

    private static LineRenderer BuildTargetLine(SceneObject root)
    {
        var obj = new SceneObject("TargetLine", root);
        var line = obj.AddComponent<LineRenderer>();
        line.PositionCount = 2;
        line.Width = 0.06f;
        line.Color = Color.FromBytes(255, 70, 60);
        line.Enabled = false;
        return line;
    }
}
