using System.Numerics;
using FishTable.Engine.Scenes;
using FishTable.Engine.UI;

namespace FishTable.Engine.Tweens;

/// <summary>Tween factories. The node must be in a live scene; its tweens die with it.</summary>
public static class TweenExtensions
{
    private static TweenRunner Runner(Node node) =>
        node.Context?.Tweens ?? throw new InvalidOperationException($"Node \"{node.Path}\" is not in a live scene; add it to a scene before tweening it.");

    /// <summary>Moves the pivot to <paramref name="to"/> in the parent's space.</summary>
    public static Tween MoveTo(this Node node, Vector2 to, float duration) => Runner(node).Add(new LocalPositionTween(node, to, duration));

    public static Tween MoveAnchoredTo(this Node node, Vector2 to, float duration) => Runner(node).Add(new AnchoredPositionTween(node, to, duration));

    /// <summary>Moves the pivot to a canvas (or camera-world) point.</summary>
    public static Tween MoveWorldTo(this Node node, Vector2 to, float duration) => Runner(node).Add(new WorldPositionTween(node, to, duration));

    public static Tween ScaleTo(this Node node, Vector2 to, float duration) => Runner(node).Add(new ScaleTween(node, to, duration));

    public static Tween ScaleTo(this Node node, float to, float duration) => node.ScaleTo(new Vector2(to, to), duration);

    public static Tween RotateTo(this Node node, float degrees, float duration) => Runner(node).Add(new RotationTween(node, degrees, duration));

    /// <summary>Fades the whole subtree through the node's group alpha.</summary>
    public static Tween FadeTo(this Node node, float alpha, float duration) => Runner(node).Add(new NodeAlphaTween(node, alpha, duration));

    public static Tween ColorTo(this Graphic g, Color to, float duration) =>
        Runner(g.Node).Add(new ColorTween(g.Node, () => g.Color, c => g.Color = c, to, duration));

    /// <summary>Fades one widget's colour alpha.</summary>
    public static Tween FadeTo(this Graphic g, float alpha, float duration) =>
        Runner(g.Node).Add(new FloatTween(g.Node, () => g.Color.A, a => g.Color.A = a, alpha, duration));

    /// <summary>Scrolls a list to a normalized position (1 top, 0 bottom).</summary>
    public static Tween ScrollTo(this ScrollList list, float normalized, float duration) =>
        Runner(list.Node).Add(new FloatTween(list.Node, () => list.NormalizedPosition, v => list.NormalizedPosition = v, normalized, duration));

    /// <summary>Tweens any float; dies with <paramref name="owner"/> when one is given.</summary>
    public static Tween Float(this TweenRunner runner, Node? owner, Func<float> getter, Action<float> setter, float to, float duration) =>
        runner.Add(new FloatTween(owner, getter, setter, to, duration));

    /// <summary>Counts a whole number up (or down); the last value set is exactly <paramref name="to"/>.</summary>
    public static Tween Count(this TweenRunner runner, Node? owner, long from, long to, float duration, Action<long> setter) =>
        runner.Add(new CountTween(owner, from, to, setter, duration));

    public static Tween ColorTo(this TweenRunner runner, Node? owner, Func<Color> getter, Action<Color> setter, Color to, float duration) =>
        runner.Add(new ColorTween(owner, getter, setter, to, duration));

    /// <summary>Kills every tween of the node. Returns how many.</summary>
    public static int KillTweens(this Node node, bool complete = false) => node.Context?.Tweens.KillAll(node, complete) ?? 0;

    /// <summary>
    /// The popup opening: scale 0.8, then to 1.2 and back to 1.0, 0.1 s a step; <paramref name="onShown"/>
    /// runs as the second step starts.
    /// </summary>
    public static void PopIn(this Node node, Action? onShown = null)
    {
        node.KillTweens();
        node.Scale = new Vector2(0.8f, 0.8f);
        node.ScaleTo(1.2f, 0.1f).OnComplete(() =>
        {
            node.ScaleTo(1f, 0.1f);
            onShown?.Invoke();
        });
    }
}
