using FishTable.App;
using FishTable.AppState;
using FishTable.Engine.Scenes;
using FishTable.Engine.Storage;
using FishTable.Engine.UI;
using FishTable.Json;
using FishTable.Net.Client;

namespace FishTable.Tests;

/// <summary>
/// The shell with its account screens, a logged-in player (id 42) and a fake game server that answers the
/// account routes from <see cref="Routes"/> (a route without an entry gets no answer). The held answers age
/// by <see cref="NowMs"/>.
/// </summary>
internal sealed class AccountRig : IDisposable
{
    public readonly LoginRig Login;
    public long NowMs = 5_000_000;
    public readonly Dictionary<string, Func<JSONClass, JSONNode?>> Routes = new(StringComparer.Ordinal);

    public AccountRig(Preferences? prefs = null, string? dir = null, long playerId = 42)
    {
        Login = new LoginRig(prefs, dir);
        Login.Lobby.Answer = (route, msg) => Routes.TryGetValue(route, out var f) ? f(msg) : null;
        Connect();
        Ui.accountClockMs = () => NowMs;
        BroadcastReceiver.Reset();
        CPlayer.id = playerId;
        CPlayer.nickName = "CaMap01";
        CPlayer.userName = "ann_01";
        CPlayer.balance = 150_000;
        CPlayer.phoneNumber = "";
    }

    /// <summary>A new connection of the protocol client to the fake server (the old one is dropped).</summary>
    public void Connect()
    {
        var transport = (FakeTransport)Login.Lobby.Make("127.0.0.1", 8886);
        transport.Update();
        Login.Gm.vavidUdediv = new VavIdUdediv(transport);
    }

    public UIController Ui => Login.Ui;
    public GM Gm => Login.Gm;
    public FakeLobby Server => Login.Lobby;

    public int Asked(string route) => Server.CountOf(route);

    public JSONClass LastRequest(string route) => Server.Requests.Last(r => r.Route == route).Msg;

    /// <summary>Frames enough for answers to arrive and the popups to settle.</summary>
    public void Settle() => Login.Run(0.5f);

    public void Answer(string route, JSONNode answer) => Routes[route] = _ => answer;

    public bool ToastShows(string text) => Ui.toastPanel!.ActiveSelf && Ui.toastText!.Text == text;

    public bool AlertShows(string text) => Login.AlertShows(text);

    public static bool Shown(Node? panel) => panel != null && panel.ActiveSelf;

    public static JSONNode Ok(JSONNode? data = null)
    {
        var a = new JSONClass { ["ok"] = true };
        if (data != null) a["data"] = data;
        return a;
    }

    public static JSONNode Refused(int err = 1) => FakeLobby.Failure(err);

    public static JSONArray Array(IEnumerable<JSONNode> items)
    {
        var a = new JSONArray();
        foreach (var i in items) a.Add(i);
        return a;
    }

    public static string Text(Label? label) => label?.Text ?? "";

    public void Dispose()
    {
        BroadcastReceiver.Reset();
        Login.Dispose();
    }
}
