using System.Net.WebSockets;
using FishTable.Json;

namespace FishTable.Net.Tests;

public class WebSocketTransportTests
{
    const int Timeout = 10_000;

    sealed class Pair(WireEncoding encoding = WireEncoding.B, ServerLimits? limits = null)
        : TransportPair<BcWebSocketServer, BcWebSocketClient>(new BcWebSocketServer(0, encoding, limits: limits))
    {
        protected override BcWebSocketClient NewClient() => new("127.0.0.1", Server.Port);

        protected override int PeerCount => Server.PeerCount;

        /// <summary>Connects and returns the client's peer id as the server knows it.</summary>
        public (BcWebSocketClient client, string peer) ConnectKnown()
        {
            BcWebSocketClient c = Connect();
            int before = Notifies.Count;
            c.Notify("hello", null);
            Assert.True(Pump.Until(() => Notifies.Count == before + 1, Timeout, Update));
            return (c, Notifies[^1].peer);
        }
    }

    [Fact]
    public void RequestNotifyAnswerAndPushTravelBothWays()
    {
        using var pair = new Pair();
        (BcWebSocketClient client, string peer) = pair.ConnectKnown();
        var pushes = new List<(string? route, JSONClass? data)>();
        client.OnPush = (r, d) => pushes.Add((r, d));

        var req = new JSONClass();
        req["name"] = "Cá vàng";
        JSONClass? answer = null;
        client.Request("chat", req, d => answer = d);
        Assert.True(Pump.Until(() => pair.Requests.Count == 1, Timeout, pair.Update));
        Assert.Equal(peer, pair.Requests[0].peer);
        Assert.Equal("chat", pair.Requests[0].route);
        Assert.Equal("Cá vàng", pair.Requests[0].data!["name"].Value);

        var reply = new JSONClass();
        reply["ok"] = true;
        pair.Server.ResponseToClient(peer, pair.Requests[0].msgId, reply);
        pair.Server.PushToClientsInWorld(new[] { null, peer }, "OnChat", req, SendMode.Unreliable);
        Assert.True(Pump.Until(() => answer != null && pushes.Count == 1, Timeout, pair.Update));
        Assert.True(answer!["ok"].AsBool);
        Assert.Equal("OnChat", pushes[0].route);
        Assert.Equal("Cá vàng", pushes[0].data!["name"].Value);
    }

    [Fact]
    public void SendsOfOneClientArriveInTheOrderMade()
    {
        // A burst of 500 is over a peer's default message budget; the order is what is tested here.
        using var pair = new Pair(limits: ServerLimits.Unbounded());
        (BcWebSocketClient client, _) = pair.ConnectKnown();
        for (int i = 0; i < 500; i++)
        {
            var m = new JSONClass();
            m["i"] = i;
            if (i % 2 == 0)
                client.Notify("n", m);
            else
                client.Request("r", m, null);
        }
        Assert.True(Pump.Until(() => pair.Notifies.Count + pair.Requests.Count == 501, Timeout, pair.Update));
        Assert.Equal(Enumerable.Range(0, 500).Where(i => i % 2 == 0), pair.Notifies.Skip(1).Select(n => n.data!["i"].AsInt));
        Assert.Equal(Enumerable.Range(0, 500).Where(i => i % 2 == 1), pair.Requests.Select(r => r.data!["i"].AsInt));
        // Request ids follow the order of the calls too.
        int[] ids = pair.Requests.Select(r => r.msgId).ToArray();
        Assert.Equal(ids.OrderBy(x => x), ids);
    }

    [Fact]
    public void PushBuffersMayBeReusedAtOnceAfterThePushReturns()
    {
        using var pair = new Pair();
        (BcWebSocketClient client, string peer) = pair.ConnectKnown();
        var got = new List<int>();
        client.OnPush = (_, d) => got.Add(d!["n"].AsInt);
        for (int i = 0; i < 200; i++)
        {
            var m = new JSONClass();
            m["n"] = i;
            m["pad"] = new string('p', 2000);
            pair.Server.PushToClientsInWorld(new[] { peer }, "OnUpdateObject", m, SendMode.ReliableOrdered);
            // Whoever takes the freed buffer next scribbles over it right away.
            byte[] reused = BufferPool.Obtain();
            Array.Fill(reused, (byte)0xEE);
            BufferPool.Free(reused);
        }
        Assert.True(Pump.Until(() => got.Count == 200, Timeout, pair.Update));
        Assert.Equal(Enumerable.Range(0, 200), got);
    }

    [Fact]
    public void AFrameThatIsNotAnLz4BlockIsDroppedAndTheNextStillArrives()
    {
        using var pair = new Pair();
        (BcWebSocketClient client, string peer) = pair.ConnectKnown();
        var got = new List<string?>();
        client.OnPush = (r, _) => got.Add(r);
        pair.Server.PushToPeer(peer, new Buffer(new byte[] { 0xF0, 0x01, 0x02 }, 0, 3), SendMode.ReliableOrdered);
        pair.Server.PushToClient(peer, "after", null, SendMode.ReliableOrdered);
        Assert.True(Pump.Until(() => got.Count == 1, Timeout, pair.Update));
        Pump.For(100, pair.Update);
        Assert.Equal(new[] { "after" }, got);
    }

    [Fact]
    public void AnEncodingAServerDropsTheTextOfAnEncodingBClient()
    {
        using var pair = new Pair(WireEncoding.A);
        BcWebSocketClient client = pair.Connect();
        client.Notify("hello", null);
        client.Request("ping", null, null);
        Pump.For(300, pair.Update);
        Assert.Empty(pair.Notifies);
        Assert.Empty(pair.Requests);
    }

    [Fact]
    public async Task AMessagePastTheSizeCapClosesTheConnection()
    {
        using var pair = new Pair();
        using var raw = new ClientWebSocket();
        using var cts = new CancellationTokenSource(Timeout);
        await raw.ConnectAsync(new Uri("ws://127.0.0.1:" + pair.Server.Port + "/bc"), cts.Token);
        Assert.True(Pump.Until(() => pair.Server.PeerCount == 1, Timeout, pair.Update));
        var big = new byte[NetSettings.MaxWebSocketMessage + 1000];
        try
        {
            await raw.SendAsync(big, WebSocketMessageType.Binary, true, cts.Token);
        }
        catch (WebSocketException)
        {
            // The server may already have closed the connection.
        }
        Assert.True(Pump.Until(() => pair.Removed.Count == 1, Timeout, pair.Update));
        Assert.Equal(0, pair.Server.PeerCount);
        Assert.Empty(pair.Notifies);
        Assert.Empty(pair.Requests);
    }

    [Fact]
    public void ClosesAreReportedOnceOnBothSides()
    {
        using var pair = new Pair();
        (BcWebSocketClient a, string peerA) = pair.ConnectKnown();
        (BcWebSocketClient b, _) = pair.ConnectKnown();
        int bDisconnects = 0;
        b.OnDisconnect = () => bDisconnects++;
        a.Dispose();
        Assert.True(Pump.Until(() => pair.Removed.Count == 1, Timeout, pair.Update));
        Assert.Equal(peerA, pair.Removed[0]);
        Assert.False(a.Connected);
        JSONClass? late = null;
        a.Request("ping", null, d => late = d);

        pair.Server.Dispose();
        Assert.True(Pump.Until(() => bDisconnects == 1, Timeout, pair.Update));
        Pump.For(100, pair.Update);
        Assert.Equal(1, bDisconnects);
        Assert.False(b.Connected);
        Assert.Null(late);
    }

    [Fact]
    public void DisposedServerFreesItsPort()
    {
        int port;
        using (var first = new BcWebSocketServer(0))
            port = first.Port;
        using var again = new BcWebSocketServer(port);
        Assert.Equal(port, again.Port);
    }

    [Fact]
    public void RemoveAllPeersReportsEachPeerOnce()
    {
        using var pair = new Pair();
        var peers = Enumerable.Range(0, 3).Select(_ => pair.ConnectKnown().peer).ToList();
        pair.Server.RemoveAllPeers();
        Assert.Equal(peers.OrderBy(p => p), pair.Removed.OrderBy(p => p));
        Assert.Equal(0, pair.Server.PeerCount);
        foreach (BcWebSocketClient c in pair.Clients)
            c.Dispose();
        Pump.For(300, pair.Update);
        Assert.Equal(3, pair.Removed.Count);
    }

    [Fact]
    public void FailingHandlersAreContainedPerMessage()
    {
        using var pair = new Pair();
        (BcWebSocketClient client, string peer) = pair.ConnectKnown();
        var seen = new List<string?>();
        var errors = new List<Exception>();
        client.OnHandlerError = errors.Add;
        client.OnPush = (r, _) =>
        {
            seen.Add(r);
            if (r == "bad")
                throw new InvalidOperationException("boom");
        };
        int answered = 0;
        client.Request("q", null, _ => throw new InvalidOperationException("answer boom"));
        client.Request("q", null, _ => answered++);
        Assert.True(Pump.Until(() => pair.Requests.Count == 2, Timeout, pair.Update));
        foreach (var r in pair.Requests)
            pair.Server.ResponseToClient(peer, r.msgId, null);
        foreach (string route in new[] { "one", "bad", "two" })
            pair.Server.PushToClient(peer, route, null, SendMode.ReliableOrdered);
        Assert.True(Pump.Until(() => seen.Count == 3 && answered == 1, Timeout, pair.Update));
        Assert.Equal(new[] { "one", "bad", "two" }, seen);
        Assert.Equal(2, errors.Count);
    }

    [Fact]
    public void ConnectFailureLeavesTheClientUnconnectedAndReportsOnce()
    {
        int port;
        using (var probe = new BcWebSocketServer(0))
            port = probe.Port;
        var client = new BcWebSocketClient("127.0.0.1", port);
        int disconnects = 0;
        client.OnDisconnect = () => disconnects++;
        Assert.True(Pump.Until(() => disconnects == 1, Timeout, client.Update));
        Assert.False(client.Connected);
        client.Dispose();
    }

    [Fact]
    public async Task APeerThatDoesNotReadIsClosedInsteadOfQueueingWithoutEnd()
    {
        using var pair = new Pair();
        using var raw = new ClientWebSocket();
        using var cts = new CancellationTokenSource(Timeout);
        await raw.ConnectAsync(new Uri("ws://127.0.0.1:" + pair.Server.Port + "/bc"), cts.Token);
        // Say something so the server knows the peer id, then never read again.
        Buffer hello = Envelope.Notify("hello", null, new JSONClass()).SaveToOriginalLz4();
        await raw.SendAsync(hello.Span.ToArray(), WebSocketMessageType.Binary, true, cts.Token);
        hello.Free();
        Assert.True(Pump.Until(() => pair.Notifies.Count == 1, Timeout, pair.Update));
        string peer = pair.Notifies[0].peer;
        var big = new JSONClass();
        var rnd = new Random(9);
        var blob = new byte[90_000];
        rnd.NextBytes(blob);
        big["blob"] = new JSONData(Convert.ToBase64String(blob).Substring(0, 100_000), true);
        Assert.True(Pump.Until(() =>
        {
            pair.Server.PushToClient(peer, "OnUpdateObject", big, SendMode.ReliableOrdered);
            return pair.Removed.Count == 1;
        }, Timeout, pair.Update));
        Assert.Equal(peer, pair.Removed[0]);
    }
}
