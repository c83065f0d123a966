using System.Diagnostics;

namespace FishTable.Net.Server;

/// <summary>
/// What a table server has done, for the host's monitoring and for load runs: passes and their busy
/// time, contained failures, joins, and the money that went through its tables. Written on the server
/// thread (and by the cash saver), read from any thread.
/// </summary>
public sealed class ServerCounters
{
    long passes;
    long busyTicks;
    long maxPassTicks;
    long faults;
    long joins;
    long refusedJoins;
    long leaves;
    long droppedShots;
    long tookIn;
    long paidOut;
    long itemsBought;
    long itemsUsed;
    long jackpotsPaid;
    long duelsSettled;
    long refusedChats;

    public long Passes => Interlocked.Read(ref passes);

    /// <summary>Contained failures: handlers, world steps, completions, the transport.</summary>
    public long Faults => Interlocked.Read(ref faults);

    public long Joins => Interlocked.Read(ref joins);

    public long RefusedJoins => Interlocked.Read(ref refusedJoins);

    public long Leaves => Interlocked.Read(ref leaves);

    /// <summary>Shots dropped unread: a gun kind a client may not shoot, or none.</summary>
    public long DroppedShots => Interlocked.Read(ref droppedShots);

    /// <summary>Shot charges of every world this server retired (live worlds are added by the server).</summary>
    public long RetiredTookIn => Interlocked.Read(ref tookIn);

    /// <summary>Kill and golden-frog pays of every world this server retired.</summary>
    public long RetiredPaidOut => Interlocked.Read(ref paidOut);

    /// <summary>Snipe and rapid-fire periods bought off a seat's cash.</summary>
    public long ItemsBought => Interlocked.Read(ref itemsBought);

    /// <summary>Held items used (snipes, rapid fires, bombs).</summary>
    public long ItemsUsed => Interlocked.Read(ref itemsUsed);

    /// <summary>Jackpot pools paid to a seat.</summary>
    public long JackpotsPaid => Interlocked.Read(ref jackpotsPaid);

    /// <summary>Duels that ended and were handed to the bank.</summary>
    public long DuelsSettled => Interlocked.Read(ref duelsSettled);

    /// <summary>Chat lines not relayed: too many at once, a gift text, no seat.</summary>
    public long RefusedChats => Interlocked.Read(ref refusedChats);

    /// <summary>Time spent inside passes, in ms.</summary>
    public double BusyMs => Interlocked.Read(ref busyTicks) * 1000.0 / Stopwatch.Frequency;

    /// <summary>The longest pass, in ms.</summary>
    public double MaxPassMs => Interlocked.Read(ref maxPassTicks) * 1000.0 / Stopwatch.Frequency;

    internal void AddPass(long ticks)
    {
        Interlocked.Increment(ref passes);
        Interlocked.Add(ref busyTicks, ticks);
        long max = Interlocked.Read(ref maxPassTicks);
        while (ticks > max)
        {
            long seen = Interlocked.CompareExchange(ref maxPassTicks, ticks, max);
            if (seen == max)
            {
                break;
            }

            max = seen;
        }
    }

    internal void AddFault() => Interlocked.Increment(ref faults);

    internal void AddJoin() => Interlocked.Increment(ref joins);

    internal void AddRefusedJoin() => Interlocked.Increment(ref refusedJoins);

    internal void AddLeave() => Interlocked.Increment(ref leaves);

    internal void AddDroppedShot() => Interlocked.Increment(ref droppedShots);

    internal void AddItemBought() => Interlocked.Increment(ref itemsBought);

    internal void AddItemUsed() => Interlocked.Increment(ref itemsUsed);

    internal void AddJackpotPaid() => Interlocked.Increment(ref jackpotsPaid);

    internal void AddDuelSettled() => Interlocked.Increment(ref duelsSettled);

    internal void AddRefusedChat() => Interlocked.Increment(ref refusedChats);

    internal void Retire(long charged, long paid)
    {
        Interlocked.Add(ref tookIn, charged);
        Interlocked.Add(ref paidOut, paid);
    }

    /// <summary>Starts the busy-time measurement afresh (load runs measure after a warm-up).</summary>
    public void ResetTiming()
    {
        Interlocked.Exchange(ref passes, 0);
        Interlocked.Exchange(ref busyTicks, 0);
        Interlocked.Exchange(ref maxPassTicks, 0);
    }
}
