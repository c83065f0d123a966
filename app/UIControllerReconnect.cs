using System.Collections;
using FishTable.AppState;
using FishTable.Engine.Routines;
using FishTable.Engine.Scenes;
using FishTable.Engine.UI;

namespace FishTable.App;

// The connection watch (back to the login scene, or re-logins every 3 s), the idle watch at a Freedom table
// and the activation watch of the payment screens.
public sealed partial class UIController
{
    public const string LoggedOutText = "Mất kết nối, vui lòng đăng nhập lại";

    /// <summary>Attempts of one reconnect loop.</summary>
    public const int MaxRetries = 10;

    /// <summary>Seconds between two re-login attempts.</summary>
    public const float RetrySeconds = 3f;

    /// <summary>The phone label and the verify button of the account screen; empty until that screen exists.</summary>
    public Label? myPhone;
    public Node? btnAuthen;

    public bool shouldCountDownToShowExchange;

    /// <summary>True while the table HUD is in play; set by the table screen while it exists.</summary>
    public Func<bool>? tableInPlay;

    private Routine? _retryLoop;

    /// <summary>Re-login attempts made by the loops so far (tests read it).</summary>
    public int ReconnectAttempts { get; private set; }

    /// <summary>The lobby connection ended: a kick goes back to the login scene, anything else starts the re-login loop.</summary>
    public void Disconnect(bool kick)
    {
        if (kick) LogOutToLogin();
        else
        {
            ShowLoading();
            CPlayer.allowAutoLogin = true;
            retryTime = MaxRetries;
            StopRoutine(_retryLoop);
            _retryLoop = StartRoutine(RetryLoop());
        }
        HidePopupWhenQuit();
    }

    /// <summary>Back at the login scene, which will not log in by itself; the connection and its connects end.</summary>
    public void LogOutToLogin()
    {
        StopRoutine(_retryLoop);
        _retryLoop = null;
        retryTime = 0;
        CPlayer.allowAutoLogin = false;
        HideLoading();
        Alert(LoggedOutText, true);
        var gm = Manager;
        gm?.CancelConnects();
        gm?.LoadScene(CPlayer.SCENE_LOGIN);
        HideTaiXiu();
    }

    /// <summary>Sets the attempts left; 0 or less ends a running loop at once.</summary>
    public void ResetRetryTime(int time)
    {
        retryTime = time;
        if (time > 0) return;
        StopRoutine(_retryLoop);
        _retryLoop = null;
    }

    /// <summary>True while a re-login loop runs.</summary>
    public bool Reconnecting => _retryLoop is { IsDone: false };

    private IEnumerator RetryLoop()
    {
        while (true)
        {
            yield return new WaitForSeconds(RetrySeconds);
            if (retryTime <= 0)
            {
                // The tenth attempt did not get the player in either: nothing more will.
                _retryLoop = null;
                LogOutToLogin();
                yield break;
            }
            if (!AutoReconnect())
            {
                _retryLoop = null;
                LogOutToLogin();
                yield break;
            }
            ReconnectAttempts++;
            retryTime--;
        }
    }

    /// <summary>One re-login by the kept login kind; false when there is nothing it could log in with.</summary>
    public bool AutoReconnect()
    {
        var gm = Manager;
        if (gm == null || !gm.prefs.HasKey(GM.LOGIN_TYPE)) return false;
        int kind = gm.prefs.GetInt(GM.LOGIN_TYPE);
        if (kind == GM.KindFacebook) return false;
        if (kind == GM.KindQuick)
        {
            gm.PlayNowReconnect();
            return true;
        }
        string userName = gm.prefs.GetString(GM.USERNAME);
        string password = gm.StoredPassword();
        if (userName.Length == 0 || password.Length == 0) return false;
        gm.LoginReconnect(userName, password);
        return true;
    }

    /// <summary>Cash-in, cash-out and the dice game become available.</summary>
    public void ClientAutoShowExchange()
    {
        LobbyConfig.ActiveCashOut = true;
        LobbyConfig.ActiveCashIn = true;
        LobbyConfig.ActiveTaiXiu = true;
        ShowBtnMiniGameTx(true);
    }

    protected override void Update()
    {
        IdleWatch(Time.DeltaTime);
        ActivationWatch();
    }

    /// <summary>The idle watch at a Freedom table: the confirm after 60 s, then a 10 s count-down and out.</summary>
    public void IdleWatch(float dt)
    {
        if (tableInPlay?.Invoke() != true || CPlayer.roomType != CPlayer.RoomType.Freedom) return;
        afkTime += dt;
        if (afkTime >= maxAfkTime && shouldShowConfirmAFK)
        {
            ShowConfirm(Manager?.AFK ?? "AFK", "");
            shouldShowConfirmAFK = false;
            shouldShowCountDownAfk = true;
        }
        if (!shouldShowCountDownAfk) return;
        countDownAFKText?.Node.SetActive(true);
        countDownAfkTime -= dt;
        if (countDownAFKText != null) countDownAFKText.Text = ((int)MathF.Floor(Math.Max(countDownAfkTime, 0f))).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (countDownAfkTime > 0f) return;
        shouldShowCountDownAfk = false;
        countDownAFKText?.Node.SetActive(false);
        HideConfirm();
        quitTable?.Invoke();
    }

    /// <summary>Players who paid enough get the payment screens and the dice game.</summary>
    public void ActivationWatch()
    {
        if (!LobbyConfig.AllowClientActive || !shouldCheckShowExchange) return;
        if (CPlayer.totalIap < LobbyConfig.MinIapTimeToActive && CPlayer.totalRecharge < LobbyConfig.MinCardInToActive) return;
        shouldCheckShowExchange = false;
        ClientAutoShowExchange();
    }
}
