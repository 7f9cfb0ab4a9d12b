/*
 * Immutable set of tints, one picked per selection state, that a graphic multiplies into its own
 * colour.
 */
using Korvale.Engine.Rendering;

namespace Korvale.Engine.UI;

/// <summary>The tints of a selectable's target graphic per state, and how fast they change.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Selected, Color Disabled,
    float FadeDuration = 0.08f)
{
    /// <summary>
    /// Factors, not final colours: 1.12 brightens, 0.78 darkens, and white leaves the graphic's
    /// colour unchanged.
    /// </summary>
    public static readonly ColorBlock Default = new(
        Color.White,
        new Color(1.12f, 1.12f, 1.12f),
        new Color(0.78f, 0.78f, 0.78f),
        Color.White,
        new Color(0.55f, 0.55f, 0.55f, 0.6f));

    /// <summary>
    /// A state with no arm of its own falls back to Normal.
    /// </summary>
    public Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Selected => Selected,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}
