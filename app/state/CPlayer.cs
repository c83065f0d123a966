/*
 * Keeps the player's session in plain static fields that screens read and write directly.
 * Assigning a field tells nobody: listeners hear of a new balance only when the writer broadcasts
 * it, as PlayerBalance.Set does. Reset is the narrow clean-up and RestoreDefaults the full one.
 * For the device identifier, GetDeviceId asks deviceIdSource if one is set and otherwise falls
 * back on MachineDeviceId, which hashes a text of the machine through DeviceIDManager and keeps
 * the result.
 */
using FishTable.Rules;

namespace FishTable.AppState;

/// <summary>
/// The logged-in player and a few client-wide constants. Written on the main thread; the in-process
/// table server only reads <see cref="roomType"/>.
/// </summary>
public static class CPlayer
{
    public enum RoomType
    {
        Lobby = 0,
        Freedom = 1,
        Solo = 2,
    }

    public enum Language
    {
        vi = 0,
        en = 1,
        th = 2,
    }

    public enum SceneName
    {
        scene_login = 0,
        scene_lobby = 1,
        scene_slot5 = 2,
        scene_vazed = 3,
    }

    /// <summary>Host of the game server used by the lobby connection in a release build.</summary>
    public const string DefaultServerAddress = "127.0.0.1";

    /// <summary>Version code built into this client.</summary>
    public const int DefaultVersionCode = 7;

    /// <summary>
    /// Has two values without a login: 0 at start and after RestoreDefaults, -1 after Reset.
    /// </summary>
    public static long id;
    public static string password = "";
    /// <summary>
    /// Set it through PlayerBalance.Set when screens must follow; a direct assignment leaves their
    /// copies at the old amount.
    /// </summary>
    public static long balance;
    public static string nickName = "";
    public static string userName = "";
    public static string avatar = "";
    public static int level;
    public static string phoneNumber = "";
    public static int posIndex;
    public static long exp;
    public static Config.BulletType currentGun = Config.BulletType.Bullet1;
    public static int tableIndex;
    public static int currentGunImage;
    public static string serverAddress = DefaultServerAddress;
    public static int port;
    public static string MONEY = "Gold";
    public static bool allowAutoLogin = true;
    public static int totalIap;
    public static long totalRecharge;
    public static long onlineTime;
    public static int rfCount;
    public static int snCount;
    public static int bombCount;
    public static int remainTime;
    /// <summary>
    /// Volatile because the table server reads it from outside the main thread and takes no lock.
    /// That covers this one field: it does not tie a change of room to a change of any other field.
    /// </summary>
    public static volatile RoomType roomType = RoomType.Lobby;
    public static int announcesCount;
    public static bool taixiuShown;
    public static long balanceSolo;
    public static string urlCheckIp = "";
    public static string urlFanpage = "";
    public static string urlMinigame = "";
    public static string urlListAppInstall = "";
    public static string urlChecking = "";
    public static string urlWebXT = "";
    public static string urlCheckPhone = "";
    public static Language LANGUAGE = Language.vi;
    public static int VERSION_CODE = DefaultVersionCode;
    public static string SCENE_VAZED = "VazEd";
    public static string SCENE_LOBBY = "Lobby";
    public static string SCENE_LOGIN = "Login";
    public static string SCENE_LOGIN_FORM = "LoginForm";
    public static string SCENE_SLOT = "Slot";
    public static bool isClickAuthen;
    public static string FANPAGE = "";
    public static string HOTLINE = "";

    /// <summary>The application identifier sent as "appId".</summary>
    public static string appId = "vn.fishtable.game";

    /// <summary>Source of the device identifier; null uses the machine's own id.</summary>
    public static Func<string>? deviceIdSource;

    /// <summary>"android", "iphone" or, on any other platform, "windows".</summary>
    public static string getPlatform()
    {
        if (OperatingSystem.IsAndroid())
        {
            return "android";
        }
        if (OperatingSystem.IsIOS())
        {
            return "iphone";
        }
        return "windows";
    }

    /// <summary>
    /// Differs from getPlatform by name only in its first letter, but returns a fixed number
    /// whatever system is running.
    /// </summary>
    public static int GetPlatform() => 2;

    public static string GetPlatformString() => "android";

    public static string GetProvider() => "DORMALINE_ADR";

    public static string GetAppId() => appId;

    /// <summary>The device's identifier: stable for one machine, 32 hexadecimal digits.</summary>
    public static string GetDeviceId()
    {
        // The local copy makes the null test and the call use the same delegate, even if the field
        // is set to null in between.
        Func<string>? source = deviceIdSource;
        if (source != null)
        {
            // The source is asked at each call and its text is returned as it comes, neither
            // hashed nor cached, so a source has to keep the 32-digit form and the stability
            // itself.
            return source();
        }
        return MachineDeviceId();
    }

    /// <summary>Room name of a table stake: 2 Volcano, 3 Arctic, anything else Bermuda.</summary>
    public static string getRoomName(int blind) => blind switch
    {
        2 => "Volcano",
        3 => "Arctic",
        _ => "Bermuda",
    };

    /// <summary>Sets <see cref="id"/> to -1 and <see cref="posIndex"/> to 0.</summary>
    public static void Reset()
    {
        // Everything else stays, including balance, password and roomType.
        id = -1;
        posIndex = 0;
    }

    /// <summary>Puts every field back to its value before any login (tests, full restart).</summary>
    public static void RestoreDefaults()
    {
        // These values repeat the field initialisers by hand, so a new field or a changed default
        // has to be entered in both places. Nothing is broadcast, so listeners are not told of the
        // zero balance.
        id = 0;
        password = "";
        balance = 0;
        nickName = "";
        userName = "";
        avatar = "";
        level = 0;
        phoneNumber = "";
        posIndex = 0;
        exp = 0;
        currentGun = Config.BulletType.Bullet1;
        tableIndex = 0;
        currentGunImage = 0;
        serverAddress = DefaultServerAddress;
        port = 0;
        MONEY = "Gold";
        allowAutoLogin = true;
        totalIap = 0;
        totalRecharge = 0;
        onlineTime = 0;
        rfCount = 0;
        snCount = 0;
        bombCount = 0;
        remainTime = 0;
        roomType = RoomType.Lobby;
        announcesCount = 0;
        taixiuShown = false;
        balanceSolo = 0;
        urlCheckIp = "";
        urlFanpage = "";
        urlMinigame = "";
        urlListAppInstall = "";
        urlChecking = "";
        urlWebXT = "";
        urlCheckPhone = "";
        LANGUAGE = Language.vi;
        VERSION_CODE = DefaultVersionCode;
        SCENE_VAZED = "VazEd";
        SCENE_LOBBY = "Lobby";
        SCENE_LOGIN = "Login";
        SCENE_LOGIN_FORM = "LoginForm";
        SCENE_SLOT = "Slot";
        isClickAuthen = false;
        FANPAGE = "";
        HOTLINE = "";
        appId = "vn.fishtable.game";
        // A host with its own source must set it again after this call, or GetDeviceId turns to
        // the machine's id.
        deviceIdSource = null;
    }

    /// <summary>
    /// Filled by the first successful MachineDeviceId call and kept for the life of the process;
    /// RestoreDefaults leaves it, as the machine is still the same.
    /// </summary>
    private static string? machineId;

    private static string MachineDeviceId()
    {
        string? cached = machineId;
        if (cached != null)
        {
            return cached;
        }
        string seed = "";
        // The first file with any text wins. Trim drops the line end, which would otherwise change
        // the hash, and turns a blank file into "" so that the next path is tried.
        foreach (string path in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            // The try sits inside the loop so that a missing right or a read error on one path
            // still lets the other be tried.
            try
            {
                if (File.Exists(path))
                {
                    seed = File.ReadAllText(path).Trim();
                    if (seed.Length > 0)
                    {
                        break;
                    }
                }
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
        // Reached when neither file gave text, as on systems without them. The seed then depends
        // on the account too: machine "PC" with user "an" gives "PC/an", and renaming either gives
        // another identifier.
        if (seed.Length == 0)
        {
            seed = Environment.MachineName + "/" + Environment.UserName;
        }
        cached = DeviceIDManager.calcMd5(seed);
        machineId = cached;
        return cached;
    }
}
