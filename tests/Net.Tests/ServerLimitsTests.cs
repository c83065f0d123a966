/*
 * Checks how the server bounds what peers can cost it, first on the bare parts and then over
 * loopback sockets. The tests of PeerIntake and ConnectionGate pass the time in as a number of
 * milliseconds, so refills, windows and timeouts are exact and need no waiting. The socket tests
 * run real servers and clients, whose Update or PollEvents must be called for anything to be
 * delivered; they do so through Pump and read the outcome from the server's Intake counters. The
 * log test swaps a static sink and puts it back afterwards.
 */
using System.Net;
using FishTable.Json;
using LiteNetLib;

namespace FishTable.Net.Tests;

/// <summary>
/// Follows a message through its two steps: Admit decides before decoding and hands out a decode
/// budget, and Decoded reports the size and success afterwards, which charges the peer or counts an
/// offence.
/// </summary>
public class PeerIntakeTests
{
    /// <summary>
    /// Limits small enough to work out by hand; each test below reaches them with a few calls.
    /// </summary>
    static readonly ServerLimits Small = new()
    {
        MessagesPerSecond = 10,
        MessageBurst = 5,
        BytesPerSecond = 1000,
        ByteBurst = 2000,
        MaxMessageNodes = 16,
        DropsToDisconnect = 4,
        OffenceWindowMs = 1000,
    };

    [Fact]
    public void A_burst_over_the_message_budget_is_dropped_and_the_budget_refills()
    {
        var counters = new IntakeCounters();
        var intake = new PeerIntake(Small, counters);
        // Seven messages at time 0 meet a burst of 5, so five pass and two are counted as over
        // budget.
        var verdicts = Enumerable.Range(0, 7).Select(_ => intake.Admit("p", 10, 0, out DecodeBudget _)).ToArray();
        Assert.Equal(5, verdicts.Count(v => v == PeerIntake.Verdict.Decode));
        Assert.Equal(2, counters.OverBudget);
        // 10 a second: after 200 ms two more may pass, and a third may not.
        Assert.Equal(PeerIntake.Verdict.Decode, intake.Admit("p", 10, 200, out _));
        Assert.Equal(PeerIntake.Verdict.Decode, intake.Admit("p", 10, 200, out _));
        Assert.Equal(PeerIntake.Verdict.Drop, intake.Admit("p", 10, 200, out _));
        // Another peer has a budget of its own.
        Assert.Equal(PeerIntake.Verdict.Decode, intake.Admit("q", 10, 200, out _));
    }

    [Fact]
    public void Decoded_bytes_are_charged_and_bound_the_next_decode()
    {
        var intake = new PeerIntake(Small, new IntakeCounters());
        Assert.Equal(PeerIntake.Verdict.Decode, intake.Admit("p", 100, 0, out DecodeBudget budget));
        // The first message sees the full budget of 16 nodes and 2000 bytes; the 100 bytes
        // received do not lower what it may decode to.
        Assert.Equal(new DecodeBudget(16, 2000), budget);
        // Reporting 1500 decoded bytes takes the 2000 down to 500. The calls share time 0, so no
        // refill enters the sum.
        Assert.Equal(PeerIntake.Verdict.Decode, intake.Decoded("p", 100, 1500, true, 0));
        // 500 bytes are left: a 600-byte message is dropped, a 100-byte one may decode to 500.
        Assert.Equal(PeerIntake.Verdict.Drop, intake.Admit("p", 600, 0, out _));
        Assert.Equal(PeerIntake.Verdict.Decode, intake.Admit("p", 100, 0, out budget));
        Assert.Equal(500, budget.MaxDecodedBytes);
    }

    [Fact]
    public void A_persistent_offender_is_disconnected_once_and_an_occasional_one_is_not()
    {
        var counters = new IntakeCounters();
        var intake = new PeerIntake(Small, counters);
        // Three offences in one window, then the window passes: the count starts again.
        for (int i = 0; i < 3; i++)
        {
            // Admit and Decoded go in pairs; the false argument reports a failed decode, which
            // counts as one offence.
            intake.Admit("p", 10, i, out _);
            Assert.Equal(PeerIntake.Verdict.Drop, intake.Decoded("p", 10, 10, false, i));
        }
        // At 1500 the 1000 ms window that began at 0 is over, so this offence is the first of a
        // new window and not the fourth of the old one.
        intake.Admit("p", 10, 1500, out _);
        Assert.Equal(PeerIntake.Verdict.Drop, intake.Decoded("p", 10, 10, false, 1500));
        Assert.Equal(0, counters.Disconnected);

        // These are offences two, three and four of the window that began at 1500, and the fourth
        // reaches DropsToDisconnect.
        for (int i = 0; i < 3; i++)
        {
            intake.Admit("p", 10, 1600 + i, out _);
            intake.Decoded("p", 10, 10, false, 1600 + i);
        }
        Assert.Equal(1, counters.Disconnected);
        // Three, one and three failures make 7: this counter is a running total that a new window
        // does not reset.
        Assert.Equal(7, counters.Undecodable);
        // Once disconnecting, everything from it is dropped without counting again.
        Assert.Equal(PeerIntake.Verdict.Drop, intake.Admit("p", 10, 1700, out _));
        Assert.Equal(1, counters.Disconnected);
        // A peer that is gone and comes back under the same id starts afresh.
        intake.Forget("p");
        Assert.Equal(PeerIntake.Verdict.Decode, intake.Admit("p", 10, 1700, out _));
    }
}

/// <summary>
/// Drives the gate as a transport would, with plain objects for peers. A connection starts as
/// pending and becomes a player by speaking or by showing it is alive; pending ones can expire or
/// be evicted, and both kinds take up room.
/// </summary>
public class ConnectionGateTests
{
    static readonly IPAddress Home = IPAddress.Parse("10.0.0.1");
    static readonly IPAddress Flood = IPAddress.Parse("10.0.0.2");

    /// <summary>
    /// The defaults keep the limits apart, so a test can lower the one it is about and raise those
    /// that would get in its way.
    /// </summary>
    static ServerLimits Limits(int maxPeers = 100, int maxPending = 10, int perAddress = 4, double rate = 2, int burst = 6) => new()
    {
        MaxPeers = maxPeers,
        MaxPending = maxPending,
        MaxPendingPerAddress = perAddress,
        RequestsPerAddressPerSecond = rate,
        RequestBurstPerAddress = burst,
        PendingTimeoutMs = 1000,
    };

    /// <summary>
    /// Plays the transport's part for one request and returns the gate's decision. The peer object
    /// is created whatever the answer, but the gate knows it only after an accept.
    /// </summary>
    static ConnectionGate<object>.Decision Connect(ConnectionGate<object> gate, IPAddress from, long now, out object peer)
    {
        peer = new object();
        var d = gate.Ask(from, now, out bool needsRoom);
        if (d == ConnectionGate<object>.Decision.Accept)
        {
            // Room is made before the newcomer is registered, so the oldest pending connection
            // gives way and the limit is not passed in between.
            if (needsRoom)
                gate.TakeOldestPending();
            gate.Accepted(peer, from, now);
        }
        return d;
    }

    [Fact]
    public void One_address_is_held_to_its_request_rate_and_its_share_of_pending()
    {
        var counters = new IntakeCounters();
        var gate = new ConnectionGate<object>(Limits(), counters);
        // ToList makes the six calls here, before the counter is read. The burst of 6 lets them
        // through the rate limit, so the two drops come from the limit of 4 pending per address.
        var decisions = Enumerable.Range(0, 6).Select(_ => Connect(gate, Flood, 0, out object _)).ToList();
        // Four pending at most from one address, though its burst would allow six.
        Assert.Equal(4, decisions.Count(d => d == ConnectionGate<object>.Decision.Accept));
        Assert.Equal(2, counters.RequestsDropped);
        // Another address is not held back by it.
        Assert.Equal(ConnectionGate<object>.Decision.Accept, Connect(gate, Home, 0, out _));
    }

    [Fact]
    public void Pending_connections_expire_unless_they_spoke_or_showed_they_are_alive()
    {
        var gate = new ConnectionGate<object>(Limits(), new IntakeCounters());
        Connect(gate, Home, 0, out object silent);
        Connect(gate, Home, 100, out object talker);
        Connect(gate, Home, 200, out object idle);
        gate.Spoke(talker);
        var expired = new List<object>();
        // Stands in for the transport's sign of life: only the idle peer has one, and only from an
        // age of 900 ms, which it reaches at 1100 after connecting at 200.
        bool Alive(object peer, long age) => ReferenceEquals(peer, idle) && age >= 900;
        // One millisecond short of the first timeout: the silent peer is 999 ms old, and the
        // talker has already left the pending count, which leaves two.
        gate.Settle(999, Alive, expired);
        Assert.Empty(expired);
        Assert.Equal(2, gate.Pending);
        // The silent peer is now 1100 ms old and past its 1000 ms timeout, while the idle one is
        // found alive and becomes a player.
        gate.Settle(1100, Alive, expired);
        Assert.Equal(new[] { silent }, expired);
        Assert.Equal(0, gate.Pending);
        // Three connected and one expired, which leaves the talker and the idle peer.
        Assert.Equal(3 - 1, gate.Players);
    }

    [Fact]
    public void A_flood_of_half_open_connections_gives_way_to_a_new_request()
    {
        var counters = new IntakeCounters();
        // Ten pending at most; the flood comes from many addresses, so no address limit holds it.
        var gate = new ConnectionGate<object>(Limits(maxPending: 10), counters);
        // The first ten fill the pending places and the other forty evict one apiece. Times stay
        // below 50 ms, so the 1000 ms timeout plays no part.
        for (int i = 0; i < 50; i++)
            Assert.Equal(ConnectionGate<object>.Decision.Accept, Connect(gate, IPAddress.Parse("10.1.0." + i), i, out _));
        Assert.Equal(10, gate.Pending);
        Assert.Equal(40, counters.PendingEvicted);
        // The newcomer is accepted by evicting once more, and speaking then makes it a player that
        // eviction passes over.
        Assert.Equal(ConnectionGate<object>.Decision.Accept, Connect(gate, Home, 60, out object player));
        gate.Spoke(player);
        Assert.Equal(1, gate.Players);
    }

    [Fact]
    public void A_transport_full_of_players_refuses_and_one_full_of_pending_makes_room()
    {
        var counters = new IntakeCounters();
        // The rate, burst and per-address limits are raised so that one address can fill the three
        // places and only MaxPeers decides.
        var gate = new ConnectionGate<object>(Limits(maxPeers: 3, burst: 100, perAddress: 100, rate: 100), counters);
        Connect(gate, Home, 0, out object a);
        Connect(gate, Home, 0, out object b);
        // Speaking moves these two out of the pending set, so they cannot be chosen to make room.
        gate.Spoke(a);
        gate.Spoke(b);
        Connect(gate, Home, 0, out object pendingOne);
        // Full with one pending: a new request takes its place.
        Assert.Equal(ConnectionGate<object>.Decision.Accept, Connect(gate, Home, 1, out object c));
        // The third place now belongs to a player too, so no pending connection is left to evict.
        gate.Spoke(c);
        // Full of players: refused with an answer.
        Assert.Equal(ConnectionGate<object>.Decision.Refuse, Connect(gate, Home, 2, out _));
        Assert.Equal(1, counters.RequestsRefused);
        // The gate frees a place only when told the peer is gone; the next request then gets it.
        gate.Removed(a);
        Assert.Equal(ConnectionGate<object>.Decision.Accept, Connect(gate, Home, 3, out _));
    }

    [Fact]
    public void Without_eviction_a_full_transport_refuses_as_before()
    {
        // Both places are held by pending connections that never spoke. With these limits they are
        // not evicted, so the third request is refused.
        var gate = new ConnectionGate<object>(ServerLimits.Unbounded(maxPeers: 2), new IntakeCounters());
        Connect(gate, Flood, 0, out _);
        Connect(gate, Flood, 0, out _);
        Assert.Equal(ConnectionGate<object>.Decision.Refuse, Connect(gate, Home, 0, out _));
    }
}

/// <summary>
/// The logger, its sink and its counters are static and shared by the whole process, so the test
/// restores the sink and measures the counters as differences.
/// </summary>
public class LiteNetLogTests
{
    [Fact]
    public void Library_lines_are_rate_limited_and_its_exceptions_counted_without_escaping()
    {
        var got = new List<string>();
        LiteNetLog.Install();
        Action<string>? before = LiteNetLog.Sink;
        // The sink records the line and then throws, so the test fails if that exception gets back
        // to the code that logs. The lock is there because other threads may log meanwhile.
        LiteNetLog.Sink = line =>
        {
            lock (got)
                got.Add(line);
            throw new InvalidOperationException("a broken sink");
        };
        try
        {
            // Starting values are kept because the totals may already include lines from
            // elsewhere.
            long exceptions = LiteNetLog.Exceptions;
            long lines = LiteNetLog.Lines;
            for (int i = 0; i < 500; i++)
                NetDebug.Logger!.WriteNet(NetLogLevel.Error, "[NM] DataReceived: bad! {0}", i);
            // An exception passed as a format argument is what raises the exception count.
            NetDebug.Logger!.WriteNet(NetLogLevel.Error, "[NM] error: {0}", new NullReferenceException("from ProcessChanneled"));

            // The loop's 500 lines and this one make 501. The check is for at least that many, as
            // other threads may add their own, and it shows that lines held back by the rate limit
            // are still counted.
            Assert.True(LiteNetLog.Lines - lines >= 501);
            Assert.True(LiteNetLog.Exceptions - exceptions >= 1);
            lock (got)
            {
                // At most two one-second windows' worth passed, whatever the timing of the loop.
                Assert.InRange(got.Count(l => l.Contains("DataReceived", StringComparison.Ordinal)), 1, 2 * LiteNetLog.MaxLinesPerSecond);
                Assert.All(got, l => Assert.StartsWith("reliable UDP", l));
            }
        }
        finally
        {
            LiteNetLog.Sink = before;
        }
    }
}

/// <summary>
/// Runs the limits inside real servers on loopback. Port 0 lets the system pick a free port, which
/// the clients read back from the server.
/// </summary>
[Collection(MessageIdCollection.Name)]
public class ServerLimitsOverSocketsTests
{
    /// <summary>The first datagram a library client sends: its connection request, to replay.</summary>
    static byte[] ConnectionRequest()
    {
        // A bare UDP socket takes the server's place and never replies; it is bound first so that
        // the request has somewhere to arrive.
        using var listener = new System.Net.Sockets.UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var manager = new NetManager(new EventBasedNetListener());
        manager.Start();
        try
        {
            manager.Connect("127.0.0.1", ((IPEndPoint)listener.Client.LocalEndPoint!).Port, NetSettings.ConnectionKey);
            // Without a timeout Receive would block for good if no datagram came; now it throws
            // after three seconds.
            listener.Client.ReceiveTimeout = 3_000;
            IPEndPoint? from = null;
            return listener.Receive(ref from);
        }
        finally
        {
            manager.Stop();
        }
    }

    [Fact]
    public void A_half_open_connection_is_closed_and_an_idle_client_that_answers_stays()
    {
        using var server = new LiteNetServer(0, bindAddress: IPAddress.Loopback, limits: new ServerLimits { PendingTimeoutMs = 1500 });
        // A client that connects and sends no message, but answers the library's keep-alive.
        var idle = new NetManager(new EventBasedNetListener());
        idle.Start();
        // A connection request replayed from a socket that never answers.
        using var halfOpen = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork,
            System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
        halfOpen.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        try
        {
            NetPeer peer = idle.Connect("127.0.0.1", server.Port, NetSettings.ConnectionKey);
            // Sent from another socket, the replayed request looks to the server like a second
            // client, one that never answers what it is sent.
            halfOpen.SendTo(ConnectionRequest(), new IPEndPoint(IPAddress.Loopback, server.Port));
            void Update()
            {
                server.Update();
                idle.PollEvents();
            }
            // The wait must outlast the 1500 ms pending timeout, and both sides are pumped so that
            // the idle client can answer meanwhile.
            Assert.True(Pump.Until(() => server.Intake.PendingExpired == 1, 10_000, Update));
            // The extra half second gives the idle client time to be expired wrongly; the checks
            // below show that it was not.
            Pump.For(500, Update);
            Assert.Equal(ConnectionState.Connected, peer.ConnectionState);
            Assert.Equal(1, server.Intake.PendingExpired);
            // Nothing is pending any more, so the idle client was promoted without having sent a
            // message.
            Assert.Equal(0, server.PendingCount);
        }
        finally
        {
            idle.Stop();
        }
    }

    [Fact]
    public void The_peer_limit_is_a_setting_and_a_full_transport_refuses_the_next_client()
    {
        Assert.Equal(4096, new ServerLimits().MaxPeers);
        using var server = new LiteNetServer(0, bindAddress: IPAddress.Loopback, limits: new ServerLimits { MaxPeers = 2 });
        var clients = new List<LiteNetClient>();
        try
        {
            void Update()
            {
                server.Update();
                clients.ForEach(c => c.Update());
            }
            // Two clients speak and become players; a third finds the transport full.
            for (int i = 0; i < 2; i++)
            {
                var c = new LiteNetClient("127.0.0.1", server.Port);
                clients.Add(c);
                Assert.True(Pump.Until(() => c.Connected, 5_000, Update));
                // The message makes the client a player. Left pending, it could be evicted for the
                // third client instead of causing a refusal.
                c.Notify("hello", null);
                Pump.For(100, Update);
            }
            clients.Add(new LiteNetClient("127.0.0.1", server.Port));
            // Asks for at least one refusal, so a repeated request does not fail the test.
            Assert.True(Pump.Until(() => server.Intake.RequestsRefused >= 1, 5_000, Update));
            Pump.For(200, Update);
            Assert.False(clients[2].Connected);
            Assert.True(clients[0].Connected && clients[1].Connected);
            Assert.Equal(2, server.PeerCount);
        }
        finally
        {
            clients.ForEach(c => c.Dispose());
        }
    }

    [Fact]
    public void A_peer_flooding_undecodable_messages_is_disconnected_while_another_is_served()
    {
        // The limit is half of the 40 messages sent below, so the peer is cut off with messages
        // still to come.
        var limits = new ServerLimits { DropsToDisconnect = 20 };
        using var server = new LiteNetServer(0, bindAddress: IPAddress.Loopback, limits: limits);
        var served = new List<string>();
        server.OnClientRequest = (p, id, route, _) => served.Add(route!);
        var hostile = new NetManager(new EventBasedNetListener());
        hostile.Start();
        var honest = new LiteNetClient("127.0.0.1", server.Port);
        try
        {
            NetPeer peer = hostile.Connect("127.0.0.1", server.Port, NetSettings.ConnectionKey);
            // One thread pumps the server and both clients, so the flood and the honest request
            // are handled side by side.
            void Update()
            {
                server.Update();
                hostile.PollEvents();
                honest.Update();
            }
            Assert.True(Pump.Until(() => honest.Connected && peer.ConnectionState == ConnectionState.Connected, 5_000, Update));
            for (int i = 0; i < 40; i++)
                peer.Send(new byte[] { 0, 2, 0x0b, 0 }, DeliveryMethod.ReliableOrdered);
            honest.Request("ping", new JSONClass(), null);
            // Both must hold in the end: the flooding peer is gone and the other peer's request
            // has reached the handler.
            Assert.True(Pump.Until(() => peer.ConnectionState == ConnectionState.Disconnected && served.Contains("ping"), 5_000, Update));
            Assert.Equal(1, server.Intake.Disconnected);
            // Exactly 20 of the 40 are counted, since messages from a peer being disconnected are
            // dropped without counting.
            Assert.Equal(20, server.Intake.Undecodable);
            Assert.True(honest.Connected);
        }
        finally
        {
            honest.Dispose();
            hostile.Stop();
        }
    }

    [Fact]
    public async Task A_WebSocket_peer_sending_bombs_is_disconnected_and_its_bombs_never_reach_the_owner()
    {
        using var server = new BcWebSocketServer(0, WireEncoding.B, limits: new ServerLimits { DropsToDisconnect = 5 });
        var routes = new List<string?>();
        server.OnClientRequest = (_, _, route, _) => routes.Add(route);
        var zeros = new JSONArray();
        // A thousand equal elements give a long, repetitive text that packs into a small message
        // but unpacks into many nodes.
        for (int i = 0; i < 1000; i++)
            zeros.Add(new JSONData(0));
        Buffer bomb = WireCodec.EncodeB(new JSONClass { ["data"] = new JSONClass { ["a"] = zeros }, ["route"] = "bomb", ["msgId"] = 1 });
        // The bytes are copied out because the buffer is given back before the sends begin.
        byte[] bytes = bomb.Span.ToArray();
        bomb.Free();
        using var socket = new System.Net.WebSockets.ClientWebSocket();
        await socket.ConnectAsync(new Uri("ws://127.0.0.1:" + server.Port + NetSettings.WebSocketPath), CancellationToken.None);
        try
        {
            // Ten are sent against a limit of five; the server may close the connection during the
            // loop, which makes a send throw.
            for (int i = 0; i < 10; i++)
                await socket.SendAsync(bytes, System.Net.WebSockets.WebSocketMessageType.Binary, true, CancellationToken.None);
        }
        catch (System.Net.WebSockets.WebSocketException)
        {
            // Closed by the server part way: what is tested.
        }
        Assert.True(Pump.Until(() => server.Intake.Disconnected == 1, 5_000, server.Update));
        // Gives any message that slipped through time to reach the handler before the route list
        // is checked.
        Pump.For(100, server.Update);
        Assert.Empty(routes);
        // The count stops at the limit of 5, though up to ten were sent.
        Assert.Equal(5, server.Intake.Undecodable);
    }
}
