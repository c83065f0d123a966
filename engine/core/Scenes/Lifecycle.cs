/*
 * Turns changes in the node tree into paired behaviour hooks, using flags on nodes and behaviours
 * to keep a hook from running twice. Moves enter through Reattach, which compares activity before
 * and after; Activate and Deactivate then walk the subtree, parents before children. DestroyNow
 * builds on Deactivate and detaches the subtree last. Hooks may change the tree while a walk is
 * running, so flags are set before the hooks they guard and checked again afterwards.
 */
namespace FishTable.Engine.Scenes;

/// <summary>Runs the behaviour hooks as nodes come alive, change activity and are destroyed.</summary>
internal static class Lifecycle
{
    /// <summary>
    /// Expects the parent link to be updated already and wasActive to be read before the move. A
    /// move between two active parents runs no enable or disable hooks, since activity did not
    /// change.
    /// </summary>
    internal static void Reattach(Node node, Scene? scene, bool wasActive)
    {
        SetSceneDeep(node, scene, scene?._context);
        bool parentActive = node._parent == null ? scene is { IsLive: true } : node._parent._activeInHierarchy;
        bool nowActive = parentActive && node._activeSelf;
        if (wasActive && !nowActive) Deactivate(node);
        else if (!wasActive && nowActive) Activate(node);
    }

    private static void SetSceneDeep(Node node, Scene? scene, EngineContext? ctx)
    {
        node._scene = scene;
        node._context = ctx;
        for (int i = 0; i < node._children.Count; i++) SetSceneDeep(node._children[i], scene, ctx);
    }

    internal static void Activate(Node n)
    {
        if (n._destroyed || !n._activeSelf || n._activeInHierarchy || n._context == null) return;
        n._activeInHierarchy = true;
        // Count is read on each pass because a hook may add behaviours; one that AddBehaviour
        // already enabled is met again here, and its flags make the second call do nothing.
        for (int i = 0; i < n._behaviours.Count; i++)
        {
            CreateAndEnable(n._behaviours[i]);
            if (!n._activeInHierarchy) return; // a hook switched the node off again
        }
        for (int i = 0; i < n._children.Count; i++)
        {
            Activate(n._children[i]);
            if (!n._activeInHierarchy) return;
        }
    }

    internal static void CreateAndEnable(Behaviour b)
    {
        var node = b._node;
        if (b._destroyed || node == null || node._context == null || !node._activeInHierarchy) return;
        var ctx = node._context;
        if (!b._created)
        {
            // Set before the hook, so a nested call from inside OnCreate cannot create it twice. A
            // behaviour with Enabled false still gets OnCreate, but OnEnable waits until it is
            // enabled.
            b._created = true;
            ctx.Register(b);
            ctx.Invoke(b, static x => x.OnCreate(), "OnCreate");
        }
        // Everything is tested again because OnCreate may have disabled the behaviour, switched
        // off its node or already caused OnEnable to run.
        if (b._enabled && !b._enableCalled && !b._destroyed && node._activeInHierarchy)
        {
            b._enableCalled = true;
            ctx.Invoke(b, static x => x.OnEnable(), "OnEnable");
        }
    }

    internal static void Disable(Behaviour b)
    {
        if (!b._enableCalled) return;
        b._enableCalled = false;
        b._node?._context?.Invoke(b, static x => x.OnDisable(), "OnDisable");
    }

    internal static void Deactivate(Node n)
    {
        if (!n._activeInHierarchy) return;
        n._activeInHierarchy = false;
        var ctx = n._context;
        for (int i = 0; i < n._behaviours.Count; i++)
        {
            var b = n._behaviours[i];
            Disable(b);
            // Routines end with the node's activity; setting Enabled to false goes only through
            // Disable and leaves them running.
            ctx?.Routines.StopOwnedBy(b);
        }
        for (int i = 0; i < n._children.Count; i++) Deactivate(n._children[i]);
    }

    /// <summary>Destroys a subtree now: disabled hooks, then destroyed hooks, routines and tweens stopped, detached.</summary>
    internal static void DestroyNow(Node n)
    {
        if (n._destroyed) return;
        var ctx = n._context;
        Deactivate(n);
        MarkDestroyed(n, ctx);
        if (n._parent != null)
        {
            n._parent._children.Remove(n);
            n._parent._drawOrderDirty = true;
            n._parent = null;
        }
        else n._scene?.RemoveRootInternal(n);
        // Comes last because the hooks above still need the context and the parent path.
        SetSceneDeep(n, null, null);
    }

    private static void MarkDestroyed(Node n, EngineContext? ctx)
    {
        n._destroyed = true;
        n._destroyPending = false;
        for (int i = 0; i < n._behaviours.Count; i++)
        {
            var b = n._behaviours[i];
            if (b._destroyed) continue;
            // A behaviour whose node was never active had no OnCreate, so it gets no OnDestroy
            // either.
            if (b._created && ctx != null) ctx.Invoke(b, static x => x.OnDestroy(), "OnDestroy");
            b._destroyed = true;
            ctx?.Routines.StopOwnedBy(b);
        }
        ctx?.Tweens.KillTarget(n);
        for (int i = 0; i < n._children.Count; i++) MarkDestroyed(n._children[i], ctx);
    }
}
