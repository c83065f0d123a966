namespace FishTable.LocalServer.Accounts;

/// <summary>Settings of the account screens' routes and the verification page. Every field has a working default.</summary>
public sealed class AccountScreenSettings
{
    /// <summary>The seed announcements (to everybody); null: "announcements.json" beside the program.</summary>
    public string? AnnouncementsPath;

    /// <summary>The ranking prizes per place; null: "rankings.json" beside the program.</summary>
    public string? RankingPrizesPath;

    /// <summary>Announcements of each list (to everybody, personal) an answer carries at most.</summary>
    public int AnnouncementRows = 100;

    /// <summary>Shortest time between two feedback texts of one account, in ms.</summary>
    public long FeedbackGapMs = 30_000;

    /// <summary>How often the ranking payouts are looked at, in ms.</summary>
    public int PayoutTickMs = 60_000;

    /// <summary>How long after a period ends its prizes are paid, so seats settled at the turn are counted, in ms.</summary>
    public long PayoutGraceMs = 60_000;

    /// <summary>How long a verification code holds, in ms.</summary>
    public long CodeLifetimeMs = 10 * 60_000;

    /// <summary>Wrong entries a verification code takes before it is void.</summary>
    public int CodeTries = 5;

    /// <summary>Shortest time between two codes sent to one account, in ms.</summary>
    public long CodeGapMs = 60_000;

    /// <summary>Codes one account gets in one day (Vietnam time): with the tries per code, what bounds guessing.</summary>
    public int CodesPerDay = 5;
}
