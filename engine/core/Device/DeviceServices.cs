using System.Diagnostics;
using System.Net.NetworkInformation;

namespace FishTable.Engine.Device;

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrier,
    ReachableViaLocalArea,
}

public enum UrlOpenResult
{
    /// <summary>An http or https address went to the browser.</summary>
    OpenedInBrowser,

    /// <summary>A "tel:" link: the number was shown to the player.</summary>
    ShownPhoneNumber,

    /// <summary>Anything else (other schemes, malformed addresses) is not opened.</summary>
    Refused,

    /// <summary>The address was fine but the system could not start a browser.</summary>
    Failed,
}

/// <summary>What the game asks of the device.</summary>
public interface IDeviceServices
{
    NetworkReachability Reachability { get; }

    /// <summary>A stable id of this installation.</summary>
    string DeviceId { get; }

    int VersionCode { get; }
    string VersionName { get; }

    /// <summary>http/https to the browser; "tel:" shows the number; everything else refused.</summary>
    UrlOpenResult OpenUrl(string url);

    bool KeepScreenOn { get; set; }

    void Quit();
}

/// <summary>Decides what an address may do; shared by every device implementation.</summary>
public static class UrlPolicy
{
    /// <summary>
    /// Classifies <paramref name="url"/>: for a browser address <paramref name="target"/> is the normalized
    /// absolute address; for "tel:" it is the number (digits, spaces, '+', '-', '(', ')' only).
    /// </summary>
    public static UrlOpenResult Classify(string? url, out string target)
    {
        target = "";
        if (string.IsNullOrWhiteSpace(url)) return UrlOpenResult.Refused;
        url = url.Trim();
        if (url.StartsWith("tel:", StringComparison.OrdinalIgnoreCase))
        {
            string number;
            try
            {
                number = Uri.UnescapeDataString(url[4..]).Trim();
            }
            catch (UriFormatException)
            {
                return UrlOpenResult.Refused;
            }
            if (number.Length == 0 || number.Length > 32 || !number.Any(char.IsAsciiDigit)) return UrlOpenResult.Refused;
            foreach (char c in number)
                if (!(char.IsAsciiDigit(c) || c is ' ' or '+' or '-' or '(' or ')' or '.')) return UrlOpenResult.Refused;
            target = number;
            return UrlOpenResult.ShownPhoneNumber;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return UrlOpenResult.Refused;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return UrlOpenResult.Refused;
        if (string.IsNullOrEmpty(uri.Host)) return UrlOpenResult.Refused;
        target = uri.AbsoluteUri;
        return UrlOpenResult.OpenedInBrowser;
    }
}

/// <summary>
/// The desktop device: reachability from the network interfaces, an installation id kept in the data
/// folder, the browser started without a shell, phone numbers shown through a callback.
/// </summary>
public sealed class DesktopDevice : IDeviceServices
{
    private readonly Action<string> _showPhoneNumber;
    private readonly Action _quit;
    private readonly Func<string, bool> _launchBrowser;

    public DesktopDevice(string dataFolder, int versionCode, string versionName, Action<string> showPhoneNumber, Action quit,
        Func<string, bool>? launchBrowser = null)
    {
        VersionCode = versionCode;
        VersionName = versionName ?? "";
        _showPhoneNumber = showPhoneNumber;
        _quit = quit;
        _launchBrowser = launchBrowser ?? LaunchBrowser;
        DeviceId = ReadOrMakeId(Path.Combine(dataFolder, "device-id"));
    }

    public string DeviceId { get; }
    public int VersionCode { get; }
    public string VersionName { get; }
    public bool KeepScreenOn { get; set; }

    public NetworkReachability Reachability
    {
        get
        {
            try
            {
                return NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ReachableViaLocalArea : NetworkReachability.NotReachable;
            }
            catch (NetworkInformationException)
            {
                return NetworkReachability.NotReachable;
            }
        }
    }

    public UrlOpenResult OpenUrl(string url)
    {
        var kind = UrlPolicy.Classify(url, out var target);
        switch (kind)
        {
            case UrlOpenResult.OpenedInBrowser:
                return _launchBrowser(target) ? kind : UrlOpenResult.Failed;
            case UrlOpenResult.ShownPhoneNumber:
                _showPhoneNumber(target);
                return kind;
            default:
                return kind;
        }
    }

    public void Quit() => _quit();

    private static bool LaunchBrowser(string url)
    {
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo(url) { UseShellExecute = true };
            else
            {
                psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                psi.ArgumentList.Add(url);
            }
            using var p = Process.Start(psi);
            return p != null || OperatingSystem.IsWindows();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            return false;
        }
    }

    private static string ReadOrMakeId(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                if (Guid.TryParseExact(text, "N", out _)) return text;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        var id = Guid.NewGuid().ToString("N");
        try
        {
            Storage.AtomicFile.Write(path, System.Text.Encoding.ASCII.GetBytes(id));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return id;
    }
}

/// <summary>A device for tests: everything settable, everything recorded.</summary>
public sealed class FakeDevice : IDeviceServices
{
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalArea;
    public string DeviceId { get; set; } = "test-device";
    public int VersionCode { get; set; } = 7;
    public string VersionName { get; set; } = "1.0";
    public bool KeepScreenOn { get; set; }
    public int QuitCount { get; private set; }
    public readonly List<string> OpenedUrls = new();
    public readonly List<string> ShownPhoneNumbers = new();

    public UrlOpenResult OpenUrl(string url)
    {
        var kind = UrlPolicy.Classify(url, out var target);
        if (kind == UrlOpenResult.OpenedInBrowser) OpenedUrls.Add(target);
        if (kind == UrlOpenResult.ShownPhoneNumber) ShownPhoneNumbers.Add(target);
        return kind;
    }

    public void Quit() => QuitCount++;
}
