using FishTable.Json;
using FishTable.Rules;

namespace FishTable.Net.Server;

// Reports to the host: shot takings of the Freedom tables per stake, batched, and big kills as they happen.
public sealed partial class VazEdServer
{
    // Takings of each world already reported, by world id (server thread only).
    readonly Dictionary<int, long> reportedTakings = new();

    // Takings of removed worlds not reported yet, by stake (server thread only).
    readonly Dictionary<int, long> retiredTakings = new();
    long lastReport;

    /// <summary>Hands the takings since the last report to the host, one entry per stake.</summary>
    void ReportTakings()
    {
        ITableReports? reports = options.Reports;
        if (reports == null)
        {
            return;
        }

        Dictionary<int, long>? byStake = retiredTakings.Count > 0 ? new Dictionary<int, long>(retiredTakings) : null;
        retiredTakings.Clear();
        foreach (GameVazEd w in vazedWorlds)
        {
            long delta = UnreportedTakings(w);
            if (delta > 0)
            {
                byStake ??= new Dictionary<int, long>();
                byStake[w.TableBlindIndex] = byStake.GetValueOrDefault(w.TableBlindIndex) + delta;
            }
        }

        if (byStake == null)
        {
            return;
        }

        var takings = new List<StakeTakings>(byStake.Count);
        foreach (var (stake, charged) in byStake)
        {
            if (charged > 0)
            {
                takings.Add(new StakeTakings(stake, charged));
            }
        }

        if (takings.Count == 0)
        {
            return;
        }

        try
        {
            reports.Charged(takings);
        }
        catch (Exception e)
        {
            Fault("takings report", e);
        }
    }

    // The world's takings since its last report, marked reported; 0 for a table that is not Freedom.
    long UnreportedTakings(GameVazEd w)
    {
        if (w.RoomType != RoomKind.Freedom)
        {
            return 0;
        }

        long took = w.TookIn;
        long delta = took - reportedTakings.GetValueOrDefault(w.Id);
        reportedTakings[w.Id] = took;
        return delta;
    }

    // A world goes: what it took since its last report waits for the next one.
    void RetireTakings(GameVazEd w)
    {
        if (options.Reports != null)
        {
            long delta = UnreportedTakings(w);
            if (delta > 0)
            {
                retiredTakings[w.TableBlindIndex] = retiredTakings.GetValueOrDefault(w.TableBlindIndex) + delta;
            }
        }

        reportedTakings.Remove(w.Id);
    }

    void ReportWhenDue(long now, bool force = false)
    {
        if (options.Reports != null && (force || now - lastReport >= Math.Max(1, options.ReportMs) || now < lastReport))
        {
            lastReport = now;
            ReportTakings();
        }
    }

    // A kill record of the world {playerId, id, value, time}: reported when it paid enough.
    void ReportKill(GameVazEd world, JSONNode kill)
    {
        ITableReports? reports = options.Reports;
        if (reports == null || world.RoomType != RoomKind.Freedom)
        {
            return;
        }

        long value = kill["value"].AsLong;
        string playerId = kill["playerId"].Value;
        if (value <= 0 || value < reports.BigKillMin || playerId.Length == 0)
        {
            return;
        }

        Player? p = world.getPlayer(playerId);
        VazEdObject? fish = world.getObj(kill["id"].AsInt);
        if (p == null || fish == null)
        {
            return;
        }

        try
        {
            reports.BigKill(new BigKill(p.Id, p.Nickname.Length > 0 ? p.Nickname : p.PlayerId, value, (int)fish.Type, world.TableBlindIndex));
        }
        catch (Exception e)
        {
            Fault("kill report", e);
        }
    }
}
