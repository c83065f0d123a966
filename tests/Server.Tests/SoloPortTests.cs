/*
 * Runs a duel's opening against a started game server with two UDP clients: a host on the solo
 * port and a second player on another port. The second player's duel request is refused, which
 * leaves him unseated to receive the host's invitation. The host then quits before an opponent
 * comes and gets his stake back. The steps build on each other, so their order matters.
 */
using FishTable.Json;
using FishTable.LocalServer.Lobby;

namespace FishTable.Tests;

/// <summary>Duels on the local game server's solo port, over reliable UDP, with invitations to the lobby.</summary>
public class SoloPortTests
{
    /// <summary>
    /// The name and password come from the quickLogin answer, so a client must log in first. A solo
    /// of 1 asks for a duel, and index picks its stake.
    /// </summary>
    static JSONClass Play(JSONClass login, int solo, int index) => new()
    {
        ["playerId"] = login["username"].Value,
        ["password"] = login["password"].Value,
        ["index"] = index,
        ["appId"] = "vn.fishtable",
        ["vcode"] = 7,
        ["tableId"] = 0,
        ["solo"] = solo,
    };

    [Fact]
    public async Task Duels_are_played_on_the_solo_port_only_and_an_invitation_reaches_the_lobby()
    {
        await using GamePortKit kit = await GamePortKit.StartAsync();
        int soloPort = kit.Server.Settings.SoloPort;
        // Any port but the solo one will do; it stands for the ordinary tables.
        int stakePort = kit.Ports.First(p => p != soloPort);

        ClientDriver host = kit.Connect("udp", soloPort);
        JSONClass hostLogin = host.Ask("quickLogin", GamePortKit.Quick("device-duel-host"))!;
        long hostId = hostLogin["userId"].AsLong;
        long cash = hostLogin["cash"].AsLong;
        ClientDriver lobby = kit.Connect("udp", stakePort);
        JSONClass lobbyLogin = lobby.Ask("quickLogin", GamePortKit.Quick("device-duel-lobby"))!;

        // Off the solo port a duel names no table.
        JSONClass refused = lobby.Ask("play", Play(lobbyLogin, 1, 1))!;
        Assert.False(refused["ok"].AsBool);
        Assert.Equal(3, refused["err"].AsInt);

        JSONClass seated = host.Ask("play", Play(hostLogin, 1, 2))!;
        Assert.True(seated["ok"].AsBool, seated.ToString());
        // Index 2 must match the play request above and the blindIndex expected in the invitation.
        long stake = FishTable.Rules.Config.GetTableBlindSolo(2);
        // Waits for the held stake to show in the store instead of reading it once, as the answer
        // to play may arrive earlier.
        Assert.True(host.WaitFor(() => kit.Server.Store.GetAccount(hostId)!.Cash == cash - stake));

        JSONClass invite = host.Ask("soloInvite", new JSONClass())!;
        Assert.True(invite["ok"].AsBool);
        Assert.True(lobby.WaitFor(() => lobby.Pushes.Any(p => p.Route == SoloInvites.Push)));
        JSONClass msg = lobby.Pushes.First(p => p.Route == SoloInvites.Push).Data;
        // The invitation names the host's account id and stake index, which is what a receiver
        // needs to join him.
        Assert.Equal((hostId, 2), (msg["playerId"].AsLong, msg["blindIndex"].AsInt));
        // A second invitation straight after the first is refused.
        Assert.False(host.Ask("soloInvite", new JSONClass())!["ok"].AsBool);

        // Leaving before the start gives the stake back, and the quit says so.
        JSONClass quit = host.Ask("quit", new JSONClass())!;
        Assert.Equal(cash, quit["cash"].AsLong);
        // Read without waiting: the refund must be in the store by the time the quit is answered.
        Assert.Equal(cash, kit.Server.Store.GetAccount(hostId)!.Cash);
    }
}
