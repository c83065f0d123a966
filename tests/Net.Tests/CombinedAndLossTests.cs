/*
 * Runs real servers and clients against each other on the loopback address, within one process.
 * The first class puts a LiteNet and a WebSocket client on one CombinedServer and checks that
 * answers and pushes reach the right peer. The second drops packets on both sides and checks that
 * reliable delivery hides it. Network work advances through the Update functions handed to Pump,
 * so each wait has to drive the server and its clients together.
 */
using FishTable.Json;

namespace FishTable.Net.Tests;

public class CombinedServerTests
{
    const int Timeout = 10_000;

    [Theory]
    [InlineData(WireEncoding.B)]
    [InlineData(WireEncoding.A)]
    public void OneTableHoldsPlayersOfBothKinds(WireEncoding wsEncoding)
    {
        // Port 0 lets the system pick free ports, which are read back from the server for the
        // clients.
        using var server = new CombinedServer(0, 0, wsEncoding);
        var requests = new List<(string peer, int id, string? route)>();
        server.OnClientRequest = (p, id, r, _) => requests.Add((p, id, r));
        var udp = new LiteNetClient("127.0.0.1", server.Port);
        var ws = new BcWebSocketClient("127.0.0.1", server.WebSocket!.Port);
        void Update()
        {
            server.Update();
            udp.Update();
            ws.Update();
        }
        try
        {
            Assert.True(Pump.Until(() => udp.Connected && ws.Connected, Timeout, Update));
            JSONClass? udpAnswer = null, wsAnswer = null;
            udp.Request("state", null, d => udpAnswer = d);
            // With encoding A the WebSocket client only has to connect. It sends nothing, so one
            // request is expected and the test returns after the LiteNet answer.
            if (wsEncoding == WireEncoding.B)
                ws.Request("state", null, d => wsAnswer = d);
            Assert.True(Pump.Until(() => requests.Count == (wsEncoding == WireEncoding.B ? 2 : 1), Timeout, Update));
            foreach ((string peer, int id, _) in requests)
            {
                var a = new JSONClass();
                // Echoing the peer id lets each client prove that it got its own answer and not
                // the other one's.
                a["who"] = peer;
                server.ResponseToClient(peer, id, a);
            }
            string udpPeer = requests.Single(r => CombinedServer.fromLiteNet(r.peer)).peer;
            Assert.True(Pump.Until(() => udpAnswer != null, Timeout, Update));
            Assert.Equal(udpPeer, udpAnswer!["who"].Value);
            if (wsEncoding != WireEncoding.B)
                return;

            Assert.True(Pump.Until(() => wsAnswer != null, Timeout, Update));
            string wsPeer = requests.Single(r => !CombinedServer.fromLiteNet(r.peer)).peer;
            Assert.Equal(wsPeer, wsAnswer!["who"].Value);

            var udpPushes = new List<JSONClass?>();
            var wsPushes = new List<JSONClass?>();
            // The handlers must be in place before the push is sent, or it could arrive unseen.
            udp.OnPush = (_, d) => udpPushes.Add(d);
            ws.OnPush = (_, d) => wsPushes.Add(d);
            var push = new JSONClass();
            push["fish"] = 12;
            // Mixes both kinds of peer with null entries, which must be skipped without stopping
            // delivery to the rest.
            server.PushToClientsInWorld(new[] { wsPeer, null, udpPeer, null }, "OnObjectDie", push, SendMode.ReliableUnordered);
            Assert.True(Pump.Until(() => udpPushes.Count == 1 && wsPushes.Count == 1, Timeout, Update));
            Assert.Equal(12, udpPushes[0]!["fish"].AsInt);
            Assert.Equal(12, wsPushes[0]!["fish"].AsInt);
        }
        finally
        {
            udp.Dispose();
            ws.Dispose();
        }
    }

    /// <summary>
    /// The bare prefix already counts as LiteNet, while an empty or null id gives false instead of
    /// throwing.
    /// </summary>
    [Theory]
    [InlineData("litenet12", true)]
    [InlineData("litenet", true)]
    [InlineData("0HN1-3", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void PeerIdsRouteByPrefix(string? peer, bool liteNet)
    {
        Assert.Equal(liteNet, CombinedServer.fromLiteNet(peer));
    }
}

public class LossTests
{
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.05)]
    [InlineData(0.10)]
    [InlineData(0.20)]
    public void ReliableMessagesArriveCompleteInOrderAndOnce(double loss)
    {
        const int Count = 2000;
        // Each side gets its own lossy layer, so requests, answers and acknowledgements are all
        // exposed to loss.
        var serverLayer = new DroppingPacketLayer(loss, 11);
        var clientLayer = new DroppingPacketLayer(loss, 12);
        // 2,000 requests at once are over a peer's default message budget; delivery is what is tested here.
        using var server = new LiteNetServer(0, layer: serverLayer, limits: ServerLimits.Unbounded());
        var client = new LiteNetClient("127.0.0.1", server.Port, layer: clientLayer);
        var requestIds = new List<int>();
        var requestValues = new HashSet<int>();
        int duplicateRequests = 0;
        string? peer = null;
        server.OnClientRequest = (p, id, _, d) =>
        {
            // Kept for the pushes further down, which are sent only after the answers have come in
            // and so find it set.
            peer = p;
            requestIds.Add(id);
            // HashSet.Add returns false for a value already present, which exposes a request
            // delivered twice.
            if (!requestValues.Add(d!["i"].AsInt))
                duplicateRequests++;
            server.ResponseToClient(p, id, d);
        };
        var answers = new List<int>();
        var pushes = new List<int>();
        client.OnPush = (_, d) => pushes.Add(d!["i"].AsInt);
        void Update()
        {
            server.Update();
            client.Update();
        }
        try
        {
            Assert.True(Pump.Until(() => client.Connected, 20_000, Update));
            for (int i = 0; i < Count; i++)
            {
                var m = new JSONClass();
                m["i"] = i;
                client.Request("echo", m, d => answers.Add(d!["i"].AsInt));
            }
            Assert.True(Pump.Until(() => answers.Count == Count, 30_000, Update), "answers " + answers.Count);
            for (int i = 0; i < Count; i++)
            {
                var m = new JSONClass();
                m["i"] = i;
                server.PushToClientsInWorld(new[] { peer }, "OnUpdateObject", m, SendMode.ReliableOrdered);
            }
            Assert.True(Pump.Until(() => pushes.Count == Count, 30_000, Update), "pushes " + pushes.Count);
            // Keeps pumping after the last expected push, so that a late duplicate can still
            // arrive and spoil the counts below.
            Pump.For(100, Update);

            Assert.Equal(0, duplicateRequests);
            Assert.Equal(Count, requestValues.Count);
            Assert.Equal(Count, answers.Distinct().Count());
            Assert.Equal(Count, answers.Count);
            // Pushes are compared with the exact sequence, so a gap, a repeat or a swap fails.
            // Answers are checked only for number and distinctness, not for order.
            Assert.Equal(Enumerable.Range(0, Count), pushes);
            // Without real drops on both sides the lossy rows would prove nothing; at zero loss
            // there is nothing to check.
            if (loss > 0)
                Assert.True(serverLayer.Dropped > 0 && clientLayer.Dropped > 0);
        }
        finally
        {
            client.Dispose();
        }
    }
}
