using FishTable.Json;

namespace FishTable.Net.Server;

/// <summary>
/// Routes a table server does not own (login, lobby, mini-games), served by its host on the same
/// connections. Every call runs on the calling server's thread; slow work goes through that server's
/// <see cref="VazEdServer.TaskRun"/> and answers with <see cref="VazEdServer.Respond"/> from its completion.
/// </summary>
public interface IServerRoutes
{
    /// <summary>A request on a route the table server does not know; false leaves it unanswered.</summary>
    bool OnRequest(VazEdServer server, string peerId, int msgId, string route, JSONClass msg);

    /// <summary>A "play" was accepted: the connection now belongs to that account (−1 for a test seat).</summary>
    void OnPlayerSeated(VazEdServer server, string peerId, long userId);

    /// <summary>The connection went away (closed, timed out or dropped).</summary>
    void OnPeerRemoved(VazEdServer server, string peerId);

    /// <summary>The account the connection logged in as, or null (a "quit" from it answers that account's balance).</summary>
    long? AccountOf(VazEdServer server, string peerId) => null;
}
