namespace FishTable.Engine.Scenes;

/// <summary>An ordered list of root nodes. Roots draw in list order; later roots on top.</summary>
public sealed class Scene
{
    public readonly string Name;
    internal readonly List<Node> _roots = new();
    internal EngineContext? _context;

    internal Scene(string name, EngineContext context)
    {
        Name = name;
        _context = context;
    }

    /// <summary>True while the scene is on screen (its active nodes get updates).</summary>
    public bool IsLive { get; internal set; }

    public IReadOnlyList<Node> Roots => _roots;

    /// <summary>Adds a root node. In a live scene its behaviours come alive at once.</summary>
    public Node Add(Node root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (root._scene == this && root._parent == null) return root;
        root.MoveTo(null, this);
        return root;
    }

    /// <summary>Finds a node by path whose first part is a root's name, e.g. "Canvas/Login/BtnPlay".</summary>
    public Node? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        int slash = path.IndexOf('/');
        var rootName = slash < 0 ? path.AsSpan() : path.AsSpan(0, slash);
        foreach (var r in _roots)
        {
            if (r.IsDestroyed || !rootName.SequenceEqual(r.Name)) continue;
            if (slash < 0) return r;
            var found = r.Find(path[(slash + 1)..]);
            if (found != null) return found;
        }
        return null;
    }

    internal void AddRootInternal(Node n) => _roots.Add(n);
    internal void RemoveRootInternal(Node n) => _roots.Remove(n);
    internal int IndexOfRoot(Node n) => _roots.IndexOf(n);

    internal void MarkDrawOrderDirty()
    {
    }

    internal void GoLive()
    {
        IsLive = true;
        // Hooks may move roots to the kept scene or add new ones while this runs: walk a snapshot.
        var roots = _roots.ToArray();
        foreach (var r in roots)
            if (r._scene == this && r._parent == null && r._activeSelf) Lifecycle.Activate(r);
    }

    internal void DestroyAll()
    {
        // Destroy in root order; hooks may add or remove roots, so take a copy.
        var roots = _roots.ToArray();
        foreach (var r in roots) Lifecycle.DestroyNow(r);
        _roots.Clear();
        IsLive = false;
    }

    public override string ToString() => Name;
}
