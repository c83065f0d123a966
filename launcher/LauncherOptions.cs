using System.Globalization;

namespace FishTable.Launcher;

/// <summary>The launcher's command line.</summary>
public sealed class LauncherOptions
{
    /// <summary>Stop after this many frames (0: run until the window closes).</summary>
    public int Frames;

    /// <summary>Write the last frame as PNG here (with <see cref="Frames"/>).</summary>
    public string? Screenshot;

    /// <summary>Folder of the bundles ("{assets}/android/..."); built there when missing or stale.</summary>
    public string? Assets;

    /// <summary>The user's data folder (preferences, bundle cache).</summary>
    public string? Data;

    /// <summary>A font file to use instead of the one fontconfig finds.</summary>
    public string? Font;

    public int Width = 1280, Height = 720;

    /// <summary>When above 0, every frame advances the game clock by exactly this many milliseconds.</summary>
    public int FixedStepMs;
    public bool VSync = true;

    /// <summary>Scripted pointer moves for unattended runs, e.g. "hover:buttonStart@10".</summary>
    public readonly List<string> Script = [];

    public bool Help;

    /// <summary>Leave the local game server (accounts and table server on loopback) off.</summary>
    public bool NoServer;

    /// <summary>Sits a guest of the local game server at this stake (1..3) once the first scene is open; 0 off.</summary>
    public int Table;

    /// <summary>Open the start-up gate against the game server at this address instead of the demo (window checks).</summary>
    public string? Gate;

    /// <summary>Another process's local game server to play on (its account service address), instead of one beside the window.</summary>
    public string? Server;

    /// <summary>The frame the screenshot is taken at (0: the last).</summary>
    public int ShotAt;

    /// <summary>A game port of <see cref="Server"/> (the lobby connection; the table ports come from it).</summary>
    public int GamePort;

    /// <summary>Open the demo of the dialog layer instead of the game (window checks of the demos).</summary>
    public bool Demo;

    /// <summary>Start the local game server: on unless asked not to, fixed runs (checks, screenshots) included.</summary>
    public bool StartsLocalServer => !NoServer && Server == null;

    /// <summary>
    /// A fixed run puts the local game server on free ports instead of the game's own, so runs side by
    /// side (window checks in parallel, a check beside a played game) never meet.
    /// </summary>
    public bool ServerOnFreePorts => Frames > 0;

    public const string Usage =
        "usage: FishTable [--frames N] [--screenshot file.png] [--assets dir] [--data dir] [--font file.ttf]\n" +
        "                 [--size WxH] [--no-vsync] [--fixed-step MS] [--script action:target@frame ...] [--no-server]\n" +
        "                 [--gate http://host:port] [--demo] [--table N]\n" +
        "  --frames N        run N frames, then quit (with --screenshot, save the last one)\n" +
        "  --assets dir      bundle folder (default: the data folder's \"assets\"; FISHTABLE_ASSETS)\n" +
        "  --data dir        user data folder (default: ~/.local/share/FishTable; FISHTABLE_DATA)\n" +
        "  --font file       UI font (default: fontconfig's DejaVu Sans; FISHTABLE_FONT)\n" +
        "  --fixed-step MS   advance the game clock MS milliseconds a frame (repeatable runs)\n" +
        "  --script a:t@n    at frame n, do a (hover, press, release, click) on the widget t of the layout\n" +
        "  --no-server       do not start the local game server (--frames runs start it on free ports)\n" +
        "  --gate url        open the start-up gate against the game server at url (not the one beside the window)\n" +
        "  --shot-at N       take the screenshot at frame N instead of the last\n" +
        "  --server url --game-port N\n" +
        "                    play on the local game server of another process (its address and one game port, as it prints them)\n" +
        "  --demo            open the demo of the dialog layer instead of the game\n" +
        "  --table N         sit a guest at the Freedom table of stake N (1 Bermuda, 2 Volcano, 3 Arctic)";

    /// <summary>Parses the arguments; on a mistake returns null with the reason.</summary>
    public static LauncherOptions? Parse(string[] args, out string error)
    {
        var o = new LauncherOptions();
        error = "";
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 < args.Length) return args[++i];
                return null;
            }
            switch (a)
            {
                case "-h":
                case "--help":
                    o.Help = true;
                    break;
                case "--frames":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out o.Frames) || o.Frames <= 0)
                    { error = "--frames wants a positive whole number"; return null; }
                    break;
                case "--screenshot":
                    o.Screenshot = Next();
                    if (string.IsNullOrWhiteSpace(o.Screenshot)) { error = "--screenshot wants a file name"; return null; }
                    break;
                case "--assets":
                    o.Assets = Next();
                    if (string.IsNullOrWhiteSpace(o.Assets)) { error = "--assets wants a folder"; return null; }
                    break;
                case "--data":
                    o.Data = Next();
                    if (string.IsNullOrWhiteSpace(o.Data)) { error = "--data wants a folder"; return null; }
                    break;
                case "--font":
                    o.Font = Next();
                    if (string.IsNullOrWhiteSpace(o.Font)) { error = "--font wants a file"; return null; }
                    break;
                case "--size":
                    if (!TryParseSize(Next(), out o.Width, out o.Height)) { error = "--size wants WIDTHxHEIGHT, e.g. 1280x720"; return null; }
                    break;
                case "--fixed-step":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out o.FixedStepMs) || o.FixedStepMs <= 0 || o.FixedStepMs > 1000)
                    { error = "--fixed-step wants milliseconds a frame, 1 to 1000"; return null; }
                    break;
                case "--no-vsync":
                    o.VSync = false;
                    break;
                case "--no-server":
                    o.NoServer = true;
                    break;
                case "--demo":
                    o.Demo = true;
                    break;
                case "--table":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out o.Table) || o.Table is < 1 or > 3)
                    { error = "--table wants a stake, 1 to 3"; return null; }
                    break;
                case "--gate":
                    o.Gate = Next();
                    if (!Uri.TryCreate(o.Gate, UriKind.Absolute, out var gate) || gate.Scheme is not ("http" or "https"))
                    { error = "--gate wants the game server's address, e.g. http://127.0.0.1:8088"; return null; }
                    break;
                case "--server":
                    o.Server = Next();
                    if (!Uri.TryCreate(o.Server, UriKind.Absolute, out var other) || other.Scheme is not ("http" or "https"))
                    { error = "--server wants the game server's address, e.g. http://127.0.0.1:8088"; return null; }
                    break;
                case "--shot-at":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out o.ShotAt) || o.ShotAt < 1)
                    { error = "--shot-at wants a frame number"; return null; }
                    break;
                case "--game-port":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out o.GamePort) || o.GamePort is < 1 or > 65535)
                    { error = "--game-port wants a port, 1 to 65535"; return null; }
                    break;
                case "--script":
                    string? s = Next();
                    if (s == null || !ScriptStep.TryParse(s, out _)) { error = "--script wants action:target@frame, e.g. hover:buttonStart@10"; return null; }
                    o.Script.Add(s);
                    break;
                default:
                    error = "unknown argument " + a;
                    return null;
            }
        }
        if (o.Screenshot != null && o.Frames == 0) o.Frames = 30;
        return o;
    }

    private static bool TryParseSize(string? s, out int w, out int h)
    {
        w = h = 0;
        if (s == null) return false;
        int x = s.IndexOf('x');
        return x > 0
            && int.TryParse(s.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(s.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w >= 320 && h >= 180 && w <= 8192 && h <= 8192;
    }

    public string DataFolder() => Data ?? FishTable.Engine.Storage.DataFolder.Default();

    public string AssetsFolder()
    {
        if (Assets != null) return Assets;
        string? env = Environment.GetEnvironmentVariable("FISHTABLE_ASSETS");
        return string.IsNullOrWhiteSpace(env) ? Path.Combine(DataFolder(), "assets") : env;
    }
}

/// <summary>One scripted pointer step: at a frame, hover, press, release or click on a layout place.</summary>
public readonly record struct ScriptStep(string Action, string Target, int Frame)
{
    public static bool TryParse(string s, out ScriptStep step)
    {
        step = default;
        int colon = s.IndexOf(':'), at = s.LastIndexOf('@');
        if (colon <= 0 || at <= colon + 1) return false;
        string action = s[..colon];
        if (action is not ("hover" or "press" or "release" or "click")) return false;
        if (!int.TryParse(s.AsSpan(at + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 0) return false;
        step = new ScriptStep(action, s[(colon + 1)..at], frame);
        return true;
    }
}
