/*
 * Assembles ready-made widgets as small trees of scene objects. Below the canvas, CreateRect makes
 * each object with its RectTransform, CreateImage and CreateLabel add a graphic to it, and the
 * button, slider and input field builders combine those and wire the children into the control
 * component. No state is kept between calls: each one creates new objects and returns the main
 * component for the caller to adjust.
 */
using System.Numerics;
using Korvale.Engine.Rendering;

namespace Korvale.Engine.UI;

/// <summary>
/// Builds common widgets in code with the <see cref="UITheme"/> look: canvases, panels, images, labels,
/// buttons, sliders and input fields. Positions are anchored positions in canvas units (y up).
/// </summary>
public static class UIBuilder
{
    public static Canvas CreateCanvas(string name, int sortOrder = 0, SceneObject? parent = null)
    {
        var obj = new SceneObject(name, parent);
        obj.AddComponent<RectTransform>();
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    public static RectTransform CreateRect(SceneObject parent, string name, Vector2 size, Vector2 position = default)
    {
        var obj = new SceneObject(name, parent);
        var rt = obj.AddComponent<RectTransform>();
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    public static Image CreateImage(SceneObject parent, string name, Vector2 size, Vector2 position = default,
        Color? color = null, Sprite? sprite = null)
    {
        var rt = CreateRect(parent, name, size, position);
        var image = rt.SceneObject.AddComponent<Image>();
        image.Color = color ?? Color.White;
        image.Sprite = sprite;
        return image;
    }

    /// <summary>A rounded panel filling its parent, or of a given size.</summary>
    public static Image CreatePanel(SceneObject parent, string name, Vector2? size = null, Vector2 position = default,
        Color? color = null)
    {
        // Only a null size asks for stretching; an explicit Vector2.Zero stays a zero size.
        var image = CreateImage(parent, name, size ?? Vector2.Zero, position, color ?? UITheme.Panel);
        image.CornerRadius = UITheme.Radius;
        if (size is null) image.RectTransform.Stretch();
        return image;
    }

    public static Label CreateLabel(SceneObject parent, string name, string? text, Vector2 size, Vector2 position = default,
        float? fontSize = null, TextAlignment alignment = TextAlignment.Center, Color? color = null)
    {
        var rt = CreateRect(parent, name, size, position);
        var label = rt.SceneObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize ?? UITheme.BodySize;
        label.Alignment = alignment;
        label.Color = color ?? UITheme.Text;
        // Left out of raycasts, so a caption does not take the pointer from the button or field
        // behind it.
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A rounded button with a centred caption (its label is the child "Text").</summary>
    public static Button CreateButton(SceneObject parent, string name, string? text, Vector2 size, Vector2 position = default,
        Color? color = null) => CreateButton<Button>(parent, name, text, size, position, color);

    /// <summary>
    /// Gives a Button subclass the same look. The background image sits on the button's own object
    /// and serves as its TargetGraphic, while the caption is a child stretched over it.
    /// </summary>
    public static T CreateButton<T>(SceneObject parent, string name, string? text, Vector2 size, Vector2 position = default,
        Color? color = null) where T : Button, new()
    {
        var image = CreateImage(parent, name, size, position, color ?? UITheme.Accent);
        image.CornerRadius = UITheme.Radius;
        var button = image.SceneObject.AddComponent<T>();
        button.TargetGraphic = image;
        var label = CreateLabel(image.SceneObject, "Text", text, Vector2.Zero, default, UITheme.ButtonTextSize);
        label.RectTransform.Stretch(12, 6, 12, 6);
        label.Bold = true;
        return button;
    }

    /// <summary>
    /// The track's object carries the Slider, so pointer positions are measured against the track;
    /// fill and handle are children whose anchors the Slider moves.
    /// </summary>
    public static Slider CreateSlider(SceneObject parent, string name, Vector2 size, Vector2 position = default)
    {
        var back = CreateImage(parent, name, size, position, UITheme.PanelLight);
        back.CornerRadius = size.Y / 2f;
        var slider = back.SceneObject.AddComponent<Slider>();
        var fill = CreateImage(back.SceneObject, "Fill", Vector2.Zero, default, UITheme.Accent);
        fill.CornerRadius = size.Y / 2f;
        fill.RaycastTarget = false;
        // Anchored at the left edge over the full height with no size of its own, so the width
        // comes from the anchors alone: at 0.25 UpdateVisuals sets the maximum to (0.25, 1) and
        // the fill covers a quarter of the track.
        fill.RectTransform.Set(Vector2.Zero, new Vector2(0f, 1f), new Vector2(0f, 0.5f), Vector2.Zero, Vector2.Zero);
        // A radius of half the side makes the handle round: a track height of 20 gives 32 across
        // and radius 16.
        var handle = CreateImage(back.SceneObject, "Handle", new Vector2(size.Y * 1.6f, size.Y * 1.6f), default, UITheme.Text);
        handle.CornerRadius = size.Y * 0.8f;
        handle.RaycastTarget = false;
        handle.RectTransform.Set(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f),
            handle.RectTransform.SizeDelta, Vector2.Zero);
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.TargetGraphic = handle;
        // Assigning the rectangles moves nothing by itself; setting the same value again runs
        // UpdateVisuals, which places both without raising OnValueChanged.
        slider.SetValueWithoutNotify(slider.Value);
        return slider;
    }

    /// <summary>
    /// The typed text and the hint are sibling labels with the same stretch, alignment and font
    /// size, so both start at the same place. Keep these settings equal when changing one.
    /// </summary>
    public static InputField CreateInputField(SceneObject parent, string name, string placeholder, Vector2 size,
        Vector2 position = default, InputContentType contentType = InputContentType.Standard)
    {
        var back = CreateImage(parent, name, size, position, Color.FromBytes(16, 19, 28));
        back.CornerRadius = 10f;
        var field = back.SceneObject.AddComponent<InputField>();
        field.TargetGraphic = back;
        field.ContentType = contentType;
        var text = CreateLabel(back.SceneObject, "Text", "", Vector2.Zero, default, UITheme.BodySize, TextAlignment.Left);
        text.RectTransform.Stretch(20, 8, 20, 8);
        text.WordWrap = false;
        var hint = CreateLabel(back.SceneObject, "Placeholder", placeholder, Vector2.Zero, default, UITheme.BodySize,
            TextAlignment.Left, UITheme.TextMuted);
        hint.RectTransform.Stretch(20, 8, 20, 8);
        hint.WordWrap = false;
        field.Placeholder = hint;
        field.TextComponent = text;
        return field;
    }
}
