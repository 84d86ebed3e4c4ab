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
return 0;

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
    }
}
