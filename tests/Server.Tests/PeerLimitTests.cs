/*
 * Checks that a configured peer limit reaches the network transport, both for a table server
 * opened directly and for the one inside the local game server. Each test first pins the default
 * of 4096 and then sets another number, so a transport left on its default would fail.
 */
using FishTable.LocalServer;
using FishTable.Net;
using FishTable.Net.Server;

namespace FishTable.Tests;

public class PeerLimitTests
{
    [Fact]
    public void The_table_server_passes_its_peer_limit_to_the_transport_it_makes()
    {
        Assert.Equal(4096, new VazEdServerOptions().Limits.MaxPeers);
        var server = new VazEdServer(0, new VazEdServerOptions { ManualMode = true, Limits = new ServerLimits { MaxPeers = 9 } });
        server.Open();
        try
        {
            // IsType accepts exactly this class, not a subclass, and returns the object typed so
            // that its Limits can be read.
            Assert.Equal(9, Assert.IsType<LiteNetServer>(server.NetworkServer).Limits.MaxPeers);
        }
        finally
        {
            server.Close();
        }
    }

    [Fact]
    public async Task The_local_game_server_hosts_its_tables_with_its_peer_limit()
    {
        using var db = new TempDb();
        LocalServerSettings settings = db.Settings();
        Assert.Equal(4096, settings.TableMaxPeers);
        settings.TablePort = 0;
        settings.TableMaxPeers = 12;
        await using LocalGameServer server = await LocalGame.StartAsync(settings);
        Assert.Equal(12, server.TableServer!.NetworkServer!.Limits.MaxPeers);
    }
}
