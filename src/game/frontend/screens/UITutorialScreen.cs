/*
 * Steps through an array of pages, copying one page's title, picture and text into the scene's
 * widgets at a time. Setup wires the buttons; opening, next and previous all go through
 * ShowElement, which alone writes m_CurrentElement, so widgets and index move together. Back hands
 * control to the squad-select screen.
 */
using Korvale.Engine.UI;

namespace Korvale.UI;

/// <summary>Pages through the tutorial pages set in the scene; always opens on the first page.</summary>
public sealed class UITutorialScreen : AUIScreen
{
    public UIButton? backButton;
    public UIButton? nextButton;
    public UIButton? prevButton;
    public Image? shotImage;
    public Label? titleText;
    public Label? descText;
    public UITeamSelectScreen? teamSelect;
    public TutorialElement[] tutElements = [];

    private int m_CurrentElement;

    /// <summary>The page shown, from 0.</summary>
    public int CurrentElement => m_CurrentElement;

    public override void Setup()
    {
        backButton?.Initialize(OnBackClick, SoundEvents.DefaultBtnRef);
        nextButton?.Initialize(OnNextClick, SoundEvents.DefaultBtnRef);
        prevButton?.Initialize(OnPrevClick, SoundEvents.DefaultBtnRef);
    }

    public override void ShowScreen()
    {
        ShowElement(0);
        base.ShowScreen();
    }

    public void ShowElement(int index)
    {
        // A scene without pages, or an index past them, has nothing to show.
        if (index < 0 || index >= tutElements.Length) return;
        if (index == 0)
        {
            prevButton?.SetInteractable(false);
            nextButton?.SetInteractable(true);
        }
        else
        {
            prevButton?.SetInteractable(true);
            // With 4 pages, index 3 gives 3 + 1 = 4 and turns next off, while index 2 leaves it
            // on.
            nextButton?.SetInteractable(index + 1 != tutElements.Length);
        }
        TutorialElement element = tutElements[index];
        if (titleText != null) titleText.Text = element.Title;
        if (shotImage != null) shotImage.Sprite = element.Screenshot;
        if (descText != null) descText.Text = element.Description;
        m_CurrentElement = index;
    }

    /// <summary>
    /// The inner Max keeps the bound at 0 when there are no pages, and ShowElement then returns
    /// without a change. On the last page the Min asks for that same page again.
    /// </summary>
    public void OnNextClick() => ShowElement(Math.Min(m_CurrentElement + 1, Math.Max(tutElements.Length - 1, 0)));

    public void OnPrevClick() => ShowElement(Math.Max(m_CurrentElement - 1, 0));

    public void OnBackClick()
    {
        HideScreen();
        teamSelect?.ShowScreen();
    }
}
