using FishTable.Json;
using FishTable.LocalServer.Lobby;

namespace FishTable.LocalServer.Dice;

/// <summary>The dice routes on the game ports' lobby router, and who may play by the lobby settings.</summary>
public static class DiceLobby
{
    /// <summary>
    /// Maps every dice route: the answer is made on a pool thread (it reads and writes the database) and
    /// sent from the port's task-runner completion, so a "tx0" queued while it was made goes out first.
    /// </summary>
    public static void Map(LobbyRouter router, DiceService dice)
    {
        ArgumentNullException.ThrowIfNull(router);
        ArgumentNullException.ThrowIfNull(dice);
        foreach (string route in DiceRoutes.Routes)
        {
            router.Map(route, req =>
            {
                req.Server.TaskRun.QueueAction(() => dice.Answer(route, req.UserId, req.Msg), result =>
                {
                    if (result is JSONClass answer) req.Server.Respond(req.PeerId, req.MsgId, answer);
                });
                return true;
            });
        }
    }

    /// <summary>
    /// False when the dice game is off ("atx" 0) or, while "aca" is on, the account has fewer store
    /// purchases than "mitta" and fewer card top-ups than "mcita".
    /// </summary>
    public static bool MayPlay(LobbySettings lobby, AccountStore store, long userId)
    {
        ArgumentNullException.ThrowIfNull(lobby);
        ArgumentNullException.ThrowIfNull(store);
        JSONClass meta = lobby.ToJson();
        if (meta["atx"].AsLong == 0) return false;
        if (meta["aca"].AsLong == 0) return true;
        AccountProfile? p = store.GetProfile(userId);
        return p != null && (p.Iap >= meta["mitta"].AsLong || p.CardIn >= meta["mcita"].AsLong);
    }
}
