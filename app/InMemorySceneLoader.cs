using FishTable.Engine;

namespace FishTable.App;

/// <summary>
/// A scene loader for scenes the program carries itself (no bundle): it opens the registered scene and
/// reports when it is open. Used before the bundle manager is there, by the demo and by tests.
/// </summary>
public sealed class InMemorySceneLoader(EngineContext context) : ISceneLoader
{
    /// <summary>Every request as (bundle, scene), oldest first.</summary>
    public readonly List<(string Bundle, string Scene)> Requests = new();

    public void LoadLevelAsync(string bundleName, string sceneName, Action<float>? onUpdateProgress,
        Action<float>? onLoadSceneProgress, Action? onFinished, Action<string>? onFailed)
    {
        Requests.Add((bundleName ?? "", sceneName ?? ""));
        if (string.IsNullOrEmpty(sceneName) || !context.Scenes.Registry.IsRegistered(sceneName))
        {
            onFailed?.Invoke($"no scene \"{sceneName}\" is registered");
            return;
        }
        var op = context.Scenes.LoadScene(sceneName);
        op.Completed += done =>
        {
            if (done.Error.Length == 0)
            {
                onLoadSceneProgress?.Invoke(1f);
                onFinished?.Invoke();
            }
            else onFailed?.Invoke(done.Error);
        };
        if (op.IsDone && op.Error.Length > 0) onFailed?.Invoke(op.Error);
    }
}
