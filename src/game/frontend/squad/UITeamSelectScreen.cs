using System.Globalization;
using System.Numerics;
using Korvale.Api.Data;
using Korvale.Engine;
using Korvale.Engine.Rendering;
using Korvale.Engine.Tweens;
using Korvale.Engine.UI;
using Korvale.Managers;
using HeroRoster = Korvale.Utilities.OrderedDictionary<System.Guid, Korvale.UI.UIRosterOption>;

namespace Korvale.UI;

/// <summary>
/// Squad select: the roster, the three lanes, the player's name and currencies, unlocking heroes and the buttons
/// to the other screens of the scene. The battle side (saving the squad and matchmaking) is in the other half of
/// this class.
/// </summary>
public sealed partial class UITeamSelectScreen : AUIScreen
{
    public const string ComingSoonText = "Coming Soon";
    public const string UnlockedText = "You unlocked a new hero!";

    public UIPlayerInfo? playerInfoUI;
    public Label? chipsText;
    public Label? tokensText;
    public UITeamSelectLane? leftLane;
    public UITeamSelectLane? midLane;
    public UITeamSelectLane? rightLane;
    public UIButton? settingsButton;
    public UIButton? loadoutButton;
    public UIButton? friendsButton;
    public UIButton? battleButton;
    public UIButton? userStatsButton;
    public UIButton? tutorialButton;
    public UnlockButton? unlockHeroButton;
    public Sprite? battleButtonEnabled;
    public Sprite? battleButtonDisabled;
    public RectTransform? rosterParent;
    /// <summary>Makes one roster entry under the given parent; the scene's template for the roster.</summary>
    public Func<SceneObject, UIRosterOption>? rosterOptionTemplate;
    public Label? popupText;
    public UIHeroDetailsScreen? heroDetailsScreen;
    public AUIScreen? statsScreen;
    public AUIScreen? settingsScreen;
    public AUIScreen? tutorialScreen;
    public Label? titleText;
    public RectTransform? playerNamePanel;
    public RectTransform? playerScorePanel;
    public RectTransform? buttonsPanel;
    public bool skipMatchmaking;

    private const string m_HeroesPath = "UIHeroes/";
    private const string m_TeamSelectTitle = "- Squad Select -";
    private const string m_HeroDetailsTitle = "- Hero Details -";
    private const string m_NoTokensText = "Not Enough Tokens";
    private const int PopupMs = 2000;
    private const float PanelOffset = 500f;
    private const float PanelSeconds = 0.5f;

    private HeroRoster m_HeroRoster = new();
    private UIRosterOption? m_SelectedHero;
    private int m_FilledLanes;
    private int m_PopupGeneration;
    private bool m_MainPanelShown;
    private readonly List<UIRosterOption> m_RosterEntries = new();
    private readonly Subscriptions m_AccountEvents = new();

    /// <summary>The selectable roster entries by hero id, in roster order.</summary>
    public HeroRoster HeroRoster => m_HeroRoster;

    public UIRosterOption? SelectedHero => m_SelectedHero;

    public int FilledLanes => m_FilledLanes;

    /// <summary>Every entry made under the roster parent, coming-soon ones included, in creation order.</summary>
    public IReadOnlyList<UIRosterOption> RosterEntries => m_RosterEntries;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        m_AccountEvents.Add(() => AccountManager.OnTokensUpdated += UpdateTokensText, () => AccountManager.OnTokensUpdated -= UpdateTokensText);
        m_AccountEvents.Add(() => AccountManager.OnChipsUpdated += UpdateChipsText, () => AccountManager.OnChipsUpdated -= UpdateChipsText);
        m_AccountEvents.Add(() => AccountManager.OnHeroUnlocked += OnHeroUnlocked, () => AccountManager.OnHeroUnlocked -= OnHeroUnlocked);
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        m_AccountEvents.Dispose();
    }

    public override void Setup() => SetupAsync().Forget("squad select set-up");

    private async Task SetupAsync()
    {
        if (!SoundPlayer.IsPlaying()) SoundPlayer.PlayBgm(SoundEvents.TitleBgmRef);

        m_FilledLanes = 0;
        if (leftLane != null) leftLane.LaneNumber = 1;
        if (midLane != null) midLane.LaneNumber = 2;
        if (rightLane != null) rightLane.LaneNumber = 3;

        leftLane?.ButtonComponent?.Initialize(OnClickLeftLane, SoundEvents.LaneBtnRef);
        midLane?.ButtonComponent?.Initialize(OnClickMidLane, SoundEvents.LaneBtnRef);
        rightLane?.ButtonComponent?.Initialize(OnClickRightLane, SoundEvents.LaneBtnRef);
        settingsButton?.Initialize(OnClickSettings, SoundEvents.DefaultBtnRef);
        loadoutButton?.Initialize(OnClickLoadout, SoundEvents.LoadoutBtnRef);
        friendsButton?.Initialize(OnClickFriends, SoundEvents.DefaultBtnRef);
        battleButton?.Initialize(OnClickBattle, battleButtonEnabled, battleButtonDisabled, SoundEvents.BattleBtnRef);
        unlockHeroButton?.Initialize(OnClickUnlockHero, SoundEvents.DefaultBtnRef);
        userStatsButton?.Initialize(OnClickUserStats, SoundEvents.DefaultBtnRef);
        tutorialButton?.Initialize(OnClickTutorial, SoundEvents.DefaultBtnRef);

        // Without a backend client there is no account to name; the rest of the screen still comes up.
        if (ConnectionManager.Instance?.Orvo != null)
            playerInfoUI?.SetPlayerName(AccountManager.CurrentAccount.Name);
        else
            Log.Warning("Squad select opened without a backend client; the player's name stays empty.");

        SetupRoster();
        LoadTeamSetup();

        if (m_FilledLanes <= 2) battleButton?.SetInteractable(false);

        AccountManager.FireCurrencyEvents();

        if (!MatchmakingManager.AutoStartMatchmaking)
            UIPopup.Instance?.Hide();
        else
            await AutoStartBattle();

        ShowMainPanel();
    }

    public override void ShowScreen()
    {
        base.ShowScreen();
        if (titleText != null) titleText.Text = m_TeamSelectTitle;
    }

    // ---- roster ----

    /// <summary>
    /// Rebuilds the roster from the hero table: the free heroes on offer, then those to unlock, then the ones not
    /// offered (coming soon), each group in table order.
    /// </summary>
    public void SetupRoster()
    {
        m_HeroRoster = new HeroRoster();
        m_RosterEntries.Clear();
        m_SelectedHero = null;
        DataManager? data = DataManager.Instance;
        Hero[] heroes = data?.ApiHeroesData.Heroes ?? Array.Empty<Hero>();
        List<Guid> available = data?.AvailableHeroes ?? new List<Guid>();
        var locked = new List<Hero>(heroes.Length / 2);
        var comingSoon = new List<Hero>(heroes.Length / 2);

        for (int i = 0; i < heroes.Length; i++)
        {
            Hero hero = heroes[i];
            if (!available.Contains(hero.id))
            {
                comingSoon.Add(hero);
                continue;
            }
            if (hero.IsLocked)
            {
                locked.Add(hero);
                continue;
            }
            if (m_HeroRoster.ContainsKey(hero.id))
            {
                // The roster is keyed by hero id; a repeated row would make a second entry nobody can address.
                Log.Warning("Hero " + hero.id.ToString("D") + " appears twice in the hero table; the repeat is left out of the roster.");
                continue;
            }
            UIRosterOption? entry = NewEntry();
            if (entry == null) return;
            UIHero? uiHero = LoadHero(hero);
            if (i == 0)
            {
                m_SelectedHero = entry;
                entry.Select();
            }
            entry.Setup(this, uiHero, false);
            m_HeroRoster.Add(hero.id, entry);
        }

        foreach (Hero hero in locked)
        {
            if (m_HeroRoster.ContainsKey(hero.id))
            {
                Log.Warning("Hero " + hero.id.ToString("D") + " appears twice in the hero table; the repeat is left out of the roster.");
                continue;
            }
            UIRosterOption? entry = NewEntry();
            if (entry == null) return;
            entry.Setup(this, LoadHero(hero), false);
            m_HeroRoster.Add(hero.id, entry);
        }

        foreach (Hero hero in comingSoon)
        {
            UIRosterOption? entry = NewEntry();
            if (entry == null) return;
            entry.Setup(this, Resources.Load<UIHero>(HeroPath(hero.id)), true);
        }
    }

    private UIRosterOption? NewEntry()
    {
        if (rosterOptionTemplate == null || rosterParent == null)
        {
            Log.Error("Squad select has no roster template or roster parent; the roster stays empty.");
            return null;
        }
        UIRosterOption entry = rosterOptionTemplate(rosterParent.SceneObject);
        entry.Deselect();
        entry.SetLane(0);
        m_RosterEntries.Add(entry);
        return entry;
    }

    private static string HeroPath(Guid id) => m_HeroesPath + id.ToString("D");

    private static UIHero? LoadHero(Hero hero)
    {
        UIHero? uiHero = Resources.Load<UIHero>(HeroPath(hero.id));
        uiHero?.Setup(hero);
        return uiHero;
    }

    /// <summary>Puts the saved squad into the lanes; empty ids and heroes no longer offered leave their lane empty.</summary>
    public void LoadTeamSetup()
    {
        Guid[] team = AccountManager.Team ?? Array.Empty<Guid>();
        List<Guid> available = DataManager.Instance?.AvailableHeroes ?? new List<Guid>();
        UITeamSelectLane?[] lanes = { leftLane, midLane, rightLane };
        for (int i = 0; i < lanes.Length && i < team.Length; i++)
        {
            if (lanes[i] is not { } lane) continue;
            Guid id = team[i];
            if (id != Guid.Empty && available.Contains(id)) AssignHeroToLane(id, lane);
        }
    }

    public void OnClickRosterOption(UIRosterOption rosterOption)
    {
        ArgumentNullException.ThrowIfNull(rosterOption);
        m_SelectedHero?.Deselect();
        m_SelectedHero = rosterOption;
        rosterOption.Select();

        if (rosterOption.IsUnlocked)
        {
            unlockHeroButton?.SceneObject.Disable();
            return;
        }
        if (AccountManager.HasEnoughTokens(rosterOption.Price))
        {
            if (unlockHeroButton != null)
            {
                Vector3 own = unlockHeroButton.Transform.Position;
                unlockHeroButton.ShowButton(rosterOption.Price, new Vector3(rosterOption.Transform.Position.X, own.Y, own.Z));
            }
            return;
        }
        unlockHeroButton?.SceneObject.Disable();
        ShowPopupAt(m_NoTokensText, rosterOption.PopupPosition());
    }

    protected override void OnFrame()
    {
        // The unlock offer belongs to the selected entry: anything else selected in the interface takes it away.
        if (unlockHeroButton is not { IsDestroyed: false } button || !button.SceneObject.ActiveSelf) return;
        SceneObject? selected = EventSystem.Current?.CurrentSelectedGameObject;
        if (selected != null && (selected == m_SelectedHero?.SceneObject || selected == button.SceneObject)) return;
        button.SceneObject.Disable();
    }

    // ---- lanes ----

    public void OnClickLeftLane() => OnClickLane(leftLane);

    public void OnClickMidLane() => OnClickLane(midLane);

    public void OnClickRightLane() => OnClickLane(rightLane);

    private void OnClickLane(UITeamSelectLane? lane)
    {
        if (lane != null && m_SelectedHero is { IsUnlocked: true }) AssignCurrentHeroToLane(lane);
    }

    public void AssignCurrentHeroToLane(UITeamSelectLane lane)
    {
        ArgumentNullException.ThrowIfNull(lane);
        if (m_SelectedHero is not { } selected) return;
        PlaceInLane(selected, lane, replaceOccupant: true);
    }

    public void AssignHeroToLane(Guid heroID, UITeamSelectLane lane)
    {
        ArgumentNullException.ThrowIfNull(lane);
        if (!m_HeroRoster.TryGetValue(heroID, out UIRosterOption entry))
        {
            Log.Warning("Hero " + heroID.ToString("D") + " is not in the roster; its lane stays empty.");
            return;
        }
        PlaceInLane(entry, lane, replaceOccupant: false);
    }

    private void PlaceInLane(UIRosterOption entry, UITeamSelectLane lane, bool replaceOccupant)
    {
        Guid id = entry.HeroID;
        if (lane.HasHero(id) && !lane.IsEmpty())
        {
            // A second press on the lane that holds the hero takes it out again.
            FreeUpLane(lane);
            return;
        }
        RemoveHeroFromLanes(id);
        if (lane.IsEmpty())
            m_FilledLanes++;
        else if (replaceOccupant && m_HeroRoster.TryGetValue(lane.SelectedHeroID, out UIRosterOption occupant))
            occupant.SetLane(0);

        UIHero? hero = entry.Hero;
        lane.AssignHero(id, hero?.LaneAvatar, hero?.ClassIcon, hero?.HeroData.name, hero?.LaneScaleMod ?? 1f);
        entry.SetLane(lane.LaneNumber);
        if (m_FilledLanes == 3) battleButton?.SetInteractable(true);
    }

    public void RemoveHeroFromLanes(Guid heroID)
    {
        foreach (UITeamSelectLane? lane in new[] { leftLane, midLane, rightLane })
        {
            if (lane != null && !lane.IsEmpty() && lane.HasHero(heroID))
            {
                FreeUpLane(lane);
                return;
            }
        }
    }

    public void FreeUpLane(UITeamSelectLane lane)
    {
        ArgumentNullException.ThrowIfNull(lane);
        // Freeing an empty lane would count a lane that was never filled.
        if (lane.IsEmpty()) return;
        if (m_HeroRoster.TryGetValue(lane.SelectedHeroID, out UIRosterOption entry)) entry.SetLane(0);
        lane.DeselectHero();
        m_FilledLanes--;
        if (m_FilledLanes <= 2) battleButton?.SetInteractable(false);
    }

    // ---- unlocking and currencies ----

    public void OnClickUnlockHero() => UnlockSelectedHero().Forget("hero unlock");

    private async Task UnlockSelectedHero()
    {
        if (m_SelectedHero is not { } entry || entry.IsUnlocked) return;
        UIPopup? popup = UIPopup.Instance;
        popup?.ShowLoading();
        if (!await AccountManager.UnlockHero(entry.HeroID, entry.Price)) return;
        unlockHeroButton?.SceneObject.Disable();
        popup?.ShowPrompt(UnlockedText, "ok", null, null, true);
        entry.Unlock();
    }

    public void UpdateTokensText(uint amount)
    {
        if (tokensText is { IsDestroyed: false }) tokensText.Text = amount.ToString(CultureInfo.InvariantCulture);
    }

    public void UpdateChipsText(int amount)
    {
        if (chipsText is { IsDestroyed: false }) chipsText.Text = amount.ToString(CultureInfo.InvariantCulture);
    }

    public void OnHeroUnlocked(Guid heroID)
    {
        if (m_HeroRoster.TryGetValue(heroID, out UIRosterOption entry)) entry.Unlock();
    }

    // ---- navigation ----

    public void OnClickLoadout()
    {
        // With nothing selected (the first hero of the table was not free) the details open on the first roster hero.
        UIHero? hero = m_SelectedHero?.Hero ?? (m_HeroRoster.Count > 0 ? m_HeroRoster[0].Hero : null);
        if (hero == null || heroDetailsScreen == null) return;
        if (titleText != null) titleText.Text = m_HeroDetailsTitle;
        HideScreen();
        heroDetailsScreen.ShowScreen();
        heroDetailsScreen.ShowHero(hero);
    }

    public void OnClickSettings() => settingsScreen?.ShowScreen();

    public void OnClickUserStats()
    {
        if (statsScreen == null) return;
        HideScreen();
        statsScreen.ShowScreen();
    }

    public void OnClickTutorial()
    {
        if (tutorialScreen == null) return;
        HideScreen();
        tutorialScreen.ShowScreen();
    }

    /// <summary>The friends list is not part of the game yet: the button only clicks.</summary>
    public void OnClickFriends()
    {
    }

    /// <summary>The hero after the given one in roster order, wrapping; the first for an id not in the roster.</summary>
    public UIHero? GetNextHero(Guid heroID)
    {
        int count = m_HeroRoster.Count;
        if (count == 0) return null;
        int index = m_HeroRoster.ContainsKey(heroID) ? m_HeroRoster.IndexOf(heroID) : -1;
        return m_HeroRoster[(index + 1) % count].Hero;
    }

    /// <summary>The hero before the given one in roster order, wrapping; the last for an id not in the roster.</summary>
    public UIHero? GetPreviousHero(Guid heroID)
    {
        int count = m_HeroRoster.Count;
        if (count == 0) return null;
        int index = m_HeroRoster.ContainsKey(heroID) ? m_HeroRoster.IndexOf(heroID) : -1;
        int previous = index - 1;
        if (previous < 0) previous = count - 1;
        return m_HeroRoster[previous].Hero;
    }

    // ---- floating message and entry animation ----

    /// <summary>Shows a short message at a world position for 2 s; a newer message replaces it.</summary>
    public void ShowPopupAt(string text, Vector3 pos) => ShowPopupAtAsync(text, pos).Forget("floating message");

    private async Task ShowPopupAtAsync(string text, Vector3 pos)
    {
        if (popupText is not { } label) return;
        int generation = ++m_PopupGeneration;
        label.Enabled = false;
        await Tasks.NextFrame();
        if (label.IsDestroyed || generation != m_PopupGeneration) return;
        label.Text = Label.Escape(text);
        label.Transform.Position = pos;
        label.Enabled = true;
        await Tasks.WhenAny(Tasks.Delay(PopupMs), Tasks.WaitUntil(() => label.IsDestroyed || !label.Enabled));
        // Only the newest message may take the label down, so a later one always shows its full time.
        if (!label.IsDestroyed && generation == m_PopupGeneration) label.Enabled = false;
    }

    /// <summary>
    /// The entry slide of the name, score and button panels has ended. It starts only once the popup has gone,
    /// so how long after the scene's start that is depends on the popup's own fades.
    /// </summary>
    public bool IsMainPanelShown => m_MainPanelShown;

    public void ShowMainPanel() => ShowMainPanelAsync().Forget("squad select entry animation");

    private async Task ShowMainPanelAsync()
    {
        m_MainPanelShown = false;
        RectTransform? name = playerNamePanel, score = playerScorePanel, buttons = buttonsPanel;
        Vector3? namePos = name?.Transform.LocalPosition, scorePos = score?.Transform.LocalPosition, buttonsPos = buttons?.Transform.LocalPosition;
        if (name != null) name.Transform.LocalPosition = namePos!.Value + new Vector3(0, PanelOffset, 0);
        if (score != null) score.Transform.LocalPosition = scorePos!.Value + new Vector3(0, PanelOffset, 0);
        if (buttons != null) buttons.Transform.LocalPosition = buttonsPos!.Value - new Vector3(0, PanelOffset, 0);

        await Tasks.WaitUntil(() => UIPopup.Instance is not { IsActive: true });
        if (name == null || name.IsDestroyed) return;
        Tween nameSlide = name.Transform.TweenLocalMove(namePos!.Value, PanelSeconds).SetEase(Ease.OutSine);
        Tween? scoreSlide = score is { IsDestroyed: false } ? score.Transform.TweenLocalMove(scorePos!.Value, PanelSeconds).SetEase(Ease.OutSine) : null;
        Tween? buttonsSlide = buttons is { IsDestroyed: false } ? buttons.Transform.TweenLocalMove(buttonsPos!.Value, PanelSeconds).SetEase(Ease.OutSine) : null;
        // A slide that was killed or lost its panel leaves the flag down.
        bool shown = await nameSlide.AsTask();
        if (scoreSlide != null) shown &= await scoreSlide.AsTask();
        if (buttonsSlide != null) shown &= await buttonsSlide.AsTask();
        m_MainPanelShown = shown && !IsDestroyed;
    }
}
