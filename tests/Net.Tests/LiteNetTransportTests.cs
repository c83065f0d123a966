using FishTable.Json;
using LiteNetLib;

namespace FishTable.Net.Tests;

// One test here checks that message ids count up one by one; the id counter is shared by every
// client of the process, so these tests run apart from the others.
[Collection(MessageIdCollection.Name)]
public class LiteNetTransportTests
{
    const int Timeout = 10_000;

    sealed class Pair() : TransportPair<LiteNetServer, LiteNetClient>(new LiteNetServer(0))
    {
        protected override LiteNetClient NewClient() => new("127.0.0.1", Server.Port);

        protected override int PeerCount => Server.PeerCount;
    }

    [Fact]
    public void RequestNotifyAnswerAndPushTravelBothWays()
    {
        using var pair = new Pair();
        LiteNetClient client = pair.Connect();
        var pushes = new List<(string? route, JSONClass? data)>();
        client.OnPush = (r, d) => pushes.Add((r, d));

        var req = new JSONClass();
        req["x"] = 5;
        JSONClass? answer = null;
        client.Request("state", req, d => answer = d);
        client.Notify("shoot", null);
        Assert.True(Pump.Until(() => pair.Requests.Count == 1 && pair.Notifies.Count == 1, Timeout, pair.Update));

        (string peer, int msgId, string? route, JSONClass? data) = pair.Requests[0];
        Assert.StartsWith(LiteNetServer.LiteNetIdPrefix, peer);
        Assert.True(long.TryParse(peer.AsSpan(LiteNetServer.LiteNetIdPrefix.Length), out _));
        Assert.NotEqual(0, msgId);
        Assert.Equal("state", route);
        Assert.Equal(5, data!["x"].AsInt);
        Assert.Equal("shoot", pair.Notifies[0].route);
        Assert.Equal(0, pair.Notifies[0].data!.Count);
        Assert.Equal(peer, pair.Notifies[0].peer);

        var reply = new JSONClass();
        reply["ok"] = true;
        pair.Server.ResponseToClient(peer, msgId, reply);
        var push = new JSONClass();
        push["cash"] = 100L;
        pair.Server.PushToClientsInWorld(new[] { peer, null, "", null }, "OnUpdateCash", push, SendMode.Sequenced);
        Assert.True(Pump.Until(() => answer != null && pushes.Count == 1, Timeout, pair.Update));
        Assert.True(answer!["ok"].AsBool);

        // A second answer to the same id, and one to an id never sent, are dropped.
        int answers = 0;
        client.Request("again", null, _ => answers++);
        Assert.True(Pump.Until(() => pair.Requests.Count == 2, Timeout, pair.Update));
        pair.Server.ResponseToClient(peer, pair.Requests[1].msgId, reply);
        pair.Server.ResponseToClient(peer, pair.Requests[1].msgId, reply);
        pair.Server.ResponseToClient(peer, 999_999_999, reply);
        pair.Server.PushToClient(peer, "marker", null, SendMode.ReliableOrdered);
        Assert.True(Pump.Until(() => pushes.Count == 2, Timeout, pair.Update));
        Pump.For(100, pair.Update);
        Assert.Equal(1, answers);
        Assert.Equal("OnUpdateCash", pushes[0].route);
        Assert.Equal(100, pushes[0].data!["cash"].AsLong);
    }

    [Fact]
    public void PushToASeatedWorldReachesEachSeatOnceAndBigPushesStillArrive()
    {
        using var pair = new Pair();
        LiteNetClient a = pair.Connect();
        LiteNetClient b = pair.Connect();
        var gotA = new List<JSONClass?>();
        var gotB = new List<JSONClass?>();
        a.OnPush = (_, d) => gotA.Add(d);
        b.OnPush = (_, d) => gotB.Add(d);
        a.Notify("hello", null);
        b.Notify("hello", null);
        Assert.True(Pump.Until(() => pair.Notifies.Count == 2, Timeout, pair.Update));
        string[] seats = { pair.Notifies[0].peer, null!, pair.Notifies[1].peer, null! };

        // Larger than one packet: must go out reliable ordered although unreliable was asked.
        var big = new JSONClass();
        var rnd = new Random(3);
        var blob = new byte[6000];
        rnd.NextBytes(blob);
        big["blob"] = new JSONData(Convert.ToBase64String(blob), true);
        pair.Server.PushToClientsInWorld(seats, "OnUpdateObject", big, SendMode.Unreliable);
        Assert.True(Pump.Until(() => gotA.Count == 1 && gotB.Count == 1, Timeout, pair.Update));
        Assert.Equal(big["blob"].Value, gotA[0]!["blob"].Value);
        Assert.Equal(big["blob"].Value, gotB[0]!["blob"].Value);
    }

    [Fact]
    public void ServerClosingTheConnectionIsAKickAndPeerIdsAreNeverReused()
    {
        using var pair = new Pair();
        LiteNetClient client = pair.Connect();
        bool? kick = null;
        int disconnects = 0;
        client.OnConnectionLost = k => kick = k;
        client.OnDisconnect = () => disconnects++;
        client.Notify("hi", null);
        Assert.True(Pump.Until(() => pair.Notifies.Count == 1, Timeout, pair.Update));
        string first = pair.Notifies[0].peer;

        pair.Server.Manager!.DisconnectAll();
        Assert.True(Pump.Until(() => kick != null && pair.Removed.Count == 1, Timeout, pair.Update));
        Assert.True(kick);
        Assert.Equal(1, disconnects);
        Assert.False(client.Connected);
        Assert.Equal(first, pair.Removed[0]);

        // The library hands out its small ids again; the transport's ids never come back.
        pair.Clients.Remove(client);
        LiteNetClient again = pair.Connect();
        again.Notify("hi", null);
        Assert.True(Pump.Until(() => pair.Notifies.Count == 2, Timeout, pair.Update));
        Assert.NotEqual(first, pair.Notifies[1].peer);
    }

    [Fact]
    public void FailedConnectIsNotAKick()
    {
        int port;
        using (var probe = new LiteNetServer(0))
            port = probe.Port;
        var client = new LiteNetClient("127.0.0.1", port);
        client.Manager!.ReconnectDelay = 50;
        client.Manager!.MaxConnectAttempts = 3;
        bool? kick = null;
        int disconnects = 0;
        client.OnConnectionLost = k => kick = k;
        client.OnDisconnect = () => disconnects++;
        JSONClass? answer = null;
        client.Request("ping", null, d => answer = d);
        Assert.True(Pump.Until(() => kick != null, Timeout, client.Update));
        Assert.False(kick);
        Assert.Equal(1, disconnects);
        Assert.Null(answer);
        client.Dispose();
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
    public void RemoveAllPeersReportsEachPeerOnce()
    {
        using var pair = new Pair();
        for (int i = 0; i < 3; i++)
            pair.Connect().Notify("hi", null);
        Assert.True(Pump.Until(() => pair.Notifies.Count == 3, Timeout, pair.Update));
        pair.Server.RemoveAllPeers();
        Assert.Equal(3, pair.Removed.Count);
        Assert.Equal(pair.Notifies.Select(n => n.peer).OrderBy(p => p), pair.Removed.OrderBy(p => p));
        Assert.Equal(0, pair.Server.PeerCount);
        // Answers and pushes to forgotten peers go nowhere, quietly.
        pair.Server.ResponseToClient(pair.Removed[0], 5, null);
        pair.Server.PushToPeer(pair.Removed[0], new Buffer(new byte[4], 0, 4), SendMode.ReliableOrdered);
        pair.Server.PushToClientsInWorld(pair.Removed.ToArray(), "OnNewState", null, SendMode.ReliableUnordered);
        // Their later disconnects are not reported a second time.
        foreach (LiteNetClient c in pair.Clients)
            c.Dispose();
        pair.Clients.Clear();
        Pump.For(300, pair.Update);
        Assert.Equal(3, pair.Removed.Count);
    }

    [Fact]
    public void RequestsBeforeTheConnectionAreDroppedAndIdsCountUp()
    {
        using var pair = new Pair();
        var early = new LiteNetClient("127.0.0.1", pair.Server.Port);
        bool called = false;
        early.Request("ping", null, _ => called = true);
        pair.Clients.Add(early);
        Assert.True(Pump.Until(() => early.Connected && pair.Server.PeerCount == 1, Timeout, pair.Update));
        LiteNetClient second = pair.Connect();
        early.Request("a", null, null);
        second.Request("b", null, null);
        Assert.True(Pump.Until(() => pair.Requests.Count == 2, Timeout, pair.Update));
        Assert.False(called);
        int idA = pair.Requests.Single(r => r.route == "a").msgId;
        int idB = pair.Requests.Single(r => r.route == "b").msgId;
        Assert.Equal(idA + 1, idB);
    }

    [Fact]
    public void FailingHandlersAreContainedPerMessage()
    {
        using var pair = new Pair();
        LiteNetClient client = pair.Connect();
        var seen = new List<string?>();
        var errors = new List<Exception>();
        client.OnHandlerError = errors.Add;
        client.OnPush = (r, _) =>
        {
            seen.Add(r);
            if (r == "bad")
                throw new InvalidOperationException("boom");
        };
        client.Notify("hi", null);
        Assert.True(Pump.Until(() => pair.Notifies.Count == 1, Timeout, pair.Update));
        string peer = pair.Notifies[0].peer;
        foreach (string route in new[] { "one", "bad", "two" })
            pair.Server.PushToClient(peer, route, null, SendMode.ReliableOrdered);
        Assert.True(Pump.Until(() => seen.Count == 3, Timeout, pair.Update));
        Assert.Equal(new[] { "one", "bad", "two" }, seen);
        Assert.Single(errors);

        pair.Server.OnClientNotify = (_, r, _) =>
        {
            seen.Add("server " + r);
            if (r == "bad")
                throw new InvalidOperationException("boom");
        };
        pair.Server.OnHandlerError = errors.Add;
        client.Request("bad", null, null);
        client.Notify("bad", null);
        Assert.True(Pump.Until(() => seen.Contains("server bad"), Timeout, pair.Update));
        Assert.Equal(2, errors.Count);
    }

    [Fact]
    public void UndecodablePacketsAreDropped()
    {
        using var pair = new Pair();
        LiteNetClient client = pair.Connect();
        NetPeer peer = client.Manager!.FirstPeer!;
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
        client.Notify("hi", null);
        Assert.True(Pump.Until(() => pair.Notifies.Count == 1, Timeout, pair.Update));
        string peer = pair.Notifies[0].peer;
        for (int i = 0; i < 5; i++)
            pair.Server.PushToClient(peer, "p" + i, null, SendMode.ReliableOrdered);
        Assert.True(Pump.Until(() => seen.Count >= 1 && !client.Connected, Timeout, pair.Update));
        Pump.For(200, pair.Update);
        Assert.Single(seen);

        var other = new LiteNetClient("127.0.0.1", pair.Server.Port);
        pair.Clients.Clear();
        pair.Clients.Add(other);
        Assert.True(Pump.Until(() => other.Connected, Timeout, pair.Update));
        int handled = 0;
        pair.Server.OnClientNotify = (_, _, _) =>
        {
            handled++;
            pair.Server.Dispose();
        };
        for (int i = 0; i < 5; i++)
            other.Notify("n", null);
        Pump.For(300, pair.Update);
        Assert.Equal(1, handled);
    }
}
