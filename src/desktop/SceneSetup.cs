using System.Reflection;
using Korvale.Engine;

namespace Korvale.Desktop;

/// <summary>
/// Registers the scenes. The game offers them through a static method <c>Korvale.GameScenes.Register(Engine)</c>
/// (found by name, so this host builds before the game has scenes); until then scene 0 is a placeholder.
/// </summary>
public static class SceneSetup
{
    public const string HookType = "Korvale.GameScenes";
    public const string HookMethod = "Register";

    public static void Register(Korvale.Engine.Engine engine)
    {
        var hook = FindHook();
        if (hook is not null)
        {
            hook.Invoke(null, new object[] { engine });
        }
        if (engine.Scenes.Get(0) is null)
        {
            if (hook is null) Log.Info("The game registers no scenes yet; showing the placeholder scene.");
            engine.Scenes.Register(0, "scenes/Placeholder", PlaceholderScene.Build);
        }
    }

    private static MethodInfo? FindHook()
    {
        Assembly game;
        try
        {
            game = Assembly.Load("Korvale");
        }
        catch (Exception)
        {
            return null;
        }
        return game.GetType(HookType)?.GetMethod(HookMethod, BindingFlags.Public | BindingFlags.Static, new[] { typeof(Korvale.Engine.Engine) });
    }
}
