using System.Numerics;

namespace FishTable.Engine.Scenes;

/// <summary>
/// One object of the scene tree: a name, an active flag, a parent and ordered children, a transform
/// (rect layout on the 1280x720 canvas, rotation in degrees counter-clockwise, scale) and behaviours.
/// A node is "live" once it hangs under a scene of an <see cref="EngineContext"/>; behaviours get their
/// hooks only while live.
/// </summary>
public sealed partial class Node
{
    public string Name;

    internal Node? _parent;
    internal readonly List<Node> _children = new();
    internal readonly List<Behaviour> _behaviours = new();
    internal bool _activeSelf = true;
    internal bool _activeInHierarchy;
    internal EngineContext? _context;
    internal Scene? _scene;
    internal bool _destroyed;
    internal bool _destroyPending;

    public Node(string name = "Node")
    {
        Name = name ?? "Node";
    }

    public Node? Parent => _parent;
    public int ChildCount => _children.Count;
    public IReadOnlyList<Node> Children => _children;
    public IReadOnlyList<Behaviour> Behaviours => _behaviours;
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself, all its parents active, and in a live scene.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public bool IsDestroyed => _destroyed || _destroyPending;

    /// <summary>The engine this node lives in; null until it is added to a live scene.</summary>
    public EngineContext? Context => _context;

    /// <summary>The scene the node's root belongs to (null while detached).</summary>
    public Scene? Scene => _scene;

    public Node Root
    {
        get
        {
            var n = this;
            while (n._parent != null) n = n._parent;
            return n;
        }
    }

    public Node GetChild(int index)
    {
        if ((uint)index >= (uint)_children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"Node \"{Name}\" has {_children.Count} children; index {index} does not exist.");
        return _children[index];
    }

    public int SiblingIndex => _parent?._children.IndexOf(this) ?? _scene?.IndexOfRoot(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        var list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        _parent._drawOrderDirty = true;
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a path of child names separated by '/', e.g. "Panel/Dialog/Title".</summary>
    public Node? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        Node? current = this;
        int start = 0;
        while (current != null && start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            var part = path.AsSpan(start, end - start);
            if (part.Length > 0)
            {
                Node? next = null;
                foreach (var c in current._children)
                {
                    if (!c.IsDestroyed && part.SequenceEqual(c.Name)) { next = c; break; }
                }
                current = next;
            }
            if (slash < 0) break;
            start = slash + 1;
        }
        return current == this ? null : current;
    }

    /// <summary>Depth-first search of the whole subtree for the first node with this name.</summary>
    public Node? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.IsDestroyed) continue;
            if (c.Name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>Adds a child at the end (or moves it here from another parent).</summary>
    public Node Add(Node child)
    {
        child.SetParent(this);
        return child;
    }

    /// <summary>
    /// Moves this node under <paramref name="parent"/>. Null makes it a root of the scene it is in
    /// (use <see cref="Detach"/> to take it out of every scene).
    /// </summary>
    public void SetParent(Node? parent)
    {
        if (parent == null)
        {
            if (_parent == null) return;
            MoveTo(null, _scene);
            return;
        }
        if (parent == _parent) return;
        MoveTo(parent, parent._scene);
    }

    /// <summary>Takes the node out of its parent and scene; it stays alive but inactive until added again.</summary>
    public void Detach()
    {
        if (_parent == null && _scene == null) return;
        MoveTo(null, null);
    }

    internal void MoveTo(Node? parent, Scene? scene)
    {
        if (_destroyed) throw new InvalidOperationException($"Node \"{Name}\" was destroyed; make a new node instead of moving it.");
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"Node \"{Name}\" cannot become a child of its own descendant \"{parent!.Name}\".");

        bool wasActive = _activeInHierarchy;
        if (_parent != null)
        {
            _parent._children.Remove(this);
            _parent._drawOrderDirty = true;
        }
        else _scene?.RemoveRootInternal(this);
        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            parent._drawOrderDirty = true;
        }
        else scene?.AddRootInternal(this);
        Lifecycle.Reattach(this, scene, wasActive);
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        bool parentActive = _parent == null ? _scene is { IsLive: true } : _parent._activeInHierarchy;
        if (_destroyed) return;
        if (!parentActive) return;
        if (active) Lifecycle.Activate(this);
        else Lifecycle.Deactivate(this);
    }

    /// <summary>Destroys this node and its subtree at the end of the frame (their destroy hooks run then).</summary>
    public void Destroy()
    {
        if (_destroyed || _destroyPending) return;
        if (_context == null)
        {
            Lifecycle.DestroyNow(this);
            return;
        }
        _destroyPending = true;
        _context.QueueDestroy(this);
    }

    // ---- behaviours

    /// <summary>Adds a behaviour. On a live, active node its created and enabled hooks run at once.</summary>
    public T AddBehaviour<T>() where T : Behaviour, new() => AddBehaviour(new T());

    public T AddBehaviour<T>(T behaviour) where T : Behaviour
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        if (_destroyed) throw new InvalidOperationException($"Node \"{Name}\" was destroyed; add {behaviour.GetType().Name} to a live node.");
        if (behaviour._node != null)
            throw new InvalidOperationException($"{behaviour.GetType().Name} already belongs to node \"{behaviour._node.Name}\"; make a new one for \"{Name}\".");
        behaviour._node = this;
        _behaviours.Add(behaviour);
        if (_activeInHierarchy) Lifecycle.CreateAndEnable(behaviour);
        return behaviour;
    }

    public T? Get<T>() where T : class
    {
        foreach (var b in _behaviours)
            if (b is T t && !b._destroyed) return t;
        return null;
    }

    public bool TryGet<T>(out T value) where T : class
    {
        value = Get<T>()!;
        return value != null;
    }

    /// <summary>Like <see cref="Get{T}"/> but says which node lacked what.</summary>
    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"Node \"{Path}\" has no {typeof(T).Name}; add one with AddBehaviour<{typeof(T).Name}>().");

    public T? GetInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || _activeInHierarchy || _context == null)
        {
            var own = Get<T>();
            if (own != null) return own;
        }
        foreach (var c in _children)
        {
            if (!includeInactive && !c._activeSelf) continue;
            var r = c.GetInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public T? GetInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n._parent)
        {
            var r = n.Get<T>();
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>"Root/Child/Leaf", for messages.</summary>
    public string Path => _parent == null ? Name : _parent.Path + "/" + Name;

    public override string ToString() => Path;
}

public static class AliveExtensions
{
    /// <summary>False for null and for destroyed (or to-be-destroyed) nodes.</summary>
    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this Node? node) => node != null && !node.IsDestroyed;

    /// <summary>False for null, for destroyed behaviours and for behaviours on destroyed nodes.</summary>
    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this Behaviour? b) =>
        b != null && !b.IsDestroyed;
}
