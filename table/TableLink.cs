using FishTable.AppState;
using FishTable.Engine.Storage;
using FishTable.Net.Client;

namespace FishTable.Game.Table;

/// <summary>
/// What the table scene needs of the game manager: the live protocol client, the lobby host, the stake
/// chosen in the lobby, the resume preferences and scene loading. The shell fills it in; tests give the
/// scene their own.
/// </summary>
public sealed class TableLink
{
    /// <summary>The link of the game process.</summary>
    public static TableLink Shared = new();

    /// <summary>The one live protocol client (the game manager's).</summary>
    public VavIdUdediv? Client;

    /// <summary>Host of the lobby connection; the table servers are on it too.</summary>
    public string Host = "127.0.0.1";

    /// <summary>Port of the solo table server.</summary>
    public int PortSolo = 8888;

    /// <summary>Stake (table index 1..3) chosen in the lobby.</summary>
    public int TableIndex = 1;

    /// <summary>Makes a protocol client on a new connection (ws, host, port).</summary>
    public Func<bool, string, int, VavIdUdediv> Connect = (ws, host, port) => new VavIdUdediv(ws, host, port);

    /// <summary>Starts a table server in the process on a port; reports whether it is serving.</summary>
    public Func<int, Func<bool>>? StartInternalServer;

    /// <summary>The key-value preferences the resume state is written to; none in tests that do not care.</summary>
    public Preferences? Prefs;

    /// <summary>Opens a scene by name (after the delay in seconds).</summary>
    public Action<string, float>? LoadScene;

    /// <summary>The screens the protocol client calls.</summary>
    public ClientScreens Screens = ClientScreens.Shared;

    /// <summary>Seconds a connection or an in-process server may take before the table gives up.</summary>
    public float ConnectTimeoutS = 10f;

    /// <summary>Seconds the whole join (best port, reconnect, "play", "state") may take.</summary>
    public float JoinTimeoutS = 30f;

    /// <summary>The game manager's resume setters (they keep a copy and write the preference); null writes <see cref="Prefs"/>.</summary>
    public Action<string, int>? ResumeInt;
    public Action<string, string>? ResumeString;
    public Func<int>? ResumeTableId;

    /// <summary>Shows the dice game's floating button and starts its controller (a Freedom table's start).</summary>
    public Action? StartDice;

    /// <summary>Hands the game manager the duel's save for when the game goes away (null takes it back).</summary>
    public Action<Action?>? SoloSaveHook;

    /// <summary>Told the seconds of a duel saved for a resume (0: none); the game manager keeps its copy.</summary>
    public Action<int>? SoloRemainTimeSaved;

    /// <summary>Told when the table moves the game to a new protocol client.</summary>
    public Action<VavIdUdediv?>? ClientChanged;

    /// <summary>The table id saved by the last stay, 0 when none.</summary>
    public int PrevTableId => ResumeTableId?.Invoke() ?? Prefs?.GetInt("PrevTable") ?? 0;

    public void SaveInt(string key, int value)
    {
        if (key == "PrevPort" && value == 0)
        {
            CPlayer.port = 0;
        }

        if (ResumeInt != null) ResumeInt(key, value);
        else Prefs?.SetInt(key, value);
    }

    public void SaveString(string key, string value)
    {
        if (ResumeString != null) ResumeString(key, value);
        else Prefs?.SetString(key, value);
    }
}
