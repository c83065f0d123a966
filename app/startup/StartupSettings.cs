using System.Globalization;
using FishTable.Engine.Bundles;
using FishTable.Engine.Web;

namespace FishTable.App;

/// <summary>
/// The addresses and folders of the first scene. Every default points at the local game server on
/// loopback; a build for another server changes them here.
/// </summary>
public sealed class StartupSettings
{
    public const string LocalServer = "http://127.0.0.1:8088";

    /// <summary>The remote start-up configuration (the service addresses).</summary>
    public string ConfigUrl = LocalServer + "/startup/config";

    /// <summary>Base of the asset bundles: "{base}/android/{bundle}".</summary>
    public string BundleBaseUrl = LocalServer + "/bundles";

    /// <summary>Host of the message endpoint ("{host}/AssetBundles/msg.php").</summary>
    public string MessageHost = LocalServer;

    /// <summary>Where a single data file is downloaded from ("{address}{name}").</summary>
    public string DataUrl = LocalServer + "/bundles/android/";

    /// <summary>The IP-location service of the dialog service's location check.</summary>
    public string LocationUrl = LocalServer + "/startup/country";

    /// <summary>The data folder ("" for the user's default one); downloaded data files go to its "DLC" folder.</summary>
    public string DataFolder = "";

    public string DataFolderOrDefault() => DataFolder.Length > 0 ? DataFolder : Engine.Storage.DataFolder.Default();

    /// <summary>The application's version name, sent with the switch request.</summary>
    public string VersionName = DefaultVersionName();

    /// <summary>Every address on the local game server at <paramref name="baseAddress"/> (e.g. "http://127.0.0.1:5123").</summary>
    public static StartupSettings ForServer(string baseAddress, string dataFolder)
    {
        string b = baseAddress.TrimEnd('/');
        return new StartupSettings
        {
            ConfigUrl = b + "/startup/config",
            BundleBaseUrl = b + "/bundles",
            MessageHost = b,
            DataUrl = b + "/bundles/android/",
            LocationUrl = b + "/startup/country",
            DataFolder = dataFolder,
        };
    }

    private static string DefaultVersionName()
    {
        var v = typeof(StartupSettings).Assembly.GetName().Version;
        return v == null ? "1.0.0" : string.Create(CultureInfo.InvariantCulture, $"{v.Major}.{v.Minor}.{Math.Max(0, v.Build)}");
    }
}

/// <summary>What the first scene needs from the host: web requests, the bundle cache and the settings.</summary>
public sealed class StartupServices(IWebClient web, BundleCache cache, StartupSettings settings)
{
    public readonly IWebClient Web = web;
    public readonly BundleCache Cache = cache;
    public readonly StartupSettings Settings = settings;
}
