using FishTable.Json;
using FishTable.Net;
using FishTable.Rules;
using Buffer = FishTable.Net.Buffer;

namespace FishTable.Bench.Codec;

/// <summary>
/// The pushes live tables send: four bots at each table stepped for eleven minutes of game time (the first
/// wave included), every
/// event wrapped in its push envelope as the table server sends it, counted in each encoding.
/// </summary>
public static class LiveTraffic
{
    public readonly record struct Sizes(long Messages, long Text, long A, long B);

    /// <summary>The sizes of every push of the given tables over the given seconds of game time.</summary>
    public static Sizes Measure(int tables = 4, int seconds = 660)
    {
        Config.ResetToDefaults();
        var clock = new ManualClock(1_700_000_000_000);
        TimeUtil.Clock = clock;
        try
        {
            long messages = 0, text = 0, a = 0, b = 0;
            void Count(string route, JSONNode record)
            {
                JSONClass env = Envelope.Push(route, record);
                Buffer ea = WireCodec.EncodeA(env);
                Buffer eb = WireCodec.EncodeB(env);
                messages++;
                a += ea.Length;
                b += eb.Length;
                text += System.Text.Encoding.UTF8.GetByteCount(env.ToString());
                ea.Free();
                eb.Free();
            }

            var worlds = new List<(GameVazEd World, TableBot[] Bots)>();
            for (int t = 0; t < tables; t++)
            {
                var world = new GameVazEd(9000, 500 + t) { ReuseEventRecords = true };
                world.startInit(t % 4);
                world.OnShoot = r => Count("OnShoot", r);
                world.OnUpdateCash = r => Count("OnUpdateCash", r);
                world.OnObjectDie = r => Count("OnObjectDie", r);
                world.OnUpdateObject = r => Count("OnUpdateObject", r);
                world.OnRemoveAllObject = r => Count("OnRemoveAllObject", r);
                world.OnNewState = r => Count("OnNewState", r);
                world.OnLevelUp = r => Count("OnLevelUp", r);
                world.OnItemUse = r => Count("OnItemUse", r);
                var bots = new TableBot[GameVazEd.SeatCount];
                for (int i = 0; i < bots.Length; i++)
                {
                    bots[i] = new TableBot(world, "player_" + (t * 10 + i), t * 10 + i, (Config.BulletType)(1 + i));
                    bots[i].Join(1_000_000_000);
                }

                worlds.Add((world, bots));
            }

            int ticks = seconds * 30;
            for (int i = 0; i < ticks; i++)
            {
                clock.Advance(33);
                foreach ((GameVazEd world, TableBot[] bots) in worlds)
                {
                    foreach (TableBot bot in bots)
                        bot.Step(0.033f);
                    world.Update(0.033f);
                }
            }

            return new Sizes(messages, text, a, b);
        }
        finally
        {
            TimeUtil.Reset();
        }
    }
}
