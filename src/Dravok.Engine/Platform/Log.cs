/*
 * Stamps each message with the active scene's unscaled time, stores it in a fixed-size ring that
 * belongs to the writing thread, prints it if the console is on and then hands it to that thread's
 * sinks. The level helpers and Exception all end in Write. Entries copies the ring out under its
 * lock, while Count and Contains scan it in place. Unlike the ring and sinks, the console settings
 * are shared between threads.
 */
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
        public readonly List<Action<LogEntry>> Sinks = new();
        /// <summary>
        /// Replaced by a new array on each add or remove and not changed in place, so Write can
        /// walk it outside the lock even while a sink adds or removes sinks.
        /// </summary>
        public Action<LogEntry>[] SinkArray = Array.Empty<Action<LogEntry>>();

        // the in-memory record: a ring, so a full record drops its oldest line without moving the rest
        public LogEntry[] Ring = new LogEntry[20000];
        public int Head; // the oldest entry
        public int Count;
    }

    /// <summary>
    /// Created on first use through Current, because an initializer on a ThreadStatic field runs on
    /// one thread only and would leave null on the others.
    /// </summary>
    [ThreadStatic] private static Record? t_record;
    private static Record Current => t_record ??= new Record();

    /// <summary>How many entries this thread's in-memory record keeps; older ones fall off.</summary>
    public static int Capacity
    {
        get { var r = Current; lock (r.Lock) return r.Ring.Length; }
        set
        {
            var r = Current;
            lock (r.Lock)
            {
                var kept = Snapshot(r);
                // At least one slot, since ring positions are taken modulo the length. Shrinking
                // keeps the newest entries: with 5 kept and a new size of 3, from is 2 and the
                // last three move to the start.
                int n = Math.Max(1, value);
                r.Ring = new LogEntry[n];
                int from = Math.Max(0, kept.Length - n);
                Array.Copy(kept, from, r.Ring, 0, kept.Length - from);
                r.Head = 0;
                r.Count = kept.Length - from;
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
        var r = Current;
        lock (r.Lock)
        {
            if (r.Count < r.Ring.Length) r.Ring[(r.Head + r.Count++) % r.Ring.Length] = e;
            else
            {
                // The ring is full, so the oldest slot takes the new entry and the next one
                // becomes the oldest: with length 3 and Head 2, slot 2 is overwritten and Head
                // wraps to 0.
                r.Ring[r.Head] = e;
                r.Head = (r.Head + 1) % r.Ring.Length;
            }
            sinks = r.SinkArray;
        }
        if (ToConsole && level >= ConsoleLevel)
        {
            var w = level == LogLevel.Error ? Console.Error : Console.Out;
            w.WriteLine(level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "[info] " } + message);
        }
        // Sinks run on the writing thread after the lock is released. An exception from one
        // reaches the caller of Write and skips the sinks after it.
        foreach (var s in sinks) s(e);
    }

    /// <summary>A sink hears the lines written on the thread that added it.</summary>
    public static void AddSink(Action<LogEntry> sink) { var r = Current; lock (r.Lock) { r.Sinks.Add(sink); r.SinkArray = r.Sinks.ToArray(); } }
    public static void RemoveSink(Action<LogEntry> sink) { var r = Current; lock (r.Lock) { r.Sinks.Remove(sink); r.SinkArray = r.Sinks.ToArray(); } }

    /// <summary>This thread's record, oldest first.</summary>
    public static IReadOnlyList<LogEntry> Entries { get { var r = Current; lock (r.Lock) return Snapshot(r); } }

    /// <summary>
    /// Emptying the array also lets go of the old messages; capacity and sinks stay as they are.
    /// </summary>
    public static void ClearEntries() { var r = Current; lock (r.Lock) { r.Head = 0; r.Count = 0; Array.Clear(r.Ring); } }

    public static bool Contains(string text, LogLevel? level = null) => Count(text, level, stopAtFirst: true) > 0;

    public static int Count(string text, LogLevel? level = null) => Count(text, level, stopAtFirst: false);

    private static int Count(string text, LogLevel? level, bool stopAtFirst)
    {
        var r = Current;
        lock (r.Lock)
        {
            int n = 0;
            for (int i = 0; i < r.Count; i++)
            {
                ref readonly var e = ref r.Ring[(r.Head + i) % r.Ring.Length];
                if ((level == null || e.Level == level) && e.Message.Contains(text, StringComparison.Ordinal))
                {
                    n++;
                    if (stopAtFirst) break;
                }
            }
            return n;
        }
    }

    private static LogEntry[] Snapshot(Record r)
    {
        var all = new LogEntry[r.Count];
        for (int i = 0; i < r.Count; i++) all[i] = r.Ring[(r.Head + i) % r.Ring.Length];
        return all;
    }
}
