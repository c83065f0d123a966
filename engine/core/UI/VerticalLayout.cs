using System.Numerics;
using FishTable.Engine.Scenes;

namespace FishTable.Engine.UI;

/// <summary>
/// Stacks the active children top to bottom (each child's own height), centred or stretched across the
/// width, and optionally sizes this node's height to fit them (scroll list content).
/// Runs every late update; <see cref="Rebuild"/> runs it at once.
/// </summary>
public sealed class VerticalLayout : Behaviour
{
    public float Spacing;
    public float PaddingTop;
    public float PaddingBottom;
    public float PaddingLeft;
    public float PaddingRight;

    /// <summary>Children take the full width between the paddings.</summary>
    public bool StretchWidth = true;

    /// <summary>This node's height becomes the height of its children plus paddings and spacing.</summary>
    public bool FitHeight = true;

    public void Rebuild()
    {
        var node = Node;
        float total = PaddingTop + PaddingBottom;
        int shown = 0;
        foreach (var c in node.Children)
        {
            if (!c.ActiveSelf || c.IsDestroyed) continue;
            total += c.Size.Y;
            shown++;
        }
        if (shown > 1) total += Spacing * (shown - 1);
        if (FitHeight) node.Size = new Vector2(node.Size.X, total);

        var rect = node.LocalRect;
        float y = rect.Top - PaddingTop;
        foreach (var c in node.Children)
        {
            if (!c.ActiveSelf || c.IsDestroyed) continue;
            float h = c.Size.Y;
            // place with a point anchor at the parent's centre so LocalPosition is plain parent space
            c.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
            float width = StretchWidth ? rect.Width - PaddingLeft - PaddingRight : c.Size.X;
            c.SizeDelta = new Vector2(width, h);
            float centreX = StretchWidth ? rect.X + PaddingLeft + width * 0.5f : rect.Center.X;
            float pivotY = y - h * (1f - c.Pivot.Y);
            float pivotX = centreX - width * 0.5f + width * c.Pivot.X;
            c.LocalPosition = new Vector2(pivotX, pivotY);
            y -= h + Spacing;
        }
    }

    protected internal override void LateUpdate() => Rebuild();
}
