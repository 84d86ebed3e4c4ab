namespace Dravok.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, double Time);

/// <summary>The engine's log: levels, sinks, and an in-memory record that tests read.</summary>
public static class Log
{
    private static readonly object s_lock = new();
    private static readonly List<Action<LogEntry>> s_sinks = new();
    private static Action<LogEntry>[] s_sinkArray = Array.Empty<Action<LogEntry>>();

    // the in-memory record: a ring, so a full record drops its oldest line without moving the rest
    private static LogEntry[] s_ring = new LogEntry[20000];
    private static int s_head; // the oldest entry
    private static int s_count;

    /// <summary>How many entries the in-memory record keeps; older ones fall off.</summary>
    public static int Capacity
    {
        get { lock (s_lock) return s_ring.Length; }
        set
        {
            lock (s_lock)
            {
                var kept = Snapshot();
                int n = Math.Max(1, value);
                s_ring = new LogEntry[n];
                int from = Math.Max(0, kept.Length - n);
                Array.Copy(kept, from, s_ring, 0, kept.Length - from);
                s_head = 0;
                s_count = kept.Length - from;
            }
        }
    }
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;
    public static bool ToConsole { get; set; }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Exception(Exception ex, string where) => Write(LogLevel.Error, $"{where}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");

    public static void Write(LogLevel level, string message)
    {
        double t = Scene.HasActive ? Scene.Active.Time.unscaledTimeAsDouble : 0;
        var e = new LogEntry(level, message, t);
        Action<LogEntry>[] sinks;
        lock (s_lock)
        {
            if (s_count < s_ring.Length) s_ring[(s_head + s_count++) % s_ring.Length] = e;
            else
            {
                s_ring[s_head] = e;
                s_head = (s_head + 1) % s_ring.Length;
            }
            sinks = s_sinkArray;
        }
        if (ToConsole && level >= ConsoleLevel)
        {
            var w = level == LogLevel.Error ? Console.Error : Console.Out;
            w.WriteLine(level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "[info] " } + message);
        }
        foreach (var s in sinks) s(e);
    }

    public static void AddSink(Action<LogEntry> sink) { lock (s_lock) { s_sinks.Add(sink); s_sinkArray = s_sinks.ToArray(); } }
    public static void RemoveSink(Action<LogEntry> sink) { lock (s_lock) { s_sinks.Remove(sink); s_sinkArray = s_sinks.ToArray(); } }

    /// <summary>The record, oldest first.</summary>
    public static IReadOnlyList<LogEntry> Entries { get { lock (s_lock) return Snapshot(); } }

    public static void ClearEntries() { lock (s_lock) { s_head = 0; s_count = 0; Array.Clear(s_ring); } }

    public static bool Contains(string text, LogLevel? level = null) => Count(text, level, stopAtFirst: true) > 0;

    public static int Count(string text, LogLevel? level = null) => Count(text, level, stopAtFirst: false);

    private static int Count(string text, LogLevel? level, bool stopAtFirst)
    {
        lock (s_lock)
        {
            int n = 0;
            for (int i = 0; i < s_count; i++)
            {
                ref readonly var e = ref s_ring[(s_head + i) % s_ring.Length];
                if ((level == null || e.Level == level) && e.Message.Contains(text, StringComparison.Ordinal))
                {
                    n++;
                    if (stopAtFirst) break;
                }
            }
            return n;
        }
    }

    private static LogEntry[] Snapshot()
    {
        var all = new LogEntry[s_count];
        for (int i = 0; i < s_count; i++) all[i] = s_ring[(s_head + i) % s_ring.Length];
        return all;
    }
}

/// <summary>The engine-style log calls game code makes.</summary>
public static class Debug
{
    public static void Log(object? message) => Engine.Log.Info(message?.ToString() ?? "Null");
    public static void LogWarning(object? message) => Engine.Log.Warning(message?.ToString() ?? "Null");
    public static void LogError(object? message) => Engine.Log.Error(message?.ToString() ?? "Null");
    public static void LogException(Exception ex) => Engine.Log.Exception(ex, "exception");
}
