using Korvale.Engine.Tweens;

namespace Korvale.Engine.UI;

/// <summary>Alpha, interactability and raycast blocking for an object and everything under it.</summary>
public sealed class CanvasGroup : Component, ITweenAlphaTarget
{
    private float m_Alpha = 1f;

    public float Alpha
    {
        get => m_Alpha;
        set => m_Alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;

    // the layout keeps each rectangle's group: a group turned on or off is a change of structure
    protected internal override void OnEnabled() => UISystem.MarkStructureDirty(this);

    protected internal override void OnDisabled() => UISystem.MarkStructureDirty(this);
}
