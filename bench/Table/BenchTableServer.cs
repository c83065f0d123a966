using FishTable.Json;
using FishTable.Net.Loopback;

namespace FishTable.Bench.Table;

/// <summary>The table server of the benchmark on the loopback transport: it seats the client and hands it the recorded snapshot.</summary>
internal sealed class BenchTableServer(Func<JSONClass> snapshot, int best) : FishTable.Net.Loopback.LocalServer
{
    public override void OnClientNotify(int clientId, string route, JSONNode? msg) { }

    public override void OnClientRequest(int clientId, string route, JSONNode? msg, Action<JSONNode?> answer)
    {
        var a = new JSONClass();
        switch (route)
        {
            case "bestServer": a["best"] = new JSONData(best); break;
            case "ping": a["time"] = new JSONData(FishTable.Rules.TimeUtil.TimeStamp); break;
            case "play": a["ok"] = new JSONData(true); break;
            case "state": answer(snapshot()); return;
            case "quit": a["ok"] = new JSONData(true); a["cash"] = new JSONData(0L); break;
            default: return;
        }
        answer(a);
    }
}
