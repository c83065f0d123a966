using System.Globalization;
using FishTable.AppState;
using FishTable.Engine.Scenes;
using FishTable.Engine.UI;

namespace FishTable.App;

/// <summary>The confirm dialog: its kinds, its action buttons and their handlers, and the out-of-money popup.</summary>
public sealed partial class UIController
{
    public const string QuitGameText = "Bạn có thực sự muốn thoát?";
    public const string AfkText = "Bạn đã không hoạt động trong một thời gian dài, tiếp tục săn cá nhé?";

    public static string OutOfMoneyText => "Bạn đã hết " + CPlayer.MONEY + ", nạp thêm để tiếp tục săn cá nhé";

    public Node confirmPanel = null!;
    public Label confirmText = null!;
    public Label? countDownAFKText;
    public Button? btnQuitGame, btnRechargeWhenOutMoney, btnError, btnContinue, btnLobby, btnConfirmExchange,
        btnDeleteAnnounce, btnAcceptInvite, btnForceQuitPC;

    /// <summary>The confirm's close button: every kind can be closed without acting.</summary>
    public Button? btnCloseConfirm;

    public int inviteBlindIndex;
    public int announceId;
    public int announceType;

    /// <summary>The kind shown last (for the screens and the tests).</summary>
    public string confirmKind = "";

    private IEnumerable<Button?> ActionButtons =>
        [btnQuitGame, btnRechargeWhenOutMoney, btnError, btnContinue, btnLobby, btnConfirmExchange, btnDeleteAnnounce, btnAcceptInvite, btnForceQuitPC];

    /// <summary>
    /// Opens the confirm of a kind. Every action button is hidden first; the kind then sets the text and shows
    /// its own. A message whose number fields do not read as decimals opens without the action button.
    /// </summary>
    public void ShowConfirm(string type, string msg)
    {
        var gm = Manager;
        foreach (var b in ActionButtons) b?.Node.SetActive(false);
        btnCloseConfirm?.Node.SetActive(true);
        confirmKind = type ?? "";
        msg ??= "";
        if (gm != null)
        {
            if (type == gm.QUIT_GAME) Show(QuitGameText, btnQuitGame);
            else if (type == gm.OUT_OF_MONEY) Show(OutOfMoneyText, btnRechargeWhenOutMoney);
            else if (type == gm.ERROR) Show(msg, btnError);
            else if (type == gm.AFK)
            {
                Show(AfkText, btnContinue);
                btnLobby?.Node.SetActive(true);
            }
            else if (type == gm.CONFIRM_EXCHANGE) Show(msg, btnConfirmExchange);
            else if (type == gm.DELETE_ANNOUNCE) DeleteAnnounceKind(msg);
            else if (type == gm.ACCEPT_INVITE) AcceptInviteKind(msg);
            else if (type == gm.FORCE_QUIT_PC) Show(msg, btnForceQuitPC);
        }
        GM.PopupShow(confirmPanel.GetChild(0), null);
    }

    private void Show(string text, Button? action)
    {
        confirmText.Text = text;
        action?.Node.SetActive(true);
    }

    private void DeleteAnnounceKind(string msg)
    {
        string[] f = msg.Split(';');
        if (f.Length < 3) return; // previous text, no action button
        confirmText.Text = f[0];
        if (!ReadDecimal(f[1], out int id) || !ReadDecimal(f[2], out int kind)) return;
        announceId = id;
        announceType = kind;
        btnDeleteAnnounce?.Node.SetActive(true);
    }

    private void AcceptInviteKind(string msg)
    {
        string[] f = msg.Split(';');
        confirmText.Text = f[0];
        if (f.Length < 2 || !ReadDecimal(f[^1], out int index)) return;
        inviteBlindIndex = index;
        btnAcceptInvite?.Node.SetActive(true);
    }

    private static bool ReadDecimal(string s, out int value) =>
        int.TryParse(s.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>Pops the confirm out and starts the idle watch again from zero.</summary>
    public void HideConfirm()
    {
        GM.PopupHide(confirmPanel.GetChild(0), null);
        RearmIdleWatch();
    }

    private void RearmIdleWatch()
    {
        shouldShowConfirmAFK = true;
        shouldShowCountDownAfk = false;
        afkTime = 0f;
        countDownAfkTime = 10f;
        countDownAFKText?.Node.SetActive(false);
    }

    public void QuitGame()
    {
        HideConfirm();
        quitTable?.Invoke();
    }

    public void RechargeWhenOutMoney()
    {
        HideConfirm();
        (showAuthen ?? ShowAuthen)(true);
    }

    public void Stay()
    {
        HideConfirm();
        RearmIdleWatch();
    }

    public void QuitAfk()
    {
        HideConfirm();
        HideConfirm();
        RearmIdleWatch();
        quitTable?.Invoke();
    }

    /// <summary>Only with a lobby: the solo room at the invited stake. Without one the dialog stays.</summary>
    public void AcceptInvite()
    {
        if (lobbyPlayGame == null) return;
        CPlayer.roomType = CPlayer.RoomType.Solo;
        HideConfirm();
        lobbyPlayGame(inviteBlindIndex);
    }

    public void ForceQuitPC()
    {
        HideConfirm();
        device.Quit();
        Context.Quit();
    }

    public void DisconnectIdle() => BackToLobby();

    /// <summary>Closes the confirm and goes back to the lobby (the error button runs this).</summary>
    public void BackToLobby()
    {
        HideConfirm();
        if (backToLobby != null) backToLobby();
        else Manager?.LoadScene(CPlayer.SCENE_LOBBY);
    }

    /// <summary>The out-of-money popup: its text, the top-up button and the close button.</summary>
    public void ShowOutOfMoney(bool active)
    {
        if (outOfMoneyPanel == null) return;
        var text = outOfMoneyPanel.GetChild(0).FindDeep("Message")?.Get<Label>();
        if (text != null) text.Text = OutOfMoneyText;
        if (active) GM.PopupShow(outOfMoneyPanel.GetChild(0), null);
        else GM.PopupHide(outOfMoneyPanel.GetChild(0), null);
    }

    /// <summary>The out-of-money popup's top-up button.</summary>
    public void TopUpWhenOutOfMoney()
    {
        ShowOutOfMoney(false);
        (showAuthen ?? ShowAuthen)(true);
    }
}
