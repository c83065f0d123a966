using FishTable.Json;
using FishTable.Rules;

namespace FishTable.Bench.Table;

/// <summary>
/// What a full table pushes, recorded ahead from a server world on a manual clock and kept decoded, so a
/// replay costs the client only its dispatch: three bots and the own seat's server side, the bots firing at
/// rapid-fire pace, and extra kills on top of theirs until about killsPerSecond fish die a
/// second (each paid, each fish revived by the world as in play).
/// </summary>
internal sealed class TablePushFeed
{
    public const long StartMs = 1_700_000_000_000;

    public readonly record struct Push(long AtMs, string Route, JSONClass Msg);

    public readonly List<Push> Pushes = [];
    public JSONClass Snapshot = new();
    public int Kills;
    public int Shots;
    public int ExtraKills;
    public double Seconds;

    /// <param name="fireRate">Shots a second of each bot.</param>
    public static TablePushFeed Record(ManualClock clock, double seconds, float fireRate, int killsPerSecond, long seed = 42)
    {
        var feed = new TablePushFeed { Seconds = seconds };
        var world = new GameVazEd(9000, seed, clock);
        world.startInit(1);
        world.RegisterPlayer(new Player { Id = 7, PlayerId = "me", Nickname = "Tôi", PosIndex = 0, Cash = 50_000_000, Level = 3 });
        var bots = new List<TableBot>();
        for (int i = 1; i < GameVazEd.SeatCount; i++)
        {
            var bot = new TableBot(world, "bot" + i, seed * 31 + i, (Config.BulletType)(1 + i)) { FireRate = fireRate };
            bot.Join(50_000_000);
            bots.Add(bot);
        }

        // Let the sea fill (fish swim in from outside) before the client takes its snapshot.
        float delta = Config.SERVER_UPDATE_MS / 1000f;
        for (int i = 0; i < 30_000 / Config.SERVER_UPDATE_MS; i++)
        {
            clock.Advance(Config.SERVER_UPDATE_MS);
            world.Update(delta);
        }
        feed.Snapshot = (JSONClass)world.ToJson();
        feed.Snapshot["id"] = new JSONData(world.Id);
        long snapshotAt = clock.NowMs;

        Action<JSONNode> Keep(string route) => r =>
        {
            // The world reuses its record objects: keep a copy of each.
            if (JSONNode.Parse(r.ToString()) is JSONClass c) feed.Pushes.Add(new Push(clock.NowMs - snapshotAt, route, c));
            if (route == "OnObjectDie" && r["playerId"].Value.Length > 0) feed.Kills++;
            if (route == "OnShoot") feed.Shots++;
        };
        world.OnShoot = Keep("OnShoot");
        world.OnUpdateCash = Keep("OnUpdateCash");
        world.OnObjectDie = Keep("OnObjectDie");
        world.OnUpdateObject = Keep("OnUpdateObject");
        world.OnUpdateObjectSequence = Keep("OnUpdateObject");
        world.OnRemoveAllObject = Keep("OnRemoveAllObject");
        world.OnNewState = Keep("OnNewState");
        world.OnEnterPlayer = Keep("OnEnterPlayer");
        world.OnLeavePlayer = Keep("OnLeavePlayer");

        var extra = new GameRandom(seed);
        int steps = (int)(seconds * 1000 / Config.SERVER_UPDATE_MS);
        double killsDue = 0;
        for (int step = 0; step < steps; step++)
        {
            clock.Advance(Config.SERVER_UPDATE_MS);
            foreach (var bot in bots) bot.Step(delta);
            world.Update(delta);
            // Top the bots' kills up to the aimed rate: a fish on screen killed by a bot's bullet value.
            killsDue += killsPerSecond * delta;
            while (feed.Kills < killsDue && KillOne(world, bots[extra.Next(bots.Count)].PlayerId, extra)) feed.ExtraKills++;
        }
        return feed;
    }

    // A live fish dies for the player as a bullet of theirs would kill it: one on screen when there is one.
    private static bool KillOne(GameVazEd world, string playerId, GameRandom random)
    {
        var p = world.getPlayer(playerId);
        var fish = world.allObjects;
        if (p == null || fish.Count == 0) return false;
        VazEdObject? pick = null;
        for (int tries = 0; tries < 16; tries++)
        {
            var f = fish[random.Next(fish.Count)];
            if (f.Health <= 0) continue;
            pick = f;
            if (MathF.Abs(f.Pos.X) < Config.ScreenW / 2 && MathF.Abs(f.Pos.Y) < Config.ScreenH / 2) break;
        }
        if (pick == null) return false;
        var gun = Config.BulletType.Bullet2;
        world.KillFor(p.PlayerId, pick, Config.GetBulletValue(world.TableBlindIndex, gun), Config.GetBulletPower(gun));
        return true;
    }
}
