using System.Globalization;
using FishTable.Json;
using FishTable.Rules;

namespace FishTable.Net.Server;

// The transport's three hooks and the table routes.
public sealed partial class VazEdServer
{
    /// <summary>A request: answered with <see cref="NetworkServer.ResponseToClient"/>; an unknown route gets no answer.</summary>
    void onClientRequest(string clientId, int msgId, string? route, JSONClass? msg)
    {
        msg ??= new JSONClass();
        try
        {
            switch (route)
            {
                case "ping":
                    Answer(clientId, msgId, new JSONClass { ["time"] = Now });
                    break;
                case "state":
                    OnState(clientId, msgId);
                    break;
                case "play":
                    OnPlay(clientId, msgId, msg);
                    break;
                case "chat":
                    OnChat(clientId, msgId, msg);
                    break;
                case "quit":
                    OnQuit(clientId, msgId);
                    break;
                case "bestServer":
                    OnBestServer(clientId, msgId, msg);
                    break;
                case "useBombItem":
                    OnUseBomb(clientId, msgId, msg);
                    break;
                default:
                    OnHostRoute(clientId, msgId, route, msg);
                    break;
            }
        }
        catch (Exception e)
        {
            // The message is dropped without an answer; whatever was seated or mapped stays.
            Fault("request \"" + route + "\"", e);
        }
    }

    /// <summary>One-way messages: only "shoot" is taken, and only from a seated peer.</summary>
    void onClientNotify(string clientId, string? route, JSONClass? msg)
    {
        if (route != "shoot" || msg == null)
        {
            return;
        }

        GameVazEd? world = getWorldFromPeer(clientId);
        if (world == null)
        {
            return;
        }

        // Only the guns a client may hold, named by a whole number; anything else is dropped unread.
        int? type = RequestFields.Int(msg, "type");
        if (type is not int kind || kind < (int)Config.BulletType.Bullet1 || kind > (int)options.MaxShotKind)
        {
            Counters.AddDroppedShot();
            return;
        }

        try
        {
            OnShot(clientId, msg, world, (Config.BulletType)kind);
        }
        catch (Exception e)
        {
            Fault("shot", e);
        }
    }

    /// <summary>
    /// The shot's "rad" as a float. A number that has no finite float ("1e39", "-1e308", "1e5000") reads as
    /// NaN, which the world refuses like any non-finite angle, rather than as 0, which it would take and charge.
    /// </summary>
    internal static float ShotAngle(JSONClass msg)
    {
        JSONNode? rad = JsonRead.Member(msg, "rad");
        if (rad is null)
        {
            return 0f;
        }

        string text = rad.Value;
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && !float.IsFinite(v))
        {
            return float.NaN;
        }

        return rad.AsFloat;
    }

    /// <summary>A lost peer: its pending join is dropped and its player leaves with the reason Disconnect.</summary>
    void onRemovePeer(string peerId)
    {
        try
        {
            pendingJoins.Remove(peerId);
            GameVazEd? world = getWorldFromPeer(peerId);
            if (world != null)
            {
                world.RemovePlayerByPeerId(peerId, Config.QuitReason.Disconnect);
                peerToWorldMap.Remove(peerId);
                if (world.IsEmpty() && !KeepsWorld(world))
                {
                    removeWorld(world);
                }
            }
        }
        catch (Exception e)
        {
            Fault("lost peer", e);
        }

        try
        {
            options.Routes?.OnPeerRemoved(this, peerId);
        }
        catch (Exception e)
        {
            Fault("host's lost peer", e);
        }

        updateCCU();
    }

    /// <summary>
    /// The peer's table: the world snapshot plus the table's id (the snapshot has none; the client keeps it
    /// to come back to this table), the seat's item counts and the duel time left.
    /// </summary>
    void OnState(string clientId, int msgId)
    {
        GameVazEd? world = getWorldFromPeer(clientId);
        if (world == null)
        {
            Answer(clientId, msgId, new JSONClass { ["ok"] = false });
            return;
        }

        JSONNode snapshot = world.ToJson();
        snapshot["id"] = world.Id;
        SeatRecord? seat = seatsByPeer.GetValueOrDefault(clientId);
        SeatItems items = seat?.Items.ToItems() ?? default;
        snapshot["rf"] = items.RapidFire;
        snapshot["sn"] = items.Snipe;
        snapshot["bomb"] = items.Bomb;
        snapshot["remainTime"] = RemainTimeOf(seat, Now);
        Answer(clientId, msgId, snapshot);
    }

    /// <summary>The piece of a gift text; gifts are the server's to send, so a client's text holding it is not relayed.</summary>
    public const string GiftMark = "[gift]_";

    void OnChat(string clientId, int msgId, JSONClass msg)
    {
        GameVazEd? world = getWorldFromPeer(clientId);
        Player? p = world?.getPlayerByPeerId(clientId);
        bool relayed = false;
        // A "msg" that is an object or an array is no chat line: nothing is relayed.
        if (world != null && p != null && (!msg.HasKey("msg") || msg["msg"] is JSONData))
        {
            string text = ChatText.Clean(JsonRead.String(msg, "msg"), options.MaxChatLength);
            if (!text.Contains(GiftMark, StringComparison.Ordinal) && seatsByPeer.TryGetValue(clientId, out SeatRecord? seat) && TakeChatToken(seat))
            {
                p.IdleTimeS = 0;
                Push(world, "OnChat", new JSONClass { ["playerId"] = p.PlayerId, ["msg"] = new JSONData(text, true) }, SendMode.ReliableUnordered);
                relayed = true;
            }
        }

        // Answered alike whether relayed or not: the client reads nothing of it.
        Answer(clientId, msgId, new JSONClass { ["ok"] = true });
        if (!relayed)
        {
            Counters.AddRefusedChat();
        }
    }

    // Chat lines refill at ChatPerSecond up to ChatBurst; a line takes one.
    bool TakeChatToken(SeatRecord seat)
    {
        long now = Now;
        float burst = MathF.Max(1f, options.ChatBurst);
        if (float.IsNaN(seat.ChatTokens))
        {
            seat.ChatTokens = burst;
        }
        else if (now > seat.ChatAtMs)
        {
            seat.ChatTokens = MathF.Min(burst, seat.ChatTokens + (now - seat.ChatAtMs) / 1000f * MathF.Max(0f, options.ChatPerSecond));
        }

        seat.ChatAtMs = now;
        if (seat.ChatTokens < 1f)
        {
            return false;
        }

        seat.ChatTokens -= 1f;
        return true;
    }

    void OnQuit(string clientId, int msgId)
    {
        // A player who asks to leave before his account check has finished is not seated afterwards.
        pendingJoins.Remove(clientId);
        GameVazEd? world = getWorldFromPeer(clientId);
        var answer = new JSONClass { ["ok"] = true };
        SeatRecord? seat = seatsByPeer.GetValueOrDefault(clientId);
        if (world != null)
        {
            var players = new JSONArray();
            foreach (Player? p in world.players)
            {
                if (p != null)
                {
                    players.Add(p.ToJson());
                }
            }

            lastLeaveSave = null;
            Player? removed = world.RemovePlayerByPeerId(clientId, Config.QuitReason.Normal);
            Task<bool>? saved = lastLeaveSave;
            lastLeaveSave = null;
            peerToWorldMap.Remove(clientId);
            if (world.IsEmpty() && !KeepsWorld(world))
            {
                removeWorld(world);
            }

            answer["players"] = players;
            updateCCU();
            if (removed != null)
            {
                long? account = seat is { TestSeat: false } ? seat.UserId : null;
                // A duel seat's cash is the duel's: the answer tells the main balance alone.
                AnswerQuitOnceSaved(clientId, msgId, answer, seat?.Duel != null ? null : removed.Cash, saved, account);
                return;
            }
        }

        // Not seated: the balance of the account the connection logged in as, when there is one.
        if (SafeAccountOf(clientId) is long userId && userId > 0 && saver.HasLedger)
        {
            AnswerQuitOnceSaved(clientId, msgId, answer, null, null, userId);
            return;
        }

        Answer(clientId, msgId, answer);
    }

    long? SafeAccountOf(string peerId)
    {
        try
        {
            return options.Routes?.AccountOf(this, peerId);
        }
        catch (Exception e)
        {
            Fault("host's account lookup", e);
            return null;
        }
    }

    /// <summary>
    /// The quit answer tells the balance the player leaves with, so it goes out only once that balance is
    /// on disk: the account's stored balance after the seat's change is saved (the seat's own cash when
    /// the ledger cannot tell balances, and for a test seat). A save that failed or takes too long gets the
    /// answer without "cash".
    /// </summary>
    void AnswerQuitOnceSaved(string clientId, int msgId, JSONClass answer, long? seatCash, Task<bool>? saved, long? userId)
    {
        Task<bool> save = saved ?? Task.FromResult(true);
        Task<long?> balance = userId is long id ? saver.BalanceAfterSaves(id) : Task.FromResult<long?>(null);
        if (save.IsCompletedSuccessfully && balance.IsCompletedSuccessfully)
        {
            SendQuit(clientId, msgId, answer, seatCash, save.Result, balance.Result);
            return;
        }

        workInFlight++;
        TaskRun.QueueTask(
            BothWithin(save, balance, QuitSaveWaitMs),
            result =>
            {
                workInFlight--;
                (bool ok, long? stored) = result is ValueTuple<bool, long?> r ? r : (false, null);
                SendQuit(clientId, msgId, answer, seatCash, ok, stored);
            });
    }

    static async Task<(bool Saved, long? Balance)> BothWithin(Task<bool> save, Task<long?> balance, int timeoutMs)
    {
        try
        {
            TimeSpan wait = TimeSpan.FromMilliseconds(timeoutMs);
            bool ok = await save.WaitAsync(wait).ConfigureAwait(false);
            long? stored = await balance.WaitAsync(wait).ConfigureAwait(false);
            return (ok, stored);
        }
        catch (TimeoutException)
        {
            return (false, null);
        }
    }

    void SendQuit(string clientId, int msgId, JSONClass answer, long? seatCash, bool saved, long? stored)
    {
        long? cash = !saved ? null : stored ?? seatCash;
        if (cash is long c)
        {
            answer["cash"] = c;
        }

        Answer(clientId, msgId, answer);
    }

    void OnBestServer(string clientId, int msgId, JSONClass msg)
    {
        bool ws = JsonRead.Int(msg, "ws") != 0;
        int blindIndex = JsonRead.Int(msg, "blindIndex");
        int port = Port;
        int wsPort = WsPort;
        Func<int, bool, int>? best = options.BestServer;
        workInFlight++;
        TaskRun.QueueAction(
            () => new JSONClass { ["ok"] = true, ["best"] = best != null ? best(blindIndex, ws) : ws ? wsPort : port },
            result =>
            {
                workInFlight--;
                if (result is JSONNode answer)
                {
                    Answer(clientId, msgId, answer);
                }
            });
    }

    void Answer(string clientId, int msgId, JSONNode answer) =>
        NetworkServer?.ResponseToClient(clientId, msgId, answer);

    static JSONClass Refusal(int err) =>
        new() { ["ok"] = false, ["maintain"] = Config.IsMaintain, ["err"] = err };
}
