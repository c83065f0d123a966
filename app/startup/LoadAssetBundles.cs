using System.Collections;
using System.Text;
using FishTable.AppState;
using FishTable.Engine;
using FishTable.Engine.Bundles;
using FishTable.Engine.Routines;
using FishTable.Engine.Scenes;
using FishTable.Engine.Storage;
using FishTable.Engine.UI;
using FishTable.Engine.Web;
using FishTable.Json;

namespace FishTable.App;

/// <summary>
/// The start-up gate of the first scene: the remote configuration (service addresses), the switch, the
/// IP-country service, then the manifest and the login bundle under the loading bar, and the scene
/// "Login". A refused or failed configuration, switch or country step opens "MainMenu"; an answer that is
/// not a JSON object counts as failed. A failed manifest or login bundle shows
/// <see cref="ErrorMessage"/> with a button that runs the gate again.
/// </summary>
public sealed class LoadAssetBundles : Behaviour
{
    public const string LOGIN = "scene_login";
    public const string LOBBY = "scene_lobby";
    public const string VAZED = "scene_vazed";
    public const string SLOT = "scene_slot";
    public const string LOGIN_FORM = "scene_login_form";

    public const string MainMenuScene = "MainMenu";
    public const string ErrorMessage = "Có lỗi xảy ra, vui lòng thử lại sau";

    /// <summary>How long a data-file download may take before it is started afresh, in seconds.</summary>
    public const float DownloadRestartSeconds = 20f;

    /// <summary>Address of the remote start-up configuration.</summary>
    public string url = "";

    /// <summary>The login bundle's download progress.</summary>
    public Slider? slider;

    /// <summary>The panel with <see cref="ErrorMessage"/> and its retry button; hidden until a download fails.</summary>
    public Node? errorPanel;

    /// <summary>The bar and its caption; hidden while the failure message shows.</summary>
    public Node? loading;

    public AssetBundleManager Manager = null!;
    public IWebClient Web = null!;
    public StartupSettings Settings = new();

    /// <summary>Runs the gate when the scene starts (tests that drive the steps by hand turn it off).</summary>
    public bool RunOnStart = true;

    private Routine? steps;

    /// <summary>The keys of the start-up configuration, each copied into the same-named address of the player state.</summary>
    public static readonly string[] AddressKeys = ["urlCheckIp", "urlFanpage", "urlMinigame", "urlChecking", "urlWebXT", "urlCheckPhone", "urlListAppInstall"];

    protected override void Start()
    {
        HandToGameManager();
        if (RunOnStart) GetUrl();
    }

    /// <summary>
    /// Makes the bundle manager the game manager's scene loader, so that every later scene change goes
    /// through it. A loader the game manager was given otherwise (a test's) is left alone.
    /// </summary>
    private void HandToGameManager()
    {
        var gm = GM.instance;
        if (!gm.IsAlive() || gm.Context != Context || Manager == null) return;
        if (gm.sceneLoader == null || gm.sceneLoader is AssetBundleManager) gm.sceneLoader = Manager;
    }

    /// <summary>The scene a bundle opens: "scene_login" → "Login" and so on; any other name → "".</summary>
    public static string GetSceneByBundleName(string bundleName) => bundleName switch
    {
        LOGIN => CPlayer.SCENE_LOGIN,
        LOBBY => CPlayer.SCENE_LOBBY,
        VAZED => CPlayer.SCENE_VAZED,
        LOGIN_FORM => CPlayer.SCENE_LOGIN_FORM,
        SLOT => CPlayer.SCENE_SLOT,
        _ => "",
    };

    /// <summary>Opens the built-in scene "MainMenu" in place of the game.</summary>
    public void ShowMinigame() => Context.Scenes.LoadScene(MainMenuScene);

    /// <summary>Starts the gate from its first step (the configuration).</summary>
    public void GetUrl() => Run(ConfigurationStep());

    /// <summary>Starts the gate from the switch step.</summary>
    public void CheckMinigame() => Run(SwitchStep());

    /// <summary>Starts the gate from the country step.</summary>
    public void CheckIp() => Run(CountryStep());

    /// <summary>The retry button: hides the message, empties the bar and runs the whole gate again.</summary>
    public void Retry()
    {
        errorPanel?.SetActive(false);
        loading?.SetActive(true);
        ShowProgress(0f);
        Manager.ForgetManifest();
        GetUrl();
    }

    private void Run(IEnumerator body)
    {
        StopRoutine(steps);
        steps = StartRoutine(body);
    }

    private IEnumerator ConfigurationStep()
    {
        var request = Web.Get(url);
        yield return request;
        if (!TryReadObject(request, out var config))
        {
            ShowMinigame();
            yield break;
        }
        CopyAddresses(config, Context.Log);
        yield return SwitchStep();
    }

    private IEnumerator SwitchStep()
    {
        string platform = CPlayer.GetPlatformString(), version = Settings.VersionName, provider = CPlayer.GetProvider();
        Context.Log.Info(platform + " - " + version + " - " + provider);
        var request = Web.Get(CPlayer.urlMinigame + "?platform=" + Uri.EscapeDataString(platform)
            + "&version=" + Uri.EscapeDataString(version) + "&provider=" + Uri.EscapeDataString(provider));
        yield return request;
        if (!TryReadObject(request, out var answer) || answer["showMini"].AsBool)
        {
            ShowMinigame();
            yield break;
        }
        yield return CountryStep();
    }

    private IEnumerator CountryStep()
    {
        var request = Web.Get(CPlayer.urlCheckIp);
        yield return request;
        if (!TryReadObject(request, out var answer) || !answer.HasKey("countryCode") || answer["countryCode"].Value.ToLowerInvariant() != "vn")
        {
            ShowMinigame();
            yield break;
        }
        Manager.Init(OnManifest);
    }

    private void OnManifest(string error)
    {
        if (error.Length > 0)
        {
            ShowError();
            return;
        }
        Manager.LoadLevelAsync(LOGIN, GetSceneByBundleName(LOGIN), ShowProgress, null, null, _ => ShowError());
    }

    private void ShowProgress(float progress)
    {
        if (slider.IsAlive()) slider.Value = progress;
    }

    private void ShowError()
    {
        if (IsDestroyed) return;
        loading?.SetActive(false);
        errorPanel?.SetActive(true);
    }

    /// <summary>A successful answer whose body is a JSON object; anything else (an error page, plain text) is a failure.</summary>
    public static bool TryReadObject(WebRequest request, out JSONClass answer)
    {
        answer = null!;
        if (!request.IsSuccess) return false;
        try
        {
            if (JSON.Parse(request.Text) is not JSONClass obj) return false;
            answer = obj;
            return true;
        }
        catch (JSONException)
        {
            return false;
        }
    }

    /// <summary>
    /// Copies the configuration's addresses into the player state. Only absolute http or https addresses
    /// are taken; another value is refused (logged by key, not by value) and the address stays as it was.
    /// </summary>
    public static void CopyAddresses(JSONClass config, EngineLog log)
    {
        foreach (string key in AddressKeys)
        {
            if (!config.HasKey(key)) continue;
            string value = config[key].Value;
            if (!IsWebAddress(value))
            {
                log.Warning($"Start-up configuration: \"{key}\" is not an absolute http or https address; it is ignored.");
                continue;
            }
            switch (key)
            {
                case "urlCheckIp": CPlayer.urlCheckIp = value; break;
                case "urlFanpage": CPlayer.urlFanpage = value; break;
                case "urlMinigame": CPlayer.urlMinigame = value; break;
                case "urlChecking": CPlayer.urlChecking = value; break;
                case "urlWebXT": CPlayer.urlWebXT = value; break;
                case "urlCheckPhone": CPlayer.urlCheckPhone = value; break;
                case "urlListAppInstall": CPlayer.urlListAppInstall = value; break;
            }
        }
    }

    /// <summary>An absolute http or https address with a host.</summary>
    public static bool IsWebAddress(string? value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && uri.Host.Length > 0 && !value!.Any(char.IsControl);

    /// <summary>
    /// Asks the message endpoint whether to go on: "open" loads the manifest and the login scene like the
    /// gate does; any other answer does nothing, a failed request is logged.
    /// </summary>
    public void GetServerMessage() => StartRoutine(ServerMessageStep());

    private IEnumerator ServerMessageStep()
    {
        byte[] form = Encoding.UTF8.GetBytes("version=" + CPlayer.VERSION_CODE.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var request = Web.Post(Settings.MessageHost.TrimEnd('/') + "/AssetBundles/msg.php", form, "application/x-www-form-urlencoded");
        yield return request;
        if (!request.IsSuccess)
        {
            Context.Log.Error("Message request failed: " + request.Error);
            yield break;
        }
        if (TryReadObject(request, out var answer) && answer["msg"].Value == "open") Manager.Init(OnManifest);
    }

    /// <summary>
    /// Downloads one data file from <see cref="StartupSettings.DataUrl"/> into the data folder's "DLC" folder,
    /// then, when <paramref name="gotoScene"/>, opens the scene of the bundle it holds. A download that takes
    /// longer than <see cref="DownloadRestartSeconds"/> is started afresh. Only a plain file name is taken.
    /// </summary>
    public void DownloadData(string name, bool gotoScene)
    {
        if (!IsPlainFileName(name))
        {
            Context.Log.Error("DownloadData wants a plain file name (no folder, no \"..\"); refused.");
            return;
        }
        StartRoutine(DownloadSteps(name, gotoScene));
    }

    private IEnumerator DownloadSteps(string name, bool gotoScene)
    {
        var request = Web.Get(Settings.DataUrl + name);
        float clock = 0f;
        while (!request.IsDone)
        {
            clock += Time.DeltaTime;
            if (clock > DownloadRestartSeconds)
            {
                request.Abort();
                DownloadData(name, true);
                yield break;
            }
            yield return null;
        }
        if (!request.IsSuccess)
        {
            Context.Log.Error("Error: the download of " + name + " failed: " + request.Error);
            yield break;
        }
        string path = DlcPath(name);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            AtomicFile.Write(path, request.Bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Context.Log.Error("Error: " + name + " could not be saved: " + e.Message);
            yield break;
        }
        yield return new WaitForSeconds(0.5f);
        if (gotoScene) GoToScene(name);
    }

    /// <summary>After a second, opens the downloaded data file <paramref name="name"/> as a bundle and loads its scene.</summary>
    public void GoToScene(string name)
    {
        if (!IsPlainFileName(name))
        {
            Context.Log.Error("GoToScene wants a plain file name (no folder, no \"..\"); refused.");
            return;
        }
        StartRoutine(GoToSceneSteps(name));
    }

    private IEnumerator GoToSceneSteps(string name)
    {
        yield return new WaitForSeconds(1f);
        string path = DlcPath(name);
        if (!File.Exists(path))
        {
            Context.Log.Error("Error: no downloaded file " + name);
            yield break;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Context.Log.Error("Error: " + name + " could not be read: " + e.Message);
            yield break;
        }
        if (!AssetBundle.TryOpen(name, bytes, out var bundle, out string error))
        {
            Context.Log.Error(error);
            yield break;
        }
        if (bundle.Scenes.Count == 0) yield break;
        Context.Bundles.Add(bundle);
        Context.Scenes.LoadScene(GetSceneByBundleName(name));
    }

    public string DlcPath(string name) => Path.Combine(Settings.DataFolderOrDefault(), "DLC", name);

    /// <summary>A file name alone: not empty, no folder separator, no "..", no control or invalid character.</summary>
    public static bool IsPlainFileName(string? name) =>
        !string.IsNullOrEmpty(name) && name.Length <= 128 && !name.Contains("..", StringComparison.Ordinal)
        && name.IndexOfAny(['/', '\\', ':']) < 0 && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0
        && !name.Any(char.IsControl) && name.Trim() == name;
}
