/*
 * Runs the same expectations against each transport that TransportKind.All lists: traffic both
 * ways, world pushes, closes, peer ids, failed connects, throwing handlers and undecodable bytes.
 * A test turns the transport name into a kind, usually opens an AnyPair and connects clients, then
 * acts on one end and checks what the other end or the pair's lists recorded. Pump.Until and
 * Pump.For run Update while waiting, so checks on received data follow a pump. Where transports
 * may differ, the test asks the kind (IsPeerId, WatchKick, CloseFromServer, ServesOnAfterClosing)
 * instead of branching on the name.
 */
using FishTable.Json;

namespace FishTable.Net.Tests;

/// <summary>
/// What every transport must do, one case table over the reliable-UDP and WebSocket transports. What only
/// one transport does stays in its own tests (LiteNetTransportTests, WebSocketTransportTests).
/// </summary>
public class TransportContractTests
{
    /// <summary>
    /// Limit handed to Pump.Until, whose result is asserted, so a condition not met in time fails
    /// the test.
    /// </summary>
    const int Timeout = 10_000;

    /// <summary>
    /// Follows one request, one notify, one answer and two pushes over a single connection, then
    /// checks that a request id can be answered only once. The server side knows the client only by
    /// the peer id that came with the request.
    /// </summary>
    [Theory]
    [MemberData(nameof(TransportKind.All), MemberType = typeof(TransportKind))]
    public void RequestNotifyAnswerAndPushTravelBothWays(string transport)
    {
        using var pair = new AnyPair(TransportKind.Of(transport));
        NetworkClient client = pair.Connect();
        var pushes = new List<(string? route, JSONClass? data)>();
        client.OnPush = (r, d) => pushes.Add((r, d));

        var req = new JSONClass();
        req["x"] = 5;
        req["name"] = "Cá vàng";
        JSONClass? answer = null;
        client.Request("state", req, d => answer = d);
        client.Notify("shoot", null);
        // Both lists are awaited together, so no order between the request and the notify is
        // demanded.
        Assert.True(Pump.Until(() => pair.Requests.Count == 1 && pair.Notifies.Count == 1, Timeout, pair.Update));

        (string peer, int msgId, string? route, JSONClass? data) = pair.Requests[0];
        Assert.True(pair.Kind.IsPeerId(peer), peer);
        // Pushes carry msgId 0 in their envelope, so a request needs another number to be matched
        // with its answer.
        Assert.NotEqual(0, msgId);
        Assert.Equal("state", route);
        Assert.Equal(5, data!["x"].AsInt);
        Assert.Equal("Cá vàng", data["name"].Value);
        Assert.Equal("shoot", pair.Notifies[0].route);
        // The notify was sent with null data and must arrive as an empty object, not as null.
        Assert.Equal(0, pair.Notifies[0].data!.Count);
        Assert.Equal(peer, pair.Notifies[0].peer);

        var reply = new JSONClass();
        reply["ok"] = true;
        pair.Server.ResponseToClient(peer, msgId, reply);
        var cash = new JSONClass();
        cash["cash"] = 100L;
        // Null and empty seats are skipped. The two world pushes name six seats in all but only
        // two real ones, hence the two pushes awaited below.
        pair.Server.PushToClientsInWorld(new[] { peer, null, "", null }, "OnUpdateCash", cash, SendMode.Sequenced);
        pair.Server.PushToClientsInWorld(new[] { null, peer }, "OnChat", req, SendMode.Unreliable);
        Assert.True(Pump.Until(() => answer != null && pushes.Count == 2, Timeout, pair.Update));
        Assert.True(answer!["ok"].AsBool);
        Assert.Equal("OnUpdateCash", pushes[0].route);
        Assert.Equal(100, pushes[0].data!["cash"].AsLong);
        Assert.Equal("OnChat", pushes[1].route);
        Assert.Equal("Cá vàng", pushes[1].data!["name"].Value);

        // A second answer to the same id, and one to an id never sent, are dropped.
        int answers = 0;
        client.Request("again", null, _ => answers++);
        Assert.True(Pump.Until(() => pair.Requests.Count == 2, Timeout, pair.Update));
        pair.Server.ResponseToClient(peer, pair.Requests[1].msgId, reply);
        pair.Server.ResponseToClient(peer, pair.Requests[1].msgId, reply);
        pair.Server.ResponseToClient(peer, 999_999_999, reply);
        pair.Server.PushToClient(peer, "marker", null, SendMode.ReliableOrdered);
        Assert.True(Pump.Until(() => pushes.Count == 3, Timeout, pair.Update));
        // A small answer may travel on another channel than the ordered marker, so the marker's
        // arrival alone does not show that the surplus answers were handled. The extra pumping
        // gives them time to be counted.
        Pump.For(100, pair.Update);
        Assert.Equal(1, answers);
    }

    /// <summary>
    /// Seats two clients with gaps between them and checks that one world push gives each client
    /// one complete copy.
    /// </summary>
    [Theory]
    [MemberData(nameof(TransportKind.All), MemberType = typeof(TransportKind))]
    public void PushToASeatedWorldReachesEachSeatOnceAndBigPushesStillArrive(string transport)
    {
        using var pair = new AnyPair(TransportKind.Of(transport));
        (NetworkClient a, string peerA) = pair.ConnectKnown();
        (NetworkClient b, string peerB) = pair.ConnectKnown();
        var gotA = new List<JSONClass?>();
        var gotB = new List<JSONClass?>();
        a.OnPush = (_, d) => gotA.Add(d);
        b.OnPush = (_, d) => gotB.Add(d);
        string[] seats = { peerA, null!, peerB, null! };

        // Larger than one packet: reliable UDP must send it reliable ordered although unreliable was asked.
        var big = new JSONClass();
        // The fixed seed repeats the same bytes on each run. Base64 turns the 6000 bytes into 8000
        // characters.
        var rnd = new Random(3);
        var blob = new byte[6000];
        rnd.NextBytes(blob);
        big["blob"] = new JSONData(Convert.ToBase64String(blob), true);
        pair.Server.PushToClientsInWorld(seats, "OnUpdateObject", big, SendMode.Unreliable);
        Assert.True(Pump.Until(() => gotA.Count == 1 && gotB.Count == 1, Timeout, pair.Update));
        // Pump.Until stops at the first copy, so a duplicate would only show during this further
        // pumping.
        Pump.For(100, pair.Update);
        Assert.Single(gotA);
        Assert.Single(gotB);
        Assert.Equal(big["blob"].Value, gotA[0]!["blob"].Value);
        Assert.Equal(big["blob"].Value, gotB[0]!["blob"].Value);
    }

    /// <summary>
    /// Closes one connection from the client and one from the server, and checks that each close is
    /// reported a single time to the side that did not start it.
    /// </summary>
    [Theory]
    [MemberData(nameof(TransportKind.All), MemberType = typeof(TransportKind))]
    public void ClosesAreReportedOnceOnBothSides(string transport)
    {
        using var pair = new AnyPair(TransportKind.Of(transport));
        (NetworkClient a, string peerA) = pair.ConnectKnown();
        (NetworkClient b, string peerB) = pair.ConnectKnown();

        // The client goes: the server hears of it once, and what the client asks afterwards goes nowhere.
        int aDisconnects = 0;
        a.OnDisconnect = () => aDisconnects++;
        a.Dispose();
        Assert.True(Pump.Until(() => pair.Removed.Count == 1, Timeout, pair.Update));
        Assert.Equal(peerA, pair.Removed[0]);
        Assert.False(a.Connected);
        JSONClass? late = null;
        // Asking on a disposed client must not throw. The result is read only at the end of the
        // test, after the pumping for the second close.
        a.Request("ping", null, d => late = d);

        // The server ends the connection: the client hears of it once, as a kick where the transport tells one.
        int bDisconnects = 0;
        b.OnDisconnect = () => bDisconnects++;
        // WatchKick is null for a kind that tells no kick. It is hooked up before the close so
        // that the flag is not missed.
        Func<bool?>? kick = pair.Kind.WatchKick?.Invoke(b);
        pair.Kind.CloseFromServer(pair.Server);
        Assert.True(Pump.Until(() => bDisconnects == 1, Timeout, pair.Update));
        Pump.For(100, pair.Update);
        Assert.Equal(1, bDisconnects);
        Assert.False(b.Connected);
        // The flag is a bool?, so a loss that was never reported (null) fails here just as false
        // does.
        if (kick != null) Assert.True(kick());
        Assert.Null(late);
        // A server that serves on after closing also reports the second peer, in the order the
        // peers left. Otherwise the first peer remains the only removal.
        Assert.Equal(pair.Kind.ServesOnAfterClosing ? new[] { peerA, peerB } : new[] { peerA }, pair.Removed);
    }

    [Theory]
    [MemberData(nameof(TransportKind.All), MemberType = typeof(TransportKind))]
    public void PeerIdsAreNeverReused(string transport)
    {
        using var pair = new AnyPair(TransportKind.Of(transport));
        (NetworkClient first, string firstPeer) = pair.ConnectKnown();
        first.Dispose();
        pair.Clients.Remove(first);
        // The removal is awaited before the next connect, because only then can the transport give
        // the old connection's number to a new one.
        Assert.True(Pump.Until(() => pair.Removed.Count == 1, Timeout, pair.Update));

        // Reliable UDP hands out its small connection ids again; the transports' peer ids never come back.
        (_, string again) = pair.ConnectKnown();
        Assert.NotEqual(firstPeer, again);
    }

    /// <summary>
    /// Dials a port with no server behind it. The client must report one disconnect, stay
    /// unconnected and leave the request's callback uncalled.
    /// </summary>
    [Theory]
    [MemberData(nameof(TransportKind.All), MemberType = typeof(TransportKind))]
    public void AFailedConnectLeavesTheClientUnconnectedReportsOnceAndIsNotAKick(string transport)
    {
        var kind = TransportKind.Of(transport);
        int port;
        // The probe server is opened only to obtain a port number, and disposing it frees that
        // port before the client dials it.
        using (var probe = kind.NewServer())
            port = probe.Port;
        NetworkClient client = kind.NewClient(port);
        try
        {
            int disconnects = 0;
            client.OnDisconnect = () => disconnects++;
            Func<bool?>? kick = kind.WatchKick?.Invoke(client);
            JSONClass? answer = null;
            client.Request("ping", null, d => answer = d);
            // A null kick flag means no loss was reported yet, and false means a loss without a
            // kick. Waiting for a value keeps the last assertion from reading the flag too early.
            Assert.True(Pump.Until(() => disconnects == 1 && (kick == null || kick() != null), Timeout, client.Update));
            Pump.For(100, client.Update);
            Assert.Equal(1, disconnects);
            Assert.False(client.Connected);
            Assert.Null(answer);
            if (kick != null) Assert.False(kick());
        }
        finally
        {
            client.Dispose();
        }
    }

    [Theory]
    [MemberData(nameof(TransportKind.All), MemberType = typeof(TransportKind))]
    public void RemoveAllPeersReportsEachPeerOnce(string transport)
    {
        using var pair = new AnyPair(TransportKind.Of(transport));
        var peers = Enumerable.Range(0, 3).Select(_ => pair.ConnectKnown().peer).ToList();
        pair.Server.RemoveAllPeers();
        // No pump runs before this check, so RemoveAllPeers has to report the removals before it
        // returns. Both sides are sorted because the order of removal is not part of the contract.
        Assert.Equal(peers.OrderBy(p => p), pair.Removed.OrderBy(p => p));
        Assert.Equal(0, pair.Peers);
        // Answers and pushes to forgotten peers go nowhere, quietly.
        pair.Server.ResponseToClient(pair.Removed[0], 5, null);
        pair.Server.PushToPeer(pair.Removed[0], new Buffer(new byte[4], 0, 4), SendMode.ReliableOrdered);
        pair.Server.PushToClientsInWorld(pair.Removed.ToArray(), "OnNewState", null, SendMode.ReliableUnordered);
        // Their later disconnects are not reported a second time.
        foreach (NetworkClient c in pair.Clients)
            c.Dispose();
        pair.Clients.Clear();
        Pump.For(300, pair.Update);
        Assert.Equal(3, pair.Removed.Count);
    }

    /// <summary>
    /// A handler that throws must cost only its own message: later messages still arrive, and the
    /// exception goes to OnHandlerError.
    /// </summary>
    [Theory]
    [MemberData(nameof(TransportKind.All), MemberType = typeof(TransportKind))]
    public void FailingHandlersAreContainedPerMessage(string transport)
    {
        using var pair = new AnyPair(TransportKind.Of(transport));
        (NetworkClient client, string peer) = pair.ConnectKnown();
        var seen = new List<string?>();
        var errors = new List<Exception>();
        client.OnHandlerError = errors.Add;
        client.OnPush = (r, _) =>
        {
            // The route is noted before the throw, so the failing push counts among the three
            // awaited.
            seen.Add(r);
            if (r == "bad")
                throw new InvalidOperationException("boom");
        };
        int answered = 0;
        // The first answer's callback throws and the second must still run, although both belong
        // to the same connection.
        client.Request("q", null, _ => throw new InvalidOperationException("answer boom"));
        client.Request("q", null, _ => answered++);
        Assert.True(Pump.Until(() => pair.Requests.Count == 2, Timeout, pair.Update));
        foreach (var r in pair.Requests)
            pair.Server.ResponseToClient(peer, r.msgId, null);
        foreach (string route in new[] { "one", "bad", "two" })
            pair.Server.PushToClient(peer, route, null, SendMode.ReliableOrdered);
        Assert.True(Pump.Until(() => seen.Count == 3 && answered == 1, Timeout, pair.Update));
        Assert.Equal(new[] { "one", "bad", "two" }, seen);
        // One error comes from the throwing answer callback and one from the "bad" push. The
        // server's failing notify handler below brings the shared list to three.
        Assert.Equal(2, errors.Count);

        // The server's handlers too.
        pair.Server.OnClientNotify = (_, r, _) =>
        {
            seen.Add("server " + r);
            if (r == "bad")
                throw new InvalidOperationException("boom");
        };
        pair.Server.OnHandlerError = errors.Add;
        client.Notify("bad", null);
        client.Notify("after", null);
        Assert.True(Pump.Until(() => seen.Contains("server after"), Timeout, pair.Update));
        Assert.Equal(3, errors.Count);
    }

    [Theory]
    [MemberData(nameof(TransportKind.All), MemberType = typeof(TransportKind))]
    public void AnUndecodablePushIsDroppedAndTheNextStillArrives(string transport)
    {
        using var pair = new AnyPair(TransportKind.Of(transport));
        (NetworkClient client, string peer) = pair.ConnectKnown();
        var got = new List<string?>();
        client.OnPush = (r, _) => got.Add(r);
        // PushToPeer takes a ready buffer, so these bytes reach the client without passing through
        // the encoder.
        pair.Server.PushToPeer(peer, new Buffer(new byte[] { 0xF0, 0x01, 0x02 }, 0, 3), SendMode.ReliableOrdered);
        pair.Server.PushToPeer(peer, new Buffer(Convert.FromHexString("000501ffffff7f"), 0, 7), SendMode.ReliableOrdered);
        pair.Server.PushToClient(peer, "after", null, SendMode.ReliableOrdered);
        // All three messages use the ordered mode, so when "after" arrives the two bad ones have
        // already been handled. A route read from either would stand before it in the list.
        Assert.True(Pump.Until(() => got.Count == 1, Timeout, pair.Update));
        Pump.For(100, pair.Update);
        Assert.Equal(new[] { "after" }, got);
    }
}
