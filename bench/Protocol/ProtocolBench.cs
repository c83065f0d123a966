using System.Net;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using FishTable.Net;
using FishTable.Net.Client;
using FishTable.Rules;

namespace FishTable.Bench.Protocol;

/// <summary>
/// "FishTable.Bench protocol [--quick | --shots]": a frame's burst of table pushes decoded and dispatched and a
/// full "state" applied, each against System.Text.Json parsing the same messages, then the bytes a
/// warm "shoot" allocates on the caller's thread over reliable UDP and over WebSocket.
/// </summary>
public static class ProtocolBench
{
    public static int Run(string[] args)
    {
        if (args.Contains("--shots"))
        {
            PrintShots(ShotAllocations());
            return 0;
        }

        Job job = (args.Contains("--quick") ? Job.ShortRun : Job.Default).WithToolchain(InProcessEmitToolchain.Instance);
        Summary s = BenchmarkRunner.Run<PushBurstBench>(DefaultConfig.Instance.AddJob(job));
        double stjBurst = Mean(s, nameof(PushBurstBench.SystemTextJsonParseBurst));
        double burst = Mean(s, nameof(PushBurstBench.DecodeAndDispatchBurst));
        double stjState = Mean(s, nameof(PushBurstBench.SystemTextJsonParseState));
        double state = Mean(s, nameof(PushBurstBench.DecodeAndApplyState));
        double decodeBurst = Mean(s, nameof(PushBurstBench.DecodeBurstOnly));
        double decodeState = Mean(s, nameof(PushBurstBench.DecodeStateOnly));
        var shots = ShotAllocations();
        Console.WriteLine();
        Console.WriteLine("== protocol ratios (same run)");
        Console.WriteLine($"burst decoded and dispatched / System.Text.Json parse of the burst: {burst / stjBurst:0.00}x (aim <= 1x)");
        Console.WriteLine($"  of which decoding (encoding A): {decodeBurst / stjBurst:0.00}x, dispatching: {(burst - decodeBurst) / stjBurst:0.00}x");
        Console.WriteLine($"full state decoded and applied / System.Text.Json parse of the state: {state / stjState:0.00}x (aim <= 1x)");
        Console.WriteLine($"  of which decoding (encoding A): {decodeState / stjState:0.00}x, loading the mirror: {(state - decodeState) / stjState:0.00}x");
        PrintShots(shots);
        return 0;
    }

    static void PrintShots((double Udp, double UdpMessage, double Envelope, double Ws) s)
    {
        Console.WriteLine($"bytes allocated per reliable-UDP shoot, warm: {s.Udp:0.#} (aim 0), of which writing the shot: {s.UdpMessage:0.#}, making and encoding its envelope: {s.Envelope:0.#}");
        Console.WriteLine($"bytes allocated per WebSocket shoot on the caller's thread, warm: {s.Ws:0.#} (a copy per shot)");
    }

    static BenchmarkReport? Report(Summary s, string method) =>
        s.Reports.FirstOrDefault(r => r.BenchmarkCase.Descriptor.WorkloadMethod.Name == method);

    static double Mean(Summary s, string method) => Report(s, method)?.ResultStatistics?.Mean ?? double.NaN;

    const int Shots = 4_000;

    /// <summary>Shots through a connected client of each kind to a table server on loopback.</summary>
    static (double Udp, double UdpMessage, double Envelope, double Ws) ShotAllocations()
    {
        Config.ResetToDefaults();
        int wsPort = FreePort();
        using var server = new CombinedServer(0, wsPort, WireEncoding.B, IPAddress.Loopback);
        int udpPort = server.Port;
        using var udp = new VavIdUdediv(false, "127.0.0.1", udpPort);
        using var ws = new VavIdUdediv(true, "127.0.0.1", wsPort);
        long deadline = Environment.TickCount64 + 5000;
        while ((!udp.Connected || !ws.Connected) && Environment.TickCount64 < deadline)
        {
            server.Update();
            udp.Update();
            ws.Update();
            Thread.Sleep(5);
        }

        if (!udp.Connected || !ws.Connected)
        {
            Console.WriteLine("shot allocations: could not connect to the loopback table transport");
            return (double.NaN, double.NaN, double.NaN, double.NaN);
        }

        // The server decodes on a thread of its own, so the counts below are the shooting thread's alone.
        using var stop = new CancellationTokenSource();
        var serverThread = new Thread(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                server.Update();
                Thread.Sleep(1);
            }
        })
        { IsBackground = true };
        serverThread.Start();
        double perUdp = PerShot(udp);
        double perWs = PerShot(ws);
        stop.Cancel();
        serverThread.Join();
        // Writing the reused message alone: a reliable-UDP client that is not connected sends nothing.
        using var unconnected = new VavIdUdediv(false, "127.0.0.1", FreePort());
        double perMessage = PerShot(unconnected);
        // The transport's share: the one-way envelope made and encoded (encoding A) for the same message.
        var empty = new FishTable.Json.JSONClass();
        double perEnvelope = PerCall(() => WireCodec.EncodeA(Envelope.Notify("shoot", unconnected.shootMsg, empty)).Free());
        return (perUdp, perMessage, perEnvelope, perWs);
    }

    static double PerShot(VavIdUdediv client)
    {
        float[] angles = Enumerable.Range(0, 64).Select(i => -1.5f + i * 0.047f).ToArray();
        int k = 0;
        // Eight shots a frame, then the frame's polls: the pace of a player's fingers, not a flood that
        // would outgrow the transport library's packet pool.
        return PerCall(() =>
        {
            client.Shoot(angles[k++ & 63], Config.BulletType.Bullet1, -1, false, false);
            if ((k & 7) == 0)
            {
                client.Update();
                Thread.Sleep(1);
            }
        });
    }

    static double PerCall(Action call)
    {
        for (int i = 0; i < 2000; i++)
        {
            call();
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Shots; i++)
        {
            call();
        }

        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Shots;
    }

    static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
