/*
 * Shows one hero in the roster and turns a press on it into a call on the squad screen. Setup
 * picks one of three looks, coming soon, unlocked or locked with a price, and binds the button to
 * match. Selection and lane number are only drawn here; the screen and its lanes remember which
 * hero is selected or placed.
 */
using System.Globalization;
using Korvale.Engine;
using Korvale.Engine.UI;
using Korvale.Managers;

namespace Korvale.UI;

/// <summary>One hero of the squad-select roster: its icon, class, price while locked and the lane it stands in.</summary>
public sealed class UIRosterOption : Component
{
    public Image? selectionGlow;
    public Image? heroAvatar;
    public Image? heroClassImage;
    public SceneObject? priceTag;
    public SceneObject? comingSoon;
    public RectTransform? popupPos;
    public Label? priceText;
    public Label? laneNumText;

    /// <summary>The button on the entry's own object, added when the scene gave none.</summary>
    public UIButton? ButtonComponent { get; private set; }

    public bool IsUnlocked { get; set; } = true;

    public UIHero? Hero { get; set; }

    public Guid HeroID => Hero?.HeroData.id ?? Guid.Empty;

    public int Price => Hero?.HeroData.cost_coins ?? 0;

    /// <summary>Where floating messages about this entry appear.</summary>
    public RectTransform? PopupPos => popupPos;

    protected override void OnCreated()
    {
        ButtonComponent = GetComponent<UIButton>() ?? SceneObject.AddComponent<UIButton>();
    }

    public void Setup(UITeamSelectScreen parentScreen, UIHero? hero, bool comingSoon)
    {
        ArgumentNullException.ThrowIfNull(parentScreen);
        // Covers a Setup that comes before the creation hook has run.
        ButtonComponent ??= GetComponent<UIButton>() ?? SceneObject.AddComponent<UIButton>();
        Hero = hero;
        if (heroClassImage != null) heroClassImage.Sprite = hero?.ClassIcon;

        if (comingSoon)
        {
            // The position is read at the press, not here, because the entry still moves as later
            // ones join the row. This button never selects the entry, so a coming-soon hero cannot
            // reach a lane.
            ButtonComponent.Initialize(
                () => parentScreen.ShowPopupAt(UITeamSelectScreen.ComingSoonText, PopupPosition()),
                SoundEvents.DefaultBtnRef);
            SetComingSoon();
            return;
        }

        ButtonComponent.Initialize(() => parentScreen.OnClickRosterOption(this), SoundEvents.DefaultBtnRef);
        // A missing hero counts as locked and shows a price of 0.
        bool unlocked = hero != null && (AccountManager.HeroIsUnlocked(hero.HeroData.id) || !hero.HeroData.IsLocked);
        if (unlocked)
        {
            priceTag?.Disable();
            IsUnlocked = true;
            if (heroAvatar != null) heroAvatar.Sprite = hero!.RosterIcon;
        }
        else
        {
            priceTag?.Enable();
            if (priceText != null) priceText.Text = Price.ToString(CultureInfo.InvariantCulture);
            IsUnlocked = false;
            if (heroAvatar != null) heroAvatar.Sprite = hero?.RosterIconDisabled;
        }
    }

    /// <summary>
    /// Called both after a finished purchase and from the account's unlock event, so it must stay
    /// harmless when repeated.
    /// </summary>
    public void Unlock()
    {
        priceTag?.Disable();
        IsUnlocked = true;
        if (heroAvatar != null) heroAvatar.Sprite = Hero?.RosterIcon;
    }

    public void Select()
    {
        if (selectionGlow != null) selectionGlow.Enabled = true;
    }

    public void Deselect()
    {
        if (selectionGlow != null) selectionGlow.Enabled = false;
    }

    public void SetComingSoon()
    {
        comingSoon?.Enable();
        priceTag?.Disable();
        // Disables the frame around the class icon, not just the icon.
        heroClassImage?.SceneObject.Parent?.Disable();
        if (heroAvatar != null) heroAvatar.Sprite = Hero?.RosterIconDisabled;
    }

    public void SetLane(int num)
    {
        if (laneNumText == null) return;
        // Lanes count from 1, which leaves 0 to mean no lane and hide the number.
        if (num == 0)
        {
            laneNumText.Enabled = false;
            return;
        }
        laneNumText.Enabled = true;
        laneNumText.Text = num.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The world position of the message anchor, or the entry's own when the scene gave none.</summary>
    public System.Numerics.Vector3 PopupPosition() => (popupPos?.Transform ?? Transform).Position;
}
