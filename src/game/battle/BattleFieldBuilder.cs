using System.Numerics;
using System.Runtime.CompilerServices;
using Korvale.Battle.UI;
using Korvale.Engine;
using Korvale.Engine.Rendering;
using Korvale.Managers;

namespace Korvale.Battle;

/// <summary>
/// Scene data of the battle (build index 2): the battle manager with its shake source and fallback hero
/// template, the three lanes of the field, the camera behind the local row, and the HUD (built by its own
/// builder when the game has one).
/// </summary>
public static class BattleFieldBuilder
{
    public const string ManagerName = "BattleManager";
    public const string CameraName = "Main Camera";
    public const string FieldName = "Battlefield";

    private static readonly ConditionalWeakTable<Engine.Engine, object> m_templateLoaders = new();

    private static readonly Color m_groundColor = Color.FromBytes(34, 40, 56);
    private static readonly Color m_localLaneColor = Color.FromBytes(46, 92, 150);
    private static readonly Color m_remoteLaneColor = Color.FromBytes(150, 56, 60);
    private static readonly Color m_midLineColor = Color.FromBytes(210, 200, 150);

    /// <summary>Builds the battle's own objects; the kept managers are built first by the scene's registration.</summary>
    public static void Build()
    {
        // Hero art made in this scene tells the roster's heroes apart.
        Korvale.Utilities.RosterArt.Apply();
        RegisterHeroTemplates();

        var manager = new SceneObject(ManagerName);
        // Built inactive so the manager's creation hook sees its scene data.
        manager.SetActive(false);
        manager.AddComponent<ImpulseSource>().Definition = ImpulseDefinition.Light with { Strength = 0.25f };
        BattleManager battle = manager.AddComponent<BattleManager>();
        // Seen from behind the local row (looking along +z), world +x is on the player's left, so the
        // lanes run along -x: slot 0 is on the left of the screen, under the first ability panel.
        battle.BFWidth = -3.15f;
        battle.TestHeroTemplate = TestTemplate();

        Vector3 centre = manager.Transform.Position + battle.BFOffset;
        BuildField(centre, battle);
        BuildCamera(centre, battle);
        manager.SetActive(true);

        BuildHud(battle);
    }

    /// <summary>The field: a floor, one strip per slot for each row, and the line between the rows.</summary>
    private static void BuildField(Vector3 centre, BattleManager battle)
    {
        var field = new SceneObject(FieldName);
        float ground = centre.Y + 0.2f;   // the heroes' feet (CalculatePosition lifts them by 0.2)
        float lanes = MathF.Abs(battle.BFWidth);
        float width = lanes * 3f + 1.6f;
        float depth = battle.BFDepth + 5f;
        Slab(field, "Ground", new Vector3(centre.X, ground - 0.05f, centre.Z), new Vector3(width, 0.1f, depth), m_groundColor);
        float minimum = battle.BFWidth * 0.5f - battle.BFWidth * 3 * 0.5f;
        for (int slot = 0; slot < 3; slot++)
        {
            float x = centre.X + minimum + battle.BFWidth * slot;
            var size = new Vector3(lanes * 0.82f, 0.02f, 2.4f);
            Slab(field, "LocalLane" + slot, new Vector3(x, ground + 0.01f, centre.Z - battle.BFDepth * 0.5f), size, m_localLaneColor);
            Slab(field, "RemoteLane" + slot, new Vector3(x, ground + 0.01f, centre.Z + battle.BFDepth * 0.5f), size, m_remoteLaneColor);
        }
        Slab(field, "MidLine", new Vector3(centre.X, ground + 0.01f, centre.Z), new Vector3(width, 0.02f, 0.1f), m_midLineColor);
    }

    private static void Slab(SceneObject parent, string name, Vector3 position, Vector3 scale, Color color)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = scale;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = PrimitiveType.Cube;
        renderer.Outline = false;
        renderer.SharedMaterial = new Material(name) { Color = color };
    }

    /// <summary>
    /// The camera stands behind and above the local row, looking over it at the rival row, high enough
    /// that both rows stay clear of the HUD's top bar and ability panels.
    /// </summary>
    private static void BuildCamera(Vector3 centre, BattleManager battle)
    {
        float ground = centre.Y + 0.2f;
        var obj = new SceneObject(CameraName) { Tag = Camera.MainCameraTag };
        obj.Transform.LocalPosition = new Vector3(centre.X, ground + 9f, centre.Z - battle.BFDepth * 0.5f - 9f);
        var camera = obj.AddComponent<Camera>();
        camera.FieldOfView = 40f;
        camera.BackgroundColor = Color.FromBytes(18, 22, 34);
        camera.LookAt(new Vector3(centre.X, ground, centre.Z - 0.32f));
    }

    /// <summary>Hero templates at "Heroes/" + id: the hero's figure with its rig and ability views.</summary>
    private static void RegisterHeroTemplates()
    {
        Engine.Engine engine = Engine.Engine.RequireCurrent();
        if (m_templateLoaders.TryGetValue(engine, out _)) return;
        m_templateLoaders.Add(engine, new object());
        engine.Resources.AddLoader<HeroTemplate>(path =>
        {
            if (!path.StartsWith("Heroes/", StringComparison.Ordinal)) return null;
            return Guid.TryParse(path["Heroes/".Length..], out Guid id)
                ? new HeroTemplate("Hero " + id.ToString("D"), parent => Finish(HeroModelFactory.BuildForHero(parent, id)))
                : null;
        });
    }

    private static HeroTemplate TestTemplate() =>
        new("Test hero", parent => Finish(HeroModelFactory.Build(parent, "test-hero", [])));

    /// <summary>Every hero shakes the camera on hits and knockdowns and carries its canvas.</summary>
    private static SceneObject Finish(SceneObject hero)
    {
        if (hero.GetComponent<ImpulseSource>() == null)
            hero.AddComponent<ImpulseSource>();
        HeroCanvasBuilder.Build(hero);
        return hero;
    }

    /// <summary>The HUD (its own builder), after the manager so it can follow the manager's events.</summary>
    private static void BuildHud(BattleManager battle) => BattleHudBuilder.Build();
}
