using System.Numerics;
using FishTable.Engine;
using FishTable.Engine.Rendering;
using FishTable.Engine.Scenes;
using FishTable.Engine.UI;

namespace FishTable.App;

/// <summary>Small factories for the shell's widgets: a node at a place with its picture, text or button.</summary>
public static class ShellWidgets
{
    public static readonly Color Ink = new(0.98f, 0.96f, 0.9f);
    public static readonly Color Gold = new(1f, 0.86f, 0.35f);

    /// <summary>Buttons glow a little under the pointer and darken while pressed.</summary>
    public static readonly StateColors Tints = new()
    {
        Normal = Color.White,
        Highlighted = new Color(1f, 0.97f, 0.88f),
        Pressed = new Color(0.75f, 0.75f, 0.75f),
        Disabled = new Color(0.6f, 0.6f, 0.6f, 0.5f),
    };

    public static Node Place(Node parent, string name, Vector2 at, Vector2 size)
    {
        var n = new Node(name) { AnchoredPosition = at, SizeDelta = size };
        parent.Add(n);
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
        label.Color = color ?? Ink;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A full-canvas panel that dims what is below and takes the pointer, hidden until shown.</summary>
    public static Node DimPanel(Node parent, string name, Sprite? white, float alpha = 0.55f)
    {
        var n = new Node(name);
        n.Stretch();
        parent.Add(n);
        var dim = Picture(n, white, raycast: true);
        dim.Color = new Color(0f, 0f, 0f, alpha);
        n.SetActive(false);
        return n;
    }

    /// <summary>A button with a caption; its press plays the click through <see cref="UIButtonClick"/>.</summary>
    public static Button Button(Node parent, string name, Vector2 at, Vector2 size, Sprite? sprite, string caption, Action onClick, float fontSize = 26f)
    {
        var n = Place(parent, name, at, size);
        var img = Picture(n, sprite, raycast: true);
        n.AddBehaviour<UIButtonClick>();
        var b = n.AddBehaviour(new Button { TargetGraphic = img, Colors = Tints });
        b.OnClick.AddListener(onClick);
        if (caption.Length > 0)
        {
            var t = new Node("Text");
            t.Stretch();
            t.AnchoredPosition = new Vector2(0, 3);
            n.Add(t);
            Text(t, caption, fontSize);
        }
        return b;
    }
}
