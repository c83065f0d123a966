using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using FishTable.AppState;
using FishTable.Json;
using FishTable.Net;
using FishTable.Net.Client;
using FishTable.Net.Loopback;
using FishTable.Rules;

namespace FishTable.Bench.Protocol;

/// <summary>
/// The pushes of one busy frame at a full table, and a full "state" answer, as the client receives
/// them (encoding A), against System.Text.Json parsing the same messages as text (the baseline).
/// </summary>
[MemoryDiagnoser]
public class PushBurstBench
{
    byte[][] burst = null!;
    string[] burstText = null!;
    byte[] state = null!;
    string stateText = null!;
    VavIdUdediv client = null!;
    GameVazEd mirror = null!;

    [GlobalCleanup]
    public void Cleanup() => TimeUtil.Reset();

    [GlobalSetup]
    public void Setup()
    {
        Config.ResetToDefaults();
        var server = new GameVazEd(5000, 21);
        server.startInit(1);
        var pushes = new List<JSONNode>();
        server.OnShoot = m => pushes.Add(Envelope.Push("OnShoot", m));
        server.OnUpdateCash = m => pushes.Add(Envelope.Push("OnUpdateCash", m));
        server.OnObjectDie = m => pushes.Add(Envelope.Push("OnObjectDie", m));
        for (int i = 0; i < GameVazEd.SeatCount; i++)
        {
            Player p = server.RegisterPlayer("p" + i, 50_000_000)!;
            p.Id = 100 + i;
            p.Nickname = "Người chơi " + i;
        }

        server.Update(1f);
        JSONClass snapshot = (JSONClass)server.ToJson();
        snapshot["rf"] = 2;
        snapshot["sn"] = 1;
        snapshot["remainTime"] = 0;
        snapshot["bomb"] = 0;

        // One frame at a full table: each seat's shot, the fish records the server republishes,
        // a kill with its cash change.
        for (int i = 0; i < GameVazEd.SeatCount; i++)
        {
            server.Shoot(server.players[i], 0.3f * i, Config.BulletType.Bullet1, -1, false, false);
        }

        foreach (VazEdObject f in server.allObjects.Take(4))
        {
            pushes.Add(Envelope.Push("OnUpdateObject", JSONNode.Parse(f.ToJson().ToString())));
        }

        VazEdObject dead = server.allObjects[5];
        pushes.Add(Envelope.Push("OnUpdateCash", new JSONClass { ["playerId"] = "p1", ["cash"] = 50_001_000L, ["value"] = 1000, ["time"] = 1, ["scr"] = 0, ["cashGain"] = 1000, ["expGain"] = 4 }));
        pushes.Add(Envelope.Push("OnObjectDie", new JSONClass { ["playerId"] = "p1", ["id"] = dead.ID, ["value"] = 1000, ["time"] = long.MaxValue }));

        burst = pushes.Select(p => p.SaveToCompressedBytes()).ToArray();
        burstText = pushes.Select(p => p.ToString()).ToArray();
        JSONNode answer = Envelope.Answer(snapshot, 3);
        state = answer.SaveToCompressedBytes();
        stateText = answer.ToString();

        // The snapshot's age stays 50 ms however long the run: the mirror advances its fish by the age.
        TimeUtil.Clock = new ManualClock(JsonRead.Long(snapshot, "time") + 50);
        CPlayer.userName = "p0";
        CPlayer.id = 100;
        CPlayer.roomType = CPlayer.RoomType.Freedom;
        mirror = new GameVazEd(-1, 5);
        var screens = new QuietScreens(() => mirror);
        client = new VavIdUdediv(new LoopbackNetworkClient(new Transporter()), screens: screens.Screens()) { vavidUdediv = mirror };
        mirror.ParseJson(snapshot);
    }

    [Benchmark(Baseline = true)]
    public int SystemTextJsonParseBurst()
    {
        int n = 0;
        foreach (string s in burstText)
        {
            n += JsonNode.Parse(s)!.AsObject().Count;
        }

        return n;
    }

    [Benchmark]
    public int DecodeAndDispatchBurst()
    {
        int n = 0;
        foreach (byte[] m in burst)
        {
            JSONNode env = WireCodec.TryDecodeA(m)!;
            client.OnPush(Envelope.Route(env), Envelope.Data(env));
            n++;
        }

        // The other seats' bullets go back to the pool, so every run fires them again.
        while (mirror.activeBullets.Count > 0)
        {
            mirror.freeBullet(mirror.activeBullets[^1]);
        }

        return n;
    }

    [Benchmark]
    public int DecodeBurstOnly()
    {
        int n = 0;
        foreach (byte[] m in burst)
        {
            n += WireCodec.TryDecodeA(m)!.Count;
        }

        return n;
    }

    [Benchmark]
    public int DecodeStateOnly() => WireCodec.TryDecodeA(state)!.Count;

    [Benchmark]
    public int SystemTextJsonParseState() => JsonNode.Parse(stateText)!.AsObject().Count;

    [Benchmark]
    public int DecodeAndApplyState()
    {
        JSONNode env = WireCodec.TryDecodeA(state)!;
        client.ApplyState(Envelope.Data(env), null);
        return mirror.objectMap.Count;
    }
}
