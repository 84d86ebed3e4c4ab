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
    // large-object samples (one about every 100 kB put on that heap) by type, and the second of the first and last
    private readonly Dictionary<string, (long count, double first, double last)> _large = new();
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    public bool On;
    // the counts when the window opened, so the report can leave out the start's
    private Dictionary<string, long>? _marked;

    /// <summary>From here on the report counts only what comes after.</summary>
    public void Mark()
    {
        lock (_types) _marked = new Dictionary<string, long>(_types);
    }
    // each collection of gen 1 or 2: when, how deep and why (the runtime's reason number)
    private readonly List<string> _deep = new();

    /// <summary>The sampled types, most often first, closures named by the method type that holds them.</summary>
    public void Report()
    {
        var owners = new Dictionary<string, List<string>>();
        foreach (var asm in new[] { typeof(Dravok.Engine.Scene).Assembly, typeof(Dravok.Game.State.GameController).Assembly })
            foreach (var t in asm.GetTypes())
                if (t.DeclaringType != null && t.Name.StartsWith("<>c__DisplayClass", StringComparison.Ordinal))
                    (owners.TryGetValue(t.Name, out var l) ? l : owners[t.Name] = new()).Add(t.DeclaringType.Name);
        lock (_types)
            foreach (var kv in _types.Select(k => KeyValuePair.Create(k.Key, k.Value - (_marked?.GetValueOrDefault(k.Key) ?? 0))).Where(k => k.Value > 0).OrderByDescending(k => k.Value).Take(20))
                Console.WriteLine($"  sampled {kv.Value}x {kv.Key}" + (owners.TryGetValue(kv.Key, out var o) ? " in " + string.Join("/", o) : ""));
        lock (_deep)
            if (_deep.Count > 0) Console.WriteLine("  collections of gen 1 and 2 (reason: 0 small objects, 4 large objects, 6 out of large-object space): " + string.Join("; ", _deep));
        lock (_large)
            foreach (var kv in _large.OrderByDescending(k => k.Value.count))
                Console.WriteLine($"  large objects sampled {kv.Value.count}x {kv.Key}, from {kv.Value.first:F0} s to {kv.Value.last:F0} s");
    }

    protected override void OnEventSourceCreated(EventSource s)
    {
        if (s.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(s, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!On || e.EventName == null) return;
        if (e.EventName.StartsWith("GCStart", StringComparison.Ordinal))
        {
            int depth = Convert.ToInt32(e.Payload![e.PayloadNames!.IndexOf("Depth")], System.Globalization.CultureInfo.InvariantCulture);
            if (depth == 0) return;
            var reason = e.Payload[e.PayloadNames.IndexOf("Reason")];
            var type = e.Payload[e.PayloadNames.IndexOf("Type")];
            lock (_deep) _deep.Add(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:F1} s gen {1} reason {2} type {3}", _clock.Elapsed.TotalSeconds, depth, reason, type));
            return;
        }
        if (!e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal)) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        var n = i >= 0 ? e.Payload![i]?.ToString() ?? "?" : "?";
        lock (_types) _types[n] = _types.GetValueOrDefault(n) + 1;
        int kind = e.PayloadNames.IndexOf("AllocationKind");
        if (kind < 0 || Convert.ToInt32(e.Payload![kind], System.Globalization.CultureInfo.InvariantCulture) != 1) return;
        double now = _clock.Elapsed.TotalSeconds;
        lock (_large) _large[n] = _large.TryGetValue(n, out var l) ? (l.count + 1, l.first, now) : (1, now, now);
    }
}
