namespace FishTable.Rules;

/// <summary>
/// Checks a server world's bookkeeping: every bullet is flying or pooled, every seat's cash matches
/// the money that moved through it, and every normal fish is somewhere it can come back from.
/// Returns null when all is well, else a description of the first fault found.
/// </summary>
internal static class WorldAudit
{
    /// <summary>
    /// Seat cash plus charges minus pays since the world was made. Constant while nobody joins or
    /// leaves; a join adds the newcomer's cash, a leave takes the leaver's away.
    /// </summary>
    public static long MoneyBalance(GameVazEd world) =>
        world.TotalSeatCash() + world.Ledger.Charged - world.Ledger.KillPaid - world.Ledger.FrogPaid;

    public static string? CheckBullets(GameVazEd world)
    {
        int total = world.activeBullets.Count + world.bulletPool.Count;
        if (total != world.BulletCount)
        {
            return $"bullets: {world.activeBullets.Count} flying + {world.bulletPool.Count} pooled != {world.BulletCount}";
        }

        foreach (VazEdBullet b in world.activeBullets)
        {
            if (!b.Active)
            {
                return $"bullet {b.ID} flies but is not active";
            }
        }

        foreach (VazEdBullet b in world.bulletPool)
        {
            if (b.Active)
            {
                return $"bullet {b.ID} is pooled but active";
            }
        }

        return null;
    }

    public static string? CheckSeats(GameVazEd world)
    {
        for (int i = 0; i < GameVazEd.SeatCount; i++)
        {
            Player? p = world.players[i];
            if (p != null && p.Cash != world.SeatLedgers[i].ExpectedCash)
            {
                return $"seat {i}: cash {p.Cash} but the ledger says {world.SeatLedgers[i].ExpectedCash}";
            }
        }

        return null;
    }

    /// <summary>Every normal fish is alive, queued for revival, held by the running wave, or dead while the sea empties for a wave.</summary>
    public static string? CheckFish(GameVazEd world)
    {
        var queued = new HashSet<VazEdObject>(world.deadFish);
        FormationWave? wave = world.currentWave as FormationWave;
        foreach (VazEdObject f in world.allObjects)
        {
            if (f.Health > 0 || queued.Contains(f))
            {
                continue;
            }

            if (world.WorldState == State.WaitingForNewWave)
            {
                continue;
            }

            if (wave != null && !wave.end && (wave.pool.Contains(f) || wave.actives.Contains(f)))
            {
                continue;
            }

            return $"fish {f.ID} ({f.Type}) is dead, not queued and not held by a wave (state {world.WorldState})";
        }

        return null;
    }

    /// <summary>All checks but money (whose constant the caller keeps).</summary>
    public static string? Check(GameVazEd world) => CheckBullets(world) ?? CheckSeats(world) ?? CheckFish(world);
}
