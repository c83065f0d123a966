/*
 * Holds running totals as public fields, not properties, because Interlocked needs a ref to the
 * storage itself. RefusedJoin sorts a refused join by its error code into one of these counters.
 */
namespace FishTable.Soak;

/// <summary>What the bots saw; fields are bumped with <see cref="Interlocked"/> from the driver threads.</summary>
public sealed class SoakStats
{
    public long Joins;
    public long Seated;
    public long States;
    public long Err1;
    public long Err2;
    public long Err4;
    public long OtherRefusals;
    public long Quits;
    public long QuitsWithoutCash;
    public long Drops;
    public long LostConnections;
    public long ConnectFailures;
    public long UnansweredJoins;
    public long UnansweredQuits;
    public long ShotsSent;
    public long ShotPushes;
    public long PushesReceived;
    public long Pings;

    public void RefusedJoin(int err)
    {
        switch (err)
        {
            case 1:
                Interlocked.Increment(ref Err1);
                break;
            case 2:
                Interlocked.Increment(ref Err2);
                break;
            case 4:
                Interlocked.Increment(ref Err4);
                break;
            // Codes without a counter of their own land here, so a refusal is counted exactly
            // once: RefusedJoin(3) raises OtherRefusals and nothing else.
            default:
                Interlocked.Increment(ref OtherRefusals);
                break;
        }
    }
}
