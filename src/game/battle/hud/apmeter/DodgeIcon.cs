using System.Numerics;
using Korvale.Engine;
using Korvale.Engine.UI;

namespace Korvale.Battle.UI;

/// <summary>
/// One swap arrow of the battle HUD: valid (with its AP cost, optionally glowing), invalid, or hidden.
/// The arrow art points right at rotation 0; a left swap turns it half a circle about the screen axis.
/// </summary>
public sealed class DodgeIcon : Component
{
    private const string m_ApString = "{0}AP";

    public Image? validIconImg;
    public Image? invalidIconImg;
    public Image? glowingIconImg;
    public Label? apText;

    private Transform? m_validTransform;
    private Transform? m_glowTransform;

    private static readonly Quaternion s_pointLeft = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);

    protected override void OnCreated()
    {
        m_validTransform = validIconImg?.Transform;
        m_glowTransform = glowingIconImg?.Transform;
    }

    public void ShowValidIcon(int apCost, bool isPointingLeft)
    {
        SceneObject.Enable();
        apText?.Enable();
        validIconImg?.Enable();
        glowingIconImg?.Disable();
        invalidIconImg?.Disable();
        if (apText != null) apText.Text = m_ApString.FormatWith(apCost);

        Quaternion rotation = isPointingLeft ? s_pointLeft : Quaternion.Identity;
        // The icon may have been wired after its creation hook ran; take the transforms then.
        m_validTransform ??= validIconImg?.Transform;
        m_glowTransform ??= glowingIconImg?.Transform;
        if (m_validTransform != null) m_validTransform.LocalRotation = rotation;
        if (m_glowTransform != null) m_glowTransform.LocalRotation = rotation;
    }

    public void ShowInvalidIcon()
    {
        SceneObject.Enable();
        invalidIconImg?.Enable();
        apText?.Disable();
        validIconImg?.Disable();
        glowingIconImg?.Disable();
    }

    /// <summary>Swaps the valid arrow for the glowing one (or back); the icon's own visibility is left alone.</summary>
    public void ToggleGlow(bool toggle)
    {
        if (toggle)
        {
            validIconImg?.Disable();
            glowingIconImg?.Enable();
        }
        else
        {
            glowingIconImg?.Disable();
            validIconImg?.Enable();
        }
    }

    public void Hide() => SceneObject.Disable();
}
