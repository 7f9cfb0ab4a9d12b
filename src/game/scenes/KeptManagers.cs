using Korvale.Engine;
using Korvale.Engine.Audio;
using Korvale.Engine.Presentation;
using Korvale.Engine.Rendering;
using Korvale.Managers;
using Korvale.UI;
using Korvale.Utilities;

namespace Korvale.SceneBuilders;

/// <summary>
/// Scene data of the managers that live for the whole run: display settings, localization, the scene loader,
/// input tracking and the popup, all under one object kept across scene loads; the first build also lists the
/// game's sound events. Every scene builder calls <see cref="Build"/>; only the first call builds, later scenes
/// find the kept object.
/// </summary>
public static class KeptManagers
{
    public const string RootName = "KeptManagers";

    /// <summary>The kept object, building it when no live one exists.</summary>
    public static SceneObject Build()
    {
        Engine.Engine engine = Engine.Engine.RequireCurrent();
        foreach (SceneObject existing in engine.RootObjects)
            if (existing.Name == RootName && existing.IsKeptAcrossLoads && !existing.IsDestroyed) return existing;

        // the game's sound events and icons, before any manager or screen plays or shows one
        SoundEvents.AddTo(PresentationSystem.Of(engine).Audio.Manifest);
        GameIcons.Define();

        var root = new SceneObject(RootName);
        root.KeepAcrossLoads();
        // Built inactive so every manager's creation hook sees its scene data; activated at the end.
        root.SetActive(false);

        SystemManager system = new SceneObject("SystemManager", root).AddComponent<SystemManager>();
        system.MobileOptions = new PhoneOptions { MaxResolutions = DesktopResolutions() };

        new SceneObject("Localization", root).AddComponent<Localization>();
        new SceneObject("SceneLoadManager", root).AddComponent<SceneLoadManager>();

        InputManager input = new SceneObject("InputManager", root).AddComponent<InputManager>();
        var map = PresentationSystem.Of(engine).Input.Map;
        EngineInputMapping.AddDefaultActions(map);
        input.Facility = new EngineInputMapping(map);
        input.Glyphs = new InputGlyphs();

        PopupBuilder.Build(root);

        root.SetActive(true);
        return root;
    }

    public const string OnlineServicesName = "OnlineServices";

    /// <summary>
    /// The online managers of the run under the kept object: the connection manager with the backend settings,
    /// the device preferences and the game data cache. A manager that is already reachable (built by an earlier
    /// call or by a host) is not built again. Also loads the audio banks the menus play from.
    /// </summary>
    public static SceneObject BuildOnlineServices()
    {
        SceneObject kept = Build();
        SceneObject? existing = kept.Find(OnlineServicesName);
        if (existing != null && !existing.IsDestroyed) return existing;

        var services = new SceneObject(OnlineServicesName, kept);
        // Inactive while the fields are set, so the creation hooks (the client is built there) see them.
        services.SetActive(false);
        if (PreferenceManager.Instance == null)
            services.AddComponent<PreferenceManager>();
        if (DataManager.Instance == null)
            services.AddComponent<DataManager>();
        if (ConnectionManager.Instance == null)
        {
            // It reads the backend settings itself when added.
            services.AddComponent<ConnectionManager>();
        }
        services.SetActive(true);

        AudioSystem audio = AudioSystem.Current;
        audio.LoadBank(SoundEvents.MusicBank);
        audio.LoadBank(SoundEvents.UiBank);
        return services;
    }

    /// <summary>
    /// The resolution per aspect label on the desktop: the configured window size for its own label (first, so it
    /// wins), and the configured height at each label's ratio for the others.
    /// </summary>
    private static PhoneMaxResolution DesktopResolutions()
    {
        DisplaySettings display = Display.Settings;
        int height = Math.Max(360, display.Height);
        DvcAspectResolution Row(string aspect, float ratio) => new(aspect, (int)MathF.Round(height * ratio), height);
        return new PhoneMaxResolution
        {
            Resolutions =
            [
                new DvcAspectResolution(PhoneOptions.AspectLabel(display.ScreenWidth, display.ScreenHeight), display.Width, display.Height),
                Row("18:9", 2f), Row("19.5:9", 1.9f), Row("16:9", 16f / 9f), Row("5:3", 5f / 3f),
                Row("16:10", 1.6f), Row("3:2", 1.5f), Row("4:3", 4f / 3f),
            ],
        };
    }
}
