using System.Collections;
using Korvale.Engine;
using Korvale.UI;

namespace Korvale.Managers;

/// <summary>
/// The one way the client changes scenes: shows the popup's loading view, loads the scene of a build index in
/// single mode, sweeps unused resources, collects, translates the new scene's labels and runs the callback.
/// It never hides the popup; the loaded scene does that when its own set-up is done. Lives on a kept object,
/// since its routine must outlive the scene it leaves.
/// </summary>
public sealed class SceneLoadManager : Singleton<SceneLoadManager>
{
    public const string LocalizationPrefix = "loc_";
    public const string UpperCaseMarker = "upc_";
    public const int LoadPriority = 10;

    private bool m_IsLoading;

    /// <summary>A scene change started here has not finished yet.</summary>
    public bool IsLoading => m_IsLoading;

    /// <summary>Loads the scene registered under <paramref name="sceneIndex"/>; an unknown index is refused with a log line.</summary>
    public void LoadScene(int sceneIndex, Action? callback)
    {
        string? path = Scenes.GetPath(sceneIndex);
        if (path == null)
        {
            Log.Error("Scene change refused: no scene has build index " + sceneIndex + ".");
            return;
        }
        LoadScene(Path.GetFileNameWithoutExtension(path.Replace('\\', '/')), callback);
    }

    /// <summary>
    /// Shows the loading view and starts the change to <paramref name="scene"/>; returns at once. Refused with a log
    /// line while another change runs or when no such scene is registered.
    /// </summary>
    public void LoadScene(string scene, Action? callback)
    {
        if (m_IsLoading)
        {
            Log.Warning("Scene change to '" + scene + "' refused: another scene change is still running.");
            return;
        }
        if (Scenes.Registry.Get(scene) == null)
        {
            Log.Error("Scene change refused: no scene named '" + scene + "' is registered.");
            return;
        }
        m_IsLoading = true;
        UIPopup.Instance?.ShowLoading();
        StartRoutine(LoadSceneAsync(scene, callback));
    }

    /// <summary>The scene change itself, advanced once per frame.</summary>
    public IEnumerator LoadSceneAsync(string scene, Action? callback)
    {
        m_IsLoading = true;
        SceneLoadOperation load = Scenes.Load(scene);
        load.Priority = LoadPriority;
        load.AllowSceneActivation = true;
        while (!load.IsDone) yield return null;
        if (load.IsRefused)
        {
            m_IsLoading = false;
            Log.Error("Scene change to '" + scene + "' failed: the engine refused the load.");
            yield break;
        }

        ResourceSweepOperation sweep = Resources.UnloadUnused();
        while (!sweep.IsDone) yield return null;

        Resources.CollectGarbage();
        m_IsLoading = false;
        Localization.Instance?.TranslateAllSceneTextElements(LocalizationPrefix, UpperCaseMarker);
        callback?.Invoke();
    }

    protected override void OnDisabled()
    {
        // The routine stops with its object; a later change must not be refused for good.
        m_IsLoading = false;
    }
}
