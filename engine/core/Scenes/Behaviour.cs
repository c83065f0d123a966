using System.Collections;
using FishTable.Engine.Routines;

namespace FishTable.Engine.Scenes;

/// <summary>
/// Code attached to a node. Hooks, in the order they can run:
/// <see cref="OnCreate"/> (first time the node is active in a live scene), <see cref="OnEnable"/>,
/// <see cref="Start"/> (before the first update), <see cref="FixedUpdate"/> / <see cref="Update"/> /
/// <see cref="LateUpdate"/> (every frame while active and enabled), <see cref="OnDisable"/>,
/// <see cref="OnDestroy"/>. <see cref="OnFocusChanged"/> runs when the window gains or loses focus.
/// An exception in a hook is logged and the frame goes on.
/// </summary>
public abstract class Behaviour
{
    internal Node? _node;
    internal bool _created;
    internal bool _started;
    internal bool _enableCalled;
    internal bool _destroyed;
    internal bool _enabled = true;

    /// <summary>The node this behaviour is on.</summary>
    public Node Node => _node ?? throw new InvalidOperationException($"{GetType().Name} is not on a node; add it with node.AddBehaviour(...).");

    /// <summary>The engine; available from <see cref="OnCreate"/> on.</summary>
    public EngineContext Context => _node?.Context ?? throw new InvalidOperationException(
        $"{GetType().Name} on \"{_node?.Path}\" is not in a live scene yet; use the engine from OnCreate or later, not from a constructor.");

    public FrameTime Time => Context.Time;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_node == null || !_node._activeInHierarchy || _destroyed) return;
            if (value) Lifecycle.CreateAndEnable(this);
            else Lifecycle.Disable(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !_destroyed && _node != null && _node._activeInHierarchy;

    public bool IsDestroyed => _destroyed || _node == null || _node.IsDestroyed;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnFocusChanged(bool focused) { }

    /// <summary>
    /// Starts a timed routine owned by this behaviour. It runs to its first yield at once, then resumes
    /// each frame after behaviour updates. It stops when this node is deactivated or destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine) => Context.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => _node?.Context?.Routines.StopOwnedBy(this);

    /// <summary>
    /// First-instance singleton: when <paramref name="instance"/> already holds a live behaviour, this
    /// node is destroyed and false is returned; otherwise this becomes the instance, its root is kept
    /// across scene loads, and true is returned. Call it from <see cref="OnCreate"/>.
    /// </summary>
    protected bool KeepFirstInstance<T>(ref T? instance) where T : Behaviour
    {
        if (instance.IsAlive() && !ReferenceEquals(instance, this))
        {
            Node.Destroy();
            return false;
        }
        instance = (T)this;
        Context.Scenes.KeepAcrossLoads(Node);
        return true;
    }

    /// <summary>Copies this behaviour for a cloned node. Override <see cref="OnCloned"/> to give the copy its own lists.</summary>
    internal Behaviour CloneShallow()
    {
        var copy = (Behaviour)MemberwiseClone();
        copy._node = null;
        copy._created = false;
        copy._started = false;
        copy._enableCalled = false;
        copy._destroyed = false;
        return copy;
    }

    /// <summary>
    /// Called on the copy right after a node is instantiated from a template, with every node and
    /// behaviour field already pointed at the copy's own tree. Replace shared mutable state here
    /// (lists, dictionaries) that must not be shared with the template.
    /// </summary>
    protected internal virtual void OnCloned(Behaviour original) { }
}
