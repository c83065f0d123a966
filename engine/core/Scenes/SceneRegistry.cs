namespace FishTable.Engine.Scenes;

/// <summary>Builds the nodes of one scene. Runs on the main thread when the scene opens.</summary>
public delegate void SceneBuilder(SceneBuildContext scene);

/// <summary>The scene builders of the game, by scene name.</summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<string, (SceneBuilder Builder, bool BuiltIn)> _builders = new(StringComparer.Ordinal);

    /// <summary>
    /// Registers a scene. A built-in scene (the first scene, "MainMenu") opens without a bundle; any other
    /// opens only when a loaded bundle lists its name.
    /// </summary>
    public void Register(string name, SceneBuilder builder, bool builtIn = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(builder);
        _builders[name] = (builder, builtIn);
    }

    public bool IsRegistered(string name) => name != null && _builders.ContainsKey(name);

    public bool IsBuiltIn(string name) => name != null && _builders.TryGetValue(name, out var e) && e.BuiltIn;

    internal bool TryGet(string name, out SceneBuilder builder, out bool builtIn)
    {
        if (name != null && _builders.TryGetValue(name, out var e))
        {
            builder = e.Builder;
            builtIn = e.BuiltIn;
            return true;
        }
        builder = null!;
        builtIn = false;
        return false;
    }

    public IEnumerable<string> Names => _builders.Keys;
}
