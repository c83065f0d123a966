namespace FishTable.App;

// The dice game's entries of the dialog service: its floating button, its controller and its panel.
public sealed partial class UIController
{
    public void ShowBtnMiniGameTx(bool active) => showBtnMiniGameTx?.Invoke(active);
    public void ActiveTaiXiuScript(bool active) { }
    public void ShowTaiXiu(bool active) { }
}
