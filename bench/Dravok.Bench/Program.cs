using System.Diagnostics;
using Dravok.Bench;

// Headless benchmarks: run with `dotnet run -c Release --project bench/Dravok.Bench [-- name]`; `-- window [w h s]` opens the real window.
var which = args.Length > 0 ? args[0] : "all";
if (which is "all" or "engine") EngineBench.Run();
if (which is "all" or "bus") BusBench.Run();
if (which is "all" or "fight") FightBench.Run();
if (which is "all" or "fight-grid") FightBench.Run(fullGrid: true);
// needs a display, so only when asked for
if (which is "window") WindowBench.Run(args[1..]);
if (which is "shot") ScreenShots.Run(args[1..]);
if (which is "diff") ScreenShots.Diff(args[1..]);
if (which is "start") StartBench.Run(args[1..]);
if (which is "panel") PanelBench.Run(args[1..]);
if (which is "start-empty") StartBench.ShowEmptyWindow();
return Motion.Refused ? 1 : 0;

namespace Dravok.Bench
{
    internal static class Measure
    {
        /// <summary>Median and 99th percentile of the samples, in microseconds.</summary>
        public static (double median, double p99) Percentiles(List<double> samples)
        {
            samples.Sort();
            double At(double q) => samples[Math.Clamp((int)Math.Ceiling(q * samples.Count) - 1, 0, samples.Count - 1)];
            return (At(0.5), At(0.99));
        }

        public static double Micros(long ticks) => ticks * 1e6 / Stopwatch.Frequency;

        /// <summary>
        /// The benches play far faster than real time, and the runtime moves hot code to its optimised form
        /// on a background thread: left alone, whole stretches would be measured in the slower, measuring
        /// form the code passes through on the way, which a game played in real time leaves within its
        /// first minutes. Runs <paramref name="round"/>, each time after a second's pause, until a round
        /// compiles fewer than 50 methods (at most 20 rounds); the rounds and the methods compiled meanwhile.
        /// </summary>
        public static (int rounds, long compiled) LetTheCompilerSettle(Action round)
        {
            const int MaxRounds = 20;
            long before = System.Runtime.JitInfo.GetCompiledMethodCount();
            int rounds = 0;
            // DRAVOK_BENCH_ROUNDS fixes the count, so two builds measure the same stretch of the fight
            int fixedRounds = int.TryParse(Environment.GetEnvironmentVariable("DRAVOK_BENCH_ROUNDS"), out int r) && r > 0 ? Math.Min(r, MaxRounds) : 0;
            while (rounds < MaxRounds)
            {
                long start = System.Runtime.JitInfo.GetCompiledMethodCount();
                Thread.Sleep(1000);
                round();
                rounds++;
                if (fixedRounds > 0 ? rounds >= fixedRounds : System.Runtime.JitInfo.GetCompiledMethodCount() - start < 50) break;
            }
            return (rounds, System.Runtime.JitInfo.GetCompiledMethodCount() - before);
        }
    }
}
