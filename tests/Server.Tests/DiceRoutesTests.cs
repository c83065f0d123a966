/*
 * Runs the dice game end to end over the game ports, with one client on UDP and one on WebSocket.
 * Both log in, bet, chat and wait for their pushes, while a manual clock decides when the period
 * moves on. Client a also sits at a fish table, so its bet and win must show in the seat's cash
 * until it quits.
 */
using FishTable.Json;
using FishTable.Rules;

namespace FishTable.Tests;

public sealed class DiceRoutesTests
{
    [Fact]
    public async Task Two_clients_bet_chat_and_get_their_result_on_the_game_ports_and_a_seated_bet_moves_the_seat()
    {
        var clock = new ManualClock(1_767_225_600_000);
        await using var kit = await GamePortKit.StartAsync(s => s.NowMs = () => clock.NowMs);
        kit.Server.Lobby.Lobby.Set("aca", new JSONData(0));
        ClientDriver a = kit.Connect("udp", kit.Ports[0]);
        ClientDriver b = kit.Connect("ws", kit.Ports[1]);
        JSONClass la = a.Ask("quickLogin", GamePortKit.Quick("dice-a"))!;
        JSONClass lb = b.Ask("quickLogin", GamePortKit.Quick("dice-b"))!;
        long cashA = la["cash"].AsLong, cashB = lb["cash"].AsLong;
        // Seats client a before it bets, so the stake is taken from cash held at the table.
        Assert.True(a.Ask("play", new JSONClass { ["playerId"] = la["username"].Value, ["password"] = la["password"].Value, ["index"] = 1 })!["ok"].AsBool);

        Assert.True(a.Ask("openTx", new JSONClass())!["ok"].AsBool);
        JSONClass bet = a.Ask("tx2", new JSONClass { ["Slot"] = 1, ["CashBet"] = 4_000 })!;
        Assert.Equal((0, cashA - 4_000), (bet["err"].AsInt, bet["cash"].AsLong));
        Assert.Equal(0, b.Ask("tx2", new JSONClass { ["Slot"] = 2, ["CashBet"] = 1_000 })!["err"].AsInt);
        Assert.Equal(4, b.Ask("tx2", new JSONClass { ["Slot"] = "x" })!["err"].AsInt);
        Assert.Equal(cashA - 4_000, a.Ask("closeTx", new JSONClass())!["cash"].AsLong);
        Assert.True(b.Ask("chatTx", new JSONClass { ["msg"] = " chào\n" })!["ok"].AsBool);
        Assert.True(a.WaitFor(() => a.Pushes.Any(p => p.Route == "onTaiXiuChat")));
        Assert.True(b.WaitFor(() => b.Pushes.Any(p => p.Route == "onTaiXiuChat")));
        Assert.Equal("chào", a.Pushes.First(p => p.Route == "onTaiXiuChat").Data["msg"].Value);

        // 63,000 ms leads past betting and dice to the moment the result is due. The server's own
        // loop has to notice, hence the waits.
        clock.Advance(50_000 + 3_000 + 10_000);
        Assert.True(a.WaitFor(() => a.Pushes.Any(p => p.Route == "tx0")));
        Assert.True(b.WaitFor(() => b.Pushes.Any(p => p.Route == "tx0")));
        JSONClass state = a.Ask("tx1", new JSONClass())!;
        Assert.Equal(2, state["GameState"].AsInt);
        Assert.Equal(3, state["Dices"].Count);
        JSONClass tx0 = a.Pushes.First(p => p.Route == "tx0").Data;
        // Side 1 holds 4,000 against 1,000, so 3,000 goes back and 1,000 stays at stake.
        Assert.Equal(3_000, tx0["refund"].AsLong);
        // The dice are not scripted here, so the win is read from the push and the sums hold
        // whichever side wins.
        long after = cashA - 1_000 + tx0["gainCash"].AsLong;
        Assert.Equal(after, tx0["currentCash"].AsLong);
        Assert.Equal(cashB - 1_000 + b.Pushes.First(p => p.Route == "tx0").Data["gainCash"].AsLong, b.Ask("closeTx", new JSONClass())!["cash"].AsLong);
        // tx0 already carries the new balance, so no separate reloadCash follows a dice result.
        Assert.DoesNotContain(a.Pushes, p => p.Route == "reloadCash");

        // The seat's cash on leaving includes the stake, the refund and the win.
        Assert.Equal(after, a.Ask("quit", new JSONClass())!["cash"].AsLong);
        Assert.Single(b.Ask("tx3", new JSONClass())!["Histories"].AsArray!.Childs);

        // The credit call's push reaches the credited account's connection only.
        Assert.True(kit.Server.Credit.Credit(la["userId"].AsLong, 100, "Quà tặng").Ok);
        Assert.True(a.WaitFor(() => a.Pushes.Any(p => p.Route == "reloadCash")));
        Assert.Equal(100, a.Pushes.First(p => p.Route == "reloadCash").Data["changeCash"].AsLong);
        // A full round trip on b's connection after the credit, made before checking that no
        // reloadCash came in on it.
        Assert.NotNull(b.Ask("tx4", new JSONClass()));
        Assert.DoesNotContain(b.Pushes, p => p.Route == "reloadCash");
    }
}
