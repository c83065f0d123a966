/*
 * Runs LiteNetServer and LiteNetClient against each other over real sockets on the local machine.
 * Pair holds one server and its clients, and nothing is delivered unless its Update is pumped, so
 * each test sends, then pumps until a condition holds or the time-out passes. Where a test has to
 * show that something does not arrive, it pumps for a fixed time instead.
 */
using FishTable.Json;
using LiteNetLib;

namespace FishTable.Net.Tests;

// One test here checks that message ids count up one by one; the id counter is shared by every
// client of the process, so these tests run apart from the others.
[Collection(MessageIdCollection.Name)]
public class LiteNetTransportTests
{
    const int Timeout = 10_000;

    /// <summary>
    /// Port 0 lets the system pick a free port, so NewClient has to read the actual one from
    /// Server.Port.
    /// </summary>
    sealed class Pair() : TransportPair<LiteNetServer, LiteNetClient>(new LiteNetServer(0))
    {
        protected override LiteNetClient NewClient() => new("127.0.0.1", Server.Port);

        protected override int PeerCount => Server.PeerCount;
    }

    [Theory]
    [InlineData(DisconnectReason.RemoteConnectionClose, true)]
    [InlineData(DisconnectReason.DisconnectPeerCalled, true)]
    [InlineData(DisconnectReason.Timeout, false)]
    [InlineData(DisconnectReason.ConnectionFailed, false)]
    [InlineData(DisconnectReason.ConnectionRejected, false)]
    [InlineData(DisconnectReason.HostUnreachable, false)]
    [InlineData(DisconnectReason.NetworkUnreachable, false)]
    [InlineData(DisconnectReason.UnknownHost, false)]
    public void DisconnectReasonsMapToTheKickFlag(DisconnectReason reason, bool kick)
    {
        Assert.Equal(kick, LiteNetDelivery.IsKick(reason));
    }

    [Fact]
    public void RequestsBeforeTheConnectionAreDroppedAndIdsCountUp()
    {
        using var pair = new Pair();
        var early = new LiteNetClient("127.0.0.1", pair.Server.Port);
        bool called = false;
        // Sent before the client has connected. The final check on called, and the request count
        // of exactly two, show that it was dropped and not queued for later.
        early.Request("ping", null, _ => called = true);
        pair.Clients.Add(early);
        Assert.True(Pump.Until(() => early.Connected && pair.Server.PeerCount == 1, Timeout, pair.Update));
        LiteNetClient second = pair.Connect();
        early.Request("a", null, null);
        second.Request("b", null, null);
        Assert.True(Pump.Until(() => pair.Requests.Count == 2, Timeout, pair.Update));
        Assert.False(called);
        // The two requests come over separate connections and may arrive in either order, so they
        // are looked up by route.
        int idA = pair.Requests.Single(r => r.route == "a").msgId;
        int idB = pair.Requests.Single(r => r.route == "b").msgId;
        Assert.Equal(idA + 1, idB);
    }

    [Fact]
    public void UndecodablePacketsAreDropped()
    {
        using var pair = new Pair();
        LiteNetClient client = pair.Connect();
        NetPeer peer = client.Manager!.FirstPeer!;
        // Sent through the raw peer to get past the client's encoder: a stored chunk of one byte,
        // holding the unknown tag 11. The next packet is a stored array claiming 2^31-1 elements
        // with none following.
        peer.Send(new byte[] { 0, 1, 11 }, DeliveryMethod.ReliableOrdered);
        peer.Send(Convert.FromHexString("000501ffffff7f"), DeliveryMethod.ReliableOrdered);
        client.Notify("after", null);
        Assert.True(Pump.Until(() => pair.Notifies.Count == 1, Timeout, pair.Update));
        Assert.Equal("after", pair.Notifies[0].route);
        Assert.Empty(pair.Requests);
    }

    [Fact]
    public void DisposingFromInsideAHandlerStopsDeliveryWithoutFault()
    {
        using var pair = new Pair();
        LiteNetClient client = pair.Connect();
        var seen = new List<string?>();
        client.OnPush = (r, _) =>
        {
            seen.Add(r);
            client.Dispose();
        };
        // The server needs a peer name to push to, and it gets one from this notification.
        client.Notify("hi", null);
        Assert.True(Pump.Until(() => pair.Notifies.Count == 1, Timeout, pair.Update));
        string peer = pair.Notifies[0].peer;
        for (int i = 0; i < 5; i++)
            pair.Server.PushToClient(peer, "p" + i, null, SendMode.ReliableOrdered);
        Assert.True(Pump.Until(() => seen.Count >= 1 && !client.Connected, Timeout, pair.Update));
        // Pumping goes on after the dispose so that any of the other four pushes would have time
        // to show up.
        Pump.For(200, pair.Update);
        Assert.Single(seen);

        var other = new LiteNetClient("127.0.0.1", pair.Server.Port);
        // The disposed client is taken out so that Update drives only the new one.
        pair.Clients.Clear();
        pair.Clients.Add(other);
        Assert.True(Pump.Until(() => other.Connected, Timeout, pair.Update));
        int handled = 0;
        pair.Server.OnClientNotify = (_, _, _) =>
        {
            handled++;
            // The same case on the server's side: the first of five notifications disposes the
            // server, and the other four must not reach the handler.
            pair.Server.Dispose();
        };
        for (int i = 0; i < 5; i++)
            other.Notify("n", null);
        Pump.For(300, pair.Update);
        Assert.Equal(1, handled);
    }
}
