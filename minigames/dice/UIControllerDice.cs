using FishTable.AppState;
using FishTable.Engine.Scenes;
using FishTable.Game.Dice;
using FishTable.Game.Table;
using FishTable.Json;
using FishTable.Net.Client;
using FishTable.Rules;

namespace FishTable.App;

// The dice game's entries of the dialog service: its floating button, its controller and its panel.
public sealed partial class UIController
{
    public const string CannotPlayTaiXiu = "Bạn không thể chơi Tài Xỉu vào lúc này";

    /// <summary>The floating dice button, the dice panel (its first child pops) and the object carrying the controller.</summary>
    public Node? btnMiniGameTX, taixiuPanel, taiXiuGOScript;

    private static VavIdUdediv? DiceClient() => GM.instance.IsAlive() ? GM.instance.vavidUdediv : null;

    /// <summary>Shows the floating button exactly when asked to and the dice game is available.</summary>
    public void ShowBtnMiniGameTx(bool active) => btnMiniGameTX?.SetActive(active && LobbyConfig.ActiveTaiXiu);

    /// <summary>
    /// Runs (true) or stops the dice controller. Stopping it also closes the panel at once: without its
    /// controller the panel would show a table that no longer moves.
    /// </summary>
    public void ActiveTaiXiuScript(bool active)
    {
        taiXiuGOScript?.SetActive(active);
        if (!active) CloseTaiXiuAtOnce();
    }

    /// <summary>Opens (true) or closes the dice panel through the server's "openTx" and "closeTx".</summary>
    public void ShowTaiXiu(bool active)
    {
        if (active) OpenTaiXiu();
        else DiceClient()?.CloseTX(OnCloseTx);
    }

    private void OpenTaiXiu()
    {
        if (GamePlayController.instance.IsAlive()) GamePlayController.instance.SetAutoShoot(false);
        DiceClient()?.OpenTX(a =>
        {
            if (!JsonRead.Bool(a as JSONClass ?? new JSONClass(), "ok"))
            {
                ShowToast(CannotPlayTaiXiu, 3f);
                return;
            }
            CPlayer.taixiuShown = true;
            if (taixiuPanel == null || taixiuPanel.ActiveSelf) return;
            var dice = TaiXiuController.instance.IsAlive() ? TaiXiuController.instance : null;
            dice?.ShowChat();
            (dice?.iconMiniScript ?? btnMiniGameTX?.Get<IconMiniGame>())?.Hide();
            if (taixiuPanel.ChildCount > 0) GM.PopupShow(taixiuPanel.GetChild(0), null);
        });
    }

    private void OnCloseTx(JSONNode answer)
    {
        var a = answer as JSONClass ?? new JSONClass();
        if (!JsonRead.Bool(a, "ok")) return;
        CPlayer.taixiuShown = false;
        long cash = JsonRead.Long(a, "cash");
        if (TaiXiuController.instance.IsAlive()) TaiXiuController.instance.QuitTx();
        if (GamePlayController.instance.IsAlive())
        {
            CPlayer.balance = cash;
            if (CPlayer.roomType == CPlayer.RoomType.Freedom) GamePlayController.instance.ChangeBalance(CPlayer.posIndex, cash);
        }
        if (taixiuPanel != null && taixiuPanel.ChildCount > 0 && taixiuPanel.ActiveSelf) GM.PopupHide(taixiuPanel.GetChild(0), null);
    }

    /// <summary>A kick or a log-out: the dice button and panel go at once, with no answer awaited.</summary>
    public void HideTaiXiu()
    {
        btnMiniGameTX?.SetActive(false);
        CloseTaiXiuAtOnce();
    }

    private void CloseTaiXiuAtOnce()
    {
        CPlayer.taixiuShown = false;
        taixiuPanel?.SetActive(false);
    }
}
