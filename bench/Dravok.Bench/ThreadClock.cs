using System.Runtime.InteropServices;

namespace Dravok.Bench;

/// <summary>
/// The CPU time the calling thread has had, in ticks of 100 ns: unlike the wall clock it leaves out the
/// time the thread waited for a core, so on a loaded machine it tells the frame's own cost.
/// </summary>
internal static class ThreadClock
{
    private const int ThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>Whether the clock can be read here (Linux).</summary>
    public static bool Available { get; } = OperatingSystem.IsLinux() && Read() > 0;

    /// <summary>Microseconds of CPU time this thread has had; 0 where the clock cannot be read.</summary>
    public static double Micros()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        return Read();
    }

    private static double Read()
    {
        try { return ClockGetTime(ThreadCpuTime, out var t) == 0 ? t.Seconds * 1e6 + t.Nanoseconds / 1e3 : 0; }
        catch (DllNotFoundException) { return 0; }
        catch (EntryPointNotFoundException) { return 0; }
    }
}
