using FishTable.Json;
using FishTable.LocalServer.Lobby;
using FishTable.Net;
using FishTable.Net.Server;

namespace FishTable.LocalServer.Slot;

/// <summary>
/// The slot routes on the game ports: each request is handled on a pool thread (the spin's transaction
/// blocks) and answered from its game port's thread; a jackpot is pushed to every logged-in connection.
/// </summary>
public static class SlotGamePorts
{
    /// <summary>Puts "SL0".."SL4" on the lobby router.</summary>
    public static void Map(LobbyRouter router, SlotRoutes slot)
    {
        ArgumentNullException.ThrowIfNull(router);
        ArgumentNullException.ThrowIfNull(slot);
        foreach (string route in SlotRoutes.Routes)
        {
            router.Map(route, request =>
            {
                VazEdServer server = request.Server;
                server.TaskRun.QueueAction(
                    () => slot.Handle(route, request.UserId, request.Msg),
                    result => server.Respond(request.PeerId, request.MsgId,
                        result as JSONClass ?? new JSONClass { ["ok"] = false, ["err"] = SlotRoutes.ErrBusy }));
                return true;
            });
        }
    }

    /// <summary>Pushes "onSlotJp" with <paramref name="data"/> to every logged-in connection of every server, each from its own thread.</summary>
    public static void Announce(IEnumerable<VazEdServer> servers, Connections connections, JSONClass data)
    {
        ArgumentNullException.ThrowIfNull(servers);
        ArgumentNullException.ThrowIfNull(connections);
        string text = data.ToString();
        foreach (VazEdServer server in servers)
        {
            server.TaskRun.QueueAction(() => null, _ =>
            {
                JSONNode push = JSONNode.Parse(text)!; // each server encodes its own copy on its own thread
                foreach (string peerId in connections.PeersOn(server))
                    server.NetworkServer?.PushToClient(peerId, SlotRoutes.JackpotPush, push, SendMode.ReliableOrdered);
            });
        }
    }
}
