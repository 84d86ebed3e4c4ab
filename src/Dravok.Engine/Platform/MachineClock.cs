/*
 * Passes wall time and time zone through from the system, and gives boot time as an id paired with
 * the seconds counted under it. GetBootTime joins the boot id, read once on first use, with a
 * fresh reading of the platform's counter. If either is missing it falls back to this instance's
 * own id and stopwatch. The two counters start at different moments, so seconds can be compared
 * only between stamps with the same id.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Dravok.Engine;

/// <summary>
/// The system's wall clock and its boot clock: on Linux CLOCK_BOOTTIME with the kernel's boot id, on macOS
/// CLOCK_MONOTONIC (which runs through sleep) with the boot session's id, on Windows the tick count with the
/// boot id the system counts. Where none of these reads, this process's steady clock under an id of its own.
/// </summary>
internal sealed class MachineClock : SystemClock
{
    private const int LinuxClockBootTime = 7;
    private const int MacClockMonotonic = 6;

    private readonly string _runId = "run-" + Guid.NewGuid().ToString("N");
    private readonly long _runStart = Stopwatch.GetTimestamp();
    private readonly Lazy<string?> _bootId;
    // once a reading fails it is not tried again: the id would change under the run's stamps
    private volatile bool _failed;

    /// <summary>
    /// One thread reads the id while others wait, and the result is kept, null included, so a
    /// missing boot id leads to the fallback on each later call too.
    /// </summary>
    public MachineClock() => _bootId = new Lazy<string?>(ReadBootId, LazyThreadSafetyMode.ExecutionAndPublication);

    public override DateTimeOffset GetUtcNow() => TimeProvider.System.GetUtcNow();
    public override TimeZoneInfo LocalTimeZone => TimeProvider.System.LocalTimeZone;

    public override BootTime GetBootTime()
    {
        if (!_failed && _bootId.Value is { } id)
        {
            try
            {
                if (SystemSeconds() is { } seconds) return new BootTime(id, seconds);
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
            {
                Log.Warning($"The boot clock does not read ({ex.Message}); time away is counted by the date");
            }
            // Reached when the counter gives null as well as when the native call throws; from
            // here on the fallback id is used.
            _failed = true;
        }
        return new BootTime(_runId, Stopwatch.GetElapsedTime(_runStart).TotalSeconds);
    }

    private static double? SystemSeconds()
    {
        if (OperatingSystem.IsLinux()) return Monotonic(LinuxClockBootTime);
        if (OperatingSystem.IsMacOS()) return Monotonic(MacClockMonotonic);
        // Milliseconds to seconds: 90500 ticks give 90.5.
        if (OperatingSystem.IsWindows()) return Environment.TickCount64 / 1000.0;
        return null;
    }

    private static double? Monotonic(int clock)
    {
        if (clock_gettime(clock, out var ts) != 0) return null;
        // Whole seconds plus the fraction: 12 s and 500000000 ns give 12.5.
        return ts.Seconds + ts.Nanoseconds / 1e9;
    }

    private static string? ReadBootId()
    {
        // Failures become null here because the Lazy would otherwise keep the exception and throw
        // it again on each GetBootTime.
        try
        {
            if (OperatingSystem.IsLinux()) return NonEmpty(File.ReadAllText("/proc/sys/kernel/random/boot_id"));
            if (OperatingSystem.IsMacOS()) return NonEmpty(MacBootSession());
            if (OperatingSystem.IsWindows()) return WindowsBootId();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException
                                       or global::System.Security.SecurityException or InvalidCastException)
        {
            Log.Warning($"The machine's boot id does not read ({ex.Message}); time away is counted by the date");
        }
        return null;
    }

    private static string? NonEmpty(string? text) => string.IsNullOrWhiteSpace(text) ? null : text.Trim();

    private static string? MacBootSession()
    {
        nuint length = 64;
        var buffer = new byte[length];
        // The name needs its closing zero as a C string. length goes in as the buffer's size and
        // comes back as the size of the value, whose own closing zero is trimmed below.
        if (sysctlbyname("kern.bootsessionuuid\0"u8.ToArray(), buffer, ref length, IntPtr.Zero, 0) != 0) return null;
        return global::System.Text.Encoding.ASCII.GetString(buffer, 0, (int)Math.Min(length, (nuint)buffer.Length)).TrimEnd('\0');
    }

    private static string? WindowsBootId()
    {
        if (!OperatingSystem.IsWindows()) return null;
        const string key = @"HKEY_LOCAL_MACHINE\SYSTEM\CurrentControlSet\Control\Session Manager\Memory Management\PrefetchParameters";
        // A missing key or a value that is not an int gives null; 42 becomes "windows-42".
        return Microsoft.Win32.Registry.GetValue(key, "BootId", null) is int n ? "windows-" + n.ToString(CultureInfo.InvariantCulture) : null;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        /// <summary>
        /// The native call fills this struct directly, so the field order and the pointer-sized
        /// widths must match the C layout.
        /// </summary>
        public nint Seconds;
        public nint Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int clock_gettime(int clock, out TimeSpec time);

    [DllImport("libc", EntryPoint = "sysctlbyname")]
    private static extern int sysctlbyname(byte[] name, byte[] value, ref nuint length, IntPtr newValue, nuint newLength);
}
