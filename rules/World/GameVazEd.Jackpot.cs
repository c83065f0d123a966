namespace FishTable.Rules;

// The bomb fish's jackpot at Freedom tables, and the bomb item of the duel: kills of every live normal fish on screen.
public partial class GameVazEd
{
    /// <summary>
    /// The bomb fish broke for a seated shooter (server world): the shooter, the bomb fish (parked now, back with
    /// the next wave) and the gun of the breaking shot. Every live normal fish on screen has died for the shooter
    /// already; paying the pool, and announcing it, is the host's.
    /// </summary>
    public Action<Player, VazEdObject, Config.BulletType>? OnJackpotBreak;

    /// <summary>How often the bomb fish broke at this table.</summary>
    public int JackpotBreaks => Ledger.JackpotBreaks;

    /// <summary>
    /// Whether the value a bomb fish has soaked up breaks it: its value in shots of the stake's first gun
    /// reaches <see cref="Config.BombThreshold"/>, or a draw of <see cref="Config.BombRate"/> per cent wins (0: never).
    /// </summary>
    public bool BombFishBreaks(VazEdObject bomb)
    {
        long unit = Config.GetBulletValue(TableBlindIndex, Config.BulletType.Bullet1);
        float threshold = Config.BombThreshold;
        if (unit > 0 && threshold > 0 && float.IsFinite(threshold) && bomb.Value / (double)unit >= threshold)
        {
            return true;
        }

        return Config.BombRate > 0 && Random.NextDouble() * 100.0 < Config.BombRate;
    }

    // A bullet hit the bomb fish (its health is full again): at a Freedom table a seated shooter may break it.
    private void BombFishHit(VazEdBullet b, VazEdObject bomb)
    {
        if (RoomType != RoomKind.Freedom || bomb.Health <= 0)
        {
            return;
        }

        Player? shooter = getPlayer(b.PlayerId);
        if (shooter == null || !IsSeated(shooter) || !BombFishBreaks(bomb))
        {
            return;
        }

        KillOnScreen(shooter, b.Value, b.Power, float.PositiveInfinity);
        bomb.Health = -1;
        bomb.Value = 0;
        bomb.reviveValue = 0;
        bomb.Remove();
        Ledger.JackpotBreaks++;
        OnJackpotBreak?.Invoke(shooter, bomb, b.Type);
    }

    /// <summary>
    /// The bomb item (server world): <paramref name="damage"/> health off every live normal fish on screen; the
    /// fish it kills are paid to <paramref name="p"/> as kills by a shot of gun <paramref name="type"/>. Returns the kills.
    /// </summary>
    public int BombDamage(Player? p, float damage, Config.BulletType type)
    {
        if (!IsServer || p == null || !IsSeated(p) || !(damage > 0))
        {
            return 0;
        }

        return KillOnScreen(p, Config.GetBulletValue(TableBlindIndex, type), Config.GetBulletPower(type), damage);
    }

    // Damage to every live normal fish overlapping the screen; each one it kills is a paid kill for p.
    private int KillOnScreen(Player p, long value, float power, float damage)
    {
        int kills = 0;
        List<VazEdObject> fish = allObjects;
        for (int i = 0; i < fish.Count; i++)
        {
            VazEdObject f = fish[i];
            if (f.Health <= 0 || !Collision.Sat.TestPolygonPolygon(f.BoundingBox, BoundingBox, collider))
            {
                continue;
            }

            f.Health -= damage;
            if (f.Health > 0)
            {
                f.UpdateBound();
                continue;
            }

            KillFor(p.PlayerId, f, value, power);
            kills++;
        }

        return kills;
    }
}
