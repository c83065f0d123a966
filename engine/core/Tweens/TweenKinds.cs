/*
 * Supplies the concrete tweens that the base class drives: Begin captures the start value once the
 * delay is over, then Apply receives eased progress on each step and writes the blended value. The
 * node kinds read and write a property of their target, while the float, colour and count kinds go
 * through delegates and may have no owner. The start value is captured once, so later loops reuse
 * it.
 */
using System.Numerics;
using FishTable.Engine.Scenes;

namespace FishTable.Engine.Tweens;

internal sealed class LocalPositionTween(Node node, Vector2 to, float duration) : Tween(node, duration)
{
    private Vector2 _from;
    protected override void Begin() => _from = Target!.LocalPosition;
    protected override void Apply(float e) => Target!.LocalPosition = Vector2.Lerp(_from, to, e);
}

internal sealed class AnchoredPositionTween(Node node, Vector2 to, float duration) : Tween(node, duration)
{
    private Vector2 _from;
    protected override void Begin() => _from = Target!.AnchoredPosition;
    protected override void Apply(float e) => Target!.AnchoredPosition = Vector2.Lerp(_from, to, e);
}

internal sealed class WorldPositionTween(Node node, Vector2 to, float duration) : Tween(node, duration)
{
    private Vector2 _from;
    protected override void Begin() => _from = Target!.WorldPosition;
    protected override void Apply(float e) => Target!.WorldPosition = Vector2.Lerp(_from, to, e);
}

internal sealed class ScaleTween(Node node, Vector2 to, float duration) : Tween(node, duration)
{
    private Vector2 _from;
    protected override void Begin() => _from = Target!.Scale;
    protected override void Apply(float e) => Target!.Scale = Vector2.Lerp(_from, to, e);
}

internal sealed class RotationTween(Node node, float to, float duration) : Tween(node, duration)
{
    private float _from;
    protected override void Begin() => _from = Target!.Rotation;
    /// <summary>
    /// Blends the plain numbers and does not seek the shorter way round: from 350 to 10, halfway is
    /// 180.
    /// </summary>
    protected override void Apply(float e) => Target!.Rotation = _from + (to - _from) * e;
}

internal sealed class NodeAlphaTween(Node node, float to, float duration) : Tween(node, duration)
{
    private float _from;
    protected override void Begin() => _from = Target!.Alpha;
    /// <summary>
    /// Not clamped: an overshooting ease with e = 1.1 takes a fade from 0 to 1 up to 1.1.
    /// </summary>
    protected override void Apply(float e) => Target!.Alpha = _from + (to - _from) * e;
}

/// <summary>Tweens any float through a getter and a setter.</summary>
internal sealed class FloatTween(Node? owner, Func<float> getter, Action<float> setter, float to, float duration) : Tween(owner, duration)
{
    private float _from;
    /// <summary>
    /// The getter is read just here; changes made elsewhere during the tween are overwritten by the
    /// next Apply.
    /// </summary>
    protected override void Begin() => _from = getter();
    protected override void Apply(float e) => setter(_from + (to - _from) * e);
}

/// <summary>Tweens a colour through a getter and a setter.</summary>
internal sealed class ColorTween(Node? owner, Func<Color> getter, Action<Color> setter, Color to, float duration) : Tween(owner, duration)
{
    private Color _from;
    protected override void Begin() => _from = getter();
    protected override void Apply(float e) => setter(Color.Lerp(_from, to, e));
}

/// <summary>Counts a whole number from one value to another; the last value given is exactly the target.</summary>
internal sealed class CountTween(Node? owner, long from, long to, Action<long> setter, float duration) : Tween(owner, duration)
{
    /// <summary>
    /// A start marker that lets the first value through to the setter, even when it equals the
    /// starting number.
    /// </summary>
    private long _last = long.MinValue;
    /// <summary>
    /// Nothing to capture, because the start number is given to the constructor.
    /// </summary>
    protected override void Begin() { }

    protected override void Apply(float e)
    {
        // From 0 to 10, e = 0.26 gives 2.6, rounded to 3. The subtraction is done in double so
        // that distant ends cannot overflow long; double is inexact for very large numbers, so the
        // end returns the target itself.
        long v = e >= 1f ? to : from + (long)Math.Round((to - (double)from) * e);
        // Slow counts round to the same number for many frames; the setter runs only when it
        // changes.
        if (v == _last) return;
        _last = v;
        setter(v);
    }
}
