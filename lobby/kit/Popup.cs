using FishTable.Engine.Scenes;

namespace FishTable.App;

/// <summary>
/// An account screen's dialog is the first child of its panel: the panel dims the screen, the dialog pops
/// in and out with the shell's popup animation.
/// </summary>
public static class Popup
{
    public static void Show(Node? panel, Action? done = null)
    {
        if (panel == null || panel.ChildCount == 0) return;
        GM.PopupShow(panel.GetChild(0), done);
    }

    public static void Hide(Node? panel, Action? done = null)
    {
        if (panel == null || panel.ChildCount == 0) return;
        GM.PopupHide(panel.GetChild(0), done);
    }

    /// <summary>Opens (true) or closes the panel's dialog.</summary>
    public static void Set(Node? panel, bool active, Action? done = null)
    {
        if (active) Show(panel, done);
        else Hide(panel, done);
    }
}
