using FishTable.Engine.Audio;
using FishTable.Engine.Bundles;
using FishTable.Engine.Rendering;

namespace FishTable.Engine.Scenes;

/// <summary>
/// What a scene builder gets: the scene to add roots to, the bundle that brought the scene (null for a
/// built-in scene) and lookups of pictures, sounds, texts and layout numbers. Lookups search the scene's
/// bundle, then every loaded bundle, then the built-in resources; a missing asset gives null (and a
/// warning in the log), never an exception.
/// </summary>
public sealed class SceneBuildContext
{
    public readonly Scene Scene;
    public readonly EngineContext Context;
    public readonly AssetBundle? Bundle;

    internal SceneBuildContext(Scene scene, EngineContext context, AssetBundle? bundle)
    {
        Scene = scene;
        Context = context;
        Bundle = bundle;
    }

    public string Name => Scene.Name;

    /// <summary>Adds a root node; its behaviours come alive, in scene order, once the builder has returned.</summary>
    public Node Add(Node root) => Scene.Add(root);

    public Sprite? Sprite(string name) => Context.Assets.Sprite(name, Bundle);

    public AudioClip? Sound(string name, bool stream = false) => Context.Assets.Sound(name, stream, Bundle);

    public string? Text(string name) => Context.Assets.Text(name, Bundle);

    /// <summary>The scene's layout numbers from its bundle ("layout/&lt;Scene&gt;.json"); empty for none.</summary>
    public LayoutNumbers Layout => Bundle?.GetLayout(Scene.Name) ?? LayoutNumbers.Parse(null);
}
