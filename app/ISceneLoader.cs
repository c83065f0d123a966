namespace FishTable.App;

/// <summary>
/// Opens a scene from its asset bundle. The game manager asks for every scene change through this, and the
/// asset-bundle manager answers it once the start-up gate has set it up.
/// </summary>
public interface ISceneLoader
{
    /// <summary>
    /// Makes sure <paramref name="bundleName"/> is loaded and opens <paramref name="sceneName"/> from it,
    /// replacing the open scenes. <paramref name="onFinished"/> runs once when the scene is open;
    /// <paramref name="onFailed"/> runs instead, with a reason for the log, when the bundle or the scene
    /// could not be had. Every callback may be null.
    /// </summary>
    void LoadLevelAsync(string bundleName, string sceneName, Action<float>? onUpdateProgress,
        Action<float>? onLoadSceneProgress, Action? onFinished, Action<string>? onFailed);
}
