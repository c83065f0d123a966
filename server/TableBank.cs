using FishTable.Json;
using FishTable.LocalServer.Lobby;
using FishTable.Net.Server;

namespace FishTable.LocalServer;

/// <summary>
/// The tables' bank on the local game server: items held per account, duel stakes and their settlement, and the
/// jackpot pools, all in the account store. A duel's absent player gets "reloadCash" with what it paid him, or a
/// message kept for his next visit when he is not online; a jackpot is announced to everyone ("onBcJackpot").
/// Never throws: a failure answers like a refusal.
/// </summary>
public sealed class TableBank(AccountStore store, LobbyFeeds feeds, Func<IAccountPushes?> pushes, Func<long, bool>? online = null,
    Action<string>? log = null) : ITableBank
{
    public const string JackpotPush = "onBcJackpot";

    public SeatItems ItemsOf(long userId) => Safe(() => store.ItemsOf(userId), default);

    public bool UseItem(long userId, TableItem item) => Safe(() => store.UseItem(userId, item), false);

    public long? HoldStake(long userId, int stakeIndex, long stake) => Safe(() => store.HoldSoloStake(userId, stakeIndex, stake), null);

    public bool ReleaseStake(long holdId, long userId) => Safe(() => store.ReleaseSoloHold(holdId, userId) != null, false);

    public bool SettleDuel(IReadOnlyList<DuelPayout> seats)
    {
        IReadOnlyList<long?>? after = Safe(() => store.SettleDuel(seats), null);
        if (after == null) return false;
        IAccountPushes? to = pushes();
        for (int i = 0; i < seats.Count; i++)
        {
            DuelPayout s = seats[i];
            if (s.Present || s.Payout <= 0 || after[i] is not long balance) continue;
            string reason = s.Outcome == DuelOutcome.Drawn ? AccountStore.SoloRefundReason : AccountStore.SoloPrizeReason;
            if (to != null && (online?.Invoke(s.UserId) ?? true))
            {
                to.ToAccount(s.UserId, CashCredit.ReloadCashRoute, LobbyFeeds.ReloadCash(s.UserId, balance, s.Payout, reason));
                continue;
            }
            Safe(() =>
            {
                store.QueuePending(s.UserId, AccountStore.PendingText(PendingType.CashChangeByAdmin, new JSONClass
                {
                    ["Nickname"] = new JSONData(store.GetAccount(s.UserId)?.Nickname ?? "", true),
                    ["Cash"] = s.Payout,
                    ["Reason"] = new JSONData(reason, true),
                }));
                return true;
            }, false);
        }
        return true;
    }

    public long? PayJackpot(int stakeIndex, long userId, string nickname, int bulletType)
    {
        JackpotWin? win = Safe(() => feeds.PayJackpot(stakeIndex, userId, nickname, bulletType), null);
        if (win == null) return null;
        pushes()?.ToEveryone(JackpotPush, new JSONClass
        {
            ["nickname"] = new JSONData(win.Nickname, true),
            ["value"] = win.Amount,
            ["blind"] = win.Stake,
        });
        return win.Amount;
    }

    T Safe<T>(Func<T> work, T failed)
    {
        try
        {
            return work();
        }
        catch (Exception e)
        {
            log?.Invoke("table bank: " + e);
            return failed;
        }
    }
}
