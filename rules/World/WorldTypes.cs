namespace FishTable.Rules;

/// <summary>The table state.</summary>
public enum State
{
    Waiting = 0,
    Playing = 1,
    WaitingForNewWave = 2,
    NewWave = 3,
}

/// <summary>Why a seat's cash changed (the "scr" of a cash record).</summary>
public enum CashSource
{
    KillFish = 0,
    OutOfCash = 1,
    KillAll = 2,
    GoldenFrog = 3,
}

/// <summary>
/// The kind of room a table belongs to. A server world is a <see cref="Freedom"/> table unless its host
/// makes it a <see cref="Solo"/> table; the client mirror copies the player's room kind when the table
/// view makes it. Values match the player state's room kinds.
/// </summary>
public enum RoomKind
{
    Lobby = 0,
    Freedom = 1,
    Solo = 2,
}

/// <summary>An action due at a time (ms since 1970-01-01 UTC, as <see cref="TimeUtil.TimeStamp"/>).</summary>
public sealed class PendingTask
{
    public long ExecuteAtTime;
    public Action Action;

    public PendingTask(long executeAtTime, Action action)
    {
        ExecuteAtTime = executeAtTime;
        Action = action;
    }
}
