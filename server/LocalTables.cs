using System.Net;
using FishTable.Net;
using FishTable.Net.Server;

namespace FishTable.LocalServer;

/// <summary>
/// The table server as the local game server hosts it: on the loopback (or configured) address, checking
/// players against the account store in-process and saving each seat's change of cash back to it.
/// </summary>
public static class LocalTables
{
    /// <summary>Options of a hosted table server; exposed so a test or load run can adjust them before starting.</summary>
    public static VazEdServerOptions Options(LocalServerSettings settings, AccountStore store, IAccountCheck accountCheck, Action<string>? log = null,
        LiteNetLib.Layers.PacketLayerBase? layer = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        IPAddress address = ParseAddress(settings.ListenAddress);
        var limits = new ServerLimits { MaxPeers = settings.TableMaxPeers };
        return new VazEdServerOptions
        {
            Limits = limits,
            AccountCheck = accountCheck,
            CashLedger = store,
            AllowTestSeats = settings.AllowTestSeats,
            WebSocketEncoding = WireEncoding.B,
            TransportFactory = (port, wsPort) => wsPort > 0
                ? new CombinedServer(port, wsPort, WireEncoding.B, address, limits, layer)
                : new LiteNetServer(port, layer: layer, bindAddress: address, limits: limits),
            Log = log,
        };
    }

    /// <summary>Starts a table server and waits until its thread has opened its sockets; throws when it could not.</summary>
    public static VazEdServer Start(int port, int wsPort, VazEdServerOptions options, int timeoutMs)
    {
        var server = new VazEdServer(port, wsPort, options);
        long deadline = Environment.TickCount64 + Math.Max(100, timeoutMs);
        while (!server.Started && server.StartError == null && !server.IsDead())
        {
            if (Environment.TickCount64 > deadline)
            {
                server.Dispose();
                throw new TimeoutException("The table server did not start in time.");
            }

            Thread.Sleep(5);
        }

        if (!server.Started)
        {
            server.Dispose();
            throw new InvalidOperationException("The table server could not open its port " + port + ".", server.StartError);
        }

        return server;
    }

    internal static IPAddress ParseAddress(string text)
    {
        if (string.IsNullOrWhiteSpace(text) || text.Equals("localhost", StringComparison.OrdinalIgnoreCase)) return IPAddress.Loopback;
        if (IPAddress.TryParse(text, out var ip)) return ip;
        throw new ArgumentException($"Listen address '{text}' is not an IP address.");
    }
}

/// <summary>
/// The whole local game server in one call: the account service (Kestrel and SQLite) and the table server
/// next to it. The launcher calls <see cref="StartAsync"/> and disposes the result when the game ends.
/// </summary>
public static class LocalGame
{
    public static async Task<LocalGameServer> StartAsync(LocalServerSettings? settings = null, CancellationToken cancellationToken = default)
    {
        var server = new LocalGameServer(settings ?? new LocalServerSettings());
        try
        {
            await server.StartAsync(cancellationToken).ConfigureAwait(false);
            server.StartTableServer();
            return server;
        }
        catch
        {
            await server.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }
}
