namespace FishTable.Rules;

/// <summary>
/// A player that shoots at the fire rate: mostly at a living fish, sometimes anywhere, with a gun
/// drawn now and then. Used by the headless table, the benchmark and the tests.
/// </summary>
internal sealed class TableBot
{
    public readonly GameVazEd World;
    public readonly string PlayerId;
    public Config.BulletType Gun;

    /// <summary>Shots per second; the client's own pace by default.</summary>
    public float FireRate = Config.FIRE_RATE;

    private readonly GameRandom random;
    private float untilShot;

    public TableBot(GameVazEd world, string playerId, long seed, Config.BulletType gun = Config.BulletType.Bullet1)
    {
        World = world;
        PlayerId = playerId;
        Gun = gun;
        random = new GameRandom(seed);
        untilShot = random.NextFloat() / MathF.Max(FireRate, 0.1f);
    }

    public int ShotsFired { get; private set; }

    /// <summary>Seats the bot with the given cash; false when the table is full.</summary>
    public bool Join(long cash) => World.RegisterPlayer(PlayerId, cash) != null;

    /// <summary>Fires every shot that falls in the next <paramref name="delta"/> seconds.</summary>
    public void Step(float delta)
    {
        Player? p = World.getPlayer(PlayerId);
        if (p == null || !(FireRate > 0))
        {
            return;
        }

        untilShot -= delta;
        while (untilShot <= 0)
        {
            untilShot += 1f / FireRate;
            Fire(p);
        }
    }

    private void Fire(Player p)
    {
        if (random.NextDouble() < 0.05)
        {
            Gun = (Config.BulletType)random.Next(1, 7);
        }

        Vector gun = Config.playerPos[p.PosIndex];
        float rad;
        VazEdObject? target = PickFish();
        if (target != null && random.NextDouble() < 0.8)
        {
            rad = MathF.Atan2(target.Pos.Y - gun.Y, target.Pos.X - gun.X);
        }
        else
        {
            rad = (float)(random.NextDouble() * Math.PI * 2 - Math.PI);
        }

        World.Shoot(p, rad, Gun, -1, false, false);
        ShotsFired++;
    }

    private VazEdObject? PickFish()
    {
        List<VazEdObject> fish = World.allObjects;
        if (fish.Count == 0)
        {
            return null;
        }

        for (int tries = 0; tries < 4; tries++)
        {
            VazEdObject f = fish[random.Next(fish.Count)];
            if (f.Health > 0 && MathF.Abs(f.Pos.X) < Config.ScreenW / 2 && MathF.Abs(f.Pos.Y) < Config.ScreenH / 2)
            {
                return f;
            }
        }

        return null;
    }
}
