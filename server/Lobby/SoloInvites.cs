using FishTable.Json;
using FishTable.Net.Server;

namespace FishTable.LocalServer.Lobby;

/// <summary>
/// "soloInvite": a player seated alone at a duel invites the players in a lobby (logged in and seated nowhere),
/// who get "OnInviteSolo" {playerId (his account id), nickname, blindIndex}. One invitation per account every
/// <see cref="GapMs"/>; anything else is refused with {ok: false}. Handlers run on the asking port's thread.
/// </summary>
public sealed class SoloInvites(Connections connections, Func<IReadOnlyList<VazEdServer>> servers, Func<long> nowMs)
{
    public const string Route = "soloInvite";
    public const string Push = "OnInviteSolo";

    /// <summary>Shortest time between two invitations of one account, in ms.</summary>
    public long GapMs = 5_000;

    readonly Dictionary<long, long> lastSent = new();

    /// <summary>Invitations sent.</summary>
    public int Sent { get; private set; }

    public void Map(LobbyRouter router) => router.Map(Route, OnRequest);

    public bool OnRequest(LobbyRequest r)
    {
        SoloInvitation? invite = r.Server.SoloInvitationOf(r.PeerId);
        long now = nowMs();
        bool ok = invite != null && TakeTurn(invite.UserId, now);
        if (ok)
        {
            var msg = new JSONClass
            {
                ["playerId"] = invite!.UserId,
                ["nickname"] = new JSONData(invite.Nickname, true),
                ["blindIndex"] = invite.BlindIndex,
            };
            IReadOnlyList<VazEdServer> ports = servers();
            // The ports' seats are read under the tables' lock, which this port's pass holds already.
            lock (VazEdServer.SeatLock)
            {
                foreach (GamePeer peer in connections.All())
                {
                    if (connections.AccountOf(peer.Server, peer.PeerId) is not long id || id == invite.UserId) continue;
                    if (ports.Any(s => s.IsSeated(id))) continue;
                    peer.Server.QueuePush(peer.PeerId, Push, msg);
                }
            }
            Sent++;
        }
        r.Server.Respond(r.PeerId, r.MsgId, new JSONClass { ["ok"] = ok });
        return true;
    }

    bool TakeTurn(long userId, long now)
    {
        lock (lastSent)
        {
            if (lastSent.TryGetValue(userId, out long last) && now >= last && now - last < GapMs) return false;
            lastSent[userId] = now;
            return true;
        }
    }
}
