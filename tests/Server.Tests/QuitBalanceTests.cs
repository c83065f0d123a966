/*
 * Drives a real game port over UDP and compares the cash in the "quit" reply with the balance in
 * the account store. The three tests cover a seated player who has fired, a login that never took
 * a seat, and a connection without a login. Each starts its own server kit and goes through the
 * same requests a client would send.
 */
using FishTable.Json;
using FishTable.LocalServer;
using FishTable.Net.Server;

namespace FishTable.Tests;

/// <summary>"quit" on a game port answers the account's stored balance once the seat's change is saved.</summary>
public class QuitBalanceTests
{
    [Fact]
    public async Task Quit_answers_the_stored_balance_after_the_seats_change_including_money_booked_meanwhile()
    {
        await using var kit = await GamePortKit.StartAsync();
        kit.Server.Store.CreateAccount("ngocanh", "Matkhau123");
        ClientDriver c = kit.Connect("udp", kit.Ports[0]);
        JSONClass login = c.Ask("login", GamePortKit.Login("ngocanh", "Matkhau123"))!;
        long id = login["userId"].AsLong;
        // The seat is taken with the "password" from the login reply, not with the one typed at
        // login.
        Assert.True(c.Ask("play", new JSONClass { ["playerId"] = "ngocanh", ["password"] = login["password"].Value, ["index"] = 1 })!["ok"].AsBool);
        c.Client.Notify("shoot", new JSONClass { ["rad"] = 1.0f, ["type"] = 1 });
        // The shot must be handled before the state is read, or seatCash would miss its effect.
        Assert.True(c.WaitFor(() => c.Pushes.Any(p => p.Route == "OnShoot")));
        long seatCash = c.Ask("state", null)!["players"][0]["cash"].AsLong;

        // Money booked on the account while it sits (a top-up, an admin change) is in the stored balance.
        Assert.True(kit.Server.Store.ApplyCashDelta(id, 700, "test").Ok);

        JSONClass quit = c.Ask("quit", new JSONClass())!;
        Assert.True(quit["ok"].AsBool);
        long stored = kit.Server.Store.GetAccount(id)!.Cash;
        Assert.Equal(stored, quit["cash"].AsLong);
        // Quit has to add the seat's change to the stored balance. Writing the seat's cash over it
        // would lose the 700 booked meanwhile.
        Assert.Equal(seatCash + 700, stored);
    }

    [Fact]
    public async Task Quit_of_a_logged_in_connection_without_a_seat_answers_the_balance()
    {
        await using var kit = await GamePortKit.StartAsync();
        ClientDriver c = kit.Connect("udp", kit.Ports[1]);
        JSONClass login = c.Ask("quickLogin", GamePortKit.Quick("device-q"))!;
        JSONClass quit = c.Ask("quit", new JSONClass())!;
        Assert.True(quit["ok"].AsBool);
        Assert.Equal(login["cash"].AsLong, quit["cash"].AsLong);
    }

    [Fact]
    public async Task Quit_of_a_connection_that_never_logged_in_carries_no_cash()
    {
        await using var kit = await GamePortKit.StartAsync();
        ClientDriver c = kit.Connect("udp", kit.Ports[1]);
        JSONClass quit = c.Ask("quit", new JSONClass())!;
        // Compares the whole reply, so a cash field of 0 would fail as well as any other extra
        // field. Spaces are removed because formatting does not matter.
        Assert.Equal("{\"ok\":true}", quit.ToString().Replace(" ", ""));
    }
}
