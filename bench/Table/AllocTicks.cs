/*
 * Tallies the runtime's sampled allocations by type name, from events that arrive on their own
 * once the listener exists; the caller raises On around the stretch it wants counted.
 */
using System.Diagnostics.Tracing;

namespace FishTable.Bench.Table;

/// <summary>Counts the types of the runtime's allocation samples (one about every 100 KB) while on.</summary>
internal sealed class AllocTicks : EventListener
{
    public readonly Dictionary<string, int> Types = [];
    public volatile bool On;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // Matched by prefix because the runtime appends a version suffix to the event name.
        if (!On || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        string t = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
        lock (Types) Types[t] = Types.GetValueOrDefault(t) + 1;
    }
}
