using System.Diagnostics;
using FishTable.Json;
using FishTable.Net;

namespace FishTable.Attack;

/// <summary>
/// Honest peers on their own thread: each pings the server every 200 ms and records the round trip
/// under the phase it was sent in; a ping unanswered for 3 s counts as lost.
/// </summary>
public sealed class HonestPlayers : IDisposable
{
    const long PingEveryMs = 200;
    const long LostAfterMs = 3_000;

    sealed class Pinger
    {
        public required LiteNetClient Client;
        public long SentTicks;
        public string SentPhase = "";
        public int Seq;
        public bool Waiting;
        public long NextMs;
    }

    readonly List<Pinger> pingers = new();
    readonly Thread thread;
    readonly object gate = new();
    readonly Dictionary<string, List<double>> rtts = new();
    readonly Dictionary<string, int> lost = new();
    volatile bool stop;
    volatile string phase = "connecting";

    public HonestPlayers(int count, int port)
    {
        for (int i = 0; i < count; i++)
            pingers.Add(new Pinger { Client = new LiteNetClient("127.0.0.1", port), NextMs = i * PingEveryMs / Math.Max(1, count) });
        thread = new Thread(Run) { IsBackground = true, Name = "honest" };
        thread.Start();
    }

    public string Phase
    {
        get => phase;
        set => phase = value;
    }

    public int ConnectedCount => pingers.Count(p => p.Client.Connected);

    public IReadOnlyList<double> Rtts(string ofPhase)
    {
        lock (gate)
            return rtts.TryGetValue(ofPhase, out List<double>? l) ? l.ToArray() : [];
    }

    public int Lost(string ofPhase)
    {
        lock (gate)
            return lost.GetValueOrDefault(ofPhase);
    }

    void Run()
    {
        var clock = Stopwatch.StartNew();
        while (!stop)
        {
            long now = clock.ElapsedMilliseconds;
            foreach (Pinger p in pingers)
            {
                p.Client.Update();
                if (!p.Client.Connected)
                    continue;
                if (p.Waiting && now - p.SentTicks * 1000 / Stopwatch.Frequency >= LostAfterMs)
                {
                    p.Waiting = false;
                    Record(p.SentPhase, null);
                }
                if (!p.Waiting && now >= p.NextMs)
                    Send(p, clock, now);
            }
            Thread.Sleep(1);
        }
    }

    void Send(Pinger p, Stopwatch clock, long now)
    {
        p.Waiting = true;
        p.NextMs = now + PingEveryMs;
        p.SentTicks = clock.ElapsedTicks;
        p.SentPhase = phase;
        int seq = ++p.Seq;
        p.Client.Request("ping", new JSONClass(), _ =>
        {
            if (seq != p.Seq || !p.Waiting)
                return;
            p.Waiting = false;
            Record(p.SentPhase, (clock.ElapsedTicks - p.SentTicks) * 1000.0 / Stopwatch.Frequency);
        });
    }

    void Record(string ofPhase, double? rtt)
    {
        lock (gate)
        {
            if (rtt is double v)
            {
                if (!rtts.TryGetValue(ofPhase, out List<double>? l))
                    rtts[ofPhase] = l = new List<double>();
                l.Add(v);
            }
            else
            {
                lost[ofPhase] = lost.GetValueOrDefault(ofPhase) + 1;
            }
        }
    }

    public void Dispose()
    {
        stop = true;
        thread.Join();
        foreach (Pinger p in pingers)
            p.Client.Dispose();
    }
}
