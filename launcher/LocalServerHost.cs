using FishTable.LocalServer;

namespace FishTable.Launcher;

/// <summary>
/// Runs the local game server (account service and table server on loopback) beside the window, so the
/// whole game needs one command. A server that cannot start (a port already taken by another copy, say)
/// is reported and the window opens anyway.
/// </summary>
public sealed class LocalServerHost : IDisposable
{
    private readonly LocalGameServer? server;

    private LocalServerHost(LocalGameServer? server) => this.server = server;

    public bool Running => server != null;

    /// <summary>The running server (its account service address and table port), or null.</summary>
    public LocalGameServer? Server => server;

    public static LocalServerHost Start(LauncherOptions options, string dataFolder)
    {
        if (!options.StartsLocalServer) return new LocalServerHost(null);
        var settings = new LocalServerSettings { DatabasePath = Path.Combine(dataFolder, "accounts.db") };
        if (options.ServerOnFreePorts) settings.UseFreePorts();
        try
        {
            var server = LocalGame.StartAsync(settings).GetAwaiter().GetResult();
            // The game on this machine opens top-up, exchange and the dice game to every player from the first start.
            server.Lobby.Lobby.Set("aca", new Json.JSONData(0));
            Console.WriteLine($"FishTable: local game server at {server.BaseAddress}, tables on UDP {settings.ListenAddress}:{server.TableServer?.Port}"
                + $" (game ports {string.Join(", ", settings.GamePorts)}, reliable UDP and WebSocket)");
            return new LocalServerHost(server);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("FishTable: the local game server did not start (" + e.Message + "); the game goes on without it");
            return new LocalServerHost(null);
        }
    }

    public void Dispose()
    {
        if (server == null) return;
        try
        {
            var (seats, saved) = server.StopTableServer();
            Console.WriteLine(saved
                ? $"FishTable: local game server stopped; cash of {seats} seated players saved"
                : $"FishTable: local game server stopped; the cash of some of {seats} seated players could not be saved, see the log");
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("FishTable: stopping the local game server: " + e.Message);
        }
    }
}
