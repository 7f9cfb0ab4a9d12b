using System.Globalization;
using System.Numerics;
using Korvale.Engine;
using Korvale.Engine.Rendering;
using Korvale.Engine.UI;
using Korvale.Managers;

namespace Korvale.Battle.UI;

/// <summary>
/// The small canvas over every hero: health bar in 200-health steps, shield bar, recent-loss overlays, floating
/// numbers, status names, the target reticule and the end of the target line; on own heroes also the drag-to-swap
/// gesture. It turns to face the camera every frame.
/// </summary>
public sealed class HeroCanvas : Component
{
    public const int m_HpPerStep = 200;
    public const float m_NormalDecreaseRate = 0.3f;
    public const float m_KODecreaseRate = 0.4f;
    public const int m_TextDisplayTime = 1000;
    public const float m_SwapDragThreshold = 60f;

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

    private Canvas? m_canvas;
    private Transform? m_MainCamTransform;
    private int m_MaxHp = 1;
    private int m_CurrentHp;
    private int m_CurrentShield;
    private float m_DmgPercent;
    private float m_ShieldDmgPercent;
    private float m_DmgDecreaseRate = m_NormalDecreaseRate;

    public static Color HealColor => s_HealColor;
    public static Color ShieldColor => s_ShieldColor;

    /// <summary>Where the target line ends on this hero.</summary>
    public Vector3 TargetVertex => (targetLineVertex ?? Transform).Position;

    public int MaxHp => m_MaxHp;

    public int Health
    {
        get => m_CurrentHp;
        set
        {
            m_CurrentHp = value;
            healthBar?.Material?.SetFloat(s_PercentId, (float)value / m_MaxHp);
        }
    }

    public int Shield
    {
        get => m_CurrentShield;
        set
        {
            m_CurrentShield = value;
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

    /// <summary>Rival canvases turn half a turn and have no swap button.</summary>
    public void AdjustRemoteTransform()
    {
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) * Transform.Rotation;
        swapButton?.SceneObject.SetActive(false);
    }

    public void DisableAllVFX()
    {
        VFX_DisarmGO?.SetActive(false);
        VFX_CurseGO?.SetActive(false);
    }

    /// <summary>Hides the whole canvas (end of battle).</summary>
    public void Hide()
    {
        if (m_canvas != null) m_canvas.Enabled = false;
    }

    private void FaceCamera()
    {
        m_MainCamTransform ??= Camera.Main?.Transform;
        if (m_MainCamTransform != null) Transform.Rotation = m_MainCamTransform.Rotation;
    }

    protected override void OnFrame()
    {
        FaceCamera();
        float dt = Clock.DeltaTime;
        // The last step may leave a value just below 0, which ends the decay.
        if (Damage > 0f) Damage -= m_DmgDecreaseRate * dt;
        if (ShieldDamage > 0f) ShieldDamage -= m_DmgDecreaseRate * dt;
    }
}
