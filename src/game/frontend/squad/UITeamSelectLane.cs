using System.Numerics;
using Korvale.Engine;
using Korvale.Engine.Rendering;
using Korvale.Engine.UI;

namespace Korvale.UI;

/// <summary>One of the three lanes of squad select: empty, or holding one hero with its picture, class and name.</summary>
public sealed class UITeamSelectLane : Component
{
    public SceneObject? noHeroUI;
    public SceneObject? heroSelectedUI;
    public Image? heroImage;
    public Label? heroNameText;
    public Image? heroClassImage;

    private Vector2 m_OriginalSize;

    /// <summary>The lane's button (set in the scene).</summary>
    public UIButton? ButtonComponent { get; set; }

    /// <summary>The hero in the lane; the empty GUID while the lane is empty.</summary>
    public Guid SelectedHeroID { get; private set; } = Guid.Empty;

    /// <summary>1 left, 2 middle, 3 right; set by the squad screen.</summary>
    public int LaneNumber { get; set; }

    protected override void OnCreated()
    {
        if (heroImage != null) m_OriginalSize = heroImage.RectTransform.SizeDelta;
    }

    public bool HasHero(Guid heroID) => SelectedHeroID == heroID;

    public bool IsEmpty() => SelectedHeroID == Guid.Empty;

    public void AssignHero(Guid heroID, Sprite? image, Sprite? classIcon, string? heroName, float scaleModifier)
    {
        noHeroUI?.SetActive(false);
        heroSelectedUI?.SetActive(true);
        SelectedHeroID = heroID;
        if (heroImage != null)
        {
            heroImage.Sprite = image;
            heroImage.RectTransform.SizeDelta = m_OriginalSize * scaleModifier;
        }
        if (heroClassImage != null) heroClassImage.Sprite = classIcon;
        // Hero names come from the game data, not from players, but a stray bracket must still read as written.
        if (heroNameText != null) heroNameText.Text = heroName == null ? null : Label.Escape(heroName);
    }

    public void DeselectHero()
    {
        noHeroUI?.SetActive(true);
        heroSelectedUI?.SetActive(false);
        SelectedHeroID = Guid.Empty;
    }
}
