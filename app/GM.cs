using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using FishTable.AppState;
using FishTable.Engine.Device;
using FishTable.Engine.Routines;
using FishTable.Engine.Scenes;
using FishTable.Engine.Storage;
using FishTable.Engine.Tweens;
using FishTable.Engine.UI;
using FishTable.Net.Client;

namespace FishTable.App;

/// <summary>
/// The game manager: one object kept across every scene. It pumps the live protocol client every frame,
/// keeps the preferences the game remembers between runs, loads scenes through the bundle manager and
/// offers the popup animation, the number count-up, delayed calls and the balance event.
/// </summary>
public sealed partial class GM : Behaviour, IGameManager
{
    public enum Server
    {
        ServerDev = 0,
        ReleaseServer = 1,
    }

    public delegate bool BalanceChange(long amount, string reason);

    public delegate bool Disconnect();

    public static GM? instance;

    /// <summary>Raised by <see cref="ChangeBalance"/>; adding and removing handlers is safe from any thread.</summary>
    public static event BalanceChange? balanceChange;

    /// <summary>Raised by <see cref="Disconnected"/>.</summary>
    public static event Disconnect? disconnect;

    // Confirm kinds of the dialog service.
    public readonly string QUIT_GAME = "QuitGame";
    public readonly string FORCE_QUIT_PC = "FORCE_QUIT";
    public readonly string OUT_OF_MONEY = "OutOfMoney";
    public readonly string DISCONNECT_IDLE = "DisconnectIdle";
    public readonly string ERROR = "Error";
    public readonly string AFK = "AFK";
    public readonly string CONFIRM_EXCHANGE = "ConfirmExchange";
    public readonly string DELETE_ANNOUNCE = "DeleteAnnounce";
    public readonly string ACCEPT_INVITE = "AcceptInvite";
    public readonly string FORCEQUIT_AUTHEN = "ForceQuitAuthen";

    /// <summary>Host chosen by the last connect; table servers are on this host too.</summary>
    public string cip = "";

    /// <summary>An overlay shown and hidden by <see cref="SetLoadingActive"/>.</summary>
    public Node? loadingIcon;

    /// <summary>The one live protocol client; replaced by each connect, disposed with the manager.</summary>
    public VavIdUdediv? vavidUdediv;

    public Server serverAdd = Server.ReleaseServer;
    public int port;
    public int[] lstPort = [8886, 8887, 8888, 8889];
    public int portSolo = 8888;
    public int tableIndex;

    /// <summary>The device's key-value preferences; set by whoever creates the manager.</summary>
    public Preferences prefs = null!;

    /// <summary>Opens scenes from their bundles; set once the start-up gate has one.</summary>
    public ISceneLoader? sceneLoader;

    /// <summary>Network reachability, browser, version; set by whoever creates the manager.</summary>
    public IDeviceServices device = new FakeDevice();

    /// <summary>Draws the lobby port; a test seeds it.</summary>
    public Random random = Random.Shared;

    public int TableIndex
    {
        get => tableIndex;
        set => tableIndex = value;
    }

    protected override void OnCreate()
    {
        if (prefs == null) throw new InvalidOperationException("GM needs its preferences: set GM.prefs before adding it to a node.");
        if (KeepFirstInstance(ref instance)) ClientScreens.Shared.GM = this;
    }

    protected override void Start()
    {
        port = lstPort[random.Next(lstPort.Length)];
    }

    protected override void Update()
    {
        vavidUdediv?.Update();
    }

    /// <summary>The phone check run when the player comes back from the verification page; the login code sets it.</summary>
    public Action? phoneCheck;

    protected override void OnFocusChanged(bool focused)
    {
        if (focused && CPlayer.isClickAuthen) phoneCheck?.Invoke();
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        SoloResumeSave();
        if (vavidUdediv != null)
        {
            vavidUdediv.Dispose();
            vavidUdediv = null;
        }
        if (ClientScreens.Shared.GM == this) ClientScreens.Shared.GM = null;
        instance = null;
    }

    /// <summary>
    /// The save of a solo duel in progress when the game goes away. It needs the table's HUD and its world;
    /// those screens hook <see cref="soloResumeSave"/> in while they exist.
    /// </summary>
    public Action? soloResumeSave;

    private void SoloResumeSave()
    {
        if (CPlayer.roomType != CPlayer.RoomType.Solo) return;
        soloResumeSave?.Invoke();
    }

    /// <summary>The bundle of a scene: the five game scenes have their own, any other name has none ("").</summary>
    public static string BundleOf(string sceneName)
    {
        if (sceneName == CPlayer.SCENE_LOGIN) return "scene_login";
        if (sceneName == CPlayer.SCENE_LOGIN_FORM) return "scene_login_form";
        if (sceneName == CPlayer.SCENE_LOBBY) return "scene_lobby";
        if (sceneName == CPlayer.SCENE_VAZED) return "scene_vazed";
        if (sceneName == CPlayer.SCENE_SLOT) return "scene_slot";
        return "";
    }

    /// <summary>Shows the loading overlay and opens the scene from its bundle; the overlay goes once it is open (or failed).</summary>
    public void LoadScene(string sceneName)
    {
        UIController.instance?.ShowLoading();
        var loader = sceneLoader;
        if (loader == null)
        {
            Context.Log.Error($"Scene \"{sceneName}\" cannot open: no scene loader is set (GM.sceneLoader).");
            UIController.instance?.HideLoading();
            return;
        }
        loader.LoadLevelAsync(BundleOf(sceneName), sceneName, null, null,
            () => UIController.instance?.HideLoading(),
            reason =>
            {
                if (instance.IsAlive()) instance.Context.Log.Error($"Scene \"{sceneName}\" did not open: {reason}");
                UIController.instance?.HideLoading();
            });
    }

    public IEnumerator LoadSceneWithDelay(string sceneName, float time)
    {
        yield return new WaitForSeconds(time);
        LoadScene(sceneName);
    }

    /// <summary>
    /// Pops a dialog in: its parent shows, it grows from 0.8 past 1.2 and settles at 1. Any running popup
    /// animation of the dialog is killed first, so a close still under way cannot hide it afterwards.
    /// </summary>
    public static void PopupShow(Node go, Action? cb)
    {
        go.KillTweens();
        go.Parent?.SetActive(true);
        go.PopIn(cb);
    }

    /// <summary>Pops a dialog out: it grows to 1.2, shrinks to 0.8, then <paramref name="cb"/> runs and its parent hides.</summary>
    public static void PopupHide(Node go, Action? cb)
    {
        go.KillTweens();
        if (go.Context == null)
        {
            cb?.Invoke();
            go.Parent?.SetActive(false);
            return;
        }
        go.ScaleTo(1.2f, 0.1f).OnComplete(() =>
            go.ScaleTo(0.8f, 0.1f).OnComplete(() =>
            {
                cb?.Invoke();
                go.Parent?.SetActive(false);
            }));
    }

    /// <summary>
    /// Counts a label from one number to another over <paramref name="tweenTime"/> seconds, one step a frame,
    /// and ends showing the exact target. A count of zero time or less writes the target at once.
    /// </summary>
    public IEnumerator TweenTextValue(Label txt, long fromNum, long toNum, float tweenTime, float delay, bool formatK)
    {
        if (delay > 0f) yield return new WaitForSeconds(delay);
        if (tweenTime > 0f && float.IsFinite(tweenTime))
        {
            float p = 0f, rate = 1f / tweenTime;
            while (true)
            {
                p += Time.DeltaTime * rate;
                float v = fromNum + (toNum - (float)fromNum) * Math.Clamp(p, 0f, 1f);
                if (txt.IsAlive()) txt.Text = formatK ? StringUtil.abbreviateNumber(v, 2) : string.Format(CultureInfo.CurrentCulture, "{0:0,0}", v);
                if (v == (float)toNum || p >= 1f) break;
                yield return null;
            }
            yield return null;
        }
        if (txt.IsAlive()) txt.Text = formatK ? StringUtil.abbreviateNumber(toNum, 2) : StringUtil.FormatNumber(toNum);
    }

    public void Delay(float time, Action? cb) => StartRoutine(_Delay(time, cb));

    public static IEnumerator _Delay(float time, Action? cb)
    {
        yield return new WaitForSeconds(time);
        cb?.Invoke();
    }

    public static void ChangeBalance(long amount, string reason) => balanceChange?.Invoke(amount, reason);

    void IGameManager.ChangeBalance(long amount, string reason) => ChangeBalance(amount, reason);

    public static void Disconnected() => disconnect?.Invoke();

    public bool CheckNetworkDisconnected() => device.Reachability == NetworkReachability.NotReachable;

    public void SoundClick() => SoundManager.instance?.Click();

    public void PlaySound(Action? cb)
    {
        if (cb != null && SoundManager.instance.IsAlive()) cb();
    }

    /// <summary>The MD5 digest of the UTF-8 bytes of <paramref name="input"/>, 32 lower-case hex digits.</summary>
    public static string GetMd5Hash(string input) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(input ?? "")));

    /// <summary>True when every byte of the text's ASCII form is a digit 0-9 (so "" too).</summary>
    public static bool CheckisNumber(string txt)
    {
        foreach (byte b in Encoding.ASCII.GetBytes(txt ?? ""))
            if (b < '0' || b > '9') return false;
        return true;
    }

    public string GetVersionName() => "v" + device.VersionName;

    public void SetLoadingActive(bool active) => loadingIcon?.SetActive(active);
}
