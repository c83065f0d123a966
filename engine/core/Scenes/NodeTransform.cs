using System.Numerics;
using FishTable.Engine.Platform;

namespace FishTable.Engine.Scenes;

/// <summary>
/// Transform and rect layout. Units are canvas units (one reference-canvas pixel), y up.
/// The rect follows the usual anchored-rect rules: the anchors pick two points in the parent's rect
/// (the canvas for a root); with equal anchors the node's size is <see cref="SizeDelta"/> and its pivot
/// sits at the anchor point plus <see cref="AnchoredPosition"/>; with spread anchors the size stretches
/// with the parent (<see cref="SizeDelta"/> is then added to the anchor span).
/// Nodes that are not UI just set <see cref="LocalPosition"/>: with the default centre anchors and a
/// centre-pivoted parent it equals <see cref="AnchoredPosition"/>.
/// </summary>
public sealed partial class Node
{
    private static readonly Vector2 s_half = new(0.5f, 0.5f);

    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _pivot = s_half;
    private Vector2 _anchorMin = s_half;
    private Vector2 _anchorMax = s_half;
    private int _drawOrder;

    /// <summary>Rotation in degrees, counter-clockwise.</summary>
    public float Rotation;

    public Vector2 Scale = Vector2.One;

    /// <summary>Multiplies the alpha of everything drawn by this node and its subtree.</summary>
    public float Alpha = 1f;

    /// <summary>On a root node: draw (and hit-test) this subtree through the scene camera (world space).</summary>
    public bool UseCamera;

    internal bool _drawOrderDirty;
    internal Node[] _drawSorted = Array.Empty<Node>();
    internal int _drawSortedCount;
    internal bool _hasDrawOrder;

    /// <summary>Among siblings, higher draws later (on top). Equal values keep child order.</summary>
    public int DrawOrder
    {
        get => _drawOrder;
        set
        {
            if (_drawOrder == value) return;
            _drawOrder = value;
            if (_parent != null) _parent._drawOrderDirty = true;
            else _scene?.MarkDrawOrderDirty();
        }
    }

    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set => _anchoredPosition = value;
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => _sizeDelta = value;
    }

    /// <summary>Normalized point of the rect the node turns and scales about: (0,0) bottom-left, (1,1) top-right.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => _pivot = value;
    }

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => _anchorMin = value;
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => _anchorMax = value;
    }

    public void SetAnchors(Vector2 min, Vector2 max)
    {
        _anchorMin = min;
        _anchorMax = max;
    }

    /// <summary>Fills the parent's rect exactly.</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero;
        _anchoredPosition = Vector2.Zero;
    }

    /// <summary>The parent's rect in the parent's local space (the canvas for roots).</summary>
    public RectF ParentRect => _parent?.LocalRect ?? Canvas.Rect;

    /// <summary>Width and height of the rect.</summary>
    public Vector2 Size
    {
        get
        {
            var pr = ParentRect;
            var span = new Vector2(pr.Width, pr.Height) * (_anchorMax - _anchorMin);
            return span + _sizeDelta;
        }
        set
        {
            var pr = ParentRect;
            var span = new Vector2(pr.Width, pr.Height) * (_anchorMax - _anchorMin);
            _sizeDelta = value - span;
        }
    }

    /// <summary>The rect in the node's own space: the pivot is at (0, 0).</summary>
    public RectF LocalRect
    {
        get
        {
            var s = Size;
            return new RectF(-_pivot.X * s.X, -_pivot.Y * s.Y, s.X, s.Y);
        }
    }

    private Vector2 AnchorReference
    {
        get
        {
            var pr = ParentRect;
            var min = new Vector2(pr.X, pr.Y) + new Vector2(pr.Width, pr.Height) * _anchorMin;
            var max = new Vector2(pr.X, pr.Y) + new Vector2(pr.Width, pr.Height) * _anchorMax;
            return min + (max - min) * _pivot;
        }
    }

    /// <summary>Position of the pivot in the parent's space.</summary>
    public Vector2 LocalPosition
    {
        get => AnchorReference + _anchoredPosition;
        set => _anchoredPosition = value - AnchorReference;
    }

    public Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(Scale) * Matrix3x2.CreateRotation(Rotation * (MathF.PI / 180f)) *
        Matrix3x2.CreateTranslation(LocalPosition);

    /// <summary>Node space to canvas space (through the camera for camera roots).</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            var m = LocalMatrix;
            for (var p = _parent; p != null; p = p._parent) m *= p.LocalMatrix;
            var root = Root;
            if (root.UseCamera && root._context != null) m *= root._context.Camera.ViewMatrix;
            return m;
        }
    }

    /// <summary>Where the pivot is on the canvas.</summary>
    public Vector2 WorldPosition
    {
        get => Vector2.Transform(Vector2.Zero, WorldMatrix);
        set
        {
            var parentWorld = _parent?.WorldMatrix ?? (UseCamera && _context != null ? _context.Camera.ViewMatrix : Matrix3x2.Identity);
            LocalPosition = Matrix3x2.Invert(parentWorld, out var inv) ? Vector2.Transform(value, inv) : value;
        }
    }

    public Vector2 LocalToWorld(Vector2 local) => Vector2.Transform(local, WorldMatrix);

    public Vector2 WorldToLocal(Vector2 world) =>
        Matrix3x2.Invert(WorldMatrix, out var inv) ? Vector2.Transform(world, inv) : new Vector2(float.NaN, float.NaN);

    /// <summary>True when a canvas point lies inside this node's rect (rotation and scale included).</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        var local = WorldToLocal(world);
        return LocalRect.Contains(local);
    }

    /// <summary>Axis-aligned canvas box around the node's rect.</summary>
    public RectF WorldBounds => BoundsOf(LocalRect, WorldMatrix);

    internal static RectF BoundsOf(RectF r, in Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.Right, r.Y), m);
        var c = Vector2.Transform(new Vector2(r.X, r.Top), m);
        var d = Vector2.Transform(new Vector2(r.Right, r.Top), m);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        float x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        float y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Children in drawing order (stable by <see cref="DrawOrder"/>); no allocation once sized.</summary>
    internal ReadOnlySpan<Node> ChildrenInDrawOrder()
    {
        if (_drawOrderDirty)
        {
            _drawOrderDirty = false;
            _hasDrawOrder = false;
            foreach (var c in _children)
                if (c._drawOrder != 0) { _hasDrawOrder = true; break; }
            if (_hasDrawOrder)
            {
                if (_drawSorted.Length < _children.Count) _drawSorted = new Node[Math.Max(4, _children.Count * 2)];
                _children.CopyTo(_drawSorted);
                _drawSortedCount = _children.Count;
                // insertion sort: stable, and child lists are short
                for (int i = 1; i < _drawSortedCount; i++)
                {
                    var x = _drawSorted[i];
                    int j = i - 1;
                    while (j >= 0 && _drawSorted[j]._drawOrder > x._drawOrder)
                    {
                        _drawSorted[j + 1] = _drawSorted[j];
                        j--;
                    }
                    _drawSorted[j + 1] = x;
                }
            }
        }
        if (!_hasDrawOrder || _drawSortedCount != _children.Count)
            return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_children);
        return _drawSorted.AsSpan(0, _drawSortedCount);
    }
}
