using System.Numerics;
using FishTable.App;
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

    public static Image Picture(Node n, Sprite? sprite, bool raycast = false) => ShellWidgets.Picture(n, sprite, raycast);

    public static Label Text(Node n, string text, float size, TextAnchor align = TextAnchor.MiddleCenter, Color? color = null) =>
        ShellWidgets.Text(n, text, size, align, color ?? Color.White);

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
    public static readonly StateColors ButtonTints = ShellWidgets.Tints;
}
