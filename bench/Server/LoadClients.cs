/*
 * Plays many table clients from one process: Run deals the bots over a few driver threads, then
 * prints the shared counts until it is told to stop. A driver steps its bots in a loop, and a step
 * polls the bot's socket, asks for a seat once, and fires when the seat has been granted. The
 * network callbacks run on the thread that steps the bot, so a bot's own fields need no lock,
 * while the counters in Shared are changed through Interlocked. Bots are handed out before the
 * threads start and closed by the driver that stepped them.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using FishTable.Json;
using FishTable.Net;
using LiteNetLib;
using Buffer = FishTable.Net.Buffer;

namespace FishTable.Bench.Server;

/// <summary>
/// The clients of the server benchmark, run in a process of their own so that their work is not counted
/// as the server's: "FishTable.Bench server-clients --port P --clients N [--fire-rate 4] [--threads K]".
/// Every client has its own reliable-UDP socket on loopback, joins a test seat with "play" and then
/// shoots at the fire rate. Prints its counts four times a second ("count seated=… msgs=… bytes=… shots=…
/// lost=… refused=…") and "ready" once every client sits; stops on "stop" (or the end of standard input).
/// </summary>
public static class LoadClients
{
    public const string Command = "server-clients";

    /// <summary>
    /// Options are read as name and value pairs: an unknown name is skipped with its value, a last
    /// name without a value is ignored, and a malformed number throws.
    /// </summary>
    public static int Run(string[] args)
    {
        int port = 0, clients = 4;
        float fireRate = 4f;
        // Half the cores, leaving room for the server under test: 1 core gives 0, raised to 1; 12
        // cores give 6; 32 give 16, cut to 8. An explicit --threads has only the lower bound.
        int threads = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--port":
                    port = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
                    break;
                case "--clients":
                    clients = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
                    break;
                case "--fire-rate":
                    fireRate = float.Parse(args[i + 1], CultureInfo.InvariantCulture);
                    break;
                case "--threads":
                    threads = Math.Max(1, int.Parse(args[i + 1], CultureInfo.InvariantCulture));
                    break;
            }
        }

        // Port 0 means the option was not given; the run ends here with code 2, before a thread or
        // socket exists.
        if (port <= 0)
        {
            Console.Error.WriteLine("usage: " + Command + " --port P --clients N [--fire-rate 4] [--threads K]");
            return 2;
        }

        var shared = new Shared(fireRate);
        var drivers = new Driver[threads];
        for (int t = 0; t < threads; t++)
            drivers[t] = new Driver(shared);
        // Round robin, so the lists differ by one bot at most: with 3 threads, client 4 goes to
        // driver 1. The lists are not locked, so they must be complete before the workers start.
        for (int i = 0; i < clients; i++)
            drivers[i % threads].Bots.Add(new Bot(i, new IPEndPoint(IPAddress.Loopback, port), shared));

        var workers = drivers.Select(d => new Thread(d.Loop) { IsBackground = true, Name = "load-clients" }).ToArray();
        foreach (Thread w in workers)
            w.Start();

        // Watch the joins, then wait for the word to stop.
        var stop = new Thread(() =>
        {
            try
            {
                // ReadLine gives null at the end of input, which ends the loop just as "stop"
                // does, so a parent that closes the pipe also stops the clients.
                while (Console.In.ReadLine() is string line && line != "stop")
                {
                }
            }
            catch (IOException)
            {
            }

            shared.Stopping = true;
        })
        { IsBackground = true };
        stop.Start();
        bool ready = false;
        while (!shared.Stopping)
        {
            Thread.Sleep(250);
            // Read once, so the printed number and the test for "ready" agree.
            int seated = Volatile.Read(ref shared.Seated);
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "count seated={0} msgs={1} bytes={2} shots={3} lost={4} refused={5}",
                seated, Interlocked.Read(ref shared.Messages), Interlocked.Read(ref shared.Bytes), Interlocked.Read(ref shared.Shots),
                Volatile.Read(ref shared.Lost), Volatile.Read(ref shared.Refused)));
            // Said once and not taken back if seats are lost later. A single refused client keeps
            // the count below the target, so "ready" then never comes and the reader needs its own
            // time limit.
            if (!ready && seated >= clients)
            {
                ready = true;
                Console.WriteLine("ready");
            }
        }

        // Bounded wait for the sockets to close; the workers are background threads, so a stuck
        // one cannot keep the process alive.
        foreach (Thread w in workers)
            w.Join(5_000);
        return 0;
    }

    /// <summary>What every client reads and what they count together.</summary>
    sealed class Shared
    {
        public readonly float FireRate;
        /// <summary>
        /// Filled in the constructor and only read afterwards, which lets the drivers share the
        /// arrays without a lock.
        /// </summary>
        public readonly byte[][] ShotBytes = new byte[8][];
        public volatile bool Stopping;
        /// <summary>
        /// Clients sitting now: it falls again on a disconnect, whereas the counters below only
        /// grow.
        /// </summary>
        public int Seated;
        public int Lost;
        public int Refused;
        public long Messages;
        public long Bytes;
        public long Shots;

        public Shared(float fireRate)
        {
            FireRate = fireRate;
            // Encoded once, so that firing costs no JSON work. The eight shots run from rad 0.3 to
            // 5.2, with types 1, 2, 3 in turn.
            for (int i = 0; i < ShotBytes.Length; i++)
            {
                JSONClass env = Envelope.Notify("shoot", new JSONClass
                {
                    ["rad"] = (float)(i * 0.7 + 0.3),
                    ["type"] = 1 + i % 3,
                    ["target"] = -1,
                    ["rapidFire"] = false,
                    ["auto"] = false,
                }, new JSONClass());
                ShotBytes[i] = env.SaveToCompressedBytes();
            }
        }
    }

    /// <summary>One thread stepping its share of the clients, each on its own socket in manual mode.</summary>
    sealed class Driver(Shared shared)
    {
        public readonly List<Bot> Bots = new();

        public void Loop()
        {
            // Connect gradually: a few hundred handshakes at once is what a real server sees at worst.
            long start = Environment.TickCount64;
            long last = start;
            while (!shared.Stopping)
            {
                long now = Environment.TickCount64;
                // Covers the sleep and the work of the previous round, so a slow round is made up
                // for in the next step.
                float elapsed = now - last;
                last = now;
                // Lets one more bot connect every 10 ms: 1 at the start, 26 after 250 ms. The
                // limit is per driver, so 8 drivers together open about 800 connections a second.
                int allowed = (int)Math.Min(Bots.Count, (now - start) / 10 + 1);
                for (int i = 0; i < Bots.Count; i++)
                    Bots[i].Step(now, elapsed, i < allowed);
                Thread.Sleep(2);
            }

            foreach (Bot b in Bots)
                b.Close();
        }
    }

    /// <summary>One client: its own manager and socket, a join, then shots at the fire rate.</summary>
    sealed class Bot : INetEventListener
    {
        readonly int index;
        readonly IPEndPoint server;
        readonly Shared shared;
        readonly Random random;
        /// <summary>
        /// Null until the driver lets this bot connect; Step takes null as "not started yet".
        /// </summary>
        NetManager? manager;
        NetPeer? peer;
        /// <summary>
        /// Set once and never cleared, so a refused or disconnected client does not ask again.
        /// </summary>
        bool asked;
        bool seated;
        double shotsDue;

        public Bot(int index, IPEndPoint server, Shared shared)
        {
            this.index = index;
            this.server = server;
            this.shared = shared;
            // Seeded with the index: clients differ from one another, but each draws the same
            // shots in every run.
            random = new Random(index);
        }

        public void Step(long now, float elapsedMs, bool mayConnect)
        {
            if (manager == null)
            {
                if (!mayConnect)
                    return;
                manager = new NetManager(this) { IPv6Enabled = false, AutoRecycle = true, DisconnectTimeout = 30_000 };
                // Port 0 has the system pick a free port. Manual mode starts no library threads,
                // so nothing moves unless Step calls PollEvents and ManualUpdate.
                manager.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6None, 0);
                peer = manager.Connect(server, NetSettings.ConnectionKey);
                return;
            }

            manager.PollEvents();
            if (peer is { ConnectionState: ConnectionState.Connected })
            {
                if (!asked)
                {
                    asked = true;
                    // The message id is index + 1, which OnNetworkReceive looks for to find the
                    // answer. Sent reliably, since a lost request would leave the client without a
                    // seat for the whole run.
                    JSONClass env = Envelope.Request("play", new JSONClass
                    {
                        ["playerId"] = "fake_" + index.ToString(CultureInfo.InvariantCulture),
                        ["password"] = "1000000000000",
                        ["index"] = 1,
                    }, index + 1, new JSONClass());
                    Buffer b = env.SaveToCompressedBuffer();
                    peer.Send(b.ByteBuffer, b.Start, b.Length, DeliveryMethod.ReliableUnordered);
                    b.Free();
                }
                else if (seated)
                {
                    // Carries fractions of a shot between steps: at 4 shots/s a 16 ms step adds
                    // 0.064, so a shot falls due every 250 ms. After a 1 s stall four go out
                    // together, which keeps the mean rate.
                    shotsDue += elapsedMs / 1000.0 * shared.FireRate;
                    while (shotsDue >= 1)
                    {
                        shotsDue -= 1;
                        byte[] shot = shared.ShotBytes[random.Next(shared.ShotBytes.Length)];
                        peer.Send(shot, DeliveryMethod.Unreliable);
                        // Counts shots sent, not shots that arrived: unreliable packets are not
                        // repeated.
                        Interlocked.Increment(ref shared.Shots);
                    }
                }
            }

            // Runs before the connection stands as well, because the handshake, resends and
            // timeouts are driven from here.
            manager.ManualUpdate(elapsedMs);
        }

        public void Close() => manager?.Stop();

        public void OnNetworkReceive(NetPeer from, NetPacketReader reader, byte channel, DeliveryMethod deliveryMethod)
        {
            // A view into the reader's own buffer, valid only during this callback because
            // AutoRecycle takes the reader back afterwards.
            var bytes = new ReadOnlySpan<byte>(reader.RawData, reader.Position, reader.AvailableBytes);
            Interlocked.Increment(ref shared.Messages);
            Interlocked.Add(ref shared.Bytes, bytes.Length);
            // Seated clients skip decoding, so the load process spends little on pushes; the
            // counts above already include the message.
            if (seated)
                return;
            // Until the seat is taken every message is read: the answer to "play" is among them.
            if (WireCodec.TryDecodeA(bytes) is JSONClass env && Envelope.MsgId(env) == index + 1)
            {
                if (Envelope.Data(env) is JSONClass data && data["ok"].AsBool)
                {
                    seated = true;
                    Interlocked.Increment(ref shared.Seated);
                }
                else
                {
                    Interlocked.Increment(ref shared.Refused);
                }
            }
        }

        public void OnPeerDisconnected(NetPeer from, DisconnectInfo disconnectInfo)
        {
            // Also counts connection attempts that failed. Only a client that had a seat lowers
            // Seated, so the count cannot drop below zero.
            Interlocked.Increment(ref shared.Lost);
            if (seated)
                Interlocked.Decrement(ref shared.Seated);
            seated = false;
        }

        /// <summary>
        /// These sockets only dial out, so incoming connections are turned away.
        /// </summary>
        public void OnConnectionRequest(ConnectionRequest request) => request.Reject();

        public void OnPeerConnected(NetPeer from)
        {
        }

        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError)
        {
        }

        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
        {
        }

        public void OnNetworkLatencyUpdate(NetPeer from, int latency)
        {
        }

        public void OnMessageDelivered(NetPeer from, object userData)
        {
        }

        public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet)
        {
        }

        public void OnPeerAddressChanged(NetPeer from, IPEndPoint previousAddress)
        {
        }
    }
}
