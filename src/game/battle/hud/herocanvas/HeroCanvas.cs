/*
 * Shows one hero's state above it in the battle and turns a drag on its swap button into a swap
 * request. Setup binds the hero, gives the bars their own materials and follows the battle and the
 * target popup; OnBattleStart then follows the hero's own events and reads its starting health and
 * shield. From there the events change the bars and start numbers and status names, while OnFrame
 * does what takes time: facing the camera, fading the loss overlays, moving and hiding texts, and
 * stepping the swap gesture. Disabling the component drops the subscriptions, and OnEnabled takes
 * them up again once a hero is bound.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using Korvale.Enums;
using Korvale.Engine;
using Korvale.Engine.Input;
using Korvale.Engine.Rendering;
using Korvale.Engine.Tweens;
using Korvale.Engine.UI;
using Korvale.Managers;

namespace Korvale.Battle.UI;

/// <summary>
/// The small canvas over every hero: health bar in 200-health steps, shield bar, recent-loss overlays, floating
/// numbers, status names, the target reticule and the end of the target line; on own heroes also the drag-to-swap
/// gesture (press the swap button, drag past 60 pixels toward a neighbour, release). It faces the camera every frame.
/// </summary>
public sealed class HeroCanvas : Component
{
    public const int m_HpPerStep = 200;
    /// <summary>
    /// Bar fraction per second: an overlay covering 0.6 of the bar takes two seconds to fade at
    /// this rate.
    /// </summary>
    public const float m_NormalDecreaseRate = 0.3f;
    public const float m_KODecreaseRate = 0.4f;
    /// <summary>
    /// In milliseconds. The floating numbers, the status names and the delay before a revived
    /// hero's bars return all use it.
    /// </summary>
    public const int m_TextDisplayTime = 1000;
    public const float m_SwapDragThreshold = 60f;
    private const int m_InvalidSwapCost = 2;

    private static readonly Color s_HealColor = Color.FromBytes(36, 254, 16, 255);
    private static readonly Color s_ShieldColor = Color.FromBytes(53, 178, 254, 255);
    private static readonly Color s_DamageColor = Color.FromBytes(255, 0, 0, 255);
    private static readonly int s_StepsId = Material.PropertyToID("_Steps");
    private static readonly int s_PercentId = Material.PropertyToID("_Percent");
    private static readonly int s_DamagesPercentId = Material.PropertyToID("_DamagesPercent");

    public SceneObject? shieldBarParent;
    public SceneObject? hpBarParent;
    public Image? shieldBar;
    public Image? healthBar;
    public Label[] damageTexts = [];
    public Label? effectText;
    public Button? swapButton;
    public Image? targetReticules;
    public Transform? targetLineVertex;
    public SceneObject? VFX_DisarmGO;
    public SceneObject? VFX_CurseGO;

    private Entity? m_Hero;
    private Canvas? m_canvas;
    private Transform? m_MainCamTransform;
    /// <summary>
    /// Kept at 1 or more, here and in Setup, because the bar fractions divide by it.
    /// </summary>
    private int m_MaxHp = 1;
    private int m_CurrentHp;
    private int m_CurrentShield;
    /// <summary>
    /// Recent loss as a fraction of maximum health. Hits add to it and OnFrame drains it.
    /// </summary>
    private float m_DmgPercent;
    private float m_ShieldDmgPercent;
    private float m_DmgDecreaseRate = m_NormalDecreaseRate;
    /// <summary>
    /// Restarted by every new status name, so it runs out a second after the latest one;
    /// m_EffectEnds holds the ends of the earlier ones as well.
    /// </summary>
    private float m_EffectTimer;
    // When each status name shown still hides the label, oldest first (a later name does not move an earlier end).
    private readonly Queue<double> m_EffectEnds = new(4);
    /// <summary>
    /// A running count of numbers shown; its remainder by the pool size picks the next text.
    /// </summary>
    private int m_ShownTexts;
    private SwapInputState m_SwapState = SwapInputState.None;
    private Vector3 m_MouseDownPos;
    /// <summary>
    /// Both directions are settled at the press, from the hero's lane at that moment.
    /// </summary>
    private bool m_CanSwapLeft;
    private bool m_CanSwapRight;
    private bool m_SwapDirLeft;
    // What the canvas follows, each group removed as one when the canvas is disabled.
    private readonly Subscriptions m_BattleEvents = new();
    private readonly Subscriptions m_PopupEvents = new();
    /// <summary>
    /// Filled at battle start, or on re-enabling during a running battle, not by Setup.
    /// </summary>
    private readonly Subscriptions m_HeroEvents = new();
    private PointerDownRelay? m_SwapPress;
    /// <summary>
    /// The resting places of the floating numbers, from which each rise is measured.
    /// </summary>
    private Vector3[] m_TextHomes = [];
    private const float m_TextRise = 70f;
    // Per floating number: when its first wait still pending hides it (NaN: none), and how far its rise has run
    // (negative: not rising). Kept here rather than in a wait and a tween per number, so a hit allocates nothing.
    private double[] m_TextEnds = [];
    private float[] m_TextRiseElapsed = [];
    /// <summary>
    /// Tolerance for end times, so that a rounding error does not keep a text up for one more
    /// frame.
    /// </summary>
    private const double m_TimeEpsilon = 1e-7;
    private const int m_NumberTextsKept = 1024;
    /// <summary>
    /// Shared by all hero canvases, since the text of an amount does not depend on the hero.
    /// </summary>
    private static readonly ConcurrentDictionary<int, string> s_NumberTexts = new();
    private static readonly string[] s_StatusNames = StatusNames();

    public static Color HealColor => s_HealColor;
    public static Color ShieldColor => s_ShieldColor;
    public static Color DamageColor => s_DamageColor;

    public Entity? Hero => m_Hero;

    public SwapInputState SwapState => m_SwapState;

    /// <summary>Where the target line ends on this hero.</summary>
    public Vector3 TargetVertex => (targetLineVertex ?? Transform).Position;

    public int MaxHp => m_MaxHp;

    public int Health
    {
        get => m_CurrentHp;
        set
        {
            m_CurrentHp = value;
            // The value is stored even when there is no bar image; only the drawing is skipped
            // then.
            healthBar?.Material?.SetFloat(s_PercentId, (float)value / m_MaxHp);
        }
    }

    public int Shield
    {
        get => m_CurrentShield;
        set
        {
            m_CurrentShield = value;
            // Shield is drawn against maximum health, not against a maximum of its own: 500 shield
            // on a hero with 1000 health fills half the bar.
            shieldBar?.Material?.SetFloat(s_PercentId, (float)value / m_MaxHp);
        }
    }

    public float Damage
    {
        get => m_DmgPercent;
        set
        {
            m_DmgPercent = value;
            healthBar?.Material?.SetFloat(s_DamagesPercentId, value);
        }
    }

    public float ShieldDamage
    {
        get => m_ShieldDmgPercent;
        set
        {
            m_ShieldDmgPercent = value;
            shieldBar?.Material?.SetFloat(s_DamagesPercentId, value);
        }
    }

    protected override void OnCreated()
    {
        m_canvas = GetComponent<Canvas>();
    }

    // ---- set-up ----

    /// <summary>Binds the canvas to its hero: bars sized to its health, hidden texts, the battle and popup events.</summary>
    public void Setup(Entity hero)
    {
        ArgumentNullException.ThrowIfNull(hero);
        Camera? main = Camera.Main;
        m_MainCamTransform = main?.Transform;
        // Must come after OnCreated, which looks up the canvas component.
        if (m_canvas != null && main != null) m_canvas.WorldCamera = main;
        FaceCamera();
        foreach (Label text in damageTexts) text.Enabled = false;
        // Taken again only when the number of texts changes. A second Setup would otherwise record
        // a text caught in mid-rise as being at its resting place.
        if (m_TextHomes.Length != damageTexts.Length) m_TextHomes = Array.ConvertAll(damageTexts, t => t.Transform.LocalPosition);
        SizeTextStates();
        if (effectText != null) effectText.Enabled = false;
        m_Hero = hero;
        // Each hero's bars change on their own: the canvas owns copies of the two bar materials.
        if (healthBar != null) healthBar.Material = new Material(healthBar.Material ?? new Material("HealthBar"));
        if (shieldBar != null) shieldBar.Material = new Material(shieldBar.Material ?? new Material("ShieldBar"));
        // A hero with a maximum of 0 counts as 1 here, which keeps the bar fractions finite.
        m_MaxHp = Math.Max(1, hero.MaxHealth);
        // Whole-number division, so a started step does not count: 1900 health gives 9 steps, 2000
        // gives 10.
        healthBar?.Material?.SetFloat(s_StepsId, hero.MaxHealth / m_HpPerStep);
        // Goes through the properties after the materials were copied, so that the canvas's own
        // copies receive the zero.
        Damage = 0f;
        ShieldDamage = 0f;

        if (BattleManager.Instance is { } battle) FollowBattle(battle);
        FollowPopup();
        // The null check keeps a second Setup from adding the handler twice, which would start the
        // gesture twice per press. An existing relay on the button is reused.
        if (swapButton != null && m_SwapPress == null)
        {
            m_SwapPress = swapButton.SceneObject.GetComponent<PointerDownRelay>() ?? swapButton.SceneObject.AddComponent<PointerDownRelay>();
            m_SwapPress.OnPressed += OnSwapButtonPress;
        }
    }

    /// <summary>Rival canvases turn half a turn (the camera facing of the next frame takes over) and have no swap button.</summary>
    public void AdjustRemoteTransform()
    {
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) * Transform.Rotation;
        swapButton?.SceneObject.SetActive(false);
    }

    /// <summary>The canvas's visual of a status (disarm, curse), or null.</summary>
    public SceneObject? StatusVisual(EStatusVisual visual) => visual switch
    {
        EStatusVisual.Disarm => VFX_DisarmGO,
        EStatusVisual.Curse => VFX_CurseGO,
        _ => null,
    };

    public void DisableAllVFX()
    {
        VFX_DisarmGO?.SetActive(false);
        VFX_CurseGO?.SetActive(false);
    }

    /// <summary>Hides the whole canvas (end of battle).</summary>
    public void Hide()
    {
        // Turns off the Canvas component alone; the subscriptions and the state of this component
        // stay as they are.
        if (m_canvas != null) m_canvas.Enabled = false;
    }

    public void OnBattleStart()
    {
        if (m_Hero == null) return;
        SubscribeHero();
        // Sets the values directly instead of going through OnHeal or OnShieldupdated, so no
        // floating numbers appear at the start.
        Health = m_Hero.CurrentHealth;
        Shield = m_Hero.CurrentShield;
    }

    private void FollowBattle(BattleManager battle)
    {
        // A filled group means the battle is already followed. Setup and OnEnabled can both come
        // here, and a double subscription would run the handler twice.
        if (!m_BattleEvents.IsEmpty) return;
        m_BattleEvents.Add(() => battle.OnStart += OnBattleStart, () => battle.OnStart -= OnBattleStart);
    }

    private void FollowPopup()
    {
        if (!m_PopupEvents.IsEmpty) return;
        // These events belong to the UITargetPopup type and need no instance, so they can be
        // followed without a battle manager.
        m_PopupEvents.Add(() => UITargetPopup.OnCanTarget += OnCanTarget, () => UITargetPopup.OnCanTarget -= OnCanTarget);
        m_PopupEvents.Add(() => UITargetPopup.OnTarget += OnTarget, () => UITargetPopup.OnTarget -= OnTarget);
        m_PopupEvents.Add(() => UITargetPopup.OnStopTarget += OnStopTarget, () => UITargetPopup.OnStopTarget -= OnStopTarget);
        m_PopupEvents.Add(() => UITargetPopup.OnPopupHide += OnTargetUIHide, () => UITargetPopup.OnPopupHide -= OnTargetUIHide);
    }

    private void SubscribeHero()
    {
        // The lambdas capture this local, so the removal reaches the same hero as the subscription
        // even if m_Hero has changed since.
        Entity? hero = m_Hero;
        if (hero == null || !m_HeroEvents.IsEmpty) return;
        m_HeroEvents.Add(() => hero.OnDamage += OnDamage, () => hero.OnDamage -= OnDamage);
        m_HeroEvents.Add(() => hero.OnHeal += OnHeal, () => hero.OnHeal -= OnHeal);
        m_HeroEvents.Add(() => hero.OnShieldChanged += OnShieldupdated, () => hero.OnShieldChanged -= OnShieldupdated);
        m_HeroEvents.Add(() => hero.OnUIStatusEffect += OnUIStatusEffect, () => hero.OnUIStatusEffect -= OnUIStatusEffect);
        m_HeroEvents.Add(() => hero.OnDie += OnHeroDie, () => hero.OnDie -= OnHeroDie);
        m_HeroEvents.Add(() => hero.OnRevive += OnHeroRevive, () => hero.OnRevive -= OnHeroRevive);
    }

    protected override void OnDisabled()
    {
        // OnEnabled refills the groups; the swap button's press handler is in none of them and
        // stays attached.
        m_BattleEvents.Dispose();
        m_PopupEvents.Dispose();
        m_HeroEvents.Dispose();
    }

    protected override void OnEnabled()
    {
        // Back from a deactivation: follow again what the set-up followed.
        if (m_Hero == null) return;
        // Before the first Setup there is no hero and the method has already returned, so this
        // only restores what Setup began.
        FollowPopup();
        if (m_BattleEvents.IsEmpty && BattleManager.Instance is { } battle)
        {
            FollowBattle(battle);
            // Re-enabled during a running battle: the start has passed, so follow the hero again now.
            if (battle.IsRunning) SubscribeHero();
        }
    }

    // ---- every frame ----

    private void FaceCamera()
    {
        m_MainCamTransform ??= Camera.Main?.Transform;
        // The canvas plane takes the camera's orientation: it looks along the camera's forward, upright to its up.
        if (m_MainCamTransform != null) Transform.Rotation = m_MainCamTransform.Rotation;
    }

    protected override void OnFrame()
    {
        FaceCamera();
        float dt = (float)Clock.DeltaTime;
        // The last step may leave a value just below 0, which ends the decay.
        if (Damage > 0f) Damage -= m_DmgDecreaseRate * dt;
        // Both overlays share one rate, which OnHeroDie raises and OnHeroRevive sets back.
        if (ShieldDamage > 0f) ShieldDamage -= m_DmgDecreaseRate * dt;
        if (m_EffectTimer > 0f)
        {
            m_EffectTimer -= dt;
            if (m_EffectTimer <= 0f && effectText != null) effectText.Enabled = false;
        }
        UpdateDamageTexts(dt);
        UpdateEffectEnds();
        // Polled here because release and drag distance are read from the input system and do not
        // arrive as events.
        UpdateSwapGesture();
    }

    // ---- health and shield ----

    public void OnDamage(Entity hero, int amount)
    {
        Health = m_CurrentHp - amount;
        // Hits in quick succession pile up on what has not faded yet. With 1000 maximum health, a
        // hit of 300 adds 0.3, which fades in one second at the normal rate; a second hit of 300
        // at once makes it 0.6. The clamp also lifts a remainder just below 0.
        Damage = Math.Clamp(Damage + (float)amount / m_MaxHp, 0f, 1f);
        ShowDamageText(-amount, s_DamageColor);
    }

    public void OnHeal(Entity hero, int amount)
    {
        // Health stops at the maximum but the number shows the full amount: 950 + 100 of 1000
        // leaves 1000 and shows +100.
        Health = Math.Clamp(m_CurrentHp + amount, 0, m_MaxHp);
        ShowDamageText(amount, s_HealColor);
    }

    public void OnShieldupdated(int newShield)
    {
        // Takes the new total, not a change; the difference from the stored value decides between
        // loss, gain and no change.
        int old = m_CurrentShield;
        if (newShield < old)
        {
            ShieldDamage = Math.Clamp(ShieldDamage + (float)(old - newShield) / m_MaxHp, 0f, 1f);
            ShowDamageText(old - newShield, s_ShieldColor);
            Shield = newShield;
            if (newShield <= 0) shieldBarParent?.SetActive(false);
        }
        else if (newShield > old)
        {
            // The bar may have been hidden when the shield last ran out, so a gain shows it again
            // before the new value is set.
            shieldBarParent?.SetActive(true);
            if (shieldBar != null) shieldBar.Enabled = true;
            ShowDamageText(newShield - old, s_ShieldColor);
            Shield = newShield;
            // Reached with a true condition only if the old value was negative, as in a change
            // from -50 to 0.
            if (newShield <= 0) shieldBarParent?.SetActive(false);
        }
        else if (old <= 0)
        {
            // No change and no shield left: the case by which a revival hides an empty bar without
            // showing a number.
            shieldBarParent?.SetActive(false);
        }
    }

    // ---- floating numbers and status names ----

    /// <summary>Shows a number from the pool in turn; it hides after a second unless a newer number took its text.</summary>
    public void ShowDamageText(int amount, Color color)
    {
        // An empty pool would make the remainder below divide by zero.
        if (damageTexts.Length == 0) return;
        // Covers a call that comes before Setup, or after the label array was replaced by one of
        // another size.
        SizeTextStates();
        // Goes round the pool and takes over a text still in use when the pool is exhausted. With
        // four texts, a fifth number shown 0.4 seconds after the first takes text 0 and hides 0.6
        // seconds later, when the first one's second is over.
        int index = m_ShownTexts % damageTexts.Length;
        Label text = damageTexts[index];
        // Off and on again, so the text's animation starts over: it rises from its place while it shows.
        text.Enabled = false;
        // Without a recorded resting place the number still shows, but it does not rise.
        if (index < m_TextHomes.Length)
        {
            text.Transform.LocalPosition = m_TextHomes[index];
            m_TextRiseElapsed[index] = 0f;
        }
        text.Color = color;
        text.Text = NumberText(amount);
        text.Enabled = true;
        m_ShownTexts++;
        // The wait of an earlier number on this text, if it still runs, is the one that hides it.
        if (double.IsNaN(m_TextEnds[index])) m_TextEnds[index] = Clock.Time + m_TextDisplayTime / 1000.0;
    }

    private void UpdateDamageTexts(float dt)
    {
        double now = Clock.Time;
        // Bounded by both arrays, as the labels can be replaced before SizeTextStates has run
        // again.
        for (int i = 0; i < m_TextEnds.Length && i < damageTexts.Length; i++)
        {
            Label text = damageTexts[i];
            // The rise and the wait are tracked apart, since a new number restarts the rise but
            // leaves a pending wait alone.
            if (m_TextRiseElapsed[i] >= 0f)
            {
                if (text.IsDestroyed || i >= m_TextHomes.Length) m_TextRiseElapsed[i] = -1f;
                else
                {
                    float elapsed = m_TextRiseElapsed[i] += dt;
                    float t = MathF.Min(1f, elapsed / (m_TextDisplayTime / 1000f));
                    // Computed from the resting place each time, so errors do not add up. The rise
                    // is fast at first: at half a second the text is about 49.5 of its 70 units
                    // up.
                    text.Transform.LocalPosition = m_TextHomes[i] + new Vector3(0f, m_TextRise * Easing.Evaluate(Ease.OutSine, t), 0f);
                    if (t >= 1f) m_TextRiseElapsed[i] = -1f;
                }
            }
            if (double.IsNaN(m_TextEnds[i])) continue;
            // A text turned off meanwhile (by anyone) ends the wait; otherwise its second hides it.
            if (text.IsDestroyed || !text.Enabled) m_TextEnds[i] = double.NaN;
            else if (now >= m_TextEnds[i] - m_TimeEpsilon)
            {
                text.Enabled = false;
                m_TextEnds[i] = double.NaN;
            }
        }
    }

    private void SizeTextStates()
    {
        if (m_TextEnds.Length == damageTexts.Length) return;
        // A change of size starts over: every text gets no pending wait and no running rise. With
        // the size unchanged the method returns early and running ones go on.
        m_TextEnds = new double[damageTexts.Length];
        m_TextRiseElapsed = new float[damageTexts.Length];
        Array.Fill(m_TextEnds, double.NaN);
        Array.Fill(m_TextRiseElapsed, -1f);
    }

    // Hits repeat the same few amounts: each signed amount is written once.
    private static string NumberText(int amount)
    {
        if (s_NumberTexts.TryGetValue(amount, out string? known)) return known;
        // A negative number brings its own sign; zero and above get a plus, so 0 reads +0.
        string text = amount < 0
            ? amount.ToString(CultureInfo.InvariantCulture)
            : "+" + amount.ToString(CultureInfo.InvariantCulture);
        // Once the cache is full, further amounts are written anew at each use, which bounds the
        // memory it takes.
        if (s_NumberTexts.Count < m_NumberTextsKept) s_NumberTexts.TryAdd(amount, text);
        return text;
    }

    private static string[] StatusNames()
    {
        EUIStatusEffect[] values = Enum.GetValues<EUIStatusEffect>();
        // Indexed by the enum's numeric value, so the length is the highest value plus one. Values
        // missing in between leave null entries, for which StatusName falls back to ToString.
        var names = new string[values.Max(v => (int)v) + 1];
        foreach (EUIStatusEffect v in values) names[(int)v] = v.ToString();
        return names;
    }

    private static string StatusName(EUIStatusEffect effect) =>
        (uint)effect < (uint)s_StatusNames.Length && s_StatusNames[(int)effect] is { } name ? name : effect.ToString();

    /// <summary>Shows a status name at once for a second; the end of an earlier name's second hides it too.</summary>
    public void OnUIStatusEffect(EUIStatusEffect effect)
    {
        if (effectText == null) return;
        effectText.Enabled = true;
        effectText.Text = StatusName(effect);
        m_EffectTimer = 1f;
        // A name shown at 0 seconds and another at 0.6 leave ends at 1.0 and 1.6; the label goes
        // off at 1.0 even though it shows the second name by then.
        m_EffectEnds.Enqueue(Clock.Time + m_TextDisplayTime / 1000.0);
    }

    private void UpdateEffectEnds()
    {
        double now = Clock.Time;
        // Every end is its start plus the same second, so the queue is in time order and testing
        // the front is enough. The loop clears several ends that fall within one frame.
        while (m_EffectEnds.Count > 0 && now >= m_EffectEnds.Peek() - m_TimeEpsilon)
        {
            m_EffectEnds.Dequeue();
            if (effectText != null && !effectText.IsDestroyed) effectText.Enabled = false;
        }
    }

    // ---- knock-out and revival ----

    public void OnHeroDie(Entity hero)
    {
        // Stops the button graphic from taking pointer hits, so a new swap gesture cannot begin
        // through it while the hero is down.
        if (swapButton?.TargetGraphic is { } graphic) graphic.RaycastTarget = false;
        m_DmgDecreaseRate = m_KODecreaseRate;
        // The swap display is closed only if this hero's gesture opened it; a gesture running on
        // another hero keeps its arrows.
        if (m_SwapState != SwapInputState.None)
        {
            m_SwapState = SwapInputState.None;
            BattleUIManager.Instance?.HideSwapUI();
        }
        shieldBarParent?.SetActive(false);
        hpBarParent?.SetActive(false);
    }

    public void OnHeroRevive(Entity hero) => OnHeroReviveAsync().Forget("hero revival");

    private async Task OnHeroReviveAsync()
    {
        // The button and the fade rate come back at once, while the health bar waits for the delay
        // below.
        if (swapButton?.TargetGraphic is { } graphic) graphic.RaycastTarget = true;
        m_DmgDecreaseRate = m_NormalDecreaseRate;
        await Tasks.Delay(m_TextDisplayTime);
        // The canvas may have been destroyed during the wait.
        if (IsDestroyed) return;
        // Passing the stored value lands in the no-change branch, which hides the shield bar if it
        // is empty and does nothing otherwise.
        OnShieldupdated(m_CurrentShield);
        hpBarParent?.SetActive(true);
    }

    // ---- targeting feedback ----

    private bool Matches(int lane, bool isRemote) => m_Hero != null && m_Hero.IsRemote == isRemote && m_Hero.CurrentLane == lane;

    public void OnCanTarget(int lane, bool isRemote)
    {
        // The popup's events reach every canvas that follows it; lane and side pick the one that
        // reacts.
        if (!Matches(lane, isRemote) || targetReticules == null) return;
        targetReticules.Enabled = true;
        Tint(Color.White);
    }

    public void OnTarget(int lane, bool isRemote)
    {
        if (!Matches(lane, isRemote)) return;
        Tint(isRemote ? s_DamageColor : s_HealColor);
        // A target on the own side is tinted green and gets no line; a rival is tinted red and the
        // line is drawn to it.
        if (!isRemote) return;
        BattleUIManager? hud = BattleUIManager.Instance;
        // The end point has to be in place before the line is drawn.
        hud?.SetTargetLineVertex(1, TargetVertex);
        hud?.DrawTargetLine();
    }

    public void OnStopTarget(int lane, bool isRemote)
    {
        if (!Matches(lane, isRemote)) return;
        Tint(Color.White);
        BattleUIManager.Instance?.HideTargetLine();
    }

    // The reticule's own alpha (scene data) stays; only its colour changes.
    private void Tint(Color color)
    {
        if (targetReticules != null) targetReticules.Color = color.WithAlpha(targetReticules.Color.A);
    }

    public void OnTargetUIHide()
    {
        // Carries no lane, so every canvas following the popup clears its reticule, whether or not
        // it was a target.
        if (targetReticules != null) targetReticules.Enabled = false;
        BattleUIManager.Instance?.HideTargetLine();
    }

    // ---- swap gesture ----

    public int SwapCost()
    {
        int maxAp = BattleHudLink.MaxAp;
        // Two points plus the hero's modifier, kept between 1 and the maximum. With a maximum of
        // 10, a modifier of -3 gives 1 and one of +9 gives 10. The inner Max keeps the upper bound
        // from falling below 1, for which Math.Clamp would throw.
        return Math.Clamp((m_Hero?.CurrentApModifier ?? 0) + 2, 1, Math.Max(1, maxAp));
    }

    public bool CanSwap() =>
        BattleHudLink.CurrentAp >= SwapCost()
        && (m_Hero == null || (m_Hero.CurrentStatusEffect & EStatusEffect.prevents_swap) == 0);

    /// <summary>The first touch was lifted this frame.</summary>
    public bool IsPointerUp()
    {
        InputSystem input = InputSystem.Current;
        return input.HadTouchPhase(TouchPhase.Ended);
    }

    private static Vector3 PointerPosition()
    {
        Vector2 p = InputSystem.Current.MousePosition;
        return new Vector3(p.X, p.Y, 0f);
    }

    public void OnSwapButtonPress()
    {
        if (m_Hero == null) return;
        // The drag is measured from here, in the same screen coordinates that UpdateSwapGesture
        // reads.
        m_MouseDownPos = PointerPosition();
        int lane = m_Hero.CurrentLane;
        BattleUIManager? hud = BattleUIManager.Instance;
        if (CanSwap())
        {
            m_SwapState = SwapInputState.Dragging_Valid;
            hud?.ShowSwapUI(lane, true, SwapCost());
        }
        else
        {
            // A press without enough AP still starts a gesture; if the points arrive while the
            // button is held, UpdateSwapGesture makes it valid.
            m_SwapState = SwapInputState.Dragging_Invalid;
            hud?.ShowSwapUI(lane, false, m_InvalidSwapCost);
        }
        int last = BattleUIManager.MaxLanes - 1;
        // The outer lanes lack one neighbour: with three lanes, lane 0 can go only right and lane
        // 2 only left.
        m_CanSwapLeft = lane > 0;
        m_CanSwapRight = lane < last;
    }

    private void UpdateSwapGesture()
    {
        if (m_SwapState == SwapInputState.None || m_Hero == null) return;
        BattleUIManager? hud = BattleUIManager.Instance;
        int lane = m_Hero.CurrentLane;
        // Release and distance are read once, so every branch below judges the same moment.
        bool released = IsPointerUp();
        float dx = PointerPosition().X - m_MouseDownPos.X;
        switch (m_SwapState)
        {
            case SwapInputState.Dragging_Invalid:
                if (released)
                {
                    hud?.HideSwapUI();
                    m_SwapState = SwapInputState.None;
                }
                else if (CanSwap())
                {
                    hud?.ShowSwapUI(lane, true, SwapCost());
                    m_SwapState = SwapInputState.Dragging_Valid;
                }
                break;
            case SwapInputState.Dragging_Valid:
                // Release is tested before distance, so letting go before the threshold state was
                // entered cancels the gesture, however far this frame's movement went.
                if (released)
                {
                    hud?.HideSwapUI();
                    m_SwapState = SwapInputState.None;
                }
                else if (!CanSwap())
                {
                    hud?.ShowSwapUI(lane, false, m_InvalidSwapCost);
                    m_SwapState = SwapInputState.Dragging_Invalid;
                }
                else if (dx > m_SwapDragThreshold && m_CanSwapRight)
                {
                    m_SwapDirLeft = false;
                    hud?.ToggleSwapGlow(true, lane, false);
                    m_SwapState = SwapInputState.Threshold_Passed;
                }
                else if (dx < -m_SwapDragThreshold && m_CanSwapLeft)
                {
                    m_SwapDirLeft = true;
                    hud?.ToggleSwapGlow(true, lane, true);
                    m_SwapState = SwapInputState.Threshold_Passed;
                }
                break;
            case SwapInputState.Threshold_Passed:
                // Tested ahead of the release, so a swap that has become unaffordable or blocked
                // is not requested.
                if (!CanSwap())
                {
                    hud?.ShowSwapUI(lane, false, m_InvalidSwapCost);
                    m_SwapState = SwapInputState.Dragging_Invalid;
                }
                else if (dx > -m_SwapDragThreshold && dx < m_SwapDragThreshold)
                {
                    hud?.ToggleSwapGlow(false, lane, m_SwapDirLeft);
                    m_SwapState = SwapInputState.Dragging_Valid;
                    // The release shows up in this frame alone, so it is handled here and not left
                    // to the next state. It ends the gesture without a swap.
                    if (released)
                    {
                        hud?.HideSwapUI();
                        m_SwapState = SwapInputState.None;
                    }
                }
                else if (released)
                {
                    hud?.HideSwapUI();
                    m_MouseDownPos = Vector3.Zero;
                    m_SwapState = SwapInputState.None;
                    // Sent after the gesture has been closed, so the state is already None during
                    // the call. From lane 1, a drag to the left asks for lane 0. Without a battle
                    // the request is dropped.
                    BattleHudLink.Battle?.RequestSwapHero(lane, m_SwapDirLeft ? lane - 1 : lane + 1);
                }
                break;
        }
    }
}
