/*
 * Plays a slot jackpot through real game ports, over UDP and over WebSocket, with reels rigged to
 * one icon. The spinner sits on one port; the watcher, logged in, and the stranger, not logged in,
 * share another. The test follows the win from the reply to the stored balance, the push to the
 * other port, the history and the glory board.
 */
using FishTable.Json;
using FishTable.LocalServer;
using FishTable.Slots;

namespace FishTable.Tests;

[Collection("TableServer")]
public class SlotGamePortTests
{
    /// <summary>
    /// Five reels of three equal entries, so the outcome does not depend on the random numbers.
    /// </summary>
    static SlotReels Only(int icon) => new(Enumerable.Repeat<IReadOnlyList<(int, int)>>([(icon, 1), (icon, 1), (icon, 1)], 5).ToList());

    static JSONClass Spin(long blind, params int[] lines)
    {
        var a = new JSONArray();
        foreach (int l in lines) a.Add(l);
        return new JSONClass { ["Lines"] = a, ["Blind"] = blind };
    }

    [Theory]
    [InlineData("udp")]
    [InlineData("ws")]
    public async Task A_jackpot_on_one_game_port_is_answered_booked_and_pushed_to_a_player_on_another(string transport)
    {
        await using var kit = await GamePortKit.StartAsync(s => s.Slot.Reels = Only(1));
        ClientDriver spinner = kit.Connect(transport, kit.Ports[0]);
        ClientDriver watcher = kit.Connect(transport, kit.Ports[1]);
        ClientDriver stranger = kit.Connect(transport, kit.Ports[1]);
        JSONClass login = spinner.Ask("quickLogin", GamePortKit.Quick("device-slot-a"))!;
        Assert.True(watcher.Ask("quickLogin", GamePortKit.Quick("device-slot-b"))!["ok"].AsBool);
        long cash = login["cash"].AsLong;

        // Not logged in: refused, nothing booked.
        Assert.Equal(1, stranger.Ask("SL2", Spin(100, 1))!["err"].AsInt);

        JSONClass pots = spinner.Ask("SL1", new JSONClass { ["Blind"] = 0 })!;
        // Read before the spin, because the jackpot resets this pot.
        long pot = pots["Jackpot100"].AsLong;
        JSONClass a = spinner.Ask("SL2", Spin(100, 1))!;
        Assert.True(a["ok"].AsBool, a.ToString());
        Assert.Equal((int)SlotBigType.Jackpot, a["BigType"].AsInt);
        // One hundredth of the 100 stake, so 1, joins the pot before it is paid.
        long won = pot + 1; // the stake's share goes in first
        Assert.Equal(won, a["WinCash"].AsLong);
        Assert.Equal(cash - 100 + won, kit.Server.Store.GetAccount(login["userId"].AsLong)!.Cash);

        // The push reaches the other port on its own time, so the test waits for it instead of
        // reading once.
        Assert.True(watcher.WaitFor(() => watcher.Pushes.Any(p => p.Route == "onSlotJp")), "the other player heard of no jackpot");
        JSONClass push = watcher.Pushes.First(p => p.Route == "onSlotJp").Data;
        Assert.Equal((login["nickname"].Value, won, 100L), (push["nickname"].Value, push["value"].AsLong, push["blind"].AsLong));
        Assert.DoesNotContain(stranger.Pushes, p => p.Route == "onSlotJp");

        JSONClass history = spinner.Ask("SL3", new JSONClass())!;
        Assert.Equal(a["GameSession"].AsLong, history["Histories"][0]["GameSession"].AsLong);
        // Asked by the watcher on the other port, so the glory board is shared between players and
        // ports.
        Assert.Equal("no_hu", watcher.Ask("SL0", new JSONClass())!["data"][0]["Description"].Value);
        JSONClass free = watcher.Ask("SL4", new JSONClass())!;
        // The watcher has won no free spins, and then the blind is 0 too.
        Assert.Equal((0, 0L), (free["free"].AsInt, free["blind"].AsLong));
    }
}
