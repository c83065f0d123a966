using FishTable.App;
using FishTable.AppState;
using FishTable.Engine.Scenes;
using FishTable.Game.Lobby;
using FishTable.Json;
using FishTable.Net.Client;
using FishTable.Rules;

namespace FishTable.Tests;

/// <summary>
/// The login screens and the lobby on a headless engine with a fake lobby server: the player logs in by the
/// quick login and lands in the lobby. The lobby's routes answer what <see cref="Answers"/> holds (a missing
/// route is never answered); the table and slot scenes are empty stand-ins, so their loads can be seen.
/// </summary>
internal sealed class LobbyRig : IDisposable
{
    public readonly LoginRig Login;
    public readonly Dictionary<string, Func<JSONClass, JSONNode?>> Answers = new(StringComparer.Ordinal);
    public JSONClass AccountAnswer = FakeLobby.Account();
    public long WallMs = 1_800_000_000_000;
    private readonly CultureScope _culture = new("en-US");

    private static readonly string[] LobbyKeys =
    [
        BroadcastReceiver.ACTION_UPDATE_FULLNAME, BroadcastReceiver.ACTION_UPDATE_AVATAR,
        BroadcastReceiver.ACTION_UPDATE_CASH, BroadcastReceiver.ACTION_UPDATE_ANNOUNCES,
    ];

    /// <summary>A lobby of an earlier test (its host gone, never destroyed) must not answer for this one.</summary>
    private static void ForgetLobbies()
    {
        LobbyController.instance = null;
        ClientScreens.Shared.Lobby = null;
        foreach (string key in LobbyKeys) BroadcastReceiver.Register(key, _ => { });
        foreach (string key in LobbyKeys) BroadcastReceiver.UnRegister(key);
    }

    private double _wall;

    public LobbyRig()
    {
        ForgetLobbies();
        Login = new LoginRig();
        var registry = Login.Shell.Host.Context.Scenes.Registry;
        registry.Register(CPlayer.SCENE_VAZED, s => s.Add(new Node("TableStandIn")), builtIn: true);
        registry.Register(CPlayer.SCENE_SLOT, s => s.Add(new Node("SlotStandIn")), builtIn: true);
        Login.Lobby.Answer = (route, msg) =>
        {
            if (route is "quickLogin" or "login" or "register" or "loginFb") return AccountAnswer;
            return Answers.TryGetValue(route, out var answer) ? answer(msg) : null;
        };
        Answers["getJackpot"] = _ => Ok(new JSONClass { ["1"] = 1000L, ["2"] = 2000L, ["3"] = 3000L });
        Answers["getMessages"] = _ => Ok(new JSONArray());
        Answers["getPendingMessages"] = _ => Ok(new JSONArray());
        Answers["getEvents"] = _ => Ok(new JSONArray());
        Answers["SL1"] = _ => new JSONClass { ["ok"] = true, ["Jackpot100"] = 500L, ["Jackpot1000"] = 5000L, ["Jackpot10000"] = 50000L };
        Answers["topeventcashin"] = _ => Board(3);
    }

    /// <summary>A login answer with that balance and a verified phone (so the phone check's popup stays shut).</summary>
    public static JSONClass Account(long cash, string phone = "0901234567")
    {
        var a = FakeLobby.Account(cash: cash);
        a["phone"] = phone;
        return a;
    }

    public static JSONClass Ok(JSONNode data) => new() { ["ok"] = true, ["data"] = data };

    /// <summary>A race board answer of n rows: "p1".. with totals falling from 9000, prizes 10×(10 − i).</summary>
    public static JSONClass Board(int n, string prefix = "p")
    {
        var data = new JSONArray();
        var prize = new JSONArray();
        for (int i = 0; i < n; i++)
        {
            data.Add(new JSONClass { ["nickname"] = prefix + (i + 1), ["total"] = 9000L - i * 100 });
            prize.Add(new JSONData(10L * (10 - i)));
        }
        return new JSONClass { ["ok"] = true, ["data"] = data, ["prize"] = prize };
    }

    public UIController Ui => Login.Ui;
    public GM Gm => Login.Gm;
    public string Active => Login.Active;
    public LobbyController Lobby => Login.Controller<LobbyController>();
    public Engine.Headless.HeadlessHost Host => Login.Shell.Host;
    public List<string> Routes => Login.Lobby.Requests.Select(r => r.Route).ToList();
    public int Count(string route) => Login.Lobby.CountOf(route);

    /// <summary>Quick login into the lobby; <paramref name="before"/> runs on the lobby's controller before its first frame.</summary>
    public LobbyController Enter(Action<LobbyController>? before = null, bool letPopupsGo = true)
    {
        Login.Open("Login");
        Login.Controller<LoginController>().PlayNow();
        for (int i = 0; i < 200 && Active != CPlayer.SCENE_LOBBY; i++) Host.Step();
        Assert.Equal(CPlayer.SCENE_LOBBY, Active);
        var lobby = Lobby;
        lobby.nowMs = () => WallMs;
        lobby.dots = [new Engine.Rendering.Sprite("dot", default, 16, 16), new Engine.Rendering.Sprite("dot_on", default, 16, 16)];
        before?.Invoke(lobby);
        Host.Step(3);
        // The start asks for the announcements (only some tests answer) and opens the phone verification for
        // an account without a phone: both are let go, so the lobby is what the clicks meet.
        if (letPopupsGo)
        {
            UIController.instance?.HideLoading();
            UIController.instance?.HidePopupWhenQuit();
        }
        return lobby;
    }

    /// <summary>Runs frames of 1/60 s, the wall clock moving with them.</summary>
    public void Run(float seconds)
    {
        int frames = (int)MathF.Round(seconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            _wall += 1000.0 / 60.0;
            WallMs += (long)_wall;
            _wall -= Math.Floor(_wall);
            Host.Step();
        }
    }

    public bool AlertShows(string text) => Login.AlertShows(text);

    public string AlertText => Ui.alertPanel.ActiveSelf ? Ui.alertText.Text : "";

    public void Dispose()
    {
        LobbyConfig.MinJoinFreeBc = 1f;
        LobbyConfig.MinJoinSoloBc = 1f;
        LobbyConfig.AllowClientActive = true;
        LobbyConfig.ActiveTaiXiu = true;
        Login.Dispose();
        ForgetLobbies();
        _culture.Dispose();
    }
}
