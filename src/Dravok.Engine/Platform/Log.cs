namespace Dravok.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, double Time);

/// <summary>The engine's log: levels, sinks, and an in-memory record that tests read.</summary>
public static class Log
{
    // each thread keeps its own record and sinks, so test scenes on several threads read only their own lines
    private sealed class Record
    {
        public readonly object Lock = new();
        public readonly List<LogEntry> Entries = new();
        public readonly List<Action<LogEntry>> Sinks = new();
    }

    [ThreadStatic] private static Record? t_record;
    private static Record Current => t_record ??= new Record();

    /// <summary>How many entries the in-memory record keeps; older ones fall off.</summary>
    public static int Capacity { get; set; } = 20000;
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
        var r = Current;
        lock (r.Lock)
        {
            r.Entries.Add(e);
            if (r.Entries.Count > Capacity) r.Entries.RemoveRange(0, r.Entries.Count - Capacity);
            sinks = r.Sinks.ToArray();
        }
        if (ToConsole && level >= ConsoleLevel)
        {
            var w = level == LogLevel.Error ? Console.Error : Console.Out;
            w.WriteLine(level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "[info] " } + message);
        }
        foreach (var s in sinks) s(e);
    }

    public static void AddSink(Action<LogEntry> sink) { var r = Current; lock (r.Lock) r.Sinks.Add(sink); }
    public static void RemoveSink(Action<LogEntry> sink) { var r = Current; lock (r.Lock) r.Sinks.Remove(sink); }

    public static IReadOnlyList<LogEntry> Entries { get { var r = Current; lock (r.Lock) return r.Entries.ToArray(); } }

    public static void ClearEntries() { var r = Current; lock (r.Lock) r.Entries.Clear(); }

    public static bool Contains(string text, LogLevel? level = null)
    {
        var r = Current;
        lock (r.Lock) return r.Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal) && (level == null || e.Level == level));
    }

    public static int Count(string text, LogLevel? level = null)
    {
        var r = Current;
        lock (r.Lock) return r.Entries.Count(e => e.Message.Contains(text, StringComparison.Ordinal) && (level == null || e.Level == level));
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
