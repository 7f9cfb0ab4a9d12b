namespace Korvale.Desktop;

/// <summary>Registers the game's scenes with the engine before the host loads scene 0, the login.</summary>
public static class SceneSetup
{
    public static void Register(Korvale.Engine.Engine engine) => GameScenes.Register(engine);
}
