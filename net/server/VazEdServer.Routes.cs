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

        try
        {
            float rad = ShotAngle(msg);
            int type = JsonRead.Int(msg, "type");
            world.ShootByPeerId(clientId, rad, (Config.BulletType)type, -1, false, false);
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
                if (world.IsEmpty())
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

    void OnState(string clientId, int msgId)
    {
        GameVazEd? world = getWorldFromPeer(clientId);
        Answer(clientId, msgId, world != null ? world.ToJson() : new JSONClass { ["ok"] = false });
    }

    void OnChat(string clientId, int msgId, JSONClass msg)
    {
        GameVazEd? world = getWorldFromPeer(clientId);
        Player? p = world?.getPlayerByPeerId(clientId);
        if (world != null && p != null)
        {
            string text = ChatText.Clean(JsonRead.String(msg, "msg"), options.MaxChatLength);
            p.IdleTimeS = 0;
            Push(world, "OnChat", new JSONClass { ["playerId"] = p.PlayerId, ["msg"] = text }, SendMode.ReliableUnordered);
        }

        Answer(clientId, msgId, new JSONClass { ["ok"] = true });
    }

    void OnQuit(string clientId, int msgId)
    {
        // A player who asks to leave before his account check has finished is not seated afterwards.
        pendingJoins.Remove(clientId);
        GameVazEd? world = getWorldFromPeer(clientId);
        var answer = new JSONClass { ["ok"] = true };
        if (world != null)
        {
            var players = new JSONArray();
            foreach (Player? seat in world.players)
            {
                if (seat != null)
                {
                    players.Add(seat.ToJson());
                }
            }

            lastLeaveSave = null;
            Player? removed = world.RemovePlayerByPeerId(clientId, Config.QuitReason.Normal);
            Task<bool>? saved = lastLeaveSave;
            lastLeaveSave = null;
            peerToWorldMap.Remove(clientId);
            if (world.IsEmpty())
            {
                removeWorld(world);
            }

            answer["players"] = players;
            updateCCU();
            if (removed != null)
            {
                AnswerQuitOnceSaved(clientId, msgId, answer, removed.Cash, saved);
                return;
            }
        }

        Answer(clientId, msgId, answer);
    }

    /// <summary>
    /// The quit answer tells the balance the player leaves with, so it goes out only once that balance is
    /// on disk. A save that failed or takes too long gets the answer without "cash".
    /// </summary>
    void AnswerQuitOnceSaved(string clientId, int msgId, JSONClass answer, long cash, Task<bool>? saved)
    {
        if (saved == null || saved.IsCompletedSuccessfully)
        {
            if (saved == null || saved.Result)
            {
                answer["cash"] = cash;
            }

            Answer(clientId, msgId, answer);
            return;
        }

        workInFlight++;
        TaskRun.QueueTask(
            saved.WaitAsync(TimeSpan.FromMilliseconds(QuitSaveWaitMs)),
            result =>
            {
                workInFlight--;
                if (result is true)
                {
                    answer["cash"] = cash;
                }

                Answer(clientId, msgId, answer);
            });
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
