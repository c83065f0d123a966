using System.Globalization;
using FishTable.Engine;
using FishTable.Engine.Rendering;
using FishTable.Engine.Scenes;
using FishTable.Engine.UI;

namespace FishTable.Game.SlotMachine;

/// <summary>One line-number button beside the reels: lit while its line is selected, dimmed otherwise.</summary>
public sealed class SlotButtonLine : Behaviour
{
    public Image img = null!;
    public Label numLabel = null!;
    public Sprite? leftActive, leftInActive, rightActive, rightInActive;

    /// <summary>Element 0 the dimmed text colour, element 1 the lit one.</summary>
    public Color[] textColor = [new Color(0.6f, 0.6f, 0.7f), Color.White];
    public bool isLeft;

    /// <summary>True while the button shows its lit picture.</summary>
    public bool Lit { get; private set; }

    protected override void Start() => Active();

    public void Active()
    {
        Lit = true;
        img.Sprite = isLeft ? leftActive : rightActive;
        if (textColor.Length > 1) numLabel.Color = textColor[1];
    }

    public void InActive()
    {
        Lit = false;
        img.Sprite = isLeft ? leftInActive : rightInActive;
        if (textColor.Length > 0) numLabel.Color = textColor[0];
    }

    public void SetText(int num) => numLabel.Text = num.ToString(CultureInfo.InvariantCulture);

    protected override void OnCloned(Behaviour original) => textColor = (Color[])textColor.Clone();
}
