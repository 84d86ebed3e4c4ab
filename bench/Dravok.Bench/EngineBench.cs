/*
 * Times single scene steps at three object counts to show how the engine's cost grows. For each
 * count Run loads a new scene of Busy objects, warms it up through HeadlessHost, then steps the
 * scene directly and times each step. Busy's callbacks only bump counters, so the time is nearly
 * all dispatch.
 */
using System.Collections;
using System.Diagnostics;
using Dravok.Engine;

namespace Dravok.Bench;

/// <summary>The engine's own cost: N objects, each with an Update, a repeating timer and a routine.</summary>
internal static class EngineBench
{
    private sealed class Busy : MonoBehaviour
    {
        public int Updates, Ticks, Resumes;
        protected override void Start()
        {
            InvokeRepeating(nameof(Tick), 0.1f, 0.1f);
            StartCoroutine(Loop());
        }
        protected override void Update() => Updates++;
        private void Tick() => Ticks++;
        private IEnumerator Loop()
        {
            // One wait object serves every pass, so the loop allocates none per resume.
            var wait = new WaitForSeconds(0.05f);
            while (true) { Resumes++; yield return wait; }
        }
    }

    public static void Run()
    {
        Log.Capacity = 1000;
        Console.WriteLine("engine: cost per object per frame (Update + 0.1 s repeating timer + routine waiting 0.05 s), 1/30 s frames");
        foreach (int n in new[] { 100, 1000, 10000 })
        {
            var scene = new Scene();
            scene.Load(s => { for (int i = 0; i < n; i++) new GameObject("o" + i).AddComponent<Busy>(); });
            var host = new HeadlessHost(scene);
            host.Run(n >= 10000 ? 100 : 600); // warm up past the first compilations
            var samples = new List<double>();
            int frames = n >= 10000 ? 300 : 1000;
            for (int f = 0; f < frames; f++)
            {
                long t0 = Stopwatch.GetTimestamp();
                scene.Step(1f / 30f);
                // The clock is read before Add runs, so list growth stays outside the sample.
                samples.Add(Measure.Micros(Stopwatch.GetTimestamp() - t0));
            }
            var (med, p99) = Measure.Percentiles(samples);
            // Microseconds times 1000 over n: 50 µs at 1000 objects prints 50 ns.
            Console.WriteLine($"  N={n,6}: frame median {med,9:F1} µs, p99 {p99,9:F1} µs; per object {med * 1000 / n,7:F1} ns");
        }
    }
}
