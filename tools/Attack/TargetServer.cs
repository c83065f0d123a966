using System.Net;
using FishTable.Net;
using FishTable.Net.Server;
using FishTable.Rules;

namespace FishTable.Attack;

/// <summary>
/// The table server under attack: on its own thread, reliable UDP on loopback and WebSocket with encoding B
/// beside it, test seats on (no account service needed). With limits off it runs as it did before they
/// existed: 256 peers, no message budget, no connection bounds.
/// </summary>
public sealed class TargetServer : IDisposable
{
    public const int UnprotectedPeerLimit = 256;

    readonly VazEdServer server;
    CombinedServer? transport;
    long faultLines;

    public TargetServer(bool limitsOn, int maxPeers)
    {
        Limits = limitsOn ? new ServerLimits { MaxPeers = maxPeers } : ServerLimits.Unbounded(UnprotectedPeerLimit);
        Config.ResetToDefaults();
        server = new VazEdServer(0, new VazEdServerOptions
        {
            AllowTestSeats = true,
            Limits = Limits,
            TransportFactory = (_, _) => transport = new CombinedServer(0, 0, WireEncoding.B, IPAddress.Loopback, Limits),
            Log = _ => Interlocked.Increment(ref faultLines),
        });
        long deadline = Environment.TickCount64 + 5_000;
        while (!server.Started && server.StartError == null && Environment.TickCount64 < deadline)
            Thread.Sleep(5);
        if (!server.Started || transport == null)
            throw new InvalidOperationException("The table server did not start.", server.StartError);
    }

    public ServerLimits Limits { get; }

    public int Port => transport!.Port;

    public int WsPort => transport!.WebSocket!.Port;

    /// <summary>What the reliable-UDP side refused.</summary>
    public IntakeCounters UdpIntake => transport!.LiteNet!.Intake;

    /// <summary>What the WebSocket side refused.</summary>
    public IntakeCounters WsIntake => transport!.WebSocket!.Intake;

    public ServerCounters Counters => server.Counters;

    /// <summary>Lines the table server logged (its contained failures).</summary>
    public long LogLines => Interlocked.Read(ref faultLines);

    public void Dispose()
    {
        server.Stop();
        server.Join(5_000);
        server.Dispose();
    }
}
