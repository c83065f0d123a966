using System.Collections.Concurrent;
using FishTable.Json;
using Buffer = FishTable.Net.Buffer;

namespace FishTable.Net.Server;

// What a host reaches from outside the table routes: answers to its own routes, and closing connections.
public sealed partial class VazEdServer
{
    readonly ConcurrentQueue<string> peersToClose = new();

    /// <summary>Answers a request of a host route; server thread only (a task-runner completion, say).</summary>
    public void Respond(string peerId, int msgId, JSONNode answer) => Answer(peerId, msgId, answer);

    /// <summary>The wire encoding a connection speaks, for an answer encoded ahead on another thread; server thread only.</summary>
    public WireEncoding EncodingOf(string peerId) => NetworkServer?.EncodingOf(peerId) ?? WireEncoding.A;

    /// <summary>
    /// Sends an answer envelope encoded ahead (<see cref="EncodingOf"/>), so a large answer costs the server
    /// thread only its send; server thread only. The caller frees the buffer afterwards.
    /// </summary>
    public void RespondEncoded(string peerId, Buffer encodedAnswer) =>
        NetworkServer?.PushToPeer(peerId, encodedAnswer, SendMode.ReliableUnordered);

    /// <summary>
    /// Closes a connection from any thread, at the start of the next pass. The peer then leaves like a
    /// lost one: its seat goes and its cash is saved.
    /// </summary>
    public void DisconnectPeer(string peerId)
    {
        ArgumentNullException.ThrowIfNull(peerId);
        peersToClose.Enqueue(peerId);
    }

    /// <summary>The remote address of a connection, or null; server thread only.</summary>
    public string? AddressOf(string peerId) => NetworkServer?.AddressOf(peerId);

    void CloseRequestedPeers()
    {
        while (peersToClose.TryDequeue(out string? peerId))
        {
            NetworkServer?.DisconnectPeer(peerId);
        }
    }

    bool OnHostRoute(string clientId, int msgId, string? route, JSONClass msg) =>
        route != null && options.Routes != null && options.Routes.OnRequest(this, clientId, msgId, route, msg);
}
