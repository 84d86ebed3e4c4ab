using System.Diagnostics.Tracing;

namespace Dravok.Bench;

/// <summary>
/// Counts the runtime's allocation samples (one about every 100 kB) by type, to tell who allocates
/// in a frame; listening slows the run, so its figures are not the benchmark's.
/// </summary>
internal sealed class AllocSpy : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly Dictionary<string, long> _types = new();
    public bool On;

    /// <summary>The sampled types, most often first, closures named by the method type that holds them.</summary>
    public void Report()
    {
        var owners = new Dictionary<string, List<string>>();
        foreach (var asm in new[] { typeof(Dravok.Engine.Scene).Assembly, typeof(Dravok.Game.State.GameController).Assembly })
            foreach (var t in asm.GetTypes())
                if (t.DeclaringType != null && t.Name.StartsWith("<>c__DisplayClass", StringComparison.Ordinal))
                    (owners.TryGetValue(t.Name, out var l) ? l : owners[t.Name] = new()).Add(t.DeclaringType.Name);
        lock (_types)
            foreach (var kv in _types.OrderByDescending(k => k.Value).Take(20))
                Console.WriteLine($"  sampled {kv.Value}x {kv.Key}" + (owners.TryGetValue(kv.Key, out var o) ? " in " + string.Join("/", o) : ""));
    }

    protected override void OnEventSourceCreated(EventSource s)
    {
        if (s.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(s, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!On || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal)) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        var n = i >= 0 ? e.Payload![i]?.ToString() ?? "?" : "?";
        lock (_types) _types[n] = _types.GetValueOrDefault(n) + 1;
    }
}
