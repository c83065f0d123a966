using FishTable.AppState;
using FishTable.Engine.Rendering;
using FishTable.Engine.Scenes;
using FishTable.Engine.UI;

namespace FishTable.App;

/// <summary>Sets its label to the text of <see cref="id"/> when created, unless the id is empty.</summary>
public sealed class UIText : Behaviour
{
    public Label? text;
    public string id = "";

    protected override void OnCreate()
    {
        text = Node.Get<Label>();
        if (text != null && id.Length > 0) text.Text = LanguageController.GetText(id);
    }
}

/// <summary>Like <see cref="UIText"/>, but looks the id up even when it is empty.</summary>
public sealed class UIText2 : Behaviour
{
    public Label? text;
    public string id = "";

    protected override void OnCreate()
    {
        text = Node.Get<Label>();
        if (text != null) text.Text = LanguageController.GetText(id ?? "");
    }
}

/// <summary>Shows the picture of the player's language when it has one; otherwise the picture stays.</summary>
public sealed class UIImageView : Behaviour
{
    public Sprite? sprVi, sprEn, sprTh;
    public bool isNaviteSize;
    public Image? image;

    protected override void OnCreate()
    {
        image = Node.Get<Image>();
        if (image == null) return;
        var sprite = CPlayer.LANGUAGE switch
        {
            CPlayer.Language.vi => sprVi,
            CPlayer.Language.en => sprEn,
            CPlayer.Language.th => sprTh,
            _ => null,
        };
        if (sprite != null) image.Sprite = sprite;
        if (isNaviteSize) image.SetNativeSize();
    }
}
