using FishTable.Engine.Scenes;
using FishTable.Engine.UI;

namespace FishTable.App;

/// <summary>One toast slot of the table screen: a band picture and its text.</summary>
public sealed class Toast : Behaviour
{
    public Image? image;
    public Label? txt;

    public void Show(string msg)
    {
        if (txt != null) txt.Text = msg ?? "";
    }
}
