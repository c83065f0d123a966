namespace FishTable.LocalServer.Lobby;

/// <summary>Settings of the lobby's feeds: jackpots, the big-win ticker, the events file and the top-up race.</summary>
public sealed class LobbyFeedSettings
{
    /// <summary>What each table jackpot pool (stake 1 to 3) starts with, and goes back to after a win.</summary>
    public Dictionary<int, long> JackpotSeeds = new() { [1] = 25_000, [2] = 250_000, [3] = 2_500_000 };

    /// <summary>Kills paying at least this much enter the ticker.</summary>
    public long BigKillMin = 20_000;

    /// <summary>The events file; null: "events.json" beside the server's assembly.</summary>
    public string? EventsPath;

    /// <summary>How often the feeds book takings, add the fake increments, push jackpots and settle races, in ms.</summary>
    public int TickMs = 250;

    /// <summary>"OnUpdateJackpot" goes out at most once per this many ms.</summary>
    public long JackpotPushGapMs = 2_000;

    /// <summary>Big wins "getMessages" answers.</summary>
    public int TickerLength = 20;

    /// <summary>A random source for the fake jackpot increments; null: a shared one.</summary>
    public Random? Random;
}
