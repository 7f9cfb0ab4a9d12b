/*
 * Turns hero data, or a plain list of abilities, into a complete hero template. BuildForHero
 * resolves the abilities and hands them to Build, which makes the figure, wires an EntityReference
 * to its bones, adds the status visuals and the trail, and calls BuildView once per ability. Order
 * matters in Build: bones come first because the visuals are parented to them, and renderers are
 * gathered before any effect exists. The key colours the figure and, through StableHash, picks the
 * variant of each damage ability. The effects are created switched off.
 */
using System.Numerics;
using Korvale.Api.Data;
using Korvale.Battle.Abilities.Vazevodo;
using Korvale.Engine;
using Korvale.Engine.Art;
using Korvale.Engine.Rendering;
using Korvale.Managers;

namespace Korvale.Battle;

/// <summary>
/// Builds a hero's template object from the placeholder figure: the rig (<see cref="EntityReference"/>)
/// wired to the figure's bones, the status visuals, the lane-move trail, the knockdown sound and one ability
/// view per ability. The hero canvas is added by whoever owns it (<see cref="EntityReference.HeroUI"/>).
/// </summary>
public static class HeroModelFactory
{
    public const string KnockDownSfxRef = "event:/SFX/Battle/KnockDown";
    public const string CastSfxRef = "event:/SFX/Battle/Cast";
    public const string TravelSfxRef = "event:/SFX/Battle/Travel";
    public const string HitSfxRef = "event:/SFX/Battle/Hit";

    /// <summary>
    /// Ability effects take this colour or s_heal by IsDamage alone, so whatever does no damage is
    /// shown in the heal colour.
    /// </summary>
    private static readonly Color s_damage = new(1f, 0.45f, 0.12f);
    private static readonly Color s_heal = new(0.3f, 1f, 0.45f);
    private static readonly Color s_taunt = new(1f, 0.2f, 0.15f);
    private static readonly Color s_haste = new(1f, 0.85f, 0.2f);
    private static readonly Color s_slow = new(0.3f, 0.55f, 1f);
    private static readonly Color s_stun = new(1f, 0.95f, 0.35f);
    private static readonly Color s_root = new(0.45f, 0.75f, 0.25f);
    private static readonly Color s_disease = new(0.55f, 0.85f, 0.15f);

    // Each status visual of the rig: the bone it sits on and how its glow is made (the cloak recolours the hero
    // instead; the disarm and curse visuals are on the hero canvas).
    private static readonly (EStatusVisual Visual, Func<EntityReference, Transform?> Bone, Func<SceneObject, SceneObject> Glow)[] s_glows =
    [
        (EStatusVisual.Taunt, r => r.Head, head => Disc("VFX_Taunt", head, new Vector3(0f, 0.42f, 0f), 0.55f, s_taunt)),
        (EStatusVisual.Stun, r => r.Head, StunStars),
        (EStatusVisual.Haste, r => r.Root, root => Disc("VFX_Haste", root, new Vector3(0f, 0.03f, 0f), 1.2f, s_haste)),
        (EStatusVisual.Slow, r => r.Root, root => Disc("VFX_Slow", root, new Vector3(0f, 0.05f, 0f), 1.0f, s_slow)),
        (EStatusVisual.Root, r => r.Pelvis, Vines),
        (EStatusVisual.Disease, r => r.Pelvis, pelvis => Hidden(
            EffectPulse.CreateGlow("VFX_Disease", s_disease.WithAlpha(0.6f), 0.5f, pelvis).SceneObject, new Vector3(0f, 0.15f, 0.2f))),
    ];

    /// <summary>The template of a hero of the game data: its abilities come from the data manager (none when unknown).</summary>
    public static SceneObject BuildForHero(SceneObject? parent, Guid heroId)
    {
        Korvale.Utilities.RosterArt.Apply();
        var abilities = new List<Ability>(4);
        // Without a data manager the list stays empty and the figure is still built, with no
        // ability views.
        if (DataManager.Instance is { } data)
        {
            Hero hero = data.GetHero(heroId);
            foreach (var entry in hero.abilities ?? [])
            {
                // Blank entries, and abilities that come back with an empty id, are dropped and
                // the gap closes: entries A, blank, B leave A, B, so B gets slot 1 and AnimationId
                // 2, while its Idx still comes from its own data.
                if (entry.id == Guid.Empty) continue;
                Ability ability = data.GetAbility(entry.id);
                if (ability.id != Guid.Empty) abilities.Add(ability);
            }
        }
        return Build(parent, heroId.ToString("D"), abilities);
    }

    /// <summary>A hero figure coloured from <paramref name="key"/> with a view for each of <paramref name="abilities"/>.</summary>
    public static SceneObject Build(SceneObject? parent, string key, IReadOnlyList<Ability> abilities)
    {
        ArgumentNullException.ThrowIfNull(abilities);
        SceneObject hero = PlaceholderHero.Build("Hero_" + key, key, parent);
        var rig = hero.AddComponent<EntityReference>();
        // Names must match the bones PlaceholderHero.Build creates. A name that is not found gives
        // null here and fails only where the bone is dereferenced, as in the s_glows loop.
        Transform? Bone(string name) => PlaceholderModels.FindBone(hero, name)?.Transform;
        // This is the figure's Root bone, which the pose moves. CacheVFXTransforms later points
        // Root at the rig object's own transform, but the haste and slow visuals keep this bone,
        // because SetStatusVisual stores it as their anchor below.
        rig.Root = Bone("Root");
        rig.Head = Bone("Head");
        rig.Neck = Bone("Neck");
        rig.Chest = Bone("Chest");
        rig.Pelvis = Bone("Pelvis");
        rig.LeftLowerArm = Bone("LeftLowerArm");
        rig.LeftHand = Bone("LeftHand");
        rig.RightLowerArm = Bone("RightLowerArm");
        rig.RightHand = Bone("RightHand");
        rig.LeftFoot = Bone("LeftFoot");
        rig.RightFoot = Bone("RightFoot");
        rig.Gun = Bone("Gun");
        rig.GunMuzzle = Bone("GunMuzzle");
        var renderers = new List<MeshRenderer>();
        // Has to run before the visuals, trail and ability views are added: discs, vines and
        // bursts carry renderers too, and ReplaceMaterials would paint them with the cloak
        // material.
        Collect(hero, renderers);
        rig.Meshes = renderers.ToArray();
        rig.SkinnedMeshes = [];
        rig.VFX_CloakMaterial = new Material("Cloak") { Color = new Color(0.55f, 0.65f, 0.95f, 0.3f), Shader = Material.UnlitShader };
        rig.KnockDownSfxRef = KnockDownSfxRef;

        foreach (var (visual, bone, glow) in s_glows)
        {
            // Head, Root and Pelvis must be set by now, since the anchor is used at once. The glow
            // becomes a child of the bone, and the same bone is stored so that CacheVFXTransforms
            // can measure the offset between them before detaching the visual.
            Transform anchor = bone(rig)!;
            rig.SetStatusVisual(visual, glow(anchor.SceneObject), anchor);
        }
        // Parented to the hero and not to a bone, so the pose's bob and fall do not move it.
        // EntityReference keeps it apart from the status visuals and hides it separately in
        // DisableAllVFX.
        SceneObject trail = EffectPulse.CreateGlow("VFX_DodgeTrail", new Color(0.85f, 0.95f, 1f, 0.5f), 0.7f, hero).SceneObject;
        trail.Transform.LocalPosition = new Vector3(0f, 0.85f, 0f);
        trail.SetActive(false);
        rig.VFX_DodgeTrail = trail.Transform;

        var views = new List<EntityAbility>(abilities.Count);
        for (int i = 0; i < abilities.Count; i++)
            views.Add(BuildView(hero, rig, abilities[i], i, key));
        rig.Abilities = views.ToArray();
        return hero;
    }

    /// <summary>Which view shows an ability: heals glow on the target, damage flies, ultimates land big.</summary>
    private static EntityAbility BuildView(SceneObject hero, EntityReference rig, Ability ability, int slot, string key)
    {
        var obj = new SceneObject("Ability_" + ability.idx, hero);
        obj.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        // Adding the slot gives neighbouring slots successive variants. Key "A" hashes to 17 * 31
        // + 65 = 592, so slot 0 picks 592 % 4 = 0, a VazevodoProjectileAbility if it is a normal
        // damage ability, and slot 1 picks 1, a PulseProjectileAbility. The uint cast keeps the
        // remainder within 0 to 3 even if the sum has wrapped below zero.
        int pick = (int)((uint)(StableHash(key) + slot) % 4u);
        EntityAbility view;
        Color color = ability.IsDamage ? s_damage : s_heal;
        if (!ability.IsDamage)
        {
            // Heals ignore pick, so the hero's key changes nothing about which view they get.
            view = ability.IsUltimate ? obj.AddComponent<DanceFloorAbility>() : obj.AddComponent<VazevodoHealAbility>();
        }
        else if (ability.IsUltimate)
        {
            view = pick % 2 == 0 ? obj.AddComponent<BeatDropAbility>() : obj.AddComponent<CableBlastAbility>();
        }
        else
        {
            view = pick switch
            {
                0 => obj.AddComponent<VazevodoProjectileAbility>(),
                1 => obj.AddComponent<PulseProjectileAbility>(),
                2 => obj.AddComponent<HexProjectileAbility>(),
                _ => obj.AddComponent<IrisProjectileAbility>(),
            };
        }
        // EntityReference.GetAbility finds a view by this value and returns the first match, so
        // idx has to be unique within a hero.
        view.Idx = ability.idx;
        view.AnimationId = slot + 1;
        view.CastSfxRef = CastSfxRef;
        view.TravelSfxRef = TravelSfxRef;
        view.HitSfxRef = HitSfxRef;

        // Each type created above must derive from VazevodoAbility, or this cast throws. A new
        // variant also needs a case in the switch below if it uses a projectile or its own offset.
        var family = (VazevodoAbility)view;
        family.Charge = Effect("Charge", obj, color, 0.42f);
        family.Explosion = Burst("Explosion", obj, color, ability.IsUltimate ? 2.2f : 1.3f);
        // A default: DanceFloorAbility and BeatDropAbility replace it below with a point nearer
        // the ground.
        family.ExplosionOffset = ability.IsDamage ? new Vector3(0f, 1f, 0f) : new Vector3(0f, 0.9f, 0f);
        switch (view)
        {
            case VazevodoHealAbility heal:
                heal.OriginPoint = VazevodoHealAbility.Origin.RightHand;
                break;
            case DanceFloorAbility:
                family.ExplosionOffset = new Vector3(0f, 0.1f, 0f);
                break;
            case BeatDropAbility:
                family.Projectile = Effect("Marker", obj, color.WithAlpha(0.7f), 0.6f);
                family.ExplosionOffset = new Vector3(0f, 0.3f, 0f);
                break;
            case CableBlastAbility cable:
                family.Projectile = Effect("Blast", obj, color, 0.4f);
                // Hangs from the Root bone, not from the ability object one unit up, which puts it
                // just above the figure's base and 0.6 ahead, as the figure faces +Z.
                var crack = new SceneObject("GroundCrack", rig.Root!.SceneObject);
                crack.Transform.LocalPosition = new Vector3(0f, 0.05f, 0.6f);
                cable.GroundCrack = crack.Transform;
                break;
            case VazevodoProjectileAbility bolt:
                family.Projectile = Effect("Bolt", obj, color, 0.3f);
                bolt.OriginPoint = VazevodoProjectileAbility.Origin.RightHand;
                break;
            case PulseProjectileAbility pulse:
                family.Projectile = Effect("Pulse", obj, color, 0.35f);
                pulse.ShootTargetOffset = new Vector3(0f, 1.1f, 0f);
                break;
            case HexProjectileAbility hex:
                family.Projectile = Effect("Hex", obj, new Color(0.75f, 0.3f, 1f), 0.3f);
                hex.ShootTargetOffset = new Vector3(0f, 1.1f, 0f);
                break;
            case IrisProjectileAbility iris:
                family.Projectile = Effect("Shot", obj, new Color(1f, 0.9f, 0.4f), 0.18f);
                iris.ShootTargetOffset = new Vector3(0f, 1.2f, 0f);
                break;
        }
        return view;
    }

    private static Transform Effect(string name, SceneObject parent, Color color, float size)
    {
        EffectPulse glow = EffectPulse.CreateGlow(name, color, size, parent);
        glow.Frequency = 4f;
        glow.SceneObject.SetActive(false);
        return glow.Transform;
    }

    /// <summary>
    /// Makes a hidden sphere set to grow from a quarter of size to the full size: 0.55 to 2.2 for
    /// an ultimate, 0.325 to 1.3 otherwise.
    /// </summary>
    private static Transform Burst(string name, SceneObject parent, Color color, float size)
    {
        var obj = new SceneObject(name, parent);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = PrimitiveType.Sphere;
        renderer.Outline = false;
        renderer.SharedMaterial = new Material(name) { Color = color.WithAlpha(0.8f), Shader = Material.UnlitShader };
        var burst = obj.AddComponent<BurstEffect>();
        burst.StartScale = size * 0.25f;
        burst.EndScale = size;
        obj.SetActive(false);
        return obj.Transform;
    }

    private static SceneObject Disc(string name, SceneObject parent, Vector3 local, float size, Color color)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = local;
        obj.Transform.LocalScale = new Vector3(size, 0.03f, size);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = PrimitiveType.Cylinder;
        renderer.Outline = false;
        renderer.SharedMaterial = new Material(name) { Color = color.WithAlpha(0.75f), Shader = Material.UnlitShader };
        obj.SetActive(false);
        return obj;
    }

    private static SceneObject StunStars(SceneObject head)
    {
        var ring = new SceneObject("VFX_Stun", head);
        ring.Transform.LocalPosition = new Vector3(0f, 0.38f, 0f);
        for (int i = 0; i < 3; i++)
        {
            // Spaces the stars 120 degrees apart on a circle of radius 0.3; their X and Z are
            // about (0.3, 0), (-0.15, 0.26) and (-0.15, -0.26).
            float a = i * MathF.PI * 2f / 3f;
            var star = EffectPulse.CreateGlow("Star", s_stun, 0.17f, ring);
            star.Transform.LocalPosition = new Vector3(MathF.Cos(a) * 0.3f, 0f, MathF.Sin(a) * 0.3f);
        }
        // Turns the ring and its stars together, one round in 1.5 seconds. Equal scale bounds
        // leave it no size to pulse through.
        var spin = ring.AddComponent<EffectPulse>();
        spin.MinScale = 1f;
        spin.MaxScale = 1f;
        spin.SpinDegreesPerSecond = 240f;
        ring.SetActive(false);
        return ring;
    }

    private static SceneObject Vines(SceneObject pelvis)
    {
        var obj = new SceneObject("VFX_Root", pelvis);
        // The pelvis stands 0.85 above the figure's base, so the cylinder is centred at 0.25,
        // around the legs.
        obj.Transform.LocalPosition = new Vector3(0f, -0.6f, 0f);
        obj.Transform.LocalScale = new Vector3(0.75f, 0.5f, 0.75f);
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = PrimitiveType.Cylinder;
        renderer.SharedMaterial = new Material("VFX_Root") { Color = s_root.WithAlpha(0.55f), Shader = Material.UnlitShader };
        obj.SetActive(false);
        return obj;
    }

    private static SceneObject Hidden(SceneObject obj, Vector3 local)
    {
        obj.Transform.LocalPosition = local;
        obj.SetActive(false);
        return obj;
    }

    /// <summary>
    /// Walks depth first, adding a parent's renderer before those of its children.
    /// </summary>
    private static void Collect(SceneObject obj, List<MeshRenderer> into)
    {
        var found = obj.GetComponent<MeshRenderer>();
        if (found != null) into.Add(found);
        foreach (var child in obj.Children) Collect(child, into);
    }

    /// <summary>
    /// string.GetHashCode can differ from one run of the program to the next, so the variant choice
    /// uses its own hash. Long keys wrap in the multiplication, which unchecked allows, and the
    /// mask clears the sign bit so the result is never negative.
    /// </summary>
    private static int StableHash(string text)
    {
        unchecked
        {
            int h = 17;
            foreach (char c in text) h = h * 31 + c;
            return h & int.MaxValue;
        }
    }
}
