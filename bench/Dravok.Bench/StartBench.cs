using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Dravok.Engine;
using Dravok.Engine.Raylib;
using RL = Raylib_cs.Raylib;

namespace Dravok.Bench;

/// <summary>
/// How long a player waits for the first picture: the published game (scripts/run.sh's out/run, built
/// ahead of time) from the process start to its first frame on screen, beside an empty raylib window
/// opened by this benchmark's own process (the yardstick), and the headless start to its first frame
/// and exit, in interleaved runs: `start [runs [game...]]`. Several games (the code before and after
/// a change) are run in turn within each run. Needs a display (run it under xvfb-run).
/// </summary>
internal static partial class StartBench
{
    private static readonly CultureInfo Ci = CultureInfo.InvariantCulture;

    public static void Run(IReadOnlyList<string> args)
    {
        int runs = args.Count > 0 ? int.Parse(args[0], Ci) : 5;
        if (WindowHost.DisplayProblem() is { } problem)
        {
            Console.WriteLine($"start: skipped, {problem}");
            return;
        }
        // other published copies (an older one, to compare) may be named
        var games = args.Count > 1 ? args.Skip(1).Select(Path.GetFullPath).ToList() : [Path.Combine(RepoRoot(), "out", "run", "dravok")];
        foreach (var game in games)
        {
            if (File.Exists(game)) continue;
            Console.WriteLine($"start: skipped, {game} is missing (scripts/run.sh --help publishes it)");
            return;
        }
        var empty = new List<double>();
        var first = games.Select(_ => new List<double>()).ToList();
        var headless = games.Select(_ => new List<double>()).ToList();
        for (int i = 0; i < runs; i++)
        {
            // interleaved, so a busy moment of the machine weighs on all alike
            double e = EmptyWindow();
            empty.Add(e);
            // each run starts with another game, so none always follows the empty window
            for (int k = 0; k < games.Count; k++)
            {
                int g = (k + i) % games.Count;
                double f = GameFirstFrame(games[g], headlessRun: false);
                double h = GameFirstFrame(games[g], headlessRun: true);
                first[g].Add(f);
                headless[g].Add(h);
                Console.WriteLine(string.Format(Ci, "start run {0}{1}: first frame {2:F2} s, empty window {3:F2} s ({4:F1}x), headless start and exit {5:F2} s",
                    i + 1, Named(games, g), f, e, f / e, h));
            }
        }
        for (int g = 0; g < games.Count; g++)
            Console.WriteLine(string.Format(Ci, "start over {0} runs{1}: first frame {2}, empty window {3}, ratio {4}, headless {5}",
                runs, Named(games, g), Range(first[g]), Range(empty), RatioRange(first[g], empty), Range(headless[g])));
    }

    private static string Named(List<string> games, int g) => games.Count > 1 ? $" ({games[g]})" : "";

    /// <summary>The yardstick: this process again, opening a bare raylib window and showing one cleared frame.</summary>
    public static void ShowEmptyWindow()
    {
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        RL.InitWindow(WindowHost.DefaultWidth, WindowHost.DefaultHeight, "empty");
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.DarkBlue);
        RL.EndDrawing();
        var waited = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Console.WriteLine(string.Format(Ci, "First frame shown {0:F2} s after the start.", waited.TotalSeconds));
        RL.CloseWindow();
    }

    private static double EmptyWindow()
    {
        var self = Environment.ProcessPath!;
        var dll = typeof(StartBench).Assembly.Location;
        // run through the dotnet host or the benchmark's own launcher, as this one was
        var args = Path.GetFileNameWithoutExtension(self) == "dotnet" ? new[] { dll, "start-empty" } : new[] { "start-empty" };
        return FirstFrame(self, args, "empty window");
    }

    private static double GameFirstFrame(string game, bool headlessRun)
    {
        var dir = Path.Combine(Path.GetTempPath(), "dravok-start-" + Guid.NewGuid().ToString("N"));
        try
        {
            if (!headlessRun) return FirstFrame(game, ["--data-dir", dir, "--frames", "1"], "game");
            var clock = Stopwatch.StartNew();
            Exec(game, ["--data-dir", dir, "--headless", "--frames", "1"]);
            return clock.Elapsed.TotalSeconds;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (DirectoryNotFoundException) { }
        }
    }

    private static double FirstFrame(string file, string[] args, string what)
    {
        var output = Exec(file, args);
        var m = FirstFrameLine().Match(output);
        if (!m.Success) throw new InvalidOperationException($"the {what} did not say when its first frame showed:\n{output}");
        return double.Parse(m.Groups[1].Value, Ci);
    }

    private static string Exec(string file, string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output + err.Result;
    }

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Dravok.slnx"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }

    private static string Range(List<double> xs) => string.Format(Ci, "{0:F2}-{1:F2} s (median {2:F2})", xs.Min(), xs.Max(), Median(xs));

    private static string RatioRange(List<double> a, List<double> b)
    {
        var r = a.Zip(b, (x, y) => x / y).ToList();
        return string.Format(Ci, "{0:F1}-{1:F1}x (median {2:F1})", r.Min(), r.Max(), Median(r));
    }

    private static double Median(List<double> xs)
    {
        var s = xs.Order().ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    [GeneratedRegex(@"First frame shown ([0-9.]+) s")]
    private static partial Regex FirstFrameLine();
}
