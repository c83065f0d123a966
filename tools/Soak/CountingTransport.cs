using System.Net;
using FishTable.Json;
using FishTable.Net;
using LiteNetLib.Layers;
using Buffer = FishTable.Net.Buffer;

namespace FishTable.Soak;

/// <summary>
/// The reliable-UDP server transport with a tally of the reliable pushes sent to each connection. The
/// bots name their connection in "play" ("soakSession"), so the tallies of both sides can be matched.
/// Everything here runs on the server thread.
/// </summary>
public sealed class CountingTransport : NetworkServer
{
    readonly LiteNetServer inner;
    readonly Dictionary<string, string> sessionOfPeer = new(StringComparer.Ordinal);

    /// <summary>Tallies by bot session name (only sessions that named themselves).</summary>
    public readonly Dictionary<string, PushTally> Tallies = new(StringComparer.Ordinal);

    byte[]? lastBytes;
    int lastStart;
    int lastLength;
    string? lastRoute;
    JSONNode? lastData;

    public CountingTransport(PacketLayerBase? layer, ServerLimits limits)
    {
        inner = new LiteNetServer(0, layer: layer, bindAddress: IPAddress.Loopback, limits: limits);
        Port = inner.Port;
        inner.OnClientRequest = (peer, id, route, data) =>
        {
            if (route == "play" && data != null && data.HasKey("soakSession"))
            {
                string session = data["soakSession"].Value;
                sessionOfPeer[peer] = session;
                if (!Tallies.ContainsKey(session))
                {
                    Tallies[session] = new PushTally();
                }
            }

            if (route == "quit" && sessionOfPeer.TryGetValue(peer, out string? quitting))
            {
                Tallies[quitting].QuitAt = Environment.TickCount64;
            }

            OnClientRequest?.Invoke(peer, id, route, data);
        };
        inner.OnClientNotify = (peer, route, data) => OnClientNotify?.Invoke(peer, route, data);
        inner.OnRemovePeer = peer =>
        {
            OnRemovePeer?.Invoke(peer);
            sessionOfPeer.Remove(peer);
        };
        inner.OnHandlerError = e => OnHandlerError?.Invoke(e);
    }

    public long PushesSent;

    /// <summary>Sees every push once, as it goes to a world's seats, with who sits there (the soak's money check).</summary>
    public Action<string, JSONNode?, Func<string, bool>>? OnWorldPush;

    // The user names seated at the world of the push being made.
    readonly HashSet<string> usersOfPush = new(StringComparer.Ordinal);

    public override void PushToClientsInWorld(ReadOnlySpan<string?> peerIds, string route, JSONNode? msg, SendMode mode)
    {
        if (OnWorldPush != null)
        {
            usersOfPush.Clear();
            foreach (string? peer in peerIds)
            {
                if (peer != null && sessionOfPeer.TryGetValue(peer, out string? session))
                {
                    int mark = session.IndexOf('#', StringComparison.Ordinal);
                    usersOfPush.Add(mark < 0 ? session : session[..mark]);
                }
            }

            OnWorldPush(route, msg, usersOfPush.Contains);
        }

        // Pool buffers come back: a new push may sit in the very bytes of the last one.
        lastBytes = null;
        base.PushToClientsInWorld(peerIds, route, msg, mode);
        lastBytes = null;
    }

    public override void Update() => inner.Update();

    public override void Dispose() => inner.Dispose();

    public override void PushToPeer(string? peerId, Buffer buffer, SendMode mode)
    {
        PushesSent++;
        if (peerId != null && sessionOfPeer.TryGetValue(peerId, out string? session))
        {
            if (!ReferenceEquals(buffer.ByteBuffer, lastBytes) || buffer.Start != lastStart || buffer.Length != lastLength)
            {
                // One encoded push goes to every seat in turn: decode it once.
                JSONNode? env = WireCodec.TryDecodeA(buffer.Span);
                lastBytes = buffer.ByteBuffer;
                lastStart = buffer.Start;
                lastLength = buffer.Length;
                lastRoute = env?["route"].Value;
                lastData = env?["data"];
            }

            if (lastRoute != null && PushTally.IsReliable(lastRoute))
            {
                Tallies[session].Add(lastRoute, lastData);
            }
        }

        inner.PushToPeer(peerId, buffer, mode);
    }

    public override void PushToClient(string? peerId, string route, JSONNode? msg, SendMode mode) =>
        inner.PushToClient(peerId, route, msg, mode);

    public override void ResponseToClient(string? peerId, int msgId, JSONNode? msg) =>
        inner.ResponseToClient(peerId, msgId, msg);

    public override void RemoveAllPeers() => inner.RemoveAllPeers();
}
