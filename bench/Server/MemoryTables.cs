using FishTable.Json;
using FishTable.Net;
using Buffer = FishTable.Net.Buffer;

namespace FishTable.Bench.Server;

/// <summary>
/// Full tables in memory, for the "logins" case: every seat is seated through "play" and shoots at the
/// fire rate, each shot decoded from its bytes inside the server's poll; pushes are counted, not sent.
/// </summary>
internal sealed class MemoryTables : NetworkServer
{
    readonly int seats;
    readonly float fireRate;
    readonly Random random = new(7);
    readonly byte[][] shotBytes = new byte[8][];
    volatile bool seatAll;
    bool seated;
    long lastShotMs;
    double due;
    int next;
    public long Pushes;
    public long Shots;
    /// <summary>Answers, and sends to peers that are not seats.</summary>
    public long Answers;

    /// <summary>Runs at the end of every poll, on the server thread (another case adds its own requests here).</summary>
    public Action<MemoryTables>? AfterPoll;

    public MemoryTables(int seats, float fireRate)
    {
        this.seats = seats;
        this.fireRate = fireRate;
        Port = 7777;
        for (int i = 0; i < shotBytes.Length; i++)
        {
            var env = Envelope.Notify("shoot", new JSONClass
            {
                ["rad"] = (float)(i * 0.7 + 0.3),
                ["type"] = 1 + i % 3,
                ["target"] = -1,
                ["rapidFire"] = false,
                ["auto"] = false,
            }, new JSONClass());
            Buffer b = WireCodec.EncodeA(env);
            shotBytes[i] = b.Span.ToArray();
            b.Free();
        }
    }

    public void SeatAll() => seatAll = true;

    public override void Update()
    {
        long now = Environment.TickCount64;
        if (seatAll && !seated)
        {
            seated = true;
            lastShotMs = now;
            for (int i = 0; i < seats; i++)
            {
                OnClientRequest?.Invoke("peer" + i, i + 1, "play", new JSONClass
                {
                    ["playerId"] = "fake_" + i,
                    ["password"] = "1000000000000",
                    ["index"] = 1,
                });
            }
        }

        if (!seated)
        {
            return;
        }

        AfterPoll?.Invoke(this);

        // Each seat fires at the fire rate; shots are spread evenly over the seats.
        due += (now - lastShotMs) / 1000.0 * fireRate * seats;
        lastShotMs = now;
        while (due >= 1)
        {
            due -= 1;
            int seat = next;
            next = (next + 1) % seats;
            byte[] bytes = shotBytes[random.Next(shotBytes.Length)];
            if (WireCodec.TryDecodeA(bytes) is JSONClass env)
            {
                Shots++;
                OnClientNotify?.Invoke("peer" + seat, Envelope.Route(env), Envelope.Data(env));
            }
        }
    }

    public override void Dispose()
    {
    }

    public override void PushToPeer(string? peerId, Buffer buffer, SendMode mode)
    {
        Pushes++;
        if (peerId != null && !peerId.StartsWith("peer", StringComparison.Ordinal))
        {
            Interlocked.Increment(ref Answers);
        }
    }

    public override void PushToClient(string? peerId, string route, JSONNode? msg, SendMode mode)
    {
    }

    public override void ResponseToClient(string? peerId, int msgId, JSONNode? msg)
    {
        Buffer b = WireCodec.EncodeA(Envelope.Answer(msg, msgId));
        b.Free();
        Interlocked.Increment(ref Answers);
    }

    public override void RemoveAllPeers()
    {
    }
}
