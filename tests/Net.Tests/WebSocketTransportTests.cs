/*
 * Exercises the WebSocket transport over real loopback sockets: send order, buffer reuse,
 * mismatched encodings, the size cap, port release and the fate of a peer that never reads. Tests
 * that need a well-behaved client connect through Pair, whose base class hooks the server's
 * callbacks and collects what it heard in lists. Tests that must break the rules open a raw
 * ClientWebSocket against the same server. Either way Pump keeps calling pair.Update until a
 * condition holds or the timeout runs out, and the assertions then read those lists.
 */
using System.Net.WebSockets;
using FishTable.Json;

namespace FishTable.Net.Tests;

public class WebSocketTransportTests
{
    /// <summary>
    /// Milliseconds, shared by the Pump waits and the cancellation of the raw socket calls, so a
    /// hung socket fails the test instead of blocking the run.
    /// </summary>
    const int Timeout = 10_000;

    /// <summary>
    /// Port 0 asks for a free port, which clients then read back from Server.Port.
    /// </summary>
    sealed class Pair(WireEncoding encoding = WireEncoding.B, ServerLimits? limits = null)
        : TransportPair<BcWebSocketServer, BcWebSocketClient>(new BcWebSocketServer(0, encoding, limits: limits))
    {
        protected override BcWebSocketClient NewClient() => new("127.0.0.1", Server.Port);

        protected override int PeerCount => Server.PeerCount;
    }

    [Fact]
    public void SendsOfOneClientArriveInTheOrderMade()
    {
        // A burst of 500 is over a peer's default message budget; the order is what is tested here.
        using var pair = new Pair(limits: ServerLimits.Unbounded());
        (BcWebSocketClient client, _) = pair.ConnectKnown();
        for (int i = 0; i < 500; i++)
        {
            // A new object per message: the client may encode after the call returns, so a reused
            // one could carry a later i.
            var m = new JSONClass();
            m["i"] = i;
            if (i % 2 == 0)
                client.Notify("n", m);
            else
                client.Request("r", m, null);
        }
        // 501 is the 500 messages of the loop plus the "hello" that ConnectKnown sent to learn the
        // peer id.
        Assert.True(Pump.Until(() => pair.Notifies.Count + pair.Requests.Count == 501, Timeout, pair.Update));
        // Skip(1) drops that "hello". Notifies and requests land in separate lists, so order is
        // checked within each kind and not between them.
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
            // Had the push kept a reference to its pooled buffer, these bytes would overwrite a
            // message still waiting to go out, and the client would miss a number or read a wrong
            // one.
            Array.Fill(reused, (byte)0xEE);
            BufferPool.Free(reused);
        }
        Assert.True(Pump.Until(() => got.Count == 200, Timeout, pair.Update));
        Assert.Equal(Enumerable.Range(0, 200), got);
    }

    [Fact]
    public void AnEncodingAServerDropsTheTextOfAnEncodingBClient()
    {
        using var pair = new Pair(WireEncoding.A);
        // Connect and not ConnectKnown, which would wait for a "hello" this server never reports.
        BcWebSocketClient client = pair.Connect();
        client.Notify("hello", null);
        client.Request("ping", null, null);
        // Silence has no event to wait for, so the pair is pumped for a fixed 300 ms before the
        // lists are checked.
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
    public void DisposedServerFreesItsPort()
    {
        int port;
        // The using ends before the next line, so the first server is disposed when the second
        // asks for the same port.
        using (var first = new BcWebSocketServer(0))
            port = first.Port;
        using var again = new BcWebSocketServer(port);
        Assert.Equal(port, again.Port);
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
        // 90,000 bytes give 120,000 Base64 characters, enough for the cut to 100,000. Random
        // content keeps compression from shrinking the message much.
        big["blob"] = new JSONData(Convert.ToBase64String(blob).Substring(0, 100_000), true);
        // The condition itself pushes one more big message per pass, so unsent data piles up until
        // the server drops the peer.
        Assert.True(Pump.Until(() =>
        {
            pair.Server.PushToClient(peer, "OnUpdateObject", big, SendMode.ReliableOrdered);
            return pair.Removed.Count == 1;
        }, Timeout, pair.Update));
        Assert.Equal(peer, pair.Removed[0]);
    }
}
