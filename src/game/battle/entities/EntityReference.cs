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
    private const int m_vfxSlots = 7;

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
    public SceneObject? VFX_TauntGO;
    public SceneObject? VFX_HasteGO;
    public SceneObject? VFX_SlowGO;
    public SceneObject? VFX_StunGO;
    public SceneObject? VFX_RootGO;
    public SceneObject? VFX_DiseaseGO;
    /// <summary>The trail shown while the hero changes lanes.</summary>
    public Transform? VFX_DodgeTrail;
    /// <summary>Sound event path of the knockdown.</summary>
    public string KnockDownSfxRef = string.Empty;

    private Material[] m_meshMaterials = [];
    private Material[] m_skinnedMeshMaterials = [];
    private bool m_doUpdate;
    private readonly Transform?[] m_transforms = new Transform?[m_vfxSlots];
    private readonly Vector3[] m_vfxOffsets = new Vector3[m_vfxSlots];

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

    /// <summary>
    /// Once, at the hero's set-up: notes where each status visual sits relative to its bone, then lets the
    /// visuals go from the animated rig; they are re-placed from those offsets instead of following every bone.
    /// </summary>
    public void CacheVFXTransforms()
    {
        Root = Transform;
        m_transforms[0] = Root;
        m_transforms[1] = VFX_TauntGO?.Transform;
        m_transforms[2] = VFX_HasteGO?.Transform;
        m_transforms[3] = VFX_SlowGO?.Transform;
        m_transforms[4] = VFX_StunGO?.Transform;
        m_transforms[5] = VFX_RootGO?.Transform;
        m_transforms[6] = VFX_DiseaseGO?.Transform;
        m_vfxOffsets[0] = Vector3.Zero;
        for (int i = 1; i < m_vfxSlots; i++)
        {
            Transform? visual = m_transforms[i];
            Transform? anchor = Anchor(i);
            m_vfxOffsets[i] = visual != null && anchor != null ? visual.Position - anchor.Position : Vector3.Zero;
        }
        for (int i = 1; i < m_vfxSlots; i++)
            if (m_transforms[i] is { } t) TransformUtil.DetachKeepWorld(t);
    }

    /// <summary>Re-places the shown status visuals on their bones; acts on every second call only.</summary>
    public void UpdateVFXTransformsPositions()
    {
        bool wasOn = m_doUpdate;
        m_doUpdate = !m_doUpdate;
        if (wasOn) return;
        for (int i = 1; i < m_vfxSlots; i++)
        {
            Transform? visual = m_transforms[i];
            if (visual == null || !visual.SceneObject.ActiveSelf) continue;
            Transform? anchor = Anchor(i);
            if (anchor == null) continue;
            visual.Position = anchor.Position + m_vfxOffsets[i];
        }
    }

    public void DisableAllVFX()
    {
        RestoreMaterials();
        VFX_TauntGO?.Disable();
        VFX_HasteGO?.Disable();
        VFX_SlowGO?.Disable();
        VFX_StunGO?.Disable();
        VFX_RootGO?.Disable();
        VFX_DiseaseGO?.Disable();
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

    private Transform? Anchor(int slot) => slot switch
    {
        1 or 4 => Head,
        2 or 3 => Root,
        5 or 6 => Pelvis,
        _ => null,
    };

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
