using Korvale.Engine;
using Korvale.Managers;
using Korvale.SceneBuilders;
using Korvale.UI;

namespace Korvale;


/// <summary>The game's scenes by build index: 0 login, 1 squad select, 2 battle.</summary>
public static class GameScenes
{
    /// <summary>Registers the three scenes in <paramref name="engine"/>; the desktop host calls it before loading scene 0.</summary>
    public static void Register(Korvale.Engine.Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Register(engine.Scenes);
    }

    /// <summary>Registers the three scenes by build index and name.</summary>
    public static void Register(SceneRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        registry.Register(SceneBuildIndex.Login, "Scenes/Login.scene", BuildLogin);
        registry.Register(SceneBuildIndex.SquadSelect, "Scenes/SquadSelect.scene", BuildSquadSelect);
        registry.Register(SceneBuildIndex.Battle, "Scenes/Battle.scene", BuildBattle);
    }

    public static void BuildLogin()
    {
        KeptManagers.BuildOnlineServices();
        LoginScreenBuilder.Build();
        FitTexts();
    }

    public static void BuildSquadSelect()
    {
        KeptManagers.Build();
        SquadSelectBuilder.Build();
        FitTexts();
    }

    public static void BuildBattle()
    {
        KeptManagers.Build();
        Korvale.Battle.BattleFieldBuilder.Build();
        FitTexts();
    }

    // Names and texts from the data or the backend have lengths that are not ours: every label of the new
    // scene (and of the kept popup) keeps its text inside its box.
    private static void FitTexts() => Korvale.UI.UIFit.FitAll(Korvale.Engine.Engine.RequireCurrent().RootObjects);
}
