using FishTable.Net;
using FishTable.Net.Server;

namespace FishTable.LocalServer.Lobby;

/// <summary>
/// The game ports: one table server per port, each with WebSocket (encoding B) on the same TCP number,
/// all sending the routes they do not own to one <see cref="LobbyRouter"/>. "bestServer" names one port per
/// stake (the ports other than the solo port, in order), so players of a stake meet at one port.
/// </summary>
public sealed class GamePorts : IDisposable
{
    readonly List<VazEdServer> servers = [];
    readonly List<PauseLayer> layers = [];
    readonly int[] stakePorts;

    GamePorts(int[] stakePorts) => this.stakePorts = stakePorts;

    public IReadOnlyList<VazEdServer> Servers => servers;

    /// <summary>The port "bestServer" names for a stake index (1 is the first stake; others are brought into range).</summary>
    public int StakePort(int blindIndex) => stakePorts[Math.Clamp(blindIndex - 1, 0, stakePorts.Length - 1)];

    public VazEdServer? ServerOn(int port) => servers.Find(s => s.Port == port);

    /// <summary>Starts a table server on each port and waits until all have opened their sockets; throws (stopping those started) when one could not.</summary>
    public static GamePorts Start(LocalServerSettings settings, Func<PauseLayer, VazEdServerOptions> options)
    {
        int[] ports = settings.GamePorts ?? [];
        if (ports.Length == 0 || ports.Any(p => p is <= 0 or > 65535) || ports.Distinct().Count() != ports.Length)
            throw new ArgumentException("The game ports must be distinct port numbers from 1 to 65535.", nameof(settings));
        int[] stakes = ports.Where(p => p != settings.SoloPort).ToArray();
        var game = new GamePorts(stakes.Length > 0 ? stakes : ports);
        try
        {
            foreach (int port in ports)
            {
                var layer = new PauseLayer();
                VazEdServerOptions o = options(layer);
                o.BestServer = (blindIndex, _) => game.StakePort(blindIndex);
                o.SoloTables = port == settings.SoloPort;
                game.layers.Add(layer);
                game.servers.Add(LocalTables.Start(port, port, o, settings.TableStartTimeoutMs));
            }
            return game;
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }

    /// <summary>True while the ports are paused.</summary>
    public bool Paused => layers.Count > 0 && layers[0].Paused;

    /// <summary>
    /// Until <see cref="Resume"/> the ports drop everything they receive over reliable UDP (clients time out)
    /// and drop and refuse WebSocket connections.
    /// </summary>
    public void Pause() => SetPaused(true);

    public void Resume() => SetPaused(false);

    void SetPaused(bool paused)
    {
        foreach (PauseLayer l in layers) l.Paused = paused;
        foreach (VazEdServer s in servers)
            if (s.NetworkServer is CombinedServer { WebSocket: BcWebSocketServer ws }) ws.Paused = paused;
    }

    /// <summary>
    /// Stops every port: seated players leave and their cash is saved before this returns (bounded wait).
    /// Answers how many seats the stop closed and whether every save is on disk.
    /// </summary>
    public (long SeatsClosed, bool Saved) Stop(int timeoutMs = 5_000)
    {
        var result = StopAll(servers, timeoutMs);
        servers.Clear();
        return result;
    }

    /// <summary>Stops the servers together, then waits for each to end and save.</summary>
    public static (long SeatsClosed, bool Saved) StopAll(IReadOnlyList<VazEdServer> servers, int timeoutMs)
    {
        long[] leavesBefore = servers.Select(s => s.Counters.Leaves).ToArray();
        foreach (VazEdServer s in servers) s.Stop();
        long closed = 0;
        bool saved = true;
        for (int i = 0; i < servers.Count; i++)
        {
            VazEdServer s = servers[i];
            s.Join(timeoutMs);
            s.Dispose();
            saved &= s.FlushSaves(timeoutMs) && s.Saver.Failed.IsEmpty;
            closed += s.Counters.Leaves - leavesBefore[i];
        }
        return (closed, saved);
    }

    public void Dispose() => Stop();
}
