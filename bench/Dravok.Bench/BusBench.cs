using System.Diagnostics;
using Dravok.Engine;
using Dravok.Game;

namespace Dravok.Bench;

/// <summary>One area-bus delivery to a single bound receiver, and to ten.</summary>
internal static class BusBench
{
    private sealed class Sink : UIBase
    {
        public int Count;
        public override void Execute(int eventCode, BusMessage? message) => Count++;
    }

    public static void Run()
    {
        var scene = new Scene();
        scene.Load(s => new GameObject("MsgCenter").AddComponent<MsgCenter>());
        foreach (int receivers in new[] { 1, 10 })
        {
            const int code = 500 + 0;
            for (int i = 0; i < receivers; i++) new GameObject("sink").AddComponent<Sink>().Bind(new[] { code + receivers });
            // a code the area does not name carries nothing; the send still checks the pairing
            BusMessage? payload = null;
            const int n = 2_000_000;
            for (int i = 0; i < 1_000_000; i++) MsgCenter.Instance.Dispatch(AreaCode.UI, code + receivers, payload);
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < n; i++) MsgCenter.Instance.Dispatch(AreaCode.UI, code + receivers, payload);
            double ns = Measure.Micros(Stopwatch.GetTimestamp() - t0) * 1000 / n;
            Console.WriteLine($"bus: one delivery to {receivers,2} receiver(s): {ns:F1} ns");
        }
    }
}
