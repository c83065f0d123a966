/*
 * Checks the input of the user-name form, sends a login or a registration and slides its two
 * panels. Login and RegisterAccount work alike: the matching fault method returns the first
 * message to show, or null, and then the request goes over the open connection or a new one. Their
 * answers come back to _Login and _Register, which hand accepted ones to the game manager's
 * LoginAnswer. The scene builder must set the panels and fields before Start, which fills in what
 * the preferences kept.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using FishTable.AppState;
using FishTable.Engine.Scenes;
using FishTable.Engine.Tweens;
using FishTable.Engine.UI;
using FishTable.Json;
using FishTable.Rules;

namespace FishTable.App;

/// <summary>
/// The user-name form: a login panel with a remember switch and a registration panel sliding in beside it.
/// Input is checked here; answers go through the game manager's login answer procedure.
/// </summary>
public sealed partial class LoginFormController : Behaviour
{
    public const string EmptyUserText = "Vui lòng nhập tên đăng nhập";
    public const string EmptyPasswordText = "Vui lòng nhập mật khẩu";
    public const string MismatchText = "Mật khẩu không trùng khớp";
    /// <summary>
    /// {0} and {1} take the least and greatest length, filled in by Limits or RegisterFault.
    /// </summary>
    public const string UserPatternText = "Tên đăng nhập không được chứa các ký tự đặc biệt và phải có độ dài {0}-{1} ký tự";
    public const string PasswordPatternText = "Mật khẩu không được chứa các ký tự đặc biệt và phải có độ dài {0}-{1} ký tự";
    public const string SameText = "Tên đăng nhập và mật khẩu không được trùng nhau";
    public const string ForgotText = "Tính năng đang phát triển, vui lòng thử lại sau";

    /// <summary>
    /// Horizontal panel positions, out of view and in view. The scene builder places the panels by
    /// them, and Slide recognises a leaving panel by anchorOut.
    /// </summary>
    public float anchorOut = 1070f;
    public float anchorIn = 293f;
    public Node loginPanel = null!, registerPanel = null!;
    public InputField userNameLogin = null!, passwordLogin = null!;
    public Toggle toggleRemember = null!;
    public InputField userName = null!, password = null!, confirmPassword = null!;
    public Label? versionText;
    /// <summary>
    /// These two go only into the login panel's messages; InputPattern carries its own numbers, so
    /// a change here alters the text and not the check.
    /// </summary>
    public int minChar = 6;
    public int maxChar = 25;

    private static GM? Manager => GM.instance.IsAlive() ? GM.instance : null;

    /// <summary>
    /// Letters, digits, dot, underscore and hyphen, 5 to 25 of them, then one last character that
    /// is neither dot nor hyphen. "player1" passes, "abcde" is too short and "player." fails on its
    /// end.
    /// </summary>
    [GeneratedRegex(@"^[a-zA-Z0-9\._\-]{5,25}[^.-]$")]
    private static partial Regex InputPattern();

    /// <summary>
    /// The three lookaheads each demand a digit, a lower-case and an upper-case letter anywhere in
    /// 5 to 32 characters: "Abc12" passes, "abc12" does not.
    /// </summary>
    [GeneratedRegex(@"^(?=.*\d)(?=.*[a-z])(?=.*[A-Z]).{5,32}$")]
    private static partial Regex StrongPassword();

    public static bool ValidString(string str) => str != null && InputPattern().IsMatch(str);

    public static bool ValidPassword(string txt) => txt != null && StrongPassword().IsMatch(txt);

    protected override void Start()
    {
        var gm = Manager;
        if (gm == null) return;
        if (gm.prefs.HasKey(GM.USERNAME)) userNameLogin.SetTextWithoutNotify(gm.prefs.GetString(GM.USERNAME));
        string kept = gm.StoredPassword();
        if (kept.Length > 0) passwordLogin.SetTextWithoutNotify(kept);
        // Without a kept choice the switch stays as the scene built it; a kept 1 is on, any other
        // number off.
        if (gm.prefs.HasKey(GM.REMEMBER)) toggleRemember.SetIsOnWithoutNotify(gm.prefs.GetInt(GM.REMEMBER) == 1);
        if (versionText != null) versionText.Text = gm.GetVersionName();
    }

    private string Limits(string text) => string.Format(CultureInfo.InvariantCulture, text, minChar, maxChar);

    /// <summary>The first fault of the login panel's input, or null when it may go.</summary>
    public string? LoginFault()
    {
        // The first fault wins, so the order decides the message: an empty field is named as such
        // before the pattern could complain of it. With no manager the network check is passed
        // over.
        if (Manager?.CheckNetworkDisconnected() == true) return GM.NoNetworkCheckText;
        string user = userNameLogin.Text, pass = passwordLogin.Text;
        if (user.Length == 0) return EmptyUserText;
        if (pass.Length == 0) return EmptyPasswordText;
        if (!ValidString(user)) return Limits(UserPatternText);
        if (!ValidString(pass)) return Limits(PasswordPatternText);
        return null;
    }

    public void Login()
    {
        var gm = Manager;
        if (gm == null) return;
        if (LoginFault() is { } fault)
        {
            UIController.instance?.ShowToast(fault, 3f);
            return;
        }
        // Copied before connecting, so typing during the wait does not change what is sent.
        string user = userNameLogin.Text, pass = passwordLogin.Text;
        UIController.instance?.ShowLoading();
        void Send() => gm.vavidUdediv?.Login(user, pass, CPlayer.GetDeviceId(), CPlayer.GetAppId(), CPlayer.VERSION_CODE, gm.AwaitAnswer(_Login));
        if (gm.vavidUdediv is { Connected: true }) Send();
        else StartRoutine(gm.Connect(Send, GM.ConnectFailedAlert()));
    }

    public void _Login(JSONNode answer)
    {
        var gm = Manager;
        if (gm == null) return;
        // The switch is read when the answer arrives, not at the tap. The field is tested after
        // LoginAnswer has run, since it may be gone by then.
        if (gm.LoginAnswer(answer, LoginPath.Form, toggleRemember.IsOn) && passwordLogin.IsAlive()) passwordLogin.SetTextWithoutNotify("");
    }

    /// <summary>The first fault of the registration panel's input, or null when it may go.</summary>
    public string? RegisterFault()
    {
        if (Manager?.CheckNetworkDisconnected() == true) return GM.NoNetworkCheckText;
        string user = userName.Text, pass = password.Text;
        if (user.Length == 0) return EmptyUserText;
        if (pass.Length == 0) return EmptyPasswordText;
        // Compared before the patterns, so a mistyped repeat is reported first.
        if (pass != confirmPassword.Text) return MismatchText;
        if (!ValidString(user)) return string.Format(CultureInfo.InvariantCulture, UserPatternText, 6, 25);
        if (!ValidString(pass)) return string.Format(CultureInfo.InvariantCulture, PasswordPatternText, 6, 25);
        // An exact comparison: "player1" twice is refused, while "Player1" with "player1" passes.
        if (user == pass) return SameText;
        return null;
    }

    public void RegisterAccount()
    {
        var gm = Manager;
        if (gm == null) return;
        if (RegisterFault() is { } fault)
        {
            UIController.instance?.Alert(fault, true);
            return;
        }
        string user = userName.Text, pass = password.Text;
        string deviceId = CPlayer.GetDeviceId(), platform = CPlayer.getPlatform();
        UIController.instance?.ShowLoading();
        void Send() => gm.vavidUdediv?.Register(user, pass, deviceId, platform, CPlayer.LANGUAGE.ToString(), CPlayer.GetAppId(),
            CPlayer.VERSION_CODE, CPlayer.GetProvider(), gm.AwaitAnswer(_Register));
        if (gm.vavidUdediv is { Connected: true }) Send();
        else StartRoutine(gm.Connect(Send, GM.ConnectFailedAlert()));
    }

    public void _Register(JSONNode answer)
    {
        var gm = Manager;
        // Hidden before the manager is looked at, so the overlay goes away even if the manager has
        // been destroyed meanwhile.
        UIController.instance?.HideLoading();
        if (gm == null) return;
        // An accepted registration is treated as a login with the same answer; a refused one is
        // put into words here.
        if (JsonRead.Bool(answer, "ok")) gm.LoginAnswer(answer, LoginPath.Register);
        else UIController.instance?.Alert(GetRegisterErr(JsonRead.Int(answer, "err")), true);
    }

    /// <summary>
    /// Codes not listed, such as 0 or -2, all read as a name already taken.
    /// </summary>
    public static string GetRegisterErr(int err) => err switch
    {
        -15 => "Số tài khoản đăng ký miễn phí hôm nay đã hết",
        -11 => "Bạn đã đăng ký quá nhiều tài khoản trên một thiết bị",
        -10 or 2 => GM.LockedText,
        -1 => "Tên đăng nhập, mật khẩu không được trùng nhau, không chứa các ký tự đặc biệt và phải có độ dài từ 5-32 ký tự",
        _ => "Tên đăng nhập đã tồn tại",
    };

    public void ShowRegister(bool active)
    {
        Slide(loginPanel, active ? anchorOut : anchorIn);
        Slide(registerPanel, active ? anchorIn : anchorOut);
    }

    /// <summary>Slides a panel; one slid out of view is hidden once it is there.</summary>
    private void Slide(Node panel, float x)
    {
        // Ends a slide still running, so that quick switching does not leave two of them moving
        // one panel.
        panel.KillTweens();
        // Exact equality of floats holds because ShowRegister passes the field itself,
        // uncalculated.
        bool leaving = x == anchorOut;
        // The entering panel may be hidden from its last slide out, so it is shown before it
        // moves.
        panel.SetActive(true);
        var to = new Vector2(x, panel.AnchoredPosition.Y);
        // A panel without a context skips the tween and takes its end state at once.
        if (panel.Context == null)
        {
            panel.AnchoredPosition = to;
            if (leaving) panel.SetActive(false);
        }
        else panel.MoveAnchoredTo(to, 0.5f).OnComplete(() =>
        {
            if (leaving) panel.SetActive(false);
        });
    }

    public void Back()
    {
        // Must come before the load: otherwise the login scene would repeat the kept kind, and a
        // kept user-name login would open this form again.
        CPlayer.allowAutoLogin = false;
        Manager?.LoadScene(CPlayer.SCENE_LOGIN);
    }

    public void ForgotPass() => UIController.instance?.ShowToast(ForgotText, 3f);
}
