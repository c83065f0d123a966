/*
 * Keeps the game manager's settings twice: in fields for quick reading and in `prefs`, the
 * key-value store behind them. A setter changes the field and the store together. Most getters do
 * more than read: they copy the stored value into the field, so a field matches the store only
 * once its getter or setter has run. The guide counters have no field and go straight to the
 * store.
 */
using FishTable.AppState;

namespace FishTable.App;

/// <summary>The preferences of the game manager: the three switches, the resume state and the guide counters.</summary>
public sealed partial class GM
{
    /// <summary>
    /// These strings are the stored key names. Changing one leaves the old value unread, and the
    /// switch then comes back as on.
    /// </summary>
    public const string SOUND = "Sound";
    public const string MUSIC = "Music";
    public const string INVITE = "Invite";

    public readonly string PREV_PORT = "PrevPort";
    public readonly string PREV_TABLE = "PrevTable";
    public readonly string PREV_SCENE = "PrevScene";
    public readonly string PREV_AUTO_SHOOT = "PrevAutoShoot";
    public readonly string PREV_ROOM = "PrevRoom";
    public readonly string PREV_TABLE_INDEX = "PrevTableIndex";
    public readonly string SOLO_REMAIN_TIME = "SoloRemainTime";
    public readonly string POPUP_GUIDE = "POPUP_GUIDE";
    public readonly string FOCUS_GUIDE = "FOCUS_GUIDE";

    public int prevPort;
    public int prevTableId;
    public string prevSceneId = "";
    public bool prevAutoShoot;
    public int prevRoomType;
    /// <summary>
    /// Starts at 1, so GetPrevTableIndex answers 1 until an index has been set or stored.
    /// </summary>
    public int prevTableIndex = 1;
    public int soloRemainTime;
    /// <summary>
    /// False until a getter or setter has run, although a missing preference counts as on; read
    /// them through the getters first.
    /// </summary>
    public bool soundEnable, musicEnable, inviteEnable;

    // The three switches: a missing key is written as on and read as on; a stored value is on only when 1.
    public bool GetSoundEnable() => soundEnable = GetSwitch(SOUND);
    public bool GetMusicEnable() => musicEnable = GetSwitch(MUSIC);
    public bool GetInviteEnable() => inviteEnable = GetSwitch(INVITE);

    public void SetSoundEnable(bool on) { soundEnable = on; prefs.SetInt(SOUND, on ? 1 : 0); }
    public void SetMusicEnable(bool on) { musicEnable = on; prefs.SetInt(MUSIC, on ? 1 : 0); }
    public void SetInviteEnable(bool on) { inviteEnable = on; prefs.SetInt(INVITE, on ? 1 : 0); }

    private bool GetSwitch(string key)
    {
        if (!prefs.HasKey(key))
        {
            // Stored at once, so a first read also writes: later calls find the key and take the
            // comparison below.
            prefs.SetInt(key, 1);
            return true;
        }
        return prefs.GetInt(key) == 1;
    }

    // The resume state: a getter reads the preference when its key exists (and remembers it), else the kept value.
    public string GetPrevSceneId() => prevSceneId = prefs.HasKey(PREV_SCENE) ? prefs.GetString(PREV_SCENE, prevSceneId) : prevSceneId;
    public int GetPrevTableId() => prevTableId = Read(PREV_TABLE, prevTableId);
    public int GetPrevPort() => prevPort = Read(PREV_PORT, prevPort);
    public int GetPrevRoomType() => prevRoomType = Read(PREV_ROOM, prevRoomType);
    public int GetPrevTableIndex() => prevTableIndex = Read(PREV_TABLE_INDEX, prevTableIndex);
    /// <summary>
    /// Unlike the switches, a missing key is not written here, and the flag stays as the field has
    /// it.
    /// </summary>
    public bool GetPrevAutoShoot() => prevAutoShoot = prefs.HasKey(PREV_AUTO_SHOOT) ? ReadInt(PREV_AUTO_SHOOT) == 1 : prevAutoShoot;
    public int GetSoloRemainTime() => soloRemainTime = Read(SOLO_REMAIN_TIME, soloRemainTime);
    public int GetPopupGuideCount() => Read(POPUP_GUIDE, 0);
    public int GetFocusGuideCount() => Read(FOCUS_GUIDE, 0);

    /// <summary>
    /// Null becomes an empty text, so neither the field nor the store receives null from here.
    /// </summary>
    public void SetPrevSceneId(string scene) { prevSceneId = scene ?? ""; prefs.SetString(PREV_SCENE, prevSceneId); }
    public void SetPrevTableId(int id) { prevTableId = id; prefs.SetInt(PREV_TABLE, id); }
    public void SetPrevRoomType(int room) { prevRoomType = room; prefs.SetInt(PREV_ROOM, room); }
    public void SetPrevTableIndex(int index) { prevTableIndex = index; prefs.SetInt(PREV_TABLE_INDEX, index); }
    public void SetPrevAutoShoot(bool on) { prevAutoShoot = on; prefs.SetInt(PREV_AUTO_SHOOT, on ? 1 : 0); }
    public void SetSoloRemainTime(int seconds) { soloRemainTime = seconds; prefs.SetInt(SOLO_REMAIN_TIME, seconds); }
    public void SetPopupGuideCount(int count) => prefs.SetInt(POPUP_GUIDE, count);
    public void SetFocusGuideCount(int count) => prefs.SetInt(FOCUS_GUIDE, count);

    /// <summary>Port 0 also clears <see cref="CPlayer.port"/>: the player sits at no table.</summary>
    public void SetPrevPort(int value)
    {
        prevPort = value;
        prefs.SetInt(PREV_PORT, value);
        // Any other value leaves CPlayer.port alone: it is remembered here, not made the current
        // port.
        if (value == 0) CPlayer.port = 0;
    }

    /// <summary>
    /// With no key stored, the caller gets its own field back, so assigning the result changes
    /// nothing.
    /// </summary>
    private int Read(string key, int kept) => prefs.HasKey(key) ? prefs.GetInt(key, kept) : kept;

    private int ReadInt(string key) => prefs.GetInt(key);
}
