using System.Numerics;
using FishTable.Engine;
using FishTable.Engine.Rendering;
using FishTable.Engine.Scenes;
using FishTable.Engine.UI;

namespace FishTable.Launcher.Demo;

/// <summary>Small factories for the demo's widgets: a node at a layout place with its picture and text.</summary>
internal static class Ui
{
    public static Node Place(string name, Vector2 at, Vector2 size)
    {
        var n = new Node(name) { AnchoredPosition = at, SizeDelta = size };
        return n;
    }

    public static Image Picture(Node n, Sprite? sprite, bool raycast = false)
    {
        var img = n.AddBehaviour(new Image { Sprite = sprite });
        img.RaycastTarget = raycast;
        return img;
    }

    public static Label Text(Node n, string text, float size, TextAnchor align = TextAnchor.MiddleCenter, Color? color = null)
    {
        var label = n.AddBehaviour<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = align;
        label.Color = color ?? Color.White;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A label on a child node that fills <paramref name="parent"/>.</summary>
    public static Label Caption(Node parent, string text, float size, TextAnchor align = TextAnchor.MiddleCenter, Color? color = null)
    {
        var n = new Node("Text");
        n.Stretch();
        parent.Add(n);
        return Text(n, text, size, align, color);
    }

    /// <summary>
    /// The tints the demo's widgets show: a faint warm glow under the pointer, darker while pressed.
    /// Buttons also swap to their brighter and pushed-in pictures.
    /// </summary>
    public static readonly StateColors ButtonTints = new()
    {
        Normal = Color.White,
        Highlighted = new Color(1f, 0.97f, 0.88f),
        Pressed = new Color(0.75f, 0.75f, 0.75f),
        Disabled = new Color(0.6f, 0.6f, 0.6f, 0.5f),
    };
}
