/*
 * Builds the hidden target popup: a caption over a row of lane buttons, each with an icon on top.
 * The buttons and icons go to UITargetPopup as two arrays, which it reads by lane index.
 * UITargetPopup.ShowAt later activates the popup and moves it to the slot's anchor if there is
 * one.
 */
using System.Numerics;
using Korvale.Engine;
using Korvale.Engine.Rendering;
using Korvale.Engine.UI;
using Korvale.UI;

namespace Korvale.Battle.UI;

/// <summary>Layout of the target popup: its caption and one button per lane.</summary>
public static class TargetPopupBuilder
{
    private const int Lanes = BattleHudLink.DefaultMaxLanes;

    /// <summary>The popup, hidden, under <paramref name="parent"/>.</summary>
    public static UITargetPopup Build(SceneObject parent)
    {
        Image back = UIBuilder.CreatePanel(parent, "TargetPopup", new Vector2(Lanes * 150 + 40, 190), Vector2.Zero,
            Color.FromBytes(20, 24, 36, 245));
        SceneObject obj = back.SceneObject;
        // Wired on its first show: the popup stays hidden until a slot opens it.
        obj.SetActive(false);
        Label caption = UIBuilder.CreateLabel(obj, "loc_choose_target", "CHOOSE TARGET", new Vector2(400, 30), new Vector2(0, 76), 22f,
            TextAlignment.Center, UITheme.TextMuted);
        caption.Bold = true;

        // Entry i of both arrays must belong to lane i, since the popup's callbacks and icons go
        // by index.
        var buttons = new UITargetButton[Lanes];
        var images = new Image[Lanes];
        for (int i = 0; i < Lanes; i++)
        {
            // Centres the row on the popup: three lanes would give -150, 0 and 150, with gaps of
            // 14 between the buttons.
            Vector2 at = new((i - (Lanes - 1) * 0.5f) * 150f, -12);
            Image frame = UIBuilder.CreateImage(obj, "TargetButton" + i, new Vector2(136, 136), at, UITheme.PanelLight);
            frame.CornerRadius = 16f;
            var button = frame.SceneObject.AddComponent<UITargetButton>();
            button.TargetGraphic = frame;
            Image icon = UIBuilder.CreateImage(frame.SceneObject, "TargetImage", new Vector2(120, 120), Vector2.Zero);
            icon.CornerRadius = 12f;
            // Lets touches pass through the icon to the button's frame.
            icon.RaycastTarget = false;
            buttons[i] = button;
            images[i] = icon;
        }
        var popup = obj.AddComponent<UITargetPopup>();
        // Buttons assigned after the component is added still get their callbacks, because ShowAt
        // initializes those not yet wired.
        popup.targetButtons = buttons;
        popup.targetImages = images;
        return popup;
    }
}
