namespace FishTable.LocalServer;

/// <summary>One account as the store returns it (a snapshot; the store is the truth).</summary>
public sealed record Account(long Id, string UserName, string Nickname, string Avatar, long Cash);

public enum CreateAccountError
{
    None = 0,
    BadUserName = 1,
    BadPassword = 2,
    NameTaken = 3,
}

public sealed record CreateAccountResult(Account? Account, CreateAccountError Error)
{
    public bool Ok => Account != null;
}

/// <summary>A quick (device) login: the account, created on the first login from that device.</summary>
public sealed record QuickLoginResult(Account Account, bool Created);
