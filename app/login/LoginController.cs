/*
 * Carries a player from the login scene to an answered login request. Start resets the session
 * state and, once the Facebook client is initialized, calls AutoLogin, which enters the same
 * methods as the buttons. PlayNow and FacebookLogin each close allowClick, send over the game
 * manager's connection and pass the server's answer to its LoginAnswer, while the user-name way
 * only opens the form scene. allowClick is the state they share, so whichever path ends a login
 * has to open it again.
 */
using System.Collections;
using FishTable.AppState;
using FishTable.Engine.Scenes;
using FishTable.Engine.UI;
using FishTable.Json;
using FishTable.Rules;

namespace FishTable.App;

/// <summary>
/// The login scene: clears what an earlier login left, fetches the fan page, starts the push and Facebook
/// clients, repeats the kept login kind when automatic login is allowed, and offers quick login, Facebook
/// login and the user-name form.
/// </summary>
public sealed class LoginController : Behaviour
{
    public const string QuitText = "Bạn có chắc chắn muốn đóng game";

    public static LoginController? instance;

    public Label? versionText;

    /// <summary>False while a login of this scene is under way: a second tap does nothing.</summary>
    public bool allowClick = true;

    public FacebookClient facebook = new();
    public LoginSettings settings = LoginSettings.Current;

    private static GM? Manager => GM.instance.IsAlive() ? GM.instance : null;

    protected override void OnCreate()
    {
        // A live controller keeps the place; only a missing or destroyed one is replaced.
        if (!instance.IsAlive()) instance = this;
    }

    protected override void Start()
    {
        CPlayer.id = 0;
        if (UIController.instance is { } ui)
        {
            ui.shouldCountDownToShowExchange = false;
            ui.shouldCheckShowExchange = false;
        }
        CPlayer.roomType = CPlayer.RoomType.Lobby;
        CPlayer.totalIap = 0;
        CPlayer.totalRecharge = 0;
        LobbyConfig.ActiveCashIn = false;
        LobbyConfig.ActiveCashOut = false;
        CPlayer.taixiuShown = false;

        StartRoutine(GetFanPage());
        if (versionText != null && Manager is { } gm) versionText.Text = gm.GetVersionName();
        PushClient.Start(Context.Log, settings.PushAppId, HandleNotificationOpened);

        // Init counts the client as initialized only when it has web access, so the manager's web
        // client must be in place first; one assigned earlier is kept.
        facebook.web ??= Manager?.web;
        if (facebook.IsInitialized)
        {
            facebook.ActivateApp();
            AutoLogin();
        }
        else facebook.Init(() =>
        {
            // Init runs this callback before it returns. Without a web client it stops here, and
            // no automatic login follows.
            if (!facebook.IsInitialized)
            {
                Context.Log.Error("Fail to init");
                return;
            }
            facebook.ActivateApp();
            AutoLogin();
        });
        if (Manager is { } m) CPlayer.VERSION_CODE = m.device.VersionCode;
    }

    /// <summary>Repeats the kept login kind: quick, Facebook, or the form for a user name.</summary>
    public void AutoLogin()
    {
        var gm = Manager;
        // LoginFormController.Back and the lobby's LogOut clear allowAutoLogin before loading this
        // scene, so that a player who chose to come back is not logged in again at once.
        if (!CPlayer.allowAutoLogin || gm == null || !gm.prefs.HasKey(GM.LOGIN_TYPE)) return;
        switch (gm.prefs.GetInt(GM.LOGIN_TYPE))
        {
            case GM.KindQuick: PlayNow(); break;
            case GM.KindFacebook: FacebookLogin(); break;
            default: ShowLoginForm(); break;
        }
    }

    public IEnumerator GetFanPage()
    {
        var web = Manager?.web;
        // With no address to ask, FANPAGE becomes "" without a request; a failed request below
        // gives the same value.
        if (web == null || CPlayer.urlFanpage.Length == 0)
        {
            CPlayer.FANPAGE = "";
            yield break;
        }
        var request = web.Get(CPlayer.urlFanpage);
        while (!request.IsDone) yield return null;
        CPlayer.FANPAGE = request.IsSuccess ? JsonRead.String(JSONNode.Parse(request.Text), "fanpage") : "";
    }

    /// <summary>Quick login on the device; always a new connection.</summary>
    public void PlayNow()
    {
        var gm = Manager;
        if (!allowClick || gm == null) return;
        if (gm.CheckNetworkDisconnected())
        {
            UIController.instance?.Alert(GM.NoNetworkCheckText, true);
            return;
        }
        // Closed before connecting, so a second tap returns at the check above. The answer, the
        // second callback of AwaitAnswer and the failed connection each open it again.
        allowClick = false;
        UIController.instance?.ShowLoading();
        StartRoutine(gm.Connect(() => gm.vavidUdediv?.QuickLogin(CPlayer.GetDeviceId(), CPlayer.getPlatform(), CPlayer.LANGUAGE.ToString(),
            CPlayer.GetAppId(), CPlayer.VERSION_CODE, CPlayer.GetProvider(), gm.AwaitAnswer(answer =>
            {
                allowClick = true;
                gm.LoginAnswer(answer, LoginPath.Quick, scene: this);
            }, () => allowClick = true)), GM.ConnectFailedAlert(() => allowClick = true)));
    }

    /// <summary>Facebook login: the stand-in's dialog and token, "/me", then "loginFb" with the token.</summary>
    public void FacebookLogin()
    {
        if (!allowClick) return;
        // Stays closed while the name dialog is open and through the "/me" request, until one of
        // the handlers below ends the login.
        allowClick = false;
        // The overlay waits for the stand-in's dialog: it would cover it.
        StartRoutine(facebook.LogIn(HandleResult, () => UIController.instance?.ShowLoading()));
    }

    public void HandleResult(FacebookLoginResult? result)
    {
        if (result == null)
        {
            UIController.instance?.HideLoading();
            allowClick = true;
            return;
        }
        // allowClick and the overlay are left as they are here, because the login goes on in
        // HandleResultAPIMe.
        if (result.LoggedIn) StartRoutine(facebook.Me(raw => HandleResultAPIMe(raw, result.AccessToken)));
        else
        {
            UIController.instance?.HideLoading();
            allowClick = true;
        }
    }

    public void HandleResultAPIMe(string raw, string accessToken)
    {
        var gm = Manager;
        // Me gives "" on failure, and an answer that is not a JSON object becomes null through the
        // cast.
        var me = string.IsNullOrEmpty(raw) ? null : JSONNode.Parse(raw) as JSONClass;
        string id = JsonRead.String(me, "id"), name = JsonRead.String(me, "name");
        // Only the client's own copy of the token is cleared; the accessToken parameter still
        // holds it for Send.
        facebook.LogOut();
        // The id is required, for the login and for the picture address; an empty name is let
        // through.
        if (gm == null || id.Length == 0)
        {
            Failed();
            return;
        }
        // The id is escaped as one path segment: "42" gives "/42/picture?width=200&height=200"
        // after the host.
        string avatar = settings.PictureHost + "/" + Uri.EscapeDataString(id) + "/picture?width=200&height=200";
        string deviceId = CPlayer.GetDeviceId();
        void Send() => gm.vavidUdediv?.LoginFacebook(id, name, avatar, deviceId, CPlayer.getPlatform(), CPlayer.LANGUAGE.ToString(),
            CPlayer.GetAppId(), CPlayer.VERSION_CODE, CPlayer.GetProvider(), accessToken, gm.AwaitAnswer(answer =>
            {
                allowClick = true;
                gm.LoginAnswer(answer, LoginPath.Facebook);
            }, () => allowClick = true));
        // An open connection is reused, unlike in PlayNow; otherwise the same Send runs once
        // Connect succeeds.
        if (gm.vavidUdediv is { Connected: true }) Send();
        else StartRoutine(gm.Connect(Send, GM.ConnectFailedAlert(() => allowClick = true)));
    }

    private void Failed()
    {
        allowClick = true;
        UIController.instance?.HideLoading();
        UIController.instance?.Alert(GM.TryLaterText, true);
    }

    public void FacebookLogout() => facebook.LogOut();

    public void ShowLoginForm() => Manager?.LoadScene(CPlayer.SCENE_LOGIN_FORM);

    public void QuitGame()
    {
        var gm = Manager;
        if (gm != null) UIController.instance?.ShowConfirm(gm.FORCE_QUIT_PC, QuitText);
    }

    public void HandleNotificationOpened(string result) => Context.Log.Info("Push notification opened: " + result);
}
