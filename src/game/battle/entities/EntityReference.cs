using System.Numerics;
using Korvale.Battle.UI;
using Korvale.Engine;
using Korvale.Engine.Rendering;

namespace Korvale.Battle;

/// <summary>
/// A hero's rig as its template sets it up: the bones effects attach to, the renderers a cloak recolours, the
/// status visuals, the knockdown sound and the hero's ability views.
/// </summary>
public class EntityReference : Component
{
    private const int VisualCount = (int)EStatusVisual.Slow + 1;

    /// <summary>The hero's ability views; may be absent.</summary>
    public EntityAbility[]? Abilities;
    /// <summary>Replaced at set-up by the rig object's own transform.</summary>
    public Transform? Root;
    public Transform? Head;
    public Transform? Neck;
    public Transform? Chest;
    public Transform? Pelvis;
    public Transform? LeftLowerArm;
    public Transform? LeftHand;
    public Transform? RightLowerArm;
    public Transform? RightHand;
    public Transform? LeftFoot;
    public Transform? RightFoot;
    public Transform? Gun;
    public Transform? GunMuzzle;
    /// <summary>Static renderers of the hero.</summary>
    public MeshRenderer[]? Meshes;
    /// <summary>Animated renderers of the hero.</summary>
    public MeshRenderer[]? SkinnedMeshes;
    /// <summary>The hero's canvas (health, shield, status names).</summary>
    public HeroCanvas? HeroUI;
    /// <summary>Worn by every renderer while the hero is cloaked.</summary>
    public Material? VFX_CloakMaterial;
    public SceneObject? VFX_TauntGO { get => StatusVisual(EStatusVisual.Taunt); set => m_visuals[(int)EStatusVisual.Taunt] = value; }
    public SceneObject? VFX_HasteGO { get => StatusVisual(EStatusVisual.Haste); set => m_visuals[(int)EStatusVisual.Haste] = value; }
    public SceneObject? VFX_SlowGO { get => StatusVisual(EStatusVisual.Slow); set => m_visuals[(int)EStatusVisual.Slow] = value; }
    public SceneObject? VFX_StunGO { get => StatusVisual(EStatusVisual.Stun); set => m_visuals[(int)EStatusVisual.Stun] = value; }
    public SceneObject? VFX_RootGO { get => StatusVisual(EStatusVisual.Root); set => m_visuals[(int)EStatusVisual.Root] = value; }
    public SceneObject? VFX_DiseaseGO { get => StatusVisual(EStatusVisual.Disease); set => m_visuals[(int)EStatusVisual.Disease] = value; }
    /// <summary>The trail shown while the hero changes lanes.</summary>
    public Transform? VFX_DodgeTrail;
    /// <summary>Sound event path of the knockdown.</summary>
    public string KnockDownSfxRef = string.Empty;

    private Material[] m_meshMaterials = [];
    private Material[] m_skinnedMeshMaterials = [];
    private bool m_doUpdate;
    // The rig's status visuals and the bones they sit on, by visual.
    private readonly SceneObject?[] m_visuals = new SceneObject?[VisualCount];
    private readonly Transform?[] m_anchors = new Transform?[VisualCount];
    private readonly Vector3[] m_vfxOffsets = new Vector3[VisualCount];

    /// <summary>The hero that owns the rig.</summary>
    public Entity? MainEnity { get; set; }

    public void SetEntity(Entity entity) => MainEnity = entity;

    /// <summary>Keeps each renderer's own material, so a cloak can be taken off again.</summary>
    public void CacheMaterials()
    {
        m_meshMaterials = Cache(Meshes);
        m_skinnedMeshMaterials = Cache(SkinnedMeshes);
    }

    public void ReplaceMaterials(Material? mat)
    {
        if (mat == null) return;
        if (Meshes != null) foreach (var r in Meshes) if (r != null) r.Material = mat;
        if (SkinnedMeshes != null) foreach (var r in SkinnedMeshes) if (r != null) r.Material = mat;
    }

    public void RestoreMaterials()
    {
        Restore(Meshes, m_meshMaterials);
        Restore(SkinnedMeshes, m_skinnedMeshMaterials);
    }

    /// <summary>The rig's visual of a status, or null (the disarm and curse visuals are on the hero canvas).</summary>
    public SceneObject? StatusVisual(EStatusVisual visual) => m_visuals[(int)visual];

    /// <summary>Gives the rig <paramref name="obj"/> as the visual of a status, placed on <paramref name="bone"/>.</summary>
    public void SetStatusVisual(EStatusVisual visual, SceneObject? obj, Transform? bone)
    {
        m_visuals[(int)visual] = obj;
        m_anchors[(int)visual] = bone;
    }

    /// <summary>
    /// Once, at the hero's set-up: notes where each status visual sits relative to its bone, then lets the
    /// visuals go from the animated rig; they are re-placed from those offsets instead of following every bone.
    /// </summary>
    public void CacheVFXTransforms()
    {
        Root = Transform;
        for (int i = 0; i < VisualCount; i++)
        {
            Transform? visual = m_visuals[i]?.Transform;
            Transform? anchor = m_anchors[i];
            m_vfxOffsets[i] = visual != null && anchor != null ? visual.Position - anchor.Position : Vector3.Zero;
        }
        foreach (SceneObject? visual in m_visuals)
            if (visual != null) TransformUtil.DetachKeepWorld(visual.Transform);
    }

    /// <summary>Re-places the shown status visuals on their bones; acts on every second call only.</summary>
    public void UpdateVFXTransformsPositions()
    {
        bool wasOn = m_doUpdate;
        m_doUpdate = !m_doUpdate;
        if (wasOn) return;
        for (int i = 0; i < VisualCount; i++)
        {
            SceneObject? visual = m_visuals[i];
            if (visual == null || !visual.ActiveSelf) continue;
            Transform? anchor = m_anchors[i];
            if (anchor == null) continue;
            visual.Transform.Position = anchor.Position + m_vfxOffsets[i];
        }
    }

    public void DisableAllVFX()
    {
        RestoreMaterials();
        foreach (SceneObject? visual in m_visuals) visual?.Disable();
        VFX_DodgeTrail?.SceneObject.Disable();
    }

    public void SetupAbilities()
    {
        if (Abilities == null) return;
        foreach (var ability in Abilities) ability?.Setup(this);
    }

    /// <summary>The view of ability <paramref name="idx"/>, or null.</summary>
    public EntityAbility? GetAbility(int idx)
    {
        if (Abilities == null) return null;
        foreach (var ability in Abilities)
            if (ability != null && ability.Idx == idx) return ability;
        return null;
    }

    public void DisableAbilities()
    {
        if (Abilities == null) return;
        foreach (var ability in Abilities) ability?.DisableAll();
    }

    private static Material[] Cache(MeshRenderer[]? renderers)
    {
        if (renderers == null) return [];
        var materials = new Material[renderers.Length];
        for (int i = 0; i < renderers.Length; i++)
            materials[i] = renderers[i]?.Material!;
        return materials;
    }

    private static void Restore(MeshRenderer[]? renderers, Material[] materials)
    {
        if (renderers == null) return;
        for (int i = 0; i < renderers.Length && i < materials.Length; i++)
            if (renderers[i] != null && materials[i] != null) renderers[i].Material = materials[i];
    }
}
