/*
 * Checks details of the transports: which delivery method a message ends up with, how incomplete
 * envelopes are read, what happens to lost and forgotten peers, and how request ids are numbered.
 * The network tests open real servers and clients on the local machine and drive both ends by
 * hand, passing their Update methods to Pump. RecordingServer and the PassServer and PassClient
 * pair work in memory instead, so sends and handler order can be checked without a network.
 * MessageIdTests reads static counters that all clients of a class share, so it sits in a
 * collection that does not run in parallel with others.
 */
using System.Net;
using System.Reflection;
using FishTable.Json;
using FishTable.Net.Loopback;
using LiteNetLib;
using LiteNetLib.Layers;

namespace FishTable.Net.Tests;

/// <summary>Edge cases of the envelope and the transports that the main transport tests leave out.</summary>
public class TransportEdgeTests
{
    const int Timeout = 10_000;

    /// <summary>Drops every incoming packet once switched on.</summary>
    sealed class SwitchLayer : PacketLayerBase
    {
        /// <summary>
        /// Volatile because the test thread sets it while LiteNetLib may call the layer from its
        /// receive thread.
        /// </summary>
        public volatile bool Drop;

        /// <summary>
        /// Zero tells LiteNetLib that this layer adds no bytes to a packet.
        /// </summary>
        public SwitchLayer() : base(0) { }

        public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
        {
            // LiteNetLib discards an inbound packet whose length a layer has set to zero.
            if (Drop)
                length = 0;
        }

        /// <summary>
        /// Outgoing packets pass unchanged, so with Drop on, the other end still hears this one.
        /// </summary>
        public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length) { }
    }

    /// <summary>Records what PushToClientsInWorld hands to PushToPeer; peers named "w…" speak encoding B.</summary>
    sealed class RecordingServer : NetworkServer
    {
        /// <summary>
        /// The bytes are copied during the call because the buffer is pooled and may be refilled
        /// after the push. The buffer itself is kept only to tell which sends shared one.
        /// </summary>
        public readonly List<(string? peer, Buffer buffer, byte[] bytes, SendMode mode)> Sent = new();

        public override WireEncoding EncodingOf(string peerId) => peerId.StartsWith('w') ? WireEncoding.B : WireEncoding.A;

        public override void PushToPeer(string? peerId, Buffer buffer, SendMode mode) =>
            Sent.Add((peerId, buffer, buffer.Span.ToArray(), mode));

        /// <summary>
        /// The remaining members do nothing: the test calls only the inherited
        /// PushToClientsInWorld, which comes back through EncodingOf and PushToPeer.
        /// </summary>
        public override void Update() { }
        public override void Dispose() { }
        public override void PushToClient(string? peerId, string route, JSONNode? msg, SendMode mode) { }
        public override void ResponseToClient(string? peerId, int msgId, JSONNode? msg) { }
        public override void RemoveAllPeers() { }
    }

    /// <summary>
    /// Each row gives the seats, the peers expected in order, and the number of different buffers.
    /// Seats w0, p1, w2 and an empty one make three sends from two buffers, one shared by w0 and w2
    /// and one for p1. With no seat taken, nothing is sent.
    /// </summary>
    [Theory]
    [InlineData(new[] { "p0", null, "p2", null }, new[] { "p0", "p2" }, 1)]
    [InlineData(new[] { "w0", "p1", "w2", "" }, new[] { "w0", "p1", "w2" }, 2)]
    [InlineData(new string?[] { null, "", null, null }, new string[0], 0)]
    public void AWorldPushIsEncodedOncePerEncodingAndSentInSeatOrder(string?[] seats, string[] expected, int encodings)
    {
        var server = new RecordingServer();
        var msg = new JSONClass();
        msg["fish"] = 7;
        server.PushToClientsInWorld(seats, "OnObjectDie", msg, SendMode.Sequenced);

        Assert.Equal(expected, server.Sent.Select(s => s.peer));
        Assert.All(server.Sent, s => Assert.Equal(SendMode.Sequenced, s.mode));
        Assert.Equal(encodings, server.Sent.Select(s => s.buffer).Distinct().Count());
        foreach (var s in server.Sent)
        {
            WireEncoding enc = server.EncodingOf(s.peer!);
            // The same pooled buffer goes to every peer of one encoding.
            Assert.Equal(server.Sent.First(o => server.EncodingOf(o.peer!) == enc).buffer, s.buffer);
            // Each copy is decoded with its own peer's encoding, and both encodings must give the
            // same envelope text. The msgId of 0 is what a push carries.
            JSONNode? env = WireCodec.TryDecode(s.bytes, enc);
            Assert.Equal("{\"data\":{\"fish\":7},\"msgId\":0,\"route\":\"OnObjectDie\"}", env!.ToString());
        }
    }

    /// <summary>
    /// Starts a server on port 0, which lets the system pick a free port, and a client for it, then
    /// pumps both until each side sees the connection. Returns the client's peer object for the
    /// server. The caller disposes both ends.
    /// </summary>
    static NetPeer ConnectedPeer(out LiteNetServer server, out LiteNetClient client)
    {
        // Held in locals first because the lambda below cannot capture out parameters.
        var s = new LiteNetServer(0);
        var c = new LiteNetClient("127.0.0.1", s.Port);
        Assert.True(Pump.Until(() => c.Connected && s.PeerCount == 1, Timeout, s.Update, c.Update));
        server = s;
        client = c;
        return c.Manager!.FirstPeer!;
    }

    /// <summary>
    /// LiteNetLib does not split unreliable or sequenced messages into fragments, so one too large
    /// for a packet has to change its method. Both the server's rule (ForServer) and the client's
    /// (Fit) are checked at the limit and one byte past it.
    /// </summary>
    [Fact]
    public void PushesAndAnswersPastMtuLessTenGoReliableOrderedWhateverWasAsked()
    {
        NetPeer peer = ConnectedPeer(out LiteNetServer server, out LiteNetClient client);
        try
        {
            // The limit itself still fits. With an MTU of 1000, for example, 990 bytes keep the
            // method asked for and 991 bytes may change it.
            int limit = peer.Mtu - 10;
            var table = new (DeliveryMethod asked, int length, DeliveryMethod server, DeliveryMethod client)[]
            {
                (DeliveryMethod.Unreliable, limit, DeliveryMethod.Unreliable, DeliveryMethod.Unreliable),
                (DeliveryMethod.Unreliable, limit + 1, DeliveryMethod.ReliableOrdered, DeliveryMethod.ReliableOrdered),
                (DeliveryMethod.Sequenced, limit, DeliveryMethod.Sequenced, DeliveryMethod.Sequenced),
                (DeliveryMethod.Sequenced, limit + 1, DeliveryMethod.ReliableOrdered, DeliveryMethod.ReliableOrdered),
                (DeliveryMethod.ReliableUnordered, limit, DeliveryMethod.ReliableUnordered, DeliveryMethod.ReliableUnordered),
                // An answer too large for one packet takes the ordered channel on the server side;
                // the client's requests stay reliable unordered.
                (DeliveryMethod.ReliableUnordered, limit + 1, DeliveryMethod.ReliableOrdered, DeliveryMethod.ReliableUnordered),
                (DeliveryMethod.ReliableOrdered, limit + 1, DeliveryMethod.ReliableOrdered, DeliveryMethod.ReliableOrdered),
                (DeliveryMethod.ReliableOrdered, 20, DeliveryMethod.ReliableOrdered, DeliveryMethod.ReliableOrdered),
            };
            foreach (var row in table)
            {
                Assert.Equal(row.server, LiteNetDelivery.ForServer(peer, row.length, row.asked));
                Assert.Equal(row.client, LiteNetDelivery.Fit(peer, row.length, row.asked));
            }
        }
        finally
        {
            client.Dispose();
            server.Dispose();
        }
    }

    /// <summary>
    /// Uses a bare NetManager as the client because its receive event tells the delivery method,
    /// which OnPush does not pass on.
    /// </summary>
    [Fact]
    public void ALargeAnswerOrPushArrivesOnTheOrderedChannel()
    {
        using var server = new LiteNetServer(0);
        var listener = new EventBasedNetListener();
        var got = new List<(string? route, int msgId, DeliveryMethod method)>();
        listener.NetworkReceiveEvent += (_, reader, _, method) =>
        {
            // Only the unread part of the raw array belongs to this message. It is decoded before
            // Recycle, which hands the reader back to the library for reuse.
            JSONNode? env = WireCodec.TryDecodeA(new ReadOnlySpan<byte>(reader.RawData, reader.Position, reader.AvailableBytes));
            got.Add((Envelope.Route(env!), Envelope.MsgId(env!), method));
            reader.Recycle();
        };
        var raw = new NetManager(listener);
        raw.Start();
        raw.Connect("127.0.0.1", server.Port, NetSettings.ConnectionKey);
        var requests = new List<(string peer, int id)>();
        server.OnClientRequest = (p, id, _, _) => requests.Add((p, id));
        // The bare manager raises its events only from PollEvents, so it has to be pumped along
        // with the server.
        void Update()
        {
            server.Update();
            raw.PollEvents();
        }
        try
        {
            Assert.True(Pump.Until(() => raw.FirstPeer is { ConnectionState: ConnectionState.Connected } && server.PeerCount == 1, Timeout, Update));
            // Requests are built by hand, so their ids are known to be 1 and 2. They also tell the
            // test the peer id that the server uses for this client.
            for (int id = 1; id <= 2; id++)
            {
                Buffer req = WireCodec.EncodeA(Envelope.Request("ask", null, id, new JSONClass()));
                raw.FirstPeer!.Send(req.ByteBuffer, req.Start, req.Length, DeliveryMethod.ReliableOrdered);
                // LiteNetLib's Send copies the data into its own packet, so the buffer can be
                // freed as soon as the call returns.
                req.Free();
            }
            Assert.True(Pump.Until(() => requests.Count == 2, Timeout, Update));
            string peer = requests[0].peer;
            var big = new JSONClass();
            // 4000 bytes become 5336 Base64 characters, which is more than one packet holds.
            // Random data with a fixed seed keeps the content the same on each run.
            var blob = new byte[4000];
            new Random(5).NextBytes(blob);
            big["blob"] = new JSONData(Convert.ToBase64String(blob), true);

            server.ResponseToClient(peer, 1, null);
            server.ResponseToClient(peer, 2, big);
            server.PushToClient(peer, "small", null, SendMode.Sequenced);
            server.PushToClient(peer, "big", big, SendMode.Sequenced);
            server.PushToClientsInWorld(new[] { peer }, "bigWorld", big, SendMode.Unreliable);
            Assert.True(Pump.Until(() => got.Count == 5, Timeout, Update));
            // Answers carry no route, so they are keyed by id, as in "answer 1". ToDictionary
            // throws on a repeated key, so a message that arrived twice fails here too.
            var byKey = got.ToDictionary(g => g.route ?? "answer " + g.msgId, g => g.method);
            // The empty answer keeps the unordered method and the small push stays sequenced. The
            // three messages with the blob move to the ordered channel, whatever mode was asked
            // for.
            Assert.Equal(DeliveryMethod.ReliableUnordered, byKey["answer 1"]);
            Assert.Equal(DeliveryMethod.ReliableOrdered, byKey["answer 2"]);
            Assert.Equal(DeliveryMethod.Sequenced, byKey["small"]);
            Assert.Equal(DeliveryMethod.ReliableOrdered, byKey["big"]);
            Assert.Equal(DeliveryMethod.ReliableOrdered, byKey["bigWorld"]);
        }
        finally
        {
            raw.Stop();
        }
    }

    /// <summary>
    /// Of sees only the mode, not the length, so it is a plain translation. The change for
    /// oversized messages is made by ForServer and Fit.
    /// </summary>
    [Theory]
    [InlineData(SendMode.Unreliable, DeliveryMethod.Unreliable)]
    [InlineData(SendMode.ReliableUnordered, DeliveryMethod.ReliableUnordered)]
    [InlineData(SendMode.Sequenced, DeliveryMethod.Sequenced)]
    [InlineData(SendMode.ReliableOrdered, DeliveryMethod.ReliableOrdered)]
    public void SendModesMapToTheDeliveryOfTheSameName(SendMode mode, DeliveryMethod method)
    {
        Assert.Equal(method, LiteNetDelivery.Of(mode));
    }

    /// <summary>
    /// Sends hand-written envelopes to a real client to fix what it does when a field is missing or
    /// has the wrong shape.
    /// </summary>
    [Fact]
    public void ReceivedEnvelopesAreReadWithTheirDefaults()
    {
        ConnectedPeer(out LiteNetServer server, out LiteNetClient client);
        try
        {
            var received = new List<(string? route, JSONClass? data)>();
            client.OnPush = (r, d) => received.Add((r, d));
            client.Notify("hi", null);
            // The notify serves only to learn the client's peer id. Its handler can be set after
            // the send because no Update runs in between.
            string? peer = null;
            server.OnClientNotify = (p, _, _) => peer = p;
            Assert.True(Pump.Until(() => peer != null, Timeout, server.Update, client.Update));

            // Missing data is read as an empty object, and data that is an array as null. A
            // missing msgId counts as a push. An envelope with an unknown msgId and no route
            // reaches no push handler, and neither does a bare array. The marker closes the list.
            string[] wire =
            {
                "{\"msgId\":0,\"route\":\"no data\"}",
                "{\"data\":[1,2],\"msgId\":0,\"route\":\"array data\"}",
                "{\"data\":{\"k\":1},\"route\":\"no msgId\"}",
                "{\"data\":{},\"msgId\":987654321}",
                "[1,2,3]",
                "{\"data\":{},\"msgId\":0,\"route\":\"marker\"}",
            };
            foreach (string text in wire)
            {
                Buffer buf = WireCodec.EncodeA(JSONNode.Parse(text));
                server.PushToPeer(peer, buf, SendMode.ReliableOrdered);
                buf.Free();
            }
            // All envelopes use the ordered mode, so the marker's arrival means that those before
            // it were handled.
            Assert.True(Pump.Until(() => received.Any(r => r.route == "marker"), Timeout, server.Update, client.Update));
            Assert.Equal(new[] { "no data", "array data", "no msgId", "marker" }, received.Select(r => r.route));
            Assert.Equal(0, received[0].data!.Count);
            Assert.Null(received[1].data);
            Assert.Equal(1, received[2].data!["k"].AsInt);
        }
        finally
        {
            client.Dispose();
            server.Dispose();
        }
    }

    /// <summary>
    /// Loses a connection in two ways, by a close from the server (kick flag true) and by silence
    /// (kick flag false). In both, OnConnectionLost must come before OnDisconnect, and each must
    /// come once.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ALostConnectionIsReportedWithItsKickFlagThenOnDisconnect(bool serverCloses)
    {
        var layer = new SwitchLayer();
        using var server = new LiteNetServer(0);
        var client = new LiteNetClient("127.0.0.1", server.Port, layer: layer);
        // LiteNetLib gives up a peer it has not heard from for this many milliseconds. The low
        // value lets the silent case end within the test's Timeout.
        client.Manager!.DisconnectTimeout = 1500;
        var seen = new List<string>();
        client.OnConnectionLost = k => seen.Add("lost " + k);
        client.OnDisconnect = () => seen.Add("disconnect");
        try
        {
            Assert.True(Pump.Until(() => client.Connected && server.PeerCount == 1, Timeout, server.Update, client.Update));
            JSONClass? answer = null;
            // The server echoes requests, so in the silent case an answer is really sent and only
            // the layer keeps it from the client.
            server.OnClientRequest = (p, id, _, d) => server.ResponseToClient(p, id, d);
            if (serverCloses)
            {
                server.Manager!.DisconnectAll();
            }
            else
            {
                // The server goes silent: the client times out.
                layer.Drop = true;
                // Asked only after Drop is on, so no answer can slip through before the silence
                // starts.
                client.Request("ping", null, d => answer = d);
            }
            Assert.True(Pump.Until(() => seen.Count >= 2, Timeout, server.Update, client.Update));
            // The wait ends at two entries. Pumping on would bring a repeated report into the list
            // before the exact comparison.
            Pump.For(100, server.Update, client.Update);
            Assert.Equal(new[] { "lost " + serverCloses, "disconnect" }, seen);
            Assert.False(client.Connected);
            Assert.Null(answer);
        }
        finally
        {
            client.Dispose();
        }
    }

    /// <summary>
    /// No server is needed, since only the address is checked, and Url must stay readable after
    /// Dispose. Port 80 is written out even though it is the default for ws.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", 7001, "ws://127.0.0.1:7001/bc")]
    [InlineData("localhost", 80, "ws://localhost:80/bc")]
    public void TheWebSocketAddressNamesHostPortAndPath(string ip, int port, string url)
    {
        var client = new BcWebSocketClient(ip, port);
        client.Dispose();
        Assert.Equal(url, client.Url);
        Assert.False(client.Connected);
    }

    /// <summary>
    /// RemoveAllPeers forgets the peer but leaves its socket open. Requests therefore still come in
    /// under the same peer id, while answers and pushes to that id are dropped.
    /// </summary>
    [Fact]
    public void AForgottenWebSocketPeerIsStillHeardButNotAnswered()
    {
        using var server = new BcWebSocketServer(0, WireEncoding.B);
        var client = new BcWebSocketClient("127.0.0.1", server.Port);
        var requests = new List<(string peer, int id, string? route)>();
        var removed = new List<string>();
        server.OnClientRequest = (p, id, r, _) => requests.Add((p, id, r));
        server.OnRemovePeer = removed.Add;
        try
        {
            Assert.True(Pump.Until(() => client.Connected && server.PeerCount == 1, Timeout, server.Update, client.Update));
            // This first request only serves to learn the peer id. A null callback is allowed.
            client.Request("before", null, null);
            Assert.True(Pump.Until(() => requests.Count == 1, Timeout, server.Update, client.Update));
            string peer = requests[0].peer;

            server.RemoveAllPeers();
            Assert.Equal(new[] { peer }, removed);
            Assert.Equal(0, server.PeerCount);

            bool answered = false;
            client.Request("after", null, _ => answered = true);
            Assert.True(Pump.Until(() => requests.Count == 2, Timeout, server.Update, client.Update));
            // The forgotten peer keeps its old id and is not taken for a new one.
            Assert.Equal((peer, "after"), (requests[1].peer, requests[1].route));
            server.ResponseToClient(peer, requests[1].id, null);
            server.PushToClient(peer, "OnNothing", null, SendMode.ReliableOrdered);
            int pushes = 0;
            client.OnPush = (_, _) => pushes++;
            Pump.For(200, server.Update, client.Update);
            Assert.False(answered);
            Assert.Equal(0, pushes);

            client.Dispose();
            Pump.For(300, server.Update);
            // The socket has really closed by now, but the peer was already reported by
            // RemoveAllPeers and must not be reported again.
            Assert.Single(removed);
        }
        finally
        {
            // On the passing path the client was disposed above, so Dispose has to accept a second
            // call.
            client.Dispose();
        }
    }

    /// <summary>
    /// The same rule over reliable UDP. No first request is needed here, because the removal report
    /// already gives the peer id to compare with.
    /// </summary>
    [Fact]
    public void AForgottenReliableUdpPeerIsStillHeardButNotAnswered()
    {
        ConnectedPeer(out LiteNetServer server, out LiteNetClient client);
        var requests = new List<(string peer, int id, string? route)>();
        var removed = new List<string>();
        server.OnClientRequest = (p, id, r, _) => requests.Add((p, id, r));
        server.OnRemovePeer = removed.Add;
        try
        {
            server.RemoveAllPeers();
            Assert.Single(removed);
            bool answered = false;
            client.Request("after", null, _ => answered = true);
            Assert.True(Pump.Until(() => requests.Count == 1, Timeout, server.Update, client.Update));
            Assert.Equal(removed[0], requests[0].peer);
            server.ResponseToClient(requests[0].peer, requests[0].id, null);
            Pump.For(200, server.Update, client.Update);
            Assert.False(answered);
        }
        finally
        {
            client.Dispose();
            server.Dispose();
        }
    }

    /// <summary>
    /// For PushToClient a null or empty peer id means every peer, unlike in a world push, where
    /// such a seat is skipped. The combined server must pass both forms on to its UDP and its
    /// WebSocket side.
    /// </summary>
    [Fact]
    public void ACombinedPushToEveryPeerReachesBothKinds()
    {
        using var server = new CombinedServer(0, 0, WireEncoding.B);
        var udp = new LiteNetClient("127.0.0.1", server.Port);
        var ws = new BcWebSocketClient("127.0.0.1", server.WebSocket!.Port);
        var got = new List<string>();
        udp.OnPush = (r, _) => got.Add("udp " + r);
        ws.OnPush = (r, _) => got.Add("ws " + r);
        void Update()
        {
            server.Update();
            udp.Update();
            ws.Update();
        }
        try
        {
            // Each inner server must count its client before the push, or a push to everyone would
            // miss the one still connecting.
            Assert.True(Pump.Until(() => udp.Connected && ws.Connected
                && server.LiteNet!.PeerCount == 1 && server.WebSocket.PeerCount == 1, Timeout, Update));
            server.PushToClient(null, "OnAll", null, SendMode.ReliableOrdered);
            server.PushToClient("", "OnAll", null, SendMode.ReliableOrdered);
            Assert.True(Pump.Until(() => got.Count == 4, Timeout, Update));
            // Two pushes to two clients make four entries. They are sorted because the two
            // transports may deliver in any order relative to each other.
            Assert.Equal(new[] { "udp OnAll", "udp OnAll", "ws OnAll", "ws OnAll" }, got.OrderBy(g => g));
        }
        finally
        {
            udp.Dispose();
            ws.Dispose();
        }
    }

    /// <summary>
    /// Loopback server that notes each notify and echoes each request. The route "stop" makes it
    /// dispose itself from inside a handler, in the middle of the transporter's pass.
    /// </summary>
    sealed class PassServer : LocalServer
    {
        public readonly List<string> Notifies = new();

        public override void OnClientNotify(int clientId, string route, JSONNode? msg)
        {
            Notifies.Add(route);
            if (route == "stop")
                Dispose();
        }

        public override void OnClientRequest(int clientId, string route, JSONNode? msg, Action<JSONNode?> answer) => answer(msg);
    }

    sealed class PassClient : LocalClient
    {
        public readonly List<string> Pushes = new();
        public override void OnPush(string route, JSONNode? msg) => Pushes.Add(route);
    }

    /// <summary>
    /// Queues three notifies, a request and a push, then makes a single pass in which the server
    /// disposes itself. Everything queued before that pass must still be delivered.
    /// </summary>
    [Fact]
    public void AServerDisposedDuringAPassStillFinishesThatPass()
    {
        // With the lag switched off, a single Update is expected to handle all that is queued. The
        // seed keeps the random source repeatable.
        var t = new Transporter(new Random(7)) { FakeLag = false };
        var server = new PassServer();
        var client = new PassClient();
        t.AddClient(client);
        // Not started: the test makes the pass itself.
        server.Transport = t;
        // The two are linked in both directions by hand, as the server needs the transport for
        // pushes and the transporter needs the server for notifies and requests.
        t.Server = server;
        client.Notify("one", null);
        client.Notify("two", null);
        client.Notify("stop", null);
        JSONNode? answer = null;
        client.Request("echo", new JSONData(5), a => answer = a);
        server.PushToClient(-1, "OnLast", null);
        t.Update();
        // The pass hands over notifies newest first, so "stop" disposes the server before "two"
        // and "one" are handled. That they still appear is the point of the test.
        Assert.Equal(new[] { "stop", "two", "one" }, server.Notifies);
        Assert.Equal(0, t.Waiting);
        // The transporter's pass only brings messages as far as the client, and the client's own
        // Update then runs the answer callback and OnPush.
        client.Update();
        Assert.Equal(5, answer!.AsInt);
        Assert.Equal(new[] { "OnLast" }, client.Pushes);
    }
}

/// <summary>
/// xUnit does not run a collection marked this way alongside others, so no other test can draw ids
/// between reading a counter and checking it.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public class MessageIdCollection
{
    /// <summary>
    /// Shared by the definition and the Collection attribute, which xUnit matches by this text.
    /// </summary>
    public const string Name = "message ids";
}

/// <summary>Reads the process-wide id counters, so it runs apart from every other test.</summary>
[Collection(MessageIdCollection.Name)]
public class MessageIdTests
{
    const int Timeout = 10_000;

    /// <summary>
    /// Reads the private static field msgIdCount of a client class by reflection. Renaming that
    /// field still compiles but makes this fail at run time with a null reference.
    /// </summary>
    static int Counter<T>() =>
        (int)typeof(T).GetField("msgIdCount", BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null)!;

    /// <summary>
    /// Two UDP clients and one WebSocket client send in turn, to show that ids are counted per
    /// class and not per client or across classes.
    /// </summary>
    [Fact]
    public void EachClientClassCountsItsIdsOnceForTheWholeProcess()
    {
        using var udpServer = new LiteNetServer(0);
        using var wsServer = new BcWebSocketServer(0, WireEncoding.B);
        // Keyed by route, so each request needs a route of its own. The count of five below relies
        // on that.
        var ids = new Dictionary<string, int>();
        udpServer.OnClientRequest = (_, id, r, _) => ids[r!] = id;
        wsServer.OnClientRequest = (_, id, r, _) => ids[r!] = id;
        var a = new LiteNetClient("127.0.0.1", udpServer.Port);
        var b = new LiteNetClient("127.0.0.1", udpServer.Port);
        var ws = new BcWebSocketClient("127.0.0.1", wsServer.Port);
        void Update()
        {
            udpServer.Update();
            wsServer.Update();
            a.Update();
            b.Update();
            ws.Update();
        }
        try
        {
            Assert.True(Pump.Until(() => a.Connected && b.Connected && ws.Connected, Timeout, Update));
            // Read before the first request, when the counter holds the id that the next request
            // of that class will take.
            int udpFirst = Counter<LiteNetClient>();
            int wsFirst = Counter<BcWebSocketClient>();
            // Ids start at 1 or above, which leaves 0 to messages that expect no answer.
            Assert.True(udpFirst >= 1 && wsFirst >= 1);

            a.Request("a1", null, null);
            b.Request("b1", null, null);
            ws.Request("w1", null, null);
            a.Request("a2", null, null);
            ws.Request("w2", null, null);
            Assert.True(Pump.Until(() => ids.Count == 5, Timeout, Update));

            // If the counters stood at 8 and 3, then a1, b1 and a2 would get 8, 9 and 10, although
            // two clients sent them, and w1 and w2 would get 3 and 4.
            Assert.Equal(udpFirst, ids["a1"]);
            Assert.Equal(udpFirst + 1, ids["b1"]);
            Assert.Equal(udpFirst + 2, ids["a2"]);
            Assert.Equal(wsFirst, ids["w1"]);
            Assert.Equal(wsFirst + 1, ids["w2"]);
        }
        finally
        {
            a.Dispose();
            b.Dispose();
            ws.Dispose();
        }
    }
}
