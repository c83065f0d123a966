/*
 * Turns the state of the pointer and keyboard into calls on the behaviours of scene nodes. Process
 * runs the steps in a fixed order: raycast, hover, press, move, release, wheel, keys. Press picks
 * the nodes that take the down, click and drag, and Move and Release use those stored nodes, so a
 * drag continues after the pointer leaves its node. Pointer handlers share one event object, which
 * Process refills before anything is sent. Send and Call wrap the handlers, so an exception is
 * logged and rethrown only when the options ask for it.
 */
using System.Numerics;
using FishTable.Engine.Input;
using FishTable.Engine.Platform;
using FishTable.Engine.Rendering;
using FishTable.Engine.Scenes;

namespace FishTable.Engine.UI;

/// <summary>
/// Routes the pointer: the topmost active raycast target under it (the last one drawn, masks respected)
/// is the target; each event goes to the nearest node from the target up that has an active behaviour
/// handling it. Press, release and click (release on the same click handler as the press); enter and exit
/// along the hovered chain; begin-drag / drag / end-drag once the pointer moves past
/// <see cref="DragThreshold"/> while pressed, and then no click. Keys and text go to the selected
/// <see cref="ISelectable"/>.
/// </summary>
public sealed class PointerRouter
{
    private readonly EngineContext _context;
    private readonly PointerEvent _event = new();
    /// <summary>
    /// The chain from the last hit node up to its root, target first; UpdateHover compares it with
    /// _newHovered.
    /// </summary>
    private readonly List<Node> _hovered = new();
    private readonly List<Node> _newHovered = new();
    /// <summary>
    /// These nodes are chosen at the press and held until the release. A handler may destroy them
    /// in between, hence the IsDestroyed checks before use.
    /// </summary>
    private Node? _downNode;
    private Node? _clickNode;
    private Node? _dragNode;
    private Node? _pressTarget;
    private Vector2 _pressPosition;
    private bool _pressed;
    private bool _dragging;
    private Node? _hit;
    private readonly ClipStack _clips = new();

    /// <summary>Canvas units the pointer must travel while pressed before a drag starts.</summary>
    public float DragThreshold = 10f;

    internal PointerRouter(EngineContext context)
    {
        _context = context;
    }

    /// <summary>The selected behaviour (focused input field), if any.</summary>
    public ISelectable? Selected { get; private set; }

    /// <summary>The raycast target under the pointer this frame.</summary>
    public Node? Hovered => _hit;

    public bool IsDragging => _dragging;

    /// <summary>Selects a behaviour (deselecting the previous one); null clears the selection.</summary>
    public void Select(ISelectable? selectable)
    {
        if (ReferenceEquals(Selected, selectable)) return;
        var old = Selected;
        // Set before the callbacks, so OnDeselect and OnSelect already see the new selection. The
        // casts to Behaviour only serve the error log.
        Selected = selectable;
        if (old != null) Call(old as Behaviour, () => old.OnDeselect(), "OnDeselect");
        if (selectable != null) Call(selectable as Behaviour, () => selectable.OnSelect(), "OnSelect");
    }

    internal void Process(InputState input)
    {
        // A selected behaviour that was destroyed or disabled is let go before any input reaches
        // it.
        if (Selected is Behaviour sb && (sb.IsDestroyed || !sb.IsActiveAndEnabled)) Select(null);
        var pos = input.PointerPosition;
        _hit = Raycast(pos);
        _event.Position = pos;
        _event.Delta = input.PointerDelta;
        _event.Target = _hit;
        _event.PressTarget = _pressTarget;
        _event.PressPosition = _pressPosition;
        _event.Dragging = _dragging;
        // Wheel is filled in only around the scroll event, so the other events read 0.
        _event.Wheel = 0f;

        UpdateHover();

        // Press comes before the release check, so a press and release reported together still
        // make a click.
        if (input.PointerPressed) Press(pos);
        if (_pressed && input.PointerDelta != Vector2.Zero) Move(pos);
        if (input.PointerReleased && _pressed) Release();
        else if (_pressed && !input.PointerHeld && !input.PointerPressed) Release(); // lost the release (focus change)

        if (input.Wheel != 0f)
        {
            var scroll = FindHandler<IScrollHandler>(_hit);
            if (scroll != null)
            {
                _event.Wheel = input.Wheel;
                Send<IScrollHandler>(scroll, static (h, e) => h.OnScroll(e));
            }
        }

        if (Selected is IKeyboardHandler) RouteKeys(input);
    }

    // The closures live in their own methods: a frame with a focused field but no key and no text
    // allocates nothing.
    private void RouteKeys(InputState input)
    {
        if (Selected is not IKeyboardHandler kb) return;
        var keys = input.KeysPressed;
        for (int i = 0; i < keys.Count; i++)
        {
            SendKey(kb, keys[i]);
            // A key handler may change the selection. The remaining keys and the typed text are
            // then dropped rather than sent to either behaviour.
            if (!ReferenceEquals(Selected, kb)) return;
        }
        if (input.TypedLength > 0) SendText(kb, input.TypedText);
    }

    private void SendKey(IKeyboardHandler kb, Key key) => Call(kb as Behaviour, () => kb.OnKey(key), "OnKey");

    private void SendText(IKeyboardHandler kb, string text) => Call(kb as Behaviour, () => kb.OnText(text), "OnText");

    private void Press(Vector2 pos)
    {
        _pressed = true;
        _dragging = false;
        _pressPosition = pos;
        _pressTarget = _hit;
        _event.PressPosition = pos;
        _event.PressTarget = _hit;
        _event.Dragging = false;

        var selectNode = FindHandler<ISelectable>(_hit);
        // Pressing where no selectable is found clears the selection. This happens before
        // OnPointerDown, so that handler sees the new state.
        Select(selectNode == null ? null : FirstHandler<ISelectable>(selectNode));

        // The three searches can end on different nodes. For a button inside a ScrollList, the
        // click goes to the button and the drag to the list.
        _downNode = FindHandler<IPointerDownHandler>(_hit);
        _clickNode = FindHandler<IPointerClickHandler>(_hit);
        _dragNode = FindDragHandler(_hit);
        if (_downNode != null) Send<IPointerDownHandler>(_downNode, static (h, e) => h.OnPointerDown(e));
    }

    private void Move(Vector2 pos)
    {
        if (_dragNode == null || _dragNode.IsDestroyed) return;
        if (!_dragging)
        {
            // Measures the straight distance from the press point, not the path travelled. Pressed
            // at (100, 100) with a threshold of 10, the drag starts at (106, 108).
            if (Vector2.Distance(pos, _pressPosition) < DragThreshold) return;
            _dragging = true;
            _event.Dragging = true;
            Send<IBeginDragHandler>(_dragNode, static (h, e) => h.OnBeginDrag(e));
        }
        // The frame that starts the drag also sends a first OnDrag, carrying only that frame's
        // delta and not the movement made before the threshold.
        Send<IDragHandler>(_dragNode, static (h, e) => h.OnDrag(e));
    }

    private void Release()
    {
        _pressed = false;
        // The up event looks upward from the node that took the down, wherever the pointer is now.
        // Without a down handler no up is sent.
        if (_downNode != null && !_downNode.IsDestroyed)
            Send<IPointerUpHandler>(FindHandler<IPointerUpHandler>(_downNode) ?? _downNode, static (h, e) => h.OnPointerUp(e));
        // A started drag ends without a click. Otherwise the click needs the search from the
        // current hit to reach the same node, so pressing a button's icon and releasing over its
        // label counts, while a button disabled in the meantime gets none.
        if (_dragging)
        {
            if (_dragNode != null && !_dragNode.IsDestroyed) Send<IEndDragHandler>(_dragNode, static (h, e) => h.OnEndDrag(e));
        }
        else if (_clickNode != null && !_clickNode.IsDestroyed && FindHandler<IPointerClickHandler>(_hit) == _clickNode)
        {
            Send<IPointerClickHandler>(_clickNode, static (h, e) => h.OnPointerClick(e));
        }
        _dragging = false;
        // Cleared only after the handlers have run, since the sends above read these fields.
        _downNode = _clickNode = _dragNode = _pressTarget = null;
    }

    private void UpdateHover()
    {
        _newHovered.Clear();
        for (var n = _hit; n != null; n = n._parent) _newHovered.Add(n);
        // Exits go from the innermost node outwards, enters from the outermost inwards. Moving
        // between two buttons of one panel sends the panel nothing, as it is in both chains.
        for (int i = 0; i < _hovered.Count; i++)
        {
            var n = _hovered[i];
            if (!_newHovered.Contains(n) && !n.IsDestroyed) Send<IPointerExitHandler>(n, static (h, e) => h.OnPointerExit(e));
        }
        for (int i = _newHovered.Count - 1; i >= 0; i--)
        {
            var n = _newHovered[i];
            if (!_hovered.Contains(n)) Send<IPointerEnterHandler>(n, static (h, e) => h.OnPointerEnter(e));
        }
        _hovered.Clear();
        _hovered.AddRange(_newHovered);
    }

    /// <summary>
    /// Returns the node rather than the behaviour, because Send then calls every active handler of
    /// that type on it. Disabled behaviours do not stop the search.
    /// </summary>
    private static Node? FindHandler<T>(Node? from) where T : class
    {
        for (var n = from; n != null; n = n._parent)
            if (FirstHandler<T>(n) != null) return n;
        return null;
    }

    private static Node? FindDragHandler(Node? from)
    {
        for (var n = from; n != null; n = n._parent)
            if (FirstHandler<IDragHandler>(n) != null || FirstHandler<IBeginDragHandler>(n) != null) return n;
        return null;
    }

    private static T? FirstHandler<T>(Node n) where T : class
    {
        var list = n._behaviours;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && list[i].IsActiveAndEnabled) return t;
        return null;
    }

    private void Send<T>(Node node, Action<T, PointerEvent> action) where T : class
    {
        var list = node._behaviours;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            // Checked again for each behaviour, because an earlier handler on the node may have
            // disabled this one.
            if (b is T t && b.IsActiveAndEnabled)
            {
                try
                {
                    action(t, _event);
                }
                catch (Exception e)
                {
                    _context.Log.Error($"{b.GetType().Name} pointer handler on \"{node.Path}\" failed: {e}");
                    if (_context.Options.RethrowErrors) throw;
                }
            }
        }
    }

    private void Call(Behaviour? owner, Action action, string name)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            _context.Log.Error($"{owner?.GetType().Name}.{name} on \"{owner?._node?.Path}\" failed: {e}");
            if (_context.Options.RethrowErrors) throw;
        }
    }

    /// <summary>The topmost active raycast target at a canvas point, or null.</summary>
    public Node? Raycast(Vector2 canvasPoint)
    {
        Node? best = null;
        _clips.Clear();
        // Kept is visited after Active, and later hits overwrite best, so its targets win where
        // the two overlap.
        RaycastScene(_context.Scenes.Active, canvasPoint, ref best);
        RaycastScene(_context.Scenes.Kept, canvasPoint, ref best);
        return best;
    }

    private void RaycastScene(Scene scene, Vector2 p, ref Node? best)
    {
        var roots = scene._roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            // Camera roots start from the view matrix, which lets the point stay in canvas units
            // for both kinds of root.
            var m = r.UseCamera ? _context.Camera.ViewMatrix : Matrix3x2.Identity;
            Visit(r, m, p, ref best);
        }
    }

    /// <summary>
    /// Walks the tree depth first in draw order and overwrites best on each hit, so the last one
    /// drawn remains. Children are visited even when the point misses their parent, as they may
    /// reach outside its rect.
    /// </summary>
    private void Visit(Node node, in Matrix3x2 parent, Vector2 p, ref Node? best)
    {
        if (!node._activeInHierarchy) return;
        var world = node.LocalMatrix * parent;
        bool inside = false;
        bool computed = false;
        bool masked = false;
        var list = node._behaviours;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (!b.IsActiveAndEnabled) continue;
            if (b is IRaycastTarget { RaycastTarget: true } || b is Mask)
            {
                if (!computed)
                {
                    computed = true;
                    // Computed at most once per node, and only if it has a target or a mask. The
                    // point is taken into the node's local space; a matrix without an inverse,
                    // such as one with zero scale, counts as a miss.
                    inside = Matrix3x2.Invert(world, out var inv) && node.LocalRect.Contains(Vector2.Transform(p, inv));
                    if (inside && !_clips.Contains(p)) inside = false;
                }
                if (b is Mask) masked = true;
                else if (inside) best = node;
            }
        }
        // Pushed after the node's own test, so a mask clips its descendants but not its own node.
        // The Pop below must match it, or the clip would leak to the siblings.
        if (masked) _clips.Push(node.LocalRect, world);
        var children = node.ChildrenInDrawOrder();
        for (int i = 0; i < children.Length; i++) Visit(children[i], world, p, ref best);
        if (masked) _clips.Pop();
    }
}
