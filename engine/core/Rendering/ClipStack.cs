using System.Numerics;
using FishTable.Engine.Scenes;

namespace FishTable.Engine.Rendering;

/// <summary>
/// The nested mask rectangles of one tree walk (drawing or raycasting): each pushed rect is a mask's
/// world bounds cut to the clip it sits in. Allocation-free once grown to the deepest nesting.
/// </summary>
internal sealed class ClipStack
{
    private RectF[] _rects = new RectF[8];

    public int Count { get; private set; }

    public void Clear() => Count = 0;

    /// <summary>True when no clip is open or the point is inside the innermost one.</summary>
    public bool Contains(Vector2 p) => Count == 0 || _rects[Count - 1].Contains(p);

    /// <summary>Opens the clip of a mask with this local rect and world matrix; returns the rect opened.</summary>
    public RectF Push(RectF localRect, in Matrix3x2 world)
    {
        var rect = Node.BoundsOf(localRect, world);
        if (Count > 0) rect = RectF.Intersect(rect, _rects[Count - 1]);
        if (Count == _rects.Length) Array.Resize(ref _rects, _rects.Length * 2);
        _rects[Count++] = rect;
        return rect;
    }

    public void Pop() => Count--;
}
