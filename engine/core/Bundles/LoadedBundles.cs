namespace FishTable.Engine.Bundles;

/// <summary>
/// The bundles loaded in this run, by name. Bundles stay loaded for the rest of the process; a scene
/// that is not built in opens only when one of these lists it.
/// </summary>
public sealed class LoadedBundles
{
    private readonly Dictionary<string, AssetBundle> _byName = new(StringComparer.Ordinal);
    private readonly List<AssetBundle> _inOrder = new();

    public IReadOnlyList<AssetBundle> All => _inOrder;

    public void Add(AssetBundle bundle)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        if (_byName.TryGetValue(bundle.Name, out var old)) _inOrder.Remove(old);
        _byName[bundle.Name] = bundle;
        _inOrder.Add(bundle);
    }

    public AssetBundle? Get(string name) => name != null && _byName.TryGetValue(name, out var b) ? b : null;

    /// <summary>The most recently loaded bundle that lists this scene.</summary>
    public AssetBundle? FindSceneBundle(string scene)
    {
        for (int i = _inOrder.Count - 1; i >= 0; i--)
            if (_inOrder[i].HasScene(scene)) return _inOrder[i];
        return null;
    }

    public void Clear()
    {
        _byName.Clear();
        _inOrder.Clear();
    }
}
