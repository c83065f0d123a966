using FishTable.Json;

namespace FishTable.LocalServer.Lobby;

/// <summary>
/// What tests (in-process) and the launcher's local test surface control on a running local game
/// server, off the game protocol: kicking an account, pausing the game ports, lobby settings, locks and
/// login failures.
/// </summary>
public sealed class TestControls(LocalGameServer server)
{
    /// <summary>Closes every game-port connection of the account (a seat leaves, its cash is saved); returns how many.</summary>
    public int Kick(long userId) => server.Lobby.Connections.Kick(userId);

    /// <summary>The same by user name; 0 for an unknown name.</summary>
    public int Kick(string userName) => server.Store.FindAccount(userName) is Account a ? Kick(a.Id) : 0;

    /// <summary>The game ports drop everything they receive over reliable UDP: clients time out until <see cref="ResumeGamePorts"/>.</summary>
    public void PauseGamePorts() => Ports().Pause();

    public void ResumeGamePorts() => Ports().Resume();

    GamePorts Ports() => server.GamePorts
        ?? throw new InvalidOperationException("The game ports are not running: start them with StartTableServer (without a single TablePort).");

    /// <summary>Sets one of the 43 lobby settings every later login answer carries.</summary>
    public void SetLobby(string key, JSONNode value) => server.Lobby.Lobby.Set(key, value);

    /// <summary>Locks or unlocks an account; a locked account cannot log in, and its device registers nothing.</summary>
    public bool Lock(string userName, bool locked) =>
        server.Store.FindAccount(userName) is Account a && server.Store.SetLocked(a.Id, locked);

    /// <summary>
    /// An administrator's change of the account's cash: booked with its journal line and the type-1 message
    /// kept for the player; while he is online he also gets "reloadCash".
    /// </summary>
    public Net.Server.CashChange AdminCash(long userId, long delta, string reason)
    {
        if (server.Store.GetAccount(userId) is not Account a) return Net.Server.CashChange.Refused(Net.Server.CashChangeError.UnknownAccount);
        string message = AccountStore.PendingText(PendingType.CashChangeByAdmin, new Json.JSONClass
        {
            ["Nickname"] = new Json.JSONData(a.Nickname.Length > 0 ? a.Nickname : a.UserName, true),
            ["Cash"] = delta,
            ["Reason"] = new Json.JSONData(reason, true),
        });
        long now = server.Settings.NowMs();
        return server.Credit.Credit([new Net.Server.CashDelta(userId, delta)], "admin: " + reason, push: true,
            (c, tx, outcomes) =>
            {
                if (outcomes[0].Ok) AccountStore.InsertPending(c, tx, userId, message, now);
            }, JournalSource.Admin)[0];
    }

    /// <summary>Gold credited for a card top-up (what the top-up race counts), as the top-up screen's card credit books it.</summary>
    public Net.Server.CashChange CardTopUp(long userId, long gold) => server.Store.CardTopUp(userId, gold, "card top-up");

    /// <summary>Gives an account a verified phone (the empty text takes it away); false for an unknown name.</summary>
    public bool SetPhone(string userName, string phone) =>
        server.Store.FindAccount(userName) is Account a && server.Store.SetPhone(a.Id, phone);

    /// <summary>Cancels a pending prize exchange by its id ("Id" of "cashOutHistory"): the price is refunded.</summary>
    public bool CancelExchange(long exchangeId) => server.Money.Exchange.Cancel(exchangeId);

    /// <summary>Adds a gift code (or replaces its amount, uses and expiry; 0: never expires).</summary>
    public void AddGiftCode(string code, long amount, int uses, long expiresMs = 0) => server.Money.Gifts.Add(code, amount, uses, expiresMs);

    /// <summary>Login failures: no answers at all, or one error code for every login.</summary>
    public LoginFailures Failures => server.Lobby.Failures;
}
