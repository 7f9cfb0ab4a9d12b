using System.Numerics;
using Korvale.Engine;
using Korvale.Engine.Input;
using Korvale.Engine.Rendering;
using Korvale.Engine.UI;
using Korvale.Managers;
using Korvale.UI;

namespace Korvale.Battle.UI;

/// <summary>
/// The one target popup of the battle HUD: a button per lane showing the heroes an open ability slot may hit
/// (rivals for attacks, own heroes for support), bright where the ability may land and grey elsewhere. The static
/// events tell the hero canvases which hero is offered and which one is under the finger; the lane in them is the
/// hero's own side's lane (the rival's own lane for rival heroes).
/// </summary>
public sealed class UITargetPopup : Component
{
    private static readonly Action<int> s_noConfirm = static _ => { };
    private static readonly Action s_noHide = static () => { };

    public static event Action<int, bool>? OnCanTarget;
    public static event Action<int, bool>? OnTarget;
    public static event Action<int, bool>? OnStopTarget;
    public static event Action? OnPopupHide;

    public UITargetButton[] targetButtons = [];
    public Image[] targetImages = [];

    private Action<int> m_OnConfirmCast = s_noConfirm;
    private Action m_OnHide = s_noHide;
    private bool m_TargetsRemote = true;
    private Transform? m_Transform;
    private int m_ButtonsReady;
    // The rivals' lane swaps, followed from the first frame until the popup goes.
    private readonly Subscriptions m_BattleEvents = new();
    private long m_ShownFrame = -1;
    // The lanes offered now (the slot's mask without the heroes that are down), and the mask built each frame to
    // compare with it.
    private bool[] m_Offered = [];
    private bool[] m_Takeable = [];

    /// <summary>The slot the popup is open for; null while hidden.</summary>
    public AbilitySlot? CurrentSlot { get; private set; }

    /// <summary>The buttons show rival heroes.</summary>
    public bool TargetsRemote => m_TargetsRemote;

    public bool IsShown => SceneObject.ActiveSelf;

    protected override void OnCreated()
    {
        m_Transform = Transform;
        InitializeButtons();
    }

    private void InitializeButtons()
    {
        // Buttons given after creation are wired on the next show.
        for (int i = m_ButtonsReady; i < targetButtons.Length; i++, m_ButtonsReady++)
        {
            int lane = i;
            targetButtons[i].Initialize(
                () => m_OnConfirmCast(IsSupport ? lane : BattleUIManager.MirrorTarget(lane)),
                () => RaiseTarget(OnTarget, lane),
                () => RaiseTarget(OnStopTarget, lane));
        }
    }

    private bool IsSupport => CurrentSlot != null && CurrentSlot.Type == AbilityType.Support;

    private void RaiseTarget(Action<int, bool>? handler, int lane)
    {
        if (handler == null) return;
        if (IsSupport) handler(lane, false);
        else handler(BattleUIManager.MirrorTarget(lane), true);
    }

    protected override void OnFirstFrame()
    {
        if (BattleHudLink.Battle is { } battle)
            m_BattleEvents.Add(() => battle.OnRemoteSwapLane += OnRemoteSwap, () => battle.OnRemoteSwapLane -= OnRemoteSwap);
    }

    protected override void OnDestroyed() => m_BattleEvents.Dispose();

    /// <summary>Opens the popup for a slot, or refreshes it when that slot already has it.</summary>
    public void ShowAt(AbilitySlot slot, Action<int> onConfirm, Action onHide)
    {
        ArgumentNullException.ThrowIfNull(slot);
        InitializeButtons();
        if (SceneObject.ActiveSelf) OnPopupHide?.Invoke();
        SceneObject.SetActive(true);
        CurrentSlot = slot;
        m_ShownFrame = Clock.FrameCount;
        if (slot.TargetPopupLocation != null)
        {
            (m_Transform ?? Transform).Position = slot.TargetPopupLocation.Position;
            KeepInsideParent();
        }
        m_OnConfirmCast = onConfirm ?? s_noConfirm;
        // The slot that had the popup goes back to its own state before the new one takes over.
        Action previousHide = m_OnHide;
        m_OnHide = s_noHide;
        previousHide();
        m_OnHide = onHide ?? s_noHide;
        Offer(slot.Targets, slot.Type == AbilityType.Attack);
    }

    // The slot's lanes as far as the field lets them be taken now: a hero knocked out is grey until it is back.
    private void Offer(bool[] targets, bool isRemote)
    {
        SetTargets(Takeable(targets, isRemote), isRemote);
        m_Offered = (bool[])m_Takeable.Clone();
    }

    private bool[] Takeable(bool[] targets, bool isRemote)
    {
        if (m_Takeable.Length != targets.Length) m_Takeable = new bool[targets.Length];
        BattleManager? battle = BattleHudLink.Battle;
        for (int i = 0; i < targets.Length; i++)
        {
            bool can = targets[i];
            if (can && battle != null)
            {
                Entity? hero = isRemote
                    ? battle.GetEntityAtLane(battle.RemotePlayerId, BattleManager.GetOppositeLaneIndex(i))
                    : battle.GetEntityAtLane(battle.LocalPlayerId, i);
                can = hero != null && !hero.IsDestroyed && !hero.IsDead;
            }
            m_Takeable[i] = can;
        }
        return m_Takeable;
    }

    // While open the popup follows the field: a hero knocked out or back up changes its lane at once, and a slot
    // that went away (its hero is down) takes the popup with it.
    private void FollowField()
    {
        AbilitySlot? slot = CurrentSlot;
        if (slot == null) return;
        if (slot.IsDestroyed || !slot.SceneObject.ActiveInHierarchy)
        {
            Hide();
            return;
        }
        bool isRemote = slot.Type == AbilityType.Attack;
        if (m_Offered.AsSpan().SequenceEqual(Takeable(slot.Targets, isRemote))) return;
        // the hero canvases drop the old offer and take the new one, as after a swap
        OnPopupHide?.Invoke();
        Offer(slot.Targets, isRemote);
    }

    // The anchors of the outer slots lie near the canvas edges: the popup slides back in so that every lane
    // button stays whole, whatever the window size (the canvas keeps its reference size).
    private void KeepInsideParent()
    {
        RectTransform? rect = SceneObject.GetComponent<RectTransform>();
        RectTransform? parent = rect?.ParentRect;
        if (rect == null || parent == null || rect.AnchorMin != rect.AnchorMax) return;
        Vector2 parentSize = parent.Size;
        Vector3 scale = Transform.LocalScale;
        Vector2 size = rect.Size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        if (size.X <= 0f || size.Y <= 0f) return;
        // Pivot-origin space of the parent: its rectangle and the point the anchors name in it.
        Vector2 parentMin = -parent.Pivot * parentSize;
        Vector2 reference = parentMin + parentSize * rect.AnchorMin;
        Vector2 pivotAt = reference + rect.AnchoredPosition;
        Vector2 low = parentMin + rect.Pivot * size;
        Vector2 high = parentMin + parentSize - (Vector2.One - rect.Pivot) * size;
        // A popup wider than its parent is centred rather than pushed off one side.
        Vector2 clamped = new(
            low.X <= high.X ? Math.Clamp(pivotAt.X, low.X, high.X) : (low.X + high.X) * 0.5f,
            low.Y <= high.Y ? Math.Clamp(pivotAt.Y, low.Y, high.Y) : (low.Y + high.Y) * 0.5f);
        rect.AnchoredPosition = clamped - reference;
    }

    public void Hide()
    {
        SceneObject.SetActive(false);
        CurrentSlot = null;
        m_OnConfirmCast = s_noConfirm;
        Action hide = m_OnHide;
        m_OnHide = s_noHide;
        hide();
        OnPopupHide?.Invoke();
    }

    /// <summary>Shows each lane bright and pressable where the mask allows it, grey elsewhere.</summary>
    public void SetTargets(bool[] targets, bool isRemote)
    {
        ArgumentNullException.ThrowIfNull(targets);
        TargetsIcons icons = Icons;
        int lanes = Math.Min(BattleUIManager.MaxLanes, Math.Min(targetButtons.Length, targets.Length));
        for (int i = 0; i < lanes; i++)
        {
            bool can = targets[i];
            targetButtons[i].SetInteractable(can);
            if (i < targetImages.Length) ShowIcon(targetImages[i], icons.Get(i, isRemote, can), can);
            if (can)
            {
                if (isRemote) OnCanTarget?.Invoke(BattleUIManager.MirrorTarget(i), true);
                else OnCanTarget?.Invoke(i, false);
            }
        }
        m_TargetsRemote = isRemote;
    }

    /// <summary>Redraws two rival lanes' icons after those rivals swapped (their icon entries already moved).</summary>
    public void UpdateSprites(int index1, int index2)
    {
        if (!m_TargetsRemote) return;
        UpdateSprite(index1);
        UpdateSprite(index2);
    }

    private void UpdateSprite(int k)
    {
        if (k < 0 || k >= targetImages.Length || k >= targetButtons.Length) return;
        bool can = targetButtons[k].Interactable;
        ShowIcon(targetImages[k], Icons.Get(k, true, can), can);
    }

    private static readonly Color s_GreyTint = new(0.55f, 0.55f, 0.6f);

    // A lane without an icon shows an empty button rather than a blank square; grey lanes are also dimmed.
    private static void ShowIcon(Image image, Sprite? sprite, bool bright)
    {
        image.Sprite = sprite;
        image.Enabled = sprite != null;
        image.Color = bright ? Color.White : s_GreyTint;
    }

    /// <summary>Rivals swapped lanes: an open attack popup offers its lanes again with the icons in their new places.</summary>
    public void OnRemoteSwap(int lane1, int lane2)
    {
        if (!SceneObject.ActiveSelf || CurrentSlot == null || CurrentSlot.Type == AbilityType.Support) return;
        OnPopupHide?.Invoke();
        Offer(CurrentSlot.Targets, true);
    }

    protected override void OnFrame()
    {
        FollowField();
        if (!SceneObject.ActiveSelf) return;
        InputSystem input = InputSystem.Current;
        // Escape is the device's back: it closes the popup, unless the application popup is over the battle.
        if (input.GetKeyDown(Key.Escape) && UIPopup.Instance is not { IsActive: true })
        {
            Hide();
            return;
        }
        // A touch that begins away from the popup's buttons and from the open slot closes the popup.
        if (!input.HadTouchPhase(TouchPhase.Began)) return;
        // The touch that opened the popup on its slot is the slot's own, even when a tap pressed and released
        // it within this one frame (the slot no longer reads as pressed by now).
        if (m_ShownFrame == Clock.FrameCount) return;
        foreach (UITargetButton button in targetButtons)
            if (button.Highlighted || button.Pressed) return;
        if (CurrentSlot != null && CurrentSlot.IsPressed()) return;
        Hide();
    }

    private static TargetsIcons Icons => BattleUIManager.Instance?.TargetIcons ?? s_emptyIcons;

    private static readonly TargetsIcons s_emptyIcons = new();
}
