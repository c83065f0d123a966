/*
 * Checks the gate between lobby and table without a host or server. Each case sets the static
 * CPlayer state, calls TableEntry.PlayGame with a link whose scene loader and dialogs are
 * recorders, and expects either one load or one alert. CPlayer is process-wide, so it is reset
 * before and after each case.
 */
using FishTable.AppState;
using FishTable.Game.Table;
using FishTable.Net.Client;

namespace FishTable.Table.Tests;

/// <summary>The lobby's stake buttons: the need test, the stake kept, the table scene 0.3 s later.</summary>
public sealed class TableEntryTests : IDisposable
{
    public TableEntryTests() => TableRig.Reset();

    public void Dispose() => TableRig.Reset();

    [Theory]
    [InlineData(CPlayer.RoomType.Freedom, 0L, 1, "Alert(Bạn không đủ Gold để chơi)")]
    [InlineData(CPlayer.RoomType.Freedom, 999L, 1, "Alert(Bạn không đủ Gold để vào mức cược này)")]
    [InlineData(CPlayer.RoomType.Freedom, 1000L, 1, null)]
    [InlineData(CPlayer.RoomType.Freedom, 99_999L, 3, "Alert(Bạn không đủ Gold để vào mức cược này)")]
    [InlineData(CPlayer.RoomType.Freedom, 100_000L, 3, null)]
    [InlineData(CPlayer.RoomType.Solo, 500L, 1, null)]
    [InlineData(CPlayer.RoomType.Lobby, 1L, 3, null)]
    public void A_stake_opens_the_table_only_when_the_balance_meets_its_need(CPlayer.RoomType room, long balance, int stake, string? alert)
    {
        CPlayer.roomType = room;
        CPlayer.balance = balance;
        // The owner function throws, so a dialog routine started here would fail the test.
        var dialogs = new FakeDialogs(() => throw new InvalidOperationException("no routine expected"));
        var loads = new List<(string, float)>();
        var link = new TableLink { Screens = new ClientScreens { UI = dialogs }, LoadScene = (s, d) => loads.Add((s, d)) };
        bool opened = TableEntry.PlayGame(stake, link);
        Assert.Equal(alert == null, opened);
        if (alert == null)
        {
            Assert.Equal(stake, link.TableIndex);
            Assert.Equal([("VazEd", 0.3f)], loads);
            Assert.Empty(dialogs.Log);
        }
        else
        {
            Assert.Equal([alert], dialogs.Log);
            Assert.Empty(loads);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(-1)]
    public void A_stake_outside_one_to_three_opens_nothing(int stake)
    {
        // A million covers the highest need, so only the stake's range can cause the refusal. The
        // loader throws if it is reached.
        CPlayer.balance = 1_000_000;
        var link = new TableLink { Screens = new ClientScreens(), LoadScene = (_, _) => throw new InvalidOperationException("no load") };
        Assert.False(TableEntry.PlayGame(stake, link));
    }
}
