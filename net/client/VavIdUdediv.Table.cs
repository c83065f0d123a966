using FishTable.AppState;
using FishTable.Json;
using FishTable.Rules;

namespace FishTable.Net.Client;

// The table routes: clock sync, state, join, chat, quit, best port, shots, items and jackpots.
public sealed partial class VavIdUdediv
{
    /// <summary>"ping": on the answer the one-way delay and the clock offset get a sample each; then cb.</summary>
    public void Ping(Action? cb)
    {
        NetworkClient? c = client;
        if (c == null)
        {
            return;
        }

        long sent = TimeUtil.TimeStamp;
        c.Request("ping", null, answer =>
        {
            long now = TimeUtil.TimeStamp;
            TimeUtil.DelayMs = (now - sent) / 2;
            TimeUtil.ClientServerTimeDifferentMs = JsonRead.Long(answer, "time") - sent - TimeUtil.DelayMs;
            cb?.Invoke();
        });
    }

    /// <summary>"state": item counts and the solo time, the snapshot into the client world, then cb and the duel widgets.</summary>
    public void SyncState(Action? cb) => client?.Request("state", null, answer => ApplyState(answer, cb));

    internal void ApplyState(JSONClass? answer, Action? cb)
    {
        CPlayer.rfCount = JsonRead.Int(answer, "rf");
        CPlayer.snCount = JsonRead.Int(answer, "sn");
        int remaining = FloorToInt(JsonRead.Float(answer, "remainTime"));
        CPlayer.remainTime = remaining;
        CPlayer.bombCount = JsonRead.Int(answer, "bomb");
        BroadcastReceiver.Broadcast(BroadcastReceiver.ACTION_UPDATE_SN);
        BroadcastReceiver.Broadcast(BroadcastReceiver.ACTION_UPDATE_RF);
        BroadcastReceiver.Broadcast(BroadcastReceiver.ACTION_UPDATE_BOMB);
        BroadcastReceiver.Broadcast(BroadcastReceiver.ACTION_UPDATE_REMAINTIME);

        // The table scene may have ended (and detached its world) while the answer was on its way; and a
        // refusal ({ok: false}, not seated) is no snapshot: loading it would empty the mirror.
        bool refused = answer != null && answer.HasKey("ok") && !JsonRead.Bool(answer, "ok");
        if (!refused)
        {
            vavidUdediv?.ParseJson(answer);
        }

        cb?.Invoke();

        IGamePlayController? hud = Screens.Hud;
        if (hud == null || CPlayer.roomType != CPlayer.RoomType.Solo)
        {
            return;
        }

        hud.btnBomb?.SetActive(CPlayer.bombCount > 0);
        hud.btnQuitGame?.SetActive(!hud.soloplaying);
        if (hud.CountPlayer() <= 1 || hud.soloplaying)
        {
            return;
        }

        int duration = (int)Config.SOLO_DURATION;
        if (remaining > 0 && remaining < Config.SOLO_DURATION)
        {
            hud.SetUpRemainTimeSolo(remaining);
            hud.SetUpListPlayerSolo();
            hud.remainTimeObj?.SetActive(true);
            hud.soloplaying = true;
        }
        else
        {
            hud.SetUpRemainTimeSolo(duration);
            hud.StartCountDown();
            hud.countDownStartObj?.SetActive(true);
        }

        hud.btnInviteSolo?.SetActive(false);
        hud.waitingText?.SetActive(false);
        hud.btnQuitGame?.SetActive(false);
        hud.scorePanel?.SetActive(true);
    }

    /// <summary>
    /// "play" {playerId, password, index, appId, vcode, tableId, solo}. A refusal shows the maintenance
    /// confirm and cb is not called; an accepted join applies its "config" first, then cb.
    /// </summary>
    public void PlayNow(string playerId, string password, int index, string appId, int vcode, int tableId, int solo, Action? cb)
    {
        JSONClass data = Obj(
            ("playerId", playerId),
            ("password", password),
            ("index", index),
            ("appId", appId),
            ("vcode", vcode),
            ("tableId", tableId),
            ("solo", solo));
        MyName = playerId ?? "";
        client?.Request("play", data, answer =>
        {
            if (!JsonRead.Bool(answer, "ok"))
            {
                Screens.UI?.ShowConfirm(ProtocolTexts.ERROR, ProtocolTexts.Maintenance);
                return;
            }

            if (answer!.HasKey("config"))
            {
                Config.ConfigLoaded = true;
                Config.ParseJson(answer["config"]);
            }

            cb?.Invoke();
        });
    }

    /// <summary>"chat" {msg}; cb on any answer.</summary>
    public void Chat(string message, Action? cb)
    {
        client?.Request("chat", One("msg", message), cb == null ? null : _ => cb());
    }

    /// <summary>"quit" {}; cb gets the whole answer ({ok, players, cash}).</summary>
    public void QuitGame(Action<JSONNode>? cb) => Ask("quit", Fields(), cb);

    /// <summary>"bestServer" {blindIndex, ws}; cb gets "best", the port to play on.</summary>
    public void GetBestServer(int blindIndex, Action<int> cb) => GetBestServer(blindIndex, useWs, cb);

    /// <summary>"bestServer" asking for the port of the transport the caller will open (ws true: WebSocket).</summary>
    public void GetBestServer(int blindIndex, bool ws, Action<int> cb)
    {
        JSONClass data = Obj(("blindIndex", blindIndex), ("ws", ws ? 1 : 0));
        client?.Request("bestServer", data, cb == null ? null : answer => cb(JsonRead.Int(answer, "best")));
    }

    /// <summary>"bestServer" for the stake a starting balance allows.</summary>
    public void GetBestServer(long startCash, Action<int> cb) => GetBestServer(Config.GetTableBlindIndexForPlayer(startCash), cb);

    /// <summary>The one-way "shoot" {rad, type, target, rapidFire, auto}, written into the one reused message.</summary>
    public void Shoot(float rad, Config.BulletType type, int targetId, bool rapidFire, bool isAuto)
    {
        NetworkClient? c = client;
        if (c == null)
        {
            return;
        }

        Put(ref shotRad, "rad", rad);
        Put(ref shotType, "type", (int)type);
        Put(ref shotTarget, "target", targetId);
        Put(ref shotRapidFire, "rapidFire", rapidFire);
        Put(ref shotAuto, "auto", isAuto);
        SendShot(c);
    }

    /// <summary>A shot at a random angle around the own seat's corner; nothing calls it.</summary>
    public void ShootRandom(Config.BulletType type)
    {
        NetworkClient? c = client;
        GameVazEd? world = vavidUdediv;
        if (c == null || world == null || string.IsNullOrEmpty(MyName))
        {
            return;
        }

        Player? p = world.getPlayer(MyName);
        if (p == null)
        {
            return;
        }

        double r = world.Random.NextDouble();
        float seatBase = p.PosIndex switch
        {
            0 => 0.785f,
            1 => 2.355f,
            2 => -2.355f,
            _ => -0.785f,
        };
        Put(ref shotRad, "rad", (float)(r * 60 - 30) * 3.14f / 180f + seatBase);
        Put(ref shotType, "type", (int)type);
        SendShot(c);
    }

    /// <summary>One leaf of the shot message and the value it holds.</summary>
    struct ShotField
    {
        public JSONData? Leaf;
        public long Bits;
    }

    // The shot's leaves are made once and written in place, and only when their value changes (most
    // shots repeat all but the angle); a key keeps the place of its first setting.
    ShotField shotRad, shotType, shotTarget, shotRapidFire, shotAuto;

    void Put(ref ShotField f, string key, float value)
    {
        if (Changed(ref f, key, BitConverter.SingleToInt32Bits(value)))
        {
            f.Leaf!.AsFloat = value;
        }
    }

    void Put(ref ShotField f, string key, int value)
    {
        if (Changed(ref f, key, value))
        {
            f.Leaf!.AsInt = value;
        }
    }

    void Put(ref ShotField f, string key, bool value)
    {
        if (Changed(ref f, key, value ? 1 : 0))
        {
            f.Leaf!.AsBool = value;
        }
    }

    bool Changed(ref ShotField f, string key, long bits)
    {
        if (f.Leaf == null)
        {
            f.Leaf = new JSONData("", false);
            shootMsg[key] = f.Leaf;
        }
        else if (f.Bits == bits)
        {
            return false;
        }

        f.Bits = bits;
        return true;
    }

    // A transport that encodes later, on another thread, gets a copy: each shot keeps its own values.
    void SendShot(NetworkClient c) => c.Notify("shoot", notifyEncodesAtOnce ? shootMsg : CopyShot());

    JSONClass CopyShot()
    {
        var copy = new JSONClass();
        foreach (KeyValuePair<string, JSONNode> kv in shootMsg)
        {
            copy[kv.Key] = new JSONData(kv.Value.Value, false);
        }

        return copy;
    }

    /// <summary>"soloInvite" {}; cb gets the whole answer.</summary>
    public void InviteSolo(Action<JSONNode>? cb) => Ask("soloInvite", Fields(), cb);

    /// <summary>"useBombItem" {type}; cb gets the whole answer.</summary>
    public void UseBomb(Config.BulletType type, Action<JSONNode>? cb) => Ask("useBombItem", One("type", (int)type), cb);

    /// <summary>"getJackpot"; cb gets the answer's "data" (one value per table index, "1" to "3").</summary>
    public void GetJackpot(Action<JSONNode>? cb) => AskNode("getJackpot", null, cb);

    static int FloorToInt(float v)
    {
        double f = Math.Floor(v);
        if (double.IsNaN(f))
        {
            return 0;
        }

        return f >= int.MaxValue ? int.MaxValue : f <= int.MinValue ? int.MinValue : (int)f;
    }
}
