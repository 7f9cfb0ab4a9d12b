using System.Numerics;
using Korvale.Engine;
using Korvale.Engine.Rendering;
using Korvale.Engine.UI;
using Korvale.UI;

namespace Korvale.Battle.UI;

/// <summary>Layout of the AP meter; positions are on the 1920 x 1080 reference canvas, centre origin.</summary>
public static class ApMeterBuilder
{
    public static readonly Vector2 DefaultPosition = new(0, -470);

    private static readonly Color s_ApBar = Color.FromBytes(70, 210, 255);
    private static readonly Color s_ApLoading = Color.FromBytes(70, 210, 255, 110);

    /// <summary>The AP meter: amount bar, loading bar in front of it, the amount and the hidden Surge text.</summary>
    public static ApMeter Build(SceneObject parent, Vector2? position = null)
    {
        Image frame = UIBuilder.CreatePanel(parent, "ApMeter", new Vector2(620, 86), position ?? DefaultPosition,
            UITheme.Panel);
        frame.RaycastTarget = false;
        SceneObject root = frame.SceneObject;

        Label caption = UIBuilder.CreateLabel(root, "ApCaption", "AP", new Vector2(80, 60), new Vector2(-255, 0), 34f);
        caption.Bold = true;
        caption.Color = s_ApBar;

        Image track = UIBuilder.CreateImage(root, "ApTrack", new Vector2(400, 34), new Vector2(10, 0), UITheme.PanelLight);
        track.CornerRadius = 8f;
        track.RaycastTarget = false;
        // Drawn in order: the loading bar first, the amount over it, so the loading shows only ahead of the amount.
        Image loading = Bar(track.SceneObject, "ApLoadingBar", s_ApLoading);
        Image amount = Bar(track.SceneObject, "ApAmountBar", s_ApBar);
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
}
