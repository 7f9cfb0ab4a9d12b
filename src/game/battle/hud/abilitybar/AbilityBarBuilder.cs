/*
 * Builds the ability panel of one lane out of UI objects and stores the parts in the public fields
 * that the panel and slot components work on. Build makes the background, has BuildSlot create two
 * ability slots and the ultimate slot, then has BuildUltimateGauge add the gauge to the latter.
 * The result holds no hero or ability data: icons, costs, click handlers and lane marks arrive
 * with UIBattleAbilities.Setup, which has to run after Build because it skips slots that are null.
 */
using System.Numerics;
using Korvale.Engine;
using Korvale.Engine.Rendering;
using Korvale.Engine.UI;
using Korvale.UI;

namespace Korvale.Battle.UI;

/// <summary>Layout of one lane's ability panel: two ability slots, the ultimate with its gauge and the next ability.</summary>
public static class AbilityBarBuilder
{
    /// <summary>
    /// Sizes the chevron row. AbilitySlot.UpdateTargets stops at the shorter of lane mask and
    /// chevron array, so a lane beyond this count would get no mark.
    /// </summary>
    private const int Lanes = BattleHudLink.DefaultMaxLanes;

    private static readonly Color s_SlotColor = Color.FromBytes(26, 30, 42, 235);
    private static readonly Color s_ChevronColor = Color.FromBytes(255, 214, 96);
    private static readonly Color s_UltColor = Color.FromBytes(180, 110, 255);
    private static readonly Vector2 s_SlotSize = new(150, 150);

    /// <summary>The panel of <paramref name="lane"/> at <paramref name="position"/>.</summary>
    public static UIBattleAbilities Build(SceneObject parent, int lane, Vector2 position)
    {
        Image back = UIBuilder.CreatePanel(parent, "AbilitiesPanel" + lane, new Vector2(580, 200), position,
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
        // Off until UIBattleAbilities.ShowNext assigns a sprite and enables it, so no blank square
        // shows while no ability waits.
        next.Enabled = false;
        abilities.nextAbilityIcon = next;
        return abilities;
    }

    /// <summary>
    /// T picks the component that drives the slot, so the ultimate shares this layout and only adds
    /// its gauge afterwards.
    /// </summary>
    private static T BuildSlot<T>(SceneObject panel, string name, Vector2 position, Color frame) where T : AbilitySlot, new()
    {
        // The frame is 8 units larger than the icons, which leaves a 4-unit border, and it carries
        // the button. The images laid over it turn RaycastTarget off so that presses reach it.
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
        // AbilitySlot.OnApUpdated drives the fill as AP divided by cost: 3 AP toward a cost of 4
        // gives 0.75.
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
            // Centres the row on the slot: with three lanes the offsets would be -38, 0 and 38,
            // leaving 8 units between chevrons 30 wide.
            Image chevron = UIBuilder.CreateImage(obj, "TargetChevron" + i, new Vector2(30, 10),
                new Vector2((i - (Lanes - 1) * 0.5f) * 38f, 88), s_ChevronColor);
            chevron.CornerRadius = 4f;
            chevron.RaycastTarget = false;
            chevron.SceneObject.SetActive(false);
            // The array index is the lane index of the target mask, so the order matters.
            chevrons[i] = chevron.SceneObject;
        }

        RectTransform popupAnchor = UIBuilder.CreateRect(obj, "TargetPopupLocation", new Vector2(10, 10), new Vector2(0, 250));

        // AbilitySlot checks its parts for null, so a field left out here raises no error; that
        // part just stops updating.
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
        // UltimateSlot.ChargeUlt writes charge / 100 here, so a charge of 40 fills 0.4 of the
        // circle.
        gaugeFill.FillAmount = 0f;
        gaugeFill.RaycastTarget = false;

        // Matches the framed slot size, 150 + 8, and is translucent so the icon stays visible
        // beneath.
        Image charged = UIBuilder.CreateImage(obj, "ChargedUI", new Vector2(158, 158), Vector2.Zero, s_UltColor.WithAlpha(0.35f));
        charged.CornerRadius = 20f;
        charged.RaycastTarget = false;
        Label ready = UIBuilder.CreateLabel(charged.SceneObject, "loc_ult_ready", "ULT", new Vector2(120, 30), new Vector2(0, 54), 24f);
        ready.Bold = true;
        // Matches the starting charge of 0; UltimateSlot.ShowCharged later switches this and the
        // charging gauge in opposite directions.
        charged.SceneObject.SetActive(false);

        ult.chargingUI = charging.SceneObject;
        ult.chargedUI = charged.SceneObject;
        ult.smallImageEmpty = gaugeEmpty;
        ult.smallImageFill = gaugeFill;
    }
}
