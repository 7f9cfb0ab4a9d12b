using System.Numerics;
using System.Runtime.CompilerServices;
using Korvale.Battle;
using Korvale.Engine;
using Korvale.Engine.Rendering;
using Korvale.Managers;

namespace Korvale.SceneBuilders;

/// <summary>
/// Scene data of the battle (build index 2): the battle manager with its shake source and fallback hero
/// template, the three lanes of the field, the camera behind the local row, and the HUD (built by its own
/// builder when the game has one).
/// </summary>
public static class BattleScene
{
    public const string ManagerName = "BattleManager";
    public const string CameraName = "Main Camera";
    public const string FieldName = "Battlefield";

    private static readonly ConditionalWeakTable<Engine.Engine, object> m_templateLoaders = new();

    private static readonly Color m_groundColor = Color.FromBytes(34, 40, 56);
    private static readonly Color m_localLaneColor = Color.FromBytes(46, 92, 150);
    private static readonly Color m_remoteLaneColor = Color.FromBytes(150, 56, 60);
    private static readonly Color m_midLineColor = Color.FromBytes(210, 200, 150);

    public static void Build()
    {
        KeptManagers.Build();
        RegisterHeroTemplates();

        var manager = new SceneObject(ManagerName);
        // Built inactive so the manager's creation hook sees its scene data.
        manager.SetActive(false);
        manager.AddComponent<ImpulseSource>().Definition = ImpulseDefinition.Light with { Strength = 0.25f };
        BattleManager battle = manager.AddComponent<BattleManager>();
        battle.TestHeroTemplate = TestTemplate();

        Vector3 centre = manager.Transform.Position + battle.BFOffset;
        BuildField(centre, battle);
        BuildCamera(centre, battle);
        manager.SetActive(true);

        BuildHud(battle);
    }

    /// <summary>The field: a floor, one strip per lane for each row, and the line between the rows.</summary>
    private static void BuildField(Vector3 centre, BattleManager battle)
    {
        var field = new SceneObject(FieldName);
        float width = battle.BFWidth * 3f + 1.2f;
        float depth = battle.BFDepth + 4f;
        Plane(field, "Ground", new Vector3(centre.X, centre.Y - 0.01f, centre.Z), new Vector3(width, 1f, depth), m_groundColor);
        float minimum = battle.BFWidth * 0.5f - battle.BFWidth * 3 * 0.5f;
        for (int slot = 0; slot < 3; slot++)
        {
            float x = centre.X + minimum + battle.BFWidth * slot;
            Plane(field, "LocalLane" + slot, new Vector3(x, centre.Y, centre.Z - battle.BFDepth * 0.5f), new Vector3(battle.BFWidth * 0.8f, 1f, 2.6f), m_localLaneColor);
            Plane(field, "RemoteLane" + slot, new Vector3(x, centre.Y, centre.Z + battle.BFDepth * 0.5f), new Vector3(battle.BFWidth * 0.8f, 1f, 2.6f), m_remoteLaneColor);
        }
        Plane(field, "MidLine", new Vector3(centre.X, centre.Y + 0.005f, centre.Z), new Vector3(width, 1f, 0.08f), m_midLineColor);
    }

    private static void Plane(SceneObject parent, string name, Vector3 position, Vector3 scale, Color color)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = scale;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Mesh = PrimitiveType.Plane;
        renderer.Outline = false;
        renderer.SharedMaterial = new Material(name) { Color = color };
    }

    /// <summary>The camera stands behind and above the local row and looks at the field's centre.</summary>
    private static void BuildCamera(Vector3 centre, BattleManager battle)
    {
        var obj = new SceneObject(CameraName) { Tag = Camera.MainCameraTag };
        obj.Transform.LocalPosition = new Vector3(centre.X, centre.Y + 7.5f, centre.Z - battle.BFDepth * 0.5f - 8.5f);
        var camera = obj.AddComponent<Camera>();
        camera.FieldOfView = 45f;
        camera.BackgroundColor = Color.FromBytes(18, 22, 34);
        camera.LookAt(new Vector3(centre.X, centre.Y + 0.6f, centre.Z + 0.6f));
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
        BattleHudBuilder.BuildHeroCanvas(hero);
        return hero;
    }

    /// <summary>The HUD (its own builder), after the manager so it can follow the manager's events.</summary>
    private static void BuildHud(BattleManager battle) => BattleHudBuilder.Build();
}
