namespace FishTable.Net.Server;

/// <summary>
/// Checks the credentials a player sends with "play" (user name and the session secret the
/// lobby handed out at login) and returns the account to seat. Implementations never throw:
/// every failure is <see cref="AccountResult.Failed"/>, which the table server answers with err 2.
/// </summary>
public interface IAccountCheck
{
    /// <summary>Runs the check. The task always completes with a result, never with an exception.</summary>
    Task<AccountResult> Check(string userName, string password, CancellationToken cancellationToken = default);
}

/// <summary>The account data a successful check returns; <see cref="Ok"/> false means "no account".</summary>
public sealed record AccountResult(bool Ok, long UserId, long Cash, string Nickname, string Avatar)
{
    public static readonly AccountResult Failed = new(false, 0, 0, "", "");

    public static AccountResult Valid(long userId, long cash, string nickname, string avatar) =>
        new(true, userId, cash, nickname ?? "", avatar ?? "");
}
