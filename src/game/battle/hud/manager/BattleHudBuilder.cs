/*
 * Assembles the HUD object tree in code and wires it into a BattleUIManager, which drives it from
 * then on. Build creates three canvases and the manager first, because the section methods take
 * the manager and fill its public fields as they create their widgets. Texts start empty, and the
 * banner, tokens and target line start disabled until the manager's event handlers show them. The
 * ability panels have to be built before the AP meter, since the meter is appended to the list of
 * bottom panels they create.
 */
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
    /// <summary>
    /// Sizes the panel and anchor arrays. BattleUIManager.OnLocalSwap indexes both by lane, so a
    /// battle's lane numbers have to stay below this count.
    /// </summary>
    public const int Lanes = 3;
    public const int TokensPerRow = 4;

    public const int StaticSortOrder = 10;
    public const int InteractiveSortOrder = 20;
    public const int BattleStartSortOrder = 30;

    private static readonly Color s_TokenColor = Color.FromBytes(255, 196, 64);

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

        // The manager subscribes to battle events in OnEnabled and only if a BattleManager
        // instance exists at that moment, so the battle manager has to be there before the HUD is
        // enabled.
        var hud = root.AddComponent<BattleUIManager>();
        hud.staticUiCanvas = staticCanvas;
        hud.interactiveUiCanvas = interactiveCanvas;
        hud.battleStartCanvas = startCanvas;

        BuildTopBar(hud, staticCanvas.SceneObject);
        BuildBattleStart(hud, startCanvas.SceneObject);
        SceneObject touch = interactiveCanvas.SceneObject;
        BuildAbilityPanels(hud, touch);
        ApMeter apMeter = ApMeterBuilder.Build(touch, ApMeterPosition);
        // Appends to the array BuildAbilityPanels has just assigned, giving three panels plus the
        // meter. HideAllUI slides whatever is in this list off the bottom.
        hud.m_bottomPanels = [.. hud.m_bottomPanels, apMeter.Transform];
        hud.swapIconLeft = DodgeIconBuilder.Build(touch, "SwapIconLeft", new Vector2(-SwapIconX, SwapIconY));
        hud.swapIconRight = DodgeIconBuilder.Build(touch, "SwapIconRight", new Vector2(SwapIconX, SwapIconY));
        hud.targetPopup = TargetPopupBuilder.Build(touch);
        hud.localScoreEvents = ScoreEventsBuilder.Build(staticCanvas.SceneObject, false);
        hud.remoteScoreEvents = ScoreEventsBuilder.Build(staticCanvas.SceneObject, true);
        // Parented to the root and not to a canvas above, so turning off the interactive and start
        // canvases at the end of the battle does not take the tally with it.
        hud.tallyScreen = BattleTallyBuilder.BuildTallyScreen(root);
        hud.targetLine = BuildTargetLine(root);
        return hud;
    }

    // ---- always-shown layer ----

    private static void BuildTopBar(BattleUIManager hud, SceneObject parent)
    {
        Image bar = UIBuilder.CreateImage(parent, "TopPanel", new Vector2(1920, 150), new Vector2(0, 465),
            Color.FromBytes(14, 17, 26, 210));
        // The timer and both token rows become children of the bar and move with it when it slides
        // away.
        SceneObject top = bar.SceneObject;

        // The name panels stay when the bar slides away at the end: they move on into the tally screen, in place.
        hud.localPlayerInfo = BuildPlayerInfo(parent, "LocalPlayerInfo", new Vector2(-660, 483), GameTheme.LocalSide);
        hud.remotePlayerInfo = BuildPlayerInfo(parent, "RemotePlayerInfo", new Vector2(660, 483), GameTheme.RivalSide);

        Image timerBack = UIBuilder.CreatePanel(top, "TimerPanel", new Vector2(260, 96), new Vector2(0, 4),
            Color.FromBytes(34, 40, 56, 250));
        Label timer = UIBuilder.CreateLabel(timerBack.SceneObject, "TimerText", "", new Vector2(250, 90), Vector2.Zero, 58f);
        timer.Bold = true;
        timer.Shadow = true;
        hud.timerText = timer;

        // The local row shows the rival's lost tokens and the rival row the local player's, so each row sits
        // under the name of the player who won them.
        hud.localTokens = BuildTokenRow(top, "LocalTokens", new Vector2(-660, -44));
        // The bar's centre is at 465, so a row at -44 is centred on 421 and its top is at 441, 5
        // below the name panel's lower edge at 483 - 37 = 446.
        hud.remoteTokens = BuildTokenRow(top, "RemoteTokens", new Vector2(660, -44));
        hud.m_topPanels = [top.Transform];
    }

    /// <summary>
    /// Both the stripe and the round icon take the side's colour. The name stays empty until
    /// SetupPlayerUI reads it from the current room.
    /// </summary>
    private static UIPlayerInfo BuildPlayerInfo(SceneObject parent, string name, Vector2 position, Color side)
    {
        Image panel = UIBuilder.CreatePanel(parent, name, new Vector2(520, 74), position, Color.FromBytes(34, 40, 56, 240));
        // Centred at -255 and 10 wide, the stripe ends at -260, flush with the left edge of the
        // 520 wide panel.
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

    /// <summary>
    /// Returns the tokens only; the sockets stay visible and are not tracked. Index 0 is leftmost,
    /// and LightTokens lights from the last index down to the amount left, so 3 of 4 remaining
    /// lights index 3.
    /// </summary>
    private static Image[] BuildTokenRow(SceneObject parent, string name, Vector2 position)
    {
        RectTransform row = UIBuilder.CreateRect(parent, name, new Vector2(TokensPerRow * 46, 40), position);
        var icons = new Image[TokensPerRow];
        // Centring on (TokensPerRow - 1) / 2 gives offsets of -69, -23, 23 and 69 for four tokens.
        for (int k = 0; k < TokensPerRow; k++)
        {
            // An outline shows the empty place; the token itself lights up when won.
            Vector2 at = new((k - (TokensPerRow - 1) * 0.5f) * 46f, 0);
            Image socket = UIBuilder.CreateImage(row.SceneObject, "Socket" + k, new Vector2(34, 34), at, Color.FromBytes(60, 66, 86));
            socket.CornerRadius = 17f;
            Image token = UIBuilder.CreateImage(row.SceneObject, "Token" + k, new Vector2(30, 30), at, s_TokenColor);
            token.CornerRadius = 15f;
            // LightTokens skips icons that are already enabled, so a token has to start disabled
            // to get its pop-in animation.
            token.Enabled = false;
            icons[k] = token;
        }
        return icons;
    }

    // ---- countdown layer ----

    private static void BuildBattleStart(BattleUIManager hud, SceneObject parent)
    {
        // The zero size is only a placeholder, as Stretch sets the extent next. With RaycastTarget
        // off, the dimming does not catch pointer input itself.
        Image dim = UIBuilder.CreateImage(parent, "Dim", Vector2.Zero, default, Color.FromBytes(0, 0, 0, 110));
        dim.RectTransform.Stretch();
        dim.RaycastTarget = false;
        // Starts on the countdown canvas. OnBattleStart and ShowMatchEndMessage move it to the
        // static canvas, because a banner left here would vanish when this canvas is turned off.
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
            // The anchor stays put while panels move: OnLocalSwap reads the target place from it,
            // even if a panel is still on its way. Lanes 0, 1 and 2 lie at x -620, 0 and 620.
            anchors[lane] = UIBuilder.CreateRect(parent, "AbilitiesPanelPosition" + lane, new Vector2(10, 10), PanelPosition(lane)).Transform;
            panels[lane] = AbilityBarBuilder.Build(parent, lane, PanelPosition(lane));
            bottom[lane] = panels[lane].Transform;
        }
        hud.abilitiesPanels = panels;
        hud.abilitiesPanelsPositions = anchors;
        // Keeps the build order even after lane swaps reorder abilitiesPanels, which does no harm
        // because HideAllUI moves every entry by the same distance.
        hud.m_bottomPanels = bottom;
    }

    private static LineRenderer BuildTargetLine(SceneObject root)
    {
        var obj = new SceneObject("TargetLine", root);
        var line = obj.AddComponent<LineRenderer>();
        // Two points, start and end; SetTargetLineVertex ignores an index other than 0 or 1.
        line.PositionCount = 2;
        line.Width = 0.06f;
        line.Color = Color.FromBytes(255, 70, 60);
        line.Enabled = false;
        return line;
    }
}
