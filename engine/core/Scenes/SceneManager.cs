using FishTable.Engine.Bundles;

namespace FishTable.Engine.Scenes;

/// <summary>A scene load in progress. Done (with <see cref="AsyncOperation.Error"/> empty) once the new scene is live.</summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    public readonly string SceneName;

    internal SceneLoadOperation(string sceneName)
    {
        SceneName = sceneName;
    }
}

/// <summary>
/// Opens scenes. A load asked for during a frame is applied at the frame's scene-switch step (after the
/// deferred destroys): the old scene's nodes are destroyed first (their hooks run, their routines and
/// tweens stop), then the new scene is built and its behaviours come alive in scene order. Objects kept
/// across loads stay, and draw above the scene.
/// </summary>
public sealed class SceneManager
{
    private readonly EngineContext _context;
    private SceneLoadOperation? _pending;

    public readonly SceneRegistry Registry = new();

    internal SceneManager(EngineContext context)
    {
        _context = context;
        Active = new Scene("", context) { IsLive = true };
        Kept = new Scene("KeepAcrossLoads", context) { IsLive = true };
    }

    /// <summary>The open scene (an empty unnamed scene before the first load).</summary>
    public Scene Active { get; private set; }

    /// <summary>Roots kept across scene loads; drawn and hit-tested above <see cref="Active"/>.</summary>
    public Scene Kept { get; }

    /// <summary>Number of scene switches done so far.</summary>
    public int LoadCount { get; private set; }

    public event Action<Scene>? SceneLoaded;

    /// <summary>Keeps the root of <paramref name="node"/> across scene loads.</summary>
    public void KeepAcrossLoads(Node node)
    {
        var root = node.Root;
        if (root._scene == Kept) return;
        Kept.Add(root);
    }

    /// <summary>
    /// Asks for <paramref name="sceneName"/> to replace the open scene. Refused (an operation done with an
    /// error, logged) when no builder is registered under the name, or when the scene is not built in and
    /// no loaded bundle lists it. A later request in the same frame replaces an earlier one.
    /// </summary>
    public SceneLoadOperation LoadScene(string sceneName)
    {
        var op = new SceneLoadOperation(sceneName ?? "");
        if (string.IsNullOrEmpty(sceneName) || !Registry.TryGet(sceneName, out _, out bool builtIn))
        {
            Fail(op, $"No scene builder is registered under \"{sceneName}\"; register one with Scenes.Registry.Register(\"{sceneName}\", builder).");
            return op;
        }
        if (!builtIn && _context.Bundles.FindSceneBundle(sceneName) == null)
        {
            Fail(op, $"Scene \"{sceneName}\" is not in any loaded bundle; load the bundle that lists it first.");
            return op;
        }
        if (_pending != null) Fail(_pending, $"Load of \"{_pending.SceneName}\" was replaced by a load of \"{sceneName}\".");
        op.Progress = 0.1f;
        _pending = op;
        return op;
    }

    private void Fail(SceneLoadOperation op, string error)
    {
        _context.Log.Error(error);
        op.Finish(error);
    }

    public bool HasPendingLoad => _pending != null;

    /// <summary>The frame's scene-switch step.</summary>
    internal void ApplyPendingLoad()
    {
        var op = _pending;
        if (op == null) return;
        _pending = null;
        if (!Registry.TryGet(op.SceneName, out var builder, out bool builtIn)) return;
        AssetBundle? bundle = builtIn ? null : _context.Bundles.FindSceneBundle(op.SceneName);
        if (!builtIn && bundle == null)
        {
            Fail(op, $"Scene \"{op.SceneName}\" is not in any loaded bundle; load the bundle that lists it first.");
            return;
        }

        Active.DestroyAll();
        var scene = new Scene(op.SceneName, _context);
        Active = scene;
        string error = "";
        try
        {
            builder(new SceneBuildContext(scene, _context, bundle));
        }
        catch (Exception e)
        {
            error = $"Scene builder of \"{op.SceneName}\" failed: {e.Message}";
            _context.Log.Error(error + "\n" + e);
            if (_context.Options.RethrowErrors) throw;
        }
        scene.GoLive();
        LoadCount++;
        op.Finish(error);
        SceneLoaded?.Invoke(scene);
    }

    /// <summary>Finds a node by root-name path in the open scene, then among the kept objects.</summary>
    public Node? Find(string path) => Active.Find(path) ?? Kept.Find(path);
}
