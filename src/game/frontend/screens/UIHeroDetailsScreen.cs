/*
 * Presents one UIHero and lets the player page to its neighbours or unlock it. ShowHero is the
 * centre: it stores the hero in m_CurrentHero and rewrites the widgets from it, and the paging
 * buttons feed it whatever UITeamSelectScreen returns for the current hero's id. The order of the
 * roster therefore lives in that screen, not here. Unlocking runs as a task that asks
 * AccountManager and, on success, changes only the button and the picture's tint.
 */
using System.Globalization;
using System.Numerics;
using Korvale.Engine;
using Korvale.Engine.Rendering;
using Korvale.Engine.UI;
using Korvale.Managers;

namespace Korvale.UI;

/// <summary>
/// Shows one hero of the roster at a time: picture, class, health, ratings, description and abilities; pages
/// through the roster of squad select and unlocks a locked hero.
/// </summary>
public sealed class UIHeroDetailsScreen : AUIScreen
{
    private const int m_HpPerChip = 200;
    private const string UnlockedText = "You unlocked a new hero!";
    private const string OkText = "ok";

    private static readonly int m_StepsId = Material.PropertyToID("_Steps");

    public UnlockButton? unlockHeroButton;
    public UIButton? nextHeroButton;
    public UIButton? prevHeroButton;
    public UIButton? backButton;
    public Image? hpBar;
    public UIChippedBar? apBar;
    public UIChippedBar? attackBar;
    public UIChippedBar? healBar;
    public UIChippedBar? speedBar;
    public Image? classIconImage;
    public Image? heroImage;
    public Label? heroNameText;
    public Label? heroHpText;
    public Label? heroDescText;
    /// <summary>
    /// Panel i shows ability i of the hero, whose list keeps the ultimate last.
    /// </summary>
    public UIAbilityInfo[] uiAbilities = [];
    public UITeamSelectScreen? teamSelectScreen;

    private UIHero? m_CurrentHero;
    /// <summary>
    /// The picture size that LaneScaleMod multiplies; zero means it has not been read yet.
    /// </summary>
    private Vector2 m_OriginalSize;

    /// <summary>The hero shown, or null before the first one.</summary>
    public UIHero? CurrentHero => m_CurrentHero;

    public override void Setup()
    {
        if (heroImage != null) m_OriginalSize = heroImage.RectTransform.SizeDelta;
        unlockHeroButton?.Initialize(OnClickUnlockHero, SoundEvents.DefaultBtnRef);
        nextHeroButton?.Initialize(OnClickNextHero, SoundEvents.DefaultBtnRef);
        prevHeroButton?.Initialize(OnClickPrevHero, SoundEvents.DefaultBtnRef);
        backButton?.Initialize(OnClickBack, SoundEvents.BackBtnRef);
    }

    public void ShowHero(UIHero? hero)
    {
        if (hero == null)
        {
            // Nothing selected on squad select: keep whatever the screen shows rather than blank it.
            Log.Warning("Hero details: no hero to show.");
            return;
        }
        m_CurrentHero = hero;
        var data = hero.HeroData;

        if (classIconImage != null) classIconImage.Sprite = hero.ClassIcon;
        if (heroImage != null)
        {
            // Opened before its own first frame: the picture's scene size is still the one to scale.
            if (m_OriginalSize == Vector2.Zero) m_OriginalSize = heroImage.RectTransform.SizeDelta;
            heroImage.Sprite = hero.LaneAvatar;
            // Scales the stored size, not the current one, so paging does not compound: 400 at 1.2
            // gives 480 each time, never 576.
            heroImage.RectTransform.SizeDelta = m_OriginalSize * hero.LaneScaleMod;
        }

        if (heroNameText != null) heroNameText.Text = Label.Escape(data.name);
        if (heroHpText != null) heroHpText.Text = data.health.ToString(CultureInfo.InvariantCulture);
        // One step per 200 health, so 1000 health sets 5.
        hpBar?.Material?.SetFloat(m_StepsId, data.health / m_HpPerChip);

        apBar?.ShowAmount(hero.ApRating);
        attackBar?.ShowAmount(hero.AtkRating);
        healBar?.ShowAmount(hero.HealRating);
        speedBar?.ShowAmount(hero.SpdRating);

        // Not escaped here, unlike the name: UIHeroCatalog has already escaped the descriptions it
        // builds.
        if (heroDescText != null) heroDescText.Text = hero.Description;

        // Either is enough: the account owns the hero, or the game data does not lock it at all.
        bool unlocked = AccountManager.HeroIsUnlocked(data.id) || !data.IsLocked;
        if (unlocked)
        {
            // The same image serves every hero, so the black tint of a locked one shown before has
            // to be undone.
            if (heroImage != null) heroImage.Color = Color.White;
            unlockHeroButton?.SceneObject.Disable();
        }
        else
        {
            if (heroImage != null) heroImage.Color = Color.Black;
            if (unlockHeroButton != null)
            {
                unlockHeroButton.ShowButton(data.cost_coins);
                unlockHeroButton.SetInteractable(AccountManager.HasEnoughTokens(data.cost_coins));
            }
        }

        // A hero with fewer abilities than panels hides the panels it cannot fill.
        for (int i = 0; i < uiAbilities.Length; i++)
        {
            UIAbilityInfo panel = uiAbilities[i];
            if (Component.IsNullOrDestroyed(panel)) continue;
            // Null covers two cases: the hero has fewer abilities than panels, or UIHero.Setup
            // left a gap. With four abilities of which two are ultimates, both go to slot 3 and
            // slot 2 stays null.
            UIAbility? ability = i < hero.Abilities.Length ? hero.Abilities[i] : null;
            if (ability == null)
            {
                panel.SceneObject.Disable();
                continue;
            }
            // An earlier hero with fewer abilities may have disabled this panel.
            panel.SceneObject.Enable();
            panel.ShowAbility(ability);
        }
    }

    public void OnClickNextHero()
    {
        if (m_CurrentHero == null || teamSelectScreen == null) return;
        // The result may go in unchecked, since ShowHero keeps the present hero when given null.
        ShowHero(teamSelectScreen.GetNextHero(m_CurrentHero.HeroData.id));
    }

    public void OnClickPrevHero()
    {
        if (m_CurrentHero == null || teamSelectScreen == null) return;
        ShowHero(teamSelectScreen.GetPreviousHero(m_CurrentHero.HeroData.id));
    }

    public void OnClickBack()
    {
        HideScreen();
        teamSelectScreen?.ShowScreen();
    }

    public void OnClickUnlockHero() => UnlockCurrentHero().Forget("hero details unlock");

    private async Task UnlockCurrentHero()
    {
        if (m_CurrentHero == null) return;
        var data = m_CurrentHero.HeroData;
        UIPopup.Instance?.ShowLoading();
        // On failure the hero keeps its locked look and no success prompt appears.
        if (!await AccountManager.UnlockHero(data.id, data.cost_coins))
            return;
        UIPopup.Instance?.ShowPrompt(UnlockedText, OkText, null, null, true);
        // Repeats the unlocked branch of ShowHero by hand, so a change to how an unlocked hero
        // looks belongs in both places.
        unlockHeroButton?.SceneObject.Disable();
        if (heroImage != null) heroImage.Color = Color.White;
    }
}
