using FishTable.App;
using FishTable.AppState;
using FishTable.Json;
using FishTable.Rules;

namespace FishTable.Tests;

/// <summary>
/// A player logged in to the fake lobby server, with the money screens of the dialog layer. Money routes
/// are answered by <see cref="Answers"/> (a route without an entry is never answered); every balance
/// event is recorded.
/// </summary>
internal sealed class MoneyRig : IDisposable
{
    public readonly LoginRig R;
    public readonly Dictionary<string, Func<JSONClass, JSONNode?>> Answers = new(StringComparer.Ordinal);
    public readonly List<(string Key, long Value)> Events = new();
    public long NowMs = 1_000_000;
    private readonly int _coolDown0 = Config.TimeBetweenVideoAdsMs0, _coolDown1 = Config.TimeBetweenVideoAdsMs1;

    public MoneyRig(string phone = "0912345678")
    {
        R = new LoginRig();
        BroadcastReceiver.Reset();
        LobbyConfig.RestoreDefaults();
        R.Lobby.Answer = (route, msg) =>
        {
            if (route is "quickLogin" or "login")
            {
                var a = FakeLobby.Account();
                a["phone"] = phone;
                return a;
            }
            return Answers.TryGetValue(route, out var f) ? f(msg) : null;
        };
        foreach (string key in new[] { BroadcastReceiver.ACTION_UPDATE_CASH, BroadcastReceiver.ACTION_UPDATE_CASH_TX, BroadcastReceiver.ACTION_UPDATE_CASH_SLOT, BroadcastReceiver.ACTION_UPDATE_CASH_GAME })
        {
            string k = key;
            BroadcastReceiver.Register(k, v => Events.Add((k, v is long l ? l : long.MinValue)));
        }
        R.Open("Login");
        R.Controller<LoginController>().PlayNow();
        R.Run(1.5f);
        Assert.Equal("Lobby", R.Active);
        // The lobby's start asks for the announcements, which this fake never answers: its loading overlay
        // is let go, so the money screens are what the clicks meet.
        UIController.instance!.HideLoading();
        R.Run(0.3f);
        // The fake login answer carries no "meta": the money switches are the defaults.
        LobbyConfig.RestoreDefaults();
        Ui.moneyClockMs = () => NowMs;
        R.Run(0.1f);
    }

    public UIController Ui => R.Ui;

    public int Count(string route) => R.Lobby.CountOf(route);

    public JSONClass Last(string route) => R.Lobby.Requests.Last(r => r.Route == route).Msg;

    public void Run(float seconds) => R.Run(seconds);

    public bool AlertShows(string text) => R.AlertShows(text);

    public string AlertText => Ui.alertPanel.ActiveSelf ? Ui.alertText.Text : "";

    public string ToastText => Ui.toastPanel!.ActiveSelf ? Ui.toastText!.Text : "";

    public void CloseAlert() => Ui.HideAlert();

    public static JSONClass Json(string text) => (JSONClass)JSONNode.Parse(text)!;

    public void Dispose()
    {
        BroadcastReceiver.Reset();
        LobbyConfig.RestoreDefaults();
        TimeUtil.Reset();
        Config.TimeBetweenVideoAdsMs0 = _coolDown0;
        Config.TimeBetweenVideoAdsMs1 = _coolDown1;
        AdsController.instance = null;
        R.Dispose();
    }
}
