using FishTable.Net.Server;

namespace FishTable.LocalServer;

/// <summary>
/// The account check without HTTP, for a table server running inside the local game server.
/// Accepts the same credentials as the "/lobby/login" route: the user name and a live session secret.
/// </summary>
public sealed class StoreAccountCheck(AccountStore store) : IAccountCheck
{
    public Task<AccountResult> Check(string userName, string password, CancellationToken cancellationToken = default) =>
        Task.Run(() =>
        {
            try
            {
                Account? a = store.VerifySessionSecret(userName, password);
                return a == null ? AccountResult.Failed : AccountResult.Valid(a.Id, a.Cash, a.Nickname, a.Avatar);
            }
            catch (Exception)
            {
                return AccountResult.Failed;
            }
        }, cancellationToken).ContinueWith(
            t => t.IsCompletedSuccessfully ? t.Result : AccountResult.Failed,
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
}
