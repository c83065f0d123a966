using System.Collections;
using FishTable.AppState;
using FishTable.Engine.Routines;
using FishTable.Engine.Scenes;
using FishTable.Engine.Storage;
using FishTable.Net;
using FishTable.Net.Client;

namespace FishTable.App;

// The lobby connection: one connect at a time (a newer one supersedes the ones still polling), the loss
// report of the reliable-UDP client, and the two re-logins the reconnect loop runs.
public sealed partial class GM
{
    public const string NoNetworkCheckText = "Không có kết nối mạng, vui lòng kiểm tra đường truyền";
    public const string ServerUnreachableText = "Mất kết nối tới máy chủ, vui lòng thử lại";

    /// <summary>Seconds between two looks at a connect under way.</summary>
    public const float ConnectPollSeconds = 0.5f;

    /// <summary>The development server's address, used when <see cref="serverAdd"/> is <see cref="Server.ServerDev"/>.</summary>
    public string devServerAddress = "127.0.0.1";

    /// <summary>Where passwords and the device id are kept; null keeps nothing (a bare test host).</summary>
    public CredentialStore? credentials;

    /// <summary>Makes the transport of a connect; null connects over reliable UDP.</summary>
    public Func<string, int, NetworkClient>? transportFactory;

    private int _connectNumber;
    private VavIdUdediv? _everConnected;
    private VavIdUdediv? _failedConnect;

    /// <summary>Connects started so far (tests and the log read it).</summary>
    public int ConnectCount => _connectNumber;

    /// <summary>
    /// Opens a new lobby connection and calls <paramref name="cb"/> once it is connected. A newer connect
    /// supersedes this one: it then ends without its continuation. A connection that fails before it was
    /// ever up ends the routine with <paramref name="failed"/> (no lost-connection handling: it was never on).
    /// </summary>
    public IEnumerator Connect(Action? cb, Action? failed = null)
    {
        int number = ++_connectNumber;
        cip = serverAdd switch
        {
            Server.ServerDev => devServerAddress,
            Server.ReleaseServer => CPlayer.serverAddress,
            _ => "",
        };
        if (vavidUdediv != null)
        {
            vavidUdediv.Dispose();
            vavidUdediv = null;
        }
        int target = prevPort != 0 ? prevPort : port;
        var client = NewClient(cip, target);
        vavidUdediv = client;
        while (true)
        {
            if (number != _connectNumber) yield break;
            if (ReferenceEquals(_failedConnect, client))
            {
                _failedConnect = null;
                failed?.Invoke();
                yield break;
            }
            if (client.Connected) break;
            yield return new WaitForSeconds(ConnectPollSeconds);
        }
        _everConnected = client;
        prevPort = port;
        cb?.Invoke();
    }

    /// <summary>Ends every connect still polling and drops the connection (a kick, leaving for the login scene).</summary>
    public void CancelConnects()
    {
        _connectNumber++;
        vavidUdediv?.Dispose();
        vavidUdediv = null;
    }

    private VavIdUdediv NewClient(string host, int target)
    {
        NetworkClient transport = transportFactory?.Invoke(host, target) ?? new LiteNetClient(host, target);
        var client = new VavIdUdediv(transport);
        if (transport is LiteNetClient udp) udp.OnConnectionLost = kick => ConnectionLost(client, kick);
        return client;
    }

    /// <summary>
    /// A connection's end as its transport reports it. Only the current connection counts; one that never
    /// came up fails its connect instead of starting the lost-connection handling.
    /// </summary>
    public void ConnectionLost(VavIdUdediv client, bool kick)
    {
        if (!ReferenceEquals(client, vavidUdediv)) return;
        if (!ReferenceEquals(client, _everConnected))
        {
            _failedConnect = client;
            return;
        }
        _everConnected = null;
        UIController.instance?.Disconnect(kick);
    }

    /// <summary>The connect of a button: a server that cannot be reached hides the overlay and says so.</summary>
    public static Action ConnectFailedAlert(Action? also = null) => () =>
    {
        also?.Invoke();
        UIController.instance?.HideLoading();
        UIController.instance?.Alert(ServerUnreachableText, true);
    };

    /// <summary>The quick re-login of the reconnect loop.</summary>
    public void PlayNowReconnect()
    {
        if (NoNetworkForRetry()) return;
        UIController.instance?.ShowLoading();
        StartRoutine(Connect(() => vavidUdediv?.QuickLogin(CPlayer.GetDeviceId(), CPlayer.getPlatform(), CPlayer.LANGUAGE.ToString(),
            CPlayer.GetAppId(), CPlayer.VERSION_CODE, CPlayer.GetProvider(), answer => LoginAnswer(answer, LoginPath.QuickRelogin))));
    }

    /// <summary>The user-name re-login of the reconnect loop, with the kept credentials.</summary>
    public void LoginReconnect(string username, string password)
    {
        if (NoNetworkForRetry()) return;
        StartRoutine(Connect(() => vavidUdediv?.Login(username, password, CPlayer.GetDeviceId(), CPlayer.GetAppId(), CPlayer.VERSION_CODE,
            answer => LoginAnswer(answer, LoginPath.UserRelogin))));
    }

    private bool NoNetworkForRetry()
    {
        var ui = UIController.instance;
        if (!CheckNetworkDisconnected() || ui == null || ui.retryTime <= 8) return false;
        ui.Alert(NoNetworkCheckText, true);
        return true;
    }

    /// <summary>Asks the server whether this version may still play; an outdated one gets the update link.</summary>
    public void CheckVersion(Action? cb)
    {
        vavidUdediv?.CheckVersion(LobbyConfig.CodeVersion, answer =>
        {
            if (!Rules.JsonRead.Bool(answer, "ok")) UIController.instance?.AlertWithLink(OutdatedText, Rules.JsonRead.String(answer, "url"));
            else cb?.Invoke();
        });
    }
}
