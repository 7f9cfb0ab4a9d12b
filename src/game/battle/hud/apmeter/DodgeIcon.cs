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

    private Transform? m_ValidTransform;
    private Transform? m_GlowTransform;

    private static readonly Quaternion s_PointLeft = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);

    protected override void OnCreated()
    {
        m_ValidTransform = validIconImg?.Transform;
        m_GlowTransform = glowingIconImg?.Transform;
    }

    public void ShowValidIcon(int apCost, bool isPointingLeft)
    {
        SceneObject.Enable();
        apText?.Enable();
        validIconImg?.Enable();
        glowingIconImg?.Disable();
        invalidIconImg?.Disable();
        if (apText != null) apText.Text = m_ApString.FormatWith(apCost);

        Quaternion rotation = isPointingLeft ? s_PointLeft : Quaternion.Identity;
        // The icon may have been wired after its creation hook ran; take the transforms then.
        m_ValidTransform ??= validIconImg?.Transform;
        m_GlowTransform ??= glowingIconImg?.Transform;
        if (m_ValidTransform != null) m_ValidTransform.LocalRotation = rotation;
        if (m_GlowTransform != null) m_GlowTransform.LocalRotation = rotation;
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
