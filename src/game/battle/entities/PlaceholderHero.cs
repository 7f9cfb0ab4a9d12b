/*
 * Builds the hero figure from primitives and defines the animator states that drive it. Build lays
 * out a tree of named bones, hangs the visible parts on them, then adds the Animator, an
 * ImpulseSource and the PlaceholderHeroPose. The names are a contract held by strings:
 * HeroModelFactory and PlaceholderHeroPose look bones up by name, and the pose compares hashes of
 * the state names set in Controller. Renaming one breaks that link without a compile error.
 */
using System.Numerics;
using Korvale.Engine;
using Korvale.Engine.Animation;
using Korvale.Engine.Art;
using Korvale.Engine.Rendering;
using static Korvale.Engine.Art.PlaceholderModels;

namespace Korvale.Battle;

/// <summary>
/// The stand-in hero figure: primitives on named bones (Root, Pelvis, Chest, Neck, Head, Left/RightLowerArm,
/// Left/RightHand, Left/RightFoot, Gun, GunMuzzle), coloured from its key, with an animator carrying the hero's
/// triggers, a camera-shake source and a pose that shows the animator's state.
/// </summary>
public static class PlaceholderHero
{
    /// <summary>The animator parameters and states of a hero ("Idle" states carry the tag "Idle").</summary>
    public static AnimatorController Controller()
    {
        var c = new AnimatorController("PlaceholderHero");
        foreach (var trigger in new[] { "Die", "Idle", "Revive", "Take_damage", "Start_casting", "Finish_casting" })
            c.AddParameter(trigger, AnimatorParameterType.Trigger);
        c.AddParameter("Ability_Id", AnimatorParameterType.Int);
        var layer = c.AddLayer("Base Layer");
        AnimatorCondition If(string p) => new(p, AnimatorConditionMode.If);
        layer.AddState(new AnimatorState("Idle", 2f, "Idle"));
        // An exit time of 1 with no condition lets a one-shot state hand over by itself once it
        // has played through; here a hit falls back to Idle.
        layer.AddState(new AnimatorState("Take_damage", 0.35f, "Hit", loop: false))
            .AddTransition(new AnimatorTransition("Idle", 0.1f) { ExitTime = 1f });
        // Loops because a cast has no fixed length here: its own transition waits for the
        // Finish_casting trigger.
        layer.AddState(new AnimatorState("Casting", 0.6f, "Cast"))
            .AddTransition(new AnimatorTransition("Finish", 0.05f, If("Finish_casting")));
        layer.AddState(new AnimatorState("Finish", 0.4f, "Cast", loop: false))
            .AddTransition(new AnimatorTransition("Idle", 0.15f) { ExitTime = 1f });
        // Has no exit time, so a fallen hero stays down until a trigger moves it on.
        layer.AddState(new AnimatorState("Dead", 1f, "Dead", loop: false))
            .AddTransition(new AnimatorTransition("Revive", 0.1f, If("Revive")));
        layer.AddState(new AnimatorState("Revive", 0.8f, "Revive", loop: false))
            .AddTransition(new AnimatorTransition("Idle", 0.15f) { ExitTime = 1f });
        // These four apply from whatever state is playing, so a hit or a knockdown can cut a cast
        // short.
        layer.AnyStateTransitions.Add(new AnimatorTransition("Dead", 0.1f, If("Die")));
        layer.AnyStateTransitions.Add(new AnimatorTransition("Casting", 0.1f, If("Start_casting")));
        layer.AnyStateTransitions.Add(new AnimatorTransition("Take_damage", 0.05f, If("Take_damage")));
        layer.AnyStateTransitions.Add(new AnimatorTransition("Idle", 0.15f, If("Idle")));
        return c;
    }

    /// <summary>Builds a hero figure about 2 units tall standing at its origin, facing +Z.</summary>
    public static SceneObject Build(string name, string key, SceneObject? parent)
    {
        var style = PlaceholderArt.StyleFor(key);
        var body = new Material("Hero " + key) { Color = style.Color };
        // The trim halves each channel and the head colour goes 55% of the way to white: a channel
        // of 0.4 becomes 0.2 and 0.73.
        var dark = new Material("Hero trim " + key)
        {
            Color = new Color(style.Color.R * 0.5f, style.Color.G * 0.5f, style.Color.B * 0.5f),
        };
        var skin = new Material("Hero head " + key) { Color = Color.Lerp(style.Color, Color.White, 0.55f) };

        var hero = new SceneObject(name, parent);
        // A bone of its own below the hero object lets the pose bob and topple the figure without
        // touching the transform that places the hero.
        var root = Bone("Root", hero, Vector3.Zero);
        // Offsets are relative to the parent bone and add up: pelvis at 0.85, chest 1.30, neck
        // 1.60, head 1.82.
        var pelvis = Bone("Pelvis", root, new Vector3(0f, 0.85f, 0f));
        Part("Hips", pelvis, PrimitiveType.Cube, new Vector3(0f, 0f, 0f), new Vector3(0.55f, 0.25f, 0.35f), dark);
        var chest = Bone("Chest", pelvis, new Vector3(0f, 0.45f, 0f));
        Part("Torso", chest, PrimitiveType.Capsule, Vector3.Zero, new Vector3(0.62f, 0.32f, 0.42f), body);
        var neck = Bone("Neck", chest, new Vector3(0f, 0.3f, 0f));
        Part("Throat", neck, PrimitiveType.Cylinder, Vector3.Zero, new Vector3(0.14f, 0.16f, 0.14f), skin);
        var head = Bone("Head", neck, new Vector3(0f, 0.22f, 0f));
        Part("Skull", head, PrimitiveType.Sphere, Vector3.Zero, new Vector3(0.42f), skin);
        Part("Visor", head, PrimitiveType.Cube, new Vector3(0f, 0.02f, 0.18f), new Vector3(0.3f, 0.08f, 0.08f), dark);

        foreach (var (side, x) in new[] { ("Left", -1f), ("Right", 1f) })
        {
            // The rig has no field for this bone, but PlaceholderHeroPose finds RightUpperArm by
            // name and turns it, which carries the lower arm, hand and gun along. The factor x
            // mirrors the sideways offsets.
            var upper = Bone(side + "UpperArm", chest, new Vector3(0.4f * x, 0.18f, 0f));
            Part("Shoulder", upper, PrimitiveType.Sphere, Vector3.Zero, new Vector3(0.2f), dark);
            var lower = Bone(side + "LowerArm", upper, new Vector3(0.05f * x, -0.3f, 0.05f));
            Part("Arm", lower, PrimitiveType.Cylinder, new Vector3(0f, -0.05f, 0f), new Vector3(0.14f, 0.4f, 0.14f), body);
            var hand = Bone(side + "Hand", lower, new Vector3(0f, -0.3f, 0.05f));
            Part("Fist", hand, PrimitiveType.Sphere, Vector3.Zero, new Vector3(0.16f), skin);
            // Feet hang from Root and not from the pelvis, so their height of 0.08 is measured
            // from the figure's base.
            var foot = Bone(side + "Foot", root, new Vector3(0.18f * x, 0.08f, 0.05f));
            Part("Leg", foot, PrimitiveType.Cylinder, new Vector3(0f, 0.32f, -0.05f), new Vector3(0.17f, 0.6f, 0.17f), dark);
            Part("Boot", foot, PrimitiveType.Cube, new Vector3(0f, 0f, 0.04f), new Vector3(0.2f, 0.14f, 0.32f), dark);
            if (x > 0)
            {
                var gun = Bone("Gun", hand, new Vector3(0f, -0.02f, 0.12f));
                Part("Barrel", gun, PrimitiveType.Cube, new Vector3(0f, 0f, 0.12f), new Vector3(0.08f, 0.1f, 0.34f), dark);
                // The barrel is centred at 0.12 and 0.34 long, so it ends at 0.29 and the muzzle
                // sits just in front of it.
                Bone("GunMuzzle", gun, new Vector3(0f, 0f, 0.3f));
            }
        }

        var animator = hero.AddComponent<Animator>();
        animator.Controller = Controller();
        hero.AddComponent<ImpulseSource>();
        // Added after the bones and the Animator, because its OnCreated looks them up once and
        // does not try again.
        hero.AddComponent<PlaceholderHeroPose>();
        return hero;
    }
}
