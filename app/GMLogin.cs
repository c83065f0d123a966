using System.Collections;
using System.Globalization;
using FishTable.AppState;
using FishTable.Engine.Routines;
using FishTable.Engine.Scenes;
using FishTable.Json;
using FishTable.Rules;

namespace FishTable.App;

/// <summary>The six ways a login answer arrives; each sets its own login kind, credentials, bonus text and next scene.</summary>
public enum LoginPath
{
    Quick,
    Facebook,
    Form,
    Register,
    QuickRelogin,
    UserRelogin,
}

// The one procedure every login answer goes through, the kept credentials and the phone check.
public sealed partial class GM
{
    public const string LOGIN_TYPE = "LoginType";
    public const string USERNAME = "username";
    public const string PASSWORD = "password";
    public const string REMEMBER = "remember";

    public const int KindFacebook = 0, KindQuick = 1, KindUserName = 2;

    public const string OutdatedText = "Phiên bản của bạn đã lỗi thời, vui lòng cập nhật bản mới";
    public const string LockedText = "Tài khoản của bạn đã bị khóa";
    public const string WrongLoginText = "Sai tên đăng nhập hoặc mật khẩu";
    public const string ElsewhereText = "Tài khoản này đang được đăng nhập trên một thiết bị khác, vui lòng thử lại sau";
    public const string TryLaterText = "Có lỗi xảy ra, vui lòng thử lại sau";
    public const string PhoneErrorText = "Xảy ra lỗi khi xác thực, vui lòng thử lại";
    public const string NotVerifiedText = "Chưa xác thực";

    public static string BonusText(string bonus) =>
        "Bạn đã được cộng " + bonus + " " + CPlayer.MONEY + " hàng ngày, chúc bạn chơi game vui vẻ";

    /// <summary>The phone-check signing key: 16 letters and digits, shared with the phone-check service.</summary>
    public string phoneCheckKey = "";

    /// <summary>Scenes loaded by successful logins (tests count them).</summary>
    public int LoginSceneLoads { get; private set; }

    /// <summary>Seconds a login from a button waits for its answer before it gives up and says so.</summary>
    public const float LoginAnswerSeconds = 30f;

    /// <summary>
    /// Wraps the answer handler of a login from a button: it runs once, and when no answer came within
    /// <see cref="LoginAnswerSeconds"/> the overlay goes, the player is told, <paramref name="gaveUp"/> runs
    /// (the buttons come back) and a late answer is ignored.
    /// </summary>
    public Action<JSONNode> AwaitAnswer(Action<JSONNode> handler, Action? gaveUp = null)
    {
        bool done = false;
        StartRoutine(GiveUp());
        return answer =>
        {
            if (done) return;
            done = true;
            handler(answer);
        };

        IEnumerator GiveUp()
        {
            yield return new WaitForSeconds(LoginAnswerSeconds);
            if (done) yield break;
            done = true;
            gaveUp?.Invoke();
            UIController.instance?.HideLoading();
            UIController.instance?.Alert(TryLaterText, true);
        }
    }

    /// <summary>The kind a path stores as "LoginType".</summary>
    public static int KindOf(LoginPath path) => path switch
    {
        LoginPath.Facebook => KindFacebook,
        LoginPath.Quick or LoginPath.QuickRelogin => KindQuick,
        _ => KindUserName,
    };

    /// <summary>The failure alert of a login answer, by path and "err".</summary>
    public static string FailureText(LoginPath path, int err)
    {
        if (err is 2 or -10) return LockedText;
        if (err is 404 or -2) return ElsewhereText;
        return path switch
        {
            LoginPath.Form => err == 102 ? LockedText : WrongLoginText,
            LoginPath.UserRelogin => WrongLoginText,
            // Quick and Facebook logins have no account words of their own: the player still hears of it.
            _ => TryLaterText,
        };
    }

    /// <summary>
    /// The login answer procedure. <paramref name="remember"/> is the form's switch; <paramref name="scene"/>
    /// runs the quick login's delayed scene change (the login scene). Returns true when the player is in.
    /// </summary>
    public bool LoginAnswer(JSONNode? answer, LoginPath path, bool remember = true, Behaviour? scene = null)
    {
        var ui = UIController.instance;
        ui?.HideLoading();
        if (!JsonRead.Bool(answer, "ok"))
        {
            if (path != LoginPath.Register) ui?.Alert(FailureText(path, JsonRead.Int(answer, "err")), true);
            return false;
        }

        prefs.SetInt(LOGIN_TYPE, KindOf(path));
        CPlayer.userName = JsonRead.String(answer, "username");
        CPlayer.password = JsonRead.String(answer, "password");
        CPlayer.id = JsonRead.Long(answer, "userId");
        CPlayer.avatar = JsonRead.String(answer, "avatar");
        CPlayer.balance = JsonRead.Long(answer, "cash");
        CPlayer.nickName = JsonRead.String(answer, "nickname");
        CPlayer.level = JsonRead.Int(answer, "level");
        CPlayer.exp = JsonRead.Long(answer, "exp");
        CPlayer.phoneNumber = JsonRead.String(answer, "phone");
        CPlayer.totalIap = JsonRead.Int(answer, "iap");
        CPlayer.totalRecharge = JsonRead.Long(answer, "cardin");

        if (path is LoginPath.Register or LoginPath.UserRelogin) StoreCredentials(CPlayer.userName, CPlayer.password);
        else if (path == LoginPath.Form)
        {
            if (remember) StoreCredentials(CPlayer.userName, CPlayer.password);
            else StoreCredentials("", "");
            prefs.SetInt(REMEMBER, remember ? 1 : 0);
        }

        if (JsonRead.Member(answer, "bonus") is { } bonus) ShowBonus(path, bonus);
        if (JsonRead.Member(answer, "onlineTime") != null) CPlayer.onlineTime = JsonRead.Long(answer, "onlineTime") / 1000;

        LobbyConfig.ParseJson(JsonRead.Member(answer, "meta"));
        Config.ParseJson(JsonRead.Member(answer, "config"));

        if (CPlayer.VERSION_CODE < LobbyConfig.CodeVersion)
        {
            ui?.AlertWithLink(OutdatedText, LobbyConfig.OutDateVersionUrl);
            vavidUdediv?.Dispose();
            return false;
        }

        // In again: a reconnect loop still counting has nothing left to do.
        ui?.ResetRetryTime(0);
        LoginSceneLoads++;
        switch (path)
        {
            case LoginPath.Quick:
                (scene ?? (Behaviour)this).StartRoutine(LoadSceneWithDelay(CPlayer.SCENE_LOBBY, 0.5f));
                break;
            case LoginPath.QuickRelogin:
            case LoginPath.UserRelogin:
                Resume();
                break;
            default:
                LoadScene(CPlayer.SCENE_LOBBY);
                break;
        }
        return true;
    }

    private void ShowBonus(LoginPath path, JSONNode bonus)
    {
        var ui = UIController.instance;
        if (ui == null) return;
        string literal = BonusText(bonus.Value);
        string table = LanguageController.GetText("bonus").Replace("{0}", bonus.ToString(), StringComparison.Ordinal);
        switch (path)
        {
            case LoginPath.Quick: ui.ShowToast(literal, 3f); break;
            case LoginPath.Facebook: ui.ShowToast(table, 5f); break;
            case LoginPath.Form or LoginPath.Register: ui.ShowToast(literal, 5f); break;
            case LoginPath.QuickRelogin: ui.Alert(table, true); break;
            default: ui.Alert(literal, true); break;
        }
    }

    /// <summary>Back where the player was before the connection went: the table, the slot machine or the lobby.</summary>
    private void Resume()
    {
        string prev = GetPrevSceneId();
        if (prev == "VazEd" || prev == "Slot")
        {
            UIController.instance?.ShowLoading();
            StartRoutine(LoadSceneWithDelay(prev == "VazEd" ? CPlayer.SCENE_VAZED : CPlayer.SCENE_SLOT, 1f));
        }
        else StartRoutine(LoadSceneWithDelay(CPlayer.SCENE_LOBBY, 1f));
    }

    /// <summary>Keeps the user name in the preferences and the password in the credential store only.</summary>
    public void StoreCredentials(string username, string password)
    {
        prefs.SetString(USERNAME, username ?? "");
        if (credentials == null) return;
        if (string.IsNullOrEmpty(password)) credentials.Delete(PASSWORD);
        else credentials.Set(PASSWORD, password);
    }

    /// <summary>The kept password, "" when there is none.</summary>
    public string StoredPassword() => credentials?.Get(PASSWORD) ?? "";

    /// <summary>The phone check, run when the player comes back from the verification page.</summary>
    public IEnumerator _Retry()
    {
        var ui = UIController.instance;
        string id = CPlayer.id.ToString(CultureInfo.InvariantCulture);
        string sign = GetMd5Hash(phoneCheckKey + id);
        ui?.ShowLoading();
        var client = web;
        if (client == null)
        {
            ui?.HideLoading();
            PhoneCheckFailed();
            yield break;
        }
        var request = client.Get(CPlayer.urlCheckPhone + "/api/user-phone?sign=" + sign + "&user_id=" + id);
        while (!request.IsDone) yield return null;
        ui?.HideLoading();
        if (request.Error.Length > 0)
        {
            PhoneCheckFailed();
            yield break;
        }
        string phone = JsonRead.String(JSONNode.Parse(request.Text), "phone");
        if (phone.Length == 0 || phone == "null")
        {
            ui?.btnAuthen?.SetActive(true);
            if (ui?.myPhone != null) ui.myPhone.Text = NotVerifiedText;
            yield break;
        }
        CPlayer.isClickAuthen = false;
        ui?.btnAuthen?.SetActive(false);
        CPlayer.phoneNumber = phone;
        if (ui?.myPhone != null) ui.myPhone.Text = phone;
    }

    /// <summary>The web client of the phone check and the login scene; set by whoever creates the manager.</summary>
    public Engine.Web.IWebClient? web;

    private static void PhoneCheckFailed()
    {
        UIController.instance?.Alert(PhoneErrorText, true);
        CPlayer.isClickAuthen = false;
        UIController.instance?.btnAuthen?.SetActive(true);
    }
}
