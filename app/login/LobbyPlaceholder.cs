using FishTable.AppState;
using FishTable.Engine.Scenes;
using FishTable.Engine.UI;

namespace FishTable.App;

/// <summary>
/// The lobby until the real one comes: it ends a running reconnect loop, arms the activation watch and shows
/// the player's nickname, avatar and balance, with the settings and a way out to the login scene.
/// </summary>
public sealed class LobbyPlaceholder : Behaviour
{
    /// <summary>Adds the table entry (its stake buttons) to the lobby's entry area; set by the table screens.</summary>
    public static Action<Node>? AddTableEntry;

    public Label nickname = null!;
    public Label balance = null!;
    public Image? avatar;

    private long _shownBalance = long.MinValue;

    protected override void Start()
    {
        if (UIController.instance is { } ui)
        {
            ui.ResetRetryTime(0);
            ui.shouldCheckShowExchange = true;
            ui.ShowBtnMiniGameTx(true);
            ui.ActiveTaiXiuScript(true);
        }
        nickname.Text = CPlayer.nickName;
        if (avatar != null) ImageLoader.instance?.LoadAvatarFromUrl(avatar, CPlayer.avatar);
        ShowBalance();
    }

    protected override void Update() => ShowBalance();

    private void ShowBalance()
    {
        if (_shownBalance == CPlayer.balance) return;
        _shownBalance = CPlayer.balance;
        balance.Text = StringUtil.FormatNumber(CPlayer.balance) + " " + CPlayer.MONEY;
    }

    public void ShowSetting() => UIController.instance?.ShowSetting(true);

    /// <summary>Leaves for the login scene, which then waits for the player.</summary>
    public void LogOut()
    {
        CPlayer.allowAutoLogin = false;
        if (UIController.instance is { } ui)
        {
            ui.ShowBtnMiniGameTx(false);
            ui.ShowTaiXiu(false);
            ui.ActiveTaiXiuScript(false);
        }
        if (GM.instance.IsAlive())
        {
            GM.instance.CancelConnects();
            GM.instance.LoadScene(CPlayer.SCENE_LOGIN);
        }
    }
}
