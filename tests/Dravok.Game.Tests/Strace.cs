using System.Diagnostics;

namespace Dravok.Game.Tests;

/// <summary>
/// strace as the tests' way to make one system call of another process fail for real: started with the
/// process, or attached to it, tracing only the calls on one path (<c>-P</c>) and making them fail
/// (<c>-e inject=</c>). <see cref="Problem"/> says why it cannot run here; the tests that need it then
/// say so and check nothing.
/// </summary>
internal static class Strace
{
    private static readonly Lazy<string?> s_problem = new(Probe);

    /// <summary>Why strace cannot trace a process here; null when it can.</summary>
    public static string? Problem => s_problem.Value;

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "strace is a Linux tool";
        try
        {
            var info = new ProcessStartInfo("strace") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "-f", "-qq", "-o", "/dev/null", "-e", "trace=fsync", "-e", "inject=fsync:error=EIO", "true" }) info.ArgumentList.Add(a);
            using var p = Process.Start(info)!;
            string error = p.StandardError.ReadToEnd();
            if (!p.WaitForExit(30_000)) { p.Kill(); return "strace did not finish a trace of true in 30 s"; }
            return p.ExitCode == 0 ? null : $"strace cannot trace here (exit {p.ExitCode}): {error.Trim()}";
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            return $"strace is not installed ({ex.Message})";
        }
    }

    /// <summary>The arguments that trace and fail <paramref name="calls"/> on <paramref name="path"/> only, logging them to <paramref name="log"/>.</summary>
    public static string[] Arguments(string path, string calls, string inject, string log) =>
        new[] { "-f", "-o", log, "-P", path, "-e", "trace=" + calls, "-e", "inject=" + inject };

    /// <summary>
    /// strace attached to the running process <paramref name="pid"/> (every thread): once this returns, the
    /// next matching calls fail as <paramref name="inject"/> says. Null, with the reason, when it cannot attach.
    /// </summary>
    public static Process? Attach(int pid, string path, string calls, string inject, string log, out string? why)
    {
        var info = new ProcessStartInfo("strace") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in Arguments(path, calls, inject, log).Append("-p").Append(pid.ToString(System.Globalization.CultureInfo.InvariantCulture)))
            info.ArgumentList.Add(a);
        var p = Process.Start(info)!;
        // strace says on stderr when it holds every thread
        var said = new List<string>();
        while (p.StandardError.ReadLine() is { } line)
        {
            said.Add(line);
            if (line.Contains("attached", StringComparison.Ordinal))
            {
                why = null;
                // the rest of what it says is read, not waited for
                var stderr = p.StandardError;
                new Thread(() => { while (stderr.ReadLine() != null) { } }) { IsBackground = true }.Start();
                return p;
            }
        }
        p.WaitForExit();
        why = $"strace could not attach to process {pid}: {string.Join(" / ", said)}";
        p.Dispose();
        return null;
    }

    /// <summary>How many calls the log says were made to fail.</summary>
    public static int Injected(string log) => File.Exists(log) ? File.ReadLines(log).Count(l => l.Contains("(INJECTED)", StringComparison.Ordinal)) : 0;
}
