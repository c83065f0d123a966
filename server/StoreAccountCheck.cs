using FishTable.LocalServer.Lobby;
using FishTable.Net.Server;

namespace FishTable.LocalServer;

/// <summary>
/// The account check without HTTP, for a table server running inside the local game server.
/// Accepts the same credentials as the "/lobby/login" route: the user name and a live session secret;
/// a locked account is refused. On a game port it first closes the account's connections on the other
/// game ports and waits until their seats are saved, so the balance it seats with includes them.
/// </summary>
public sealed class StoreAccountCheck(AccountStore store, Connections? connections = null) : IAccountCheck
{
    /// <summary>The game port this check serves; set once it runs. Null: no other port is looked at.</summary>
    public VazEdServer? Server { get; set; }

    public async Task<AccountResult> Check(string userName, string password, CancellationToken cancellationToken = default)
    {
        try
        {
            Account? a = await Task.Run(() => store.VerifySessionSecret(userName, password), cancellationToken).ConfigureAwait(false);
            if (a == null || store.GetProfile(a.Id) is not { Locked: false }) return AccountResult.Failed;
            if (connections != null && Server is VazEdServer self
                && await connections.CloseOthers(a.Id, self, null, otherPortsOnly: true).ConfigureAwait(false))
            {
                a = store.GetAccount(a.Id);
                if (a == null) return AccountResult.Failed;
            }
            return AccountResult.Valid(a.Id, a.Cash, a.Nickname, a.Avatar);
        }
        catch (Exception)
        {
            return AccountResult.Failed;
        }
    }
}
