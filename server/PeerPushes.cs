using FishTable.Json;
using FishTable.Net.Server;

namespace FishTable.LocalServer;

/// <summary>One connection of a game port.</summary>
public readonly record struct GamePeer(VazEdServer Server, string PeerId);

/// <summary>
/// Pushes to game-port connections from any thread: each goes through its port's queue and out at the
/// start of the port's next pass, ahead of the answers that pass sends.
/// </summary>
public sealed class PeerPushes(Func<long, IReadOnlyList<GamePeer>> peersOf, Func<IReadOnlyList<GamePeer>> everyone) : IAccountPushes
{
    public void ToAccount(long userId, string route, JSONClass msg)
    {
        foreach (GamePeer p in peersOf(userId)) p.Server.QueuePush(p.PeerId, route, msg);
    }

    public void ToEveryone(string route, JSONClass msg)
    {
        foreach (GamePeer p in everyone()) p.Server.QueuePush(p.PeerId, route, msg);
    }
}
