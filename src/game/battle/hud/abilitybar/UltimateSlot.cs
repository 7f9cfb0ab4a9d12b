using Korvale.Engine;
using Korvale.Engine.Rendering;
using Korvale.Engine.UI;

namespace Korvale.Battle.UI;

/// <summary>The ultimate's slot: an ability slot with a gauge that fills with the hero's ultimate charge.</summary>
public sealed class UltimateSlot : AbilitySlot
{
    public SceneObject? chargingUI;
    public SceneObject? chargedUI;
    public Image? smallImageFill;
    public Image? smallImageEmpty;

    public AbilitySprites? Sprites { get; private set; }

    /// <summary>Charge from 0 to 1.</summary>
    public float UltGuage { get; private set; }

    public override void Setup(Action<int, int> onConfirm, Action onClick, int idx, int target, AbilitySprites sprites,
        int apCost, AbilityType type, bool[] targets)
    {
        Sprites = sprites;
        base.Setup(onConfirm, onClick, idx, target, sprites, apCost, type, targets);
    }

    public override void SetAbility(int idx, int target, AbilitySprites sprites, int apCost, AbilityType type, bool[] targets)
    {
        base.SetAbility(idx, target, sprites, apCost, type, targets);
        if (smallImageEmpty != null) smallImageEmpty.Sprite = WithoutGlyph(sprites?.EmptySprite);
        if (smallImageFill != null)
        {
            smallImageFill.Sprite = WithoutGlyph(sprites?.FullSprite);
            smallImageFill.FillAmount = UltGuage;
        }
    }

    /// <summary>Shows the hero's ultimate charge (0 to 100); once full, later values wait for the next <see cref="Deplete"/>.</summary>
    public void ChargeUlt(float newAmount)
    {
        if (UltGuage >= 1f) return;
        UltGuage = newAmount / 100f;
        if (smallImageFill != null) smallImageFill.FillAmount = UltGuage;
        if (UltGuage >= 1f) ShowCharged(true);
    }

    public void Deplete()
    {
        UltGuage = 0f;
        if (smallImageFill != null) smallImageFill.FillAmount = 0f;
        ShowCharged(false);
    }

    public bool IsCharged() => UltGuage >= 1f;

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Sprite, Sprite> s_Plain = new();

    // The gauge is a small copy of the slot's icon: a second, smaller glyph beside the slot's own would read
    // as another letter, so placeholder art goes into the gauge without its glyph.
    private static Sprite? WithoutGlyph(Sprite? sprite)
    {
        if (sprite is not { Glyph: not null, Pixels: { } pixels }) return sprite;
        return s_Plain.GetValue(sprite, s => new Sprite(s.Name, s.Width, s.Height, pixels) { IsPlaceholder = s.IsPlaceholder });
    }

    public void FullCharge() => ShowCharged(true);

    private void ShowCharged(bool charged)
    {
        if (chargingUI != null && chargingUI.ActiveSelf == charged) chargingUI.SetActive(!charged);
        if (chargedUI != null && chargedUI.ActiveSelf != charged) chargedUI.SetActive(charged);
    }
}
