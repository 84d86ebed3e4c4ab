using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Dravok.Engine.Raylib;

/// <summary>
/// Where a frame's time goes, turned on with DRAVOK_PROFILE=1. The GPU is made to finish after each
/// phase so that its work is charged to the phase that queued it, and the frame cap is lifted; both
/// slow the frame a little, so use it to compare phases, not as the frame time.
/// </summary>
public sealed partial class FrameProfile
{
    public enum Phase { Step, Sky, Gather, World, Overlay, Canvas, Present }
    private static readonly int PhaseCount = Enum.GetValues<Phase>().Length;

    private readonly double[] _sum = new double[PhaseCount];
    private readonly double[] _max = new double[PhaseCount];
    private long _mark;
    private int _frames;
    private long _draws, _primitives, _culled, _vertices, _triangles;

    public static bool Requested => Environment.GetEnvironmentVariable("DRAVOK_PROFILE") is "1" or "true";

    public void Begin() => _mark = Stopwatch.GetTimestamp();

    /// <summary>Charges the time since the last mark to a phase, after the GPU caught up.</summary>
    public void End(Phase phase, bool finishGpu = true)
    {
        if (finishGpu) Finish();
        long now = Stopwatch.GetTimestamp();
        double ms = (now - _mark) * 1000.0 / Stopwatch.Frequency;
        _sum[(int)phase] += ms;
        _max[(int)phase] = Math.Max(_max[(int)phase], ms);
        _mark = now;
    }

    /// <summary>The first frames load fonts and build meshes: left out of the figures.</summary>
    public const int WarmUpFrames = 10;
    private int _seen;

    public void EndFrame(int draws, int primitives, int culled, int vertices, int triangles)
    {
        if (++_seen <= WarmUpFrames)
        {
            Array.Clear(_sum);
            Array.Clear(_max);
            return;
        }
        _vertices += vertices;
        _triangles += triangles;
        _frames++;
        _draws += draws;
        _primitives += primitives;
        _culled += culled;
    }

    public string Report()
    {
        if (_frames == 0) return "profile: no frames";
        var ci = CultureInfo.InvariantCulture;
        var parts = new List<string>();
        double total = 0;
        for (int i = 0; i < PhaseCount; i++)
        {
            total += _sum[i];
            parts.Add(string.Format(ci, "{0} {1:F2} (max {2:F1})", ((Phase)i).ToString().ToLowerInvariant(), _sum[i] / _frames, _max[i]));
        }
        return string.Format(ci, "profile over {0} frames, ms per frame: {1}; total {2:F2}; {3:F0} draw calls, {4:F0} primitives, {5:F0} renderers culled, {6:F0} world vertices and {7:F0} triangles per frame",
            _frames, string.Join(", ", parts), total / _frames, (double)_draws / _frames, (double)_primitives / _frames, (double)_culled / _frames, (double)_vertices / _frames, (double)_triangles / _frames);
    }

    private static bool s_noFinish;

    private static void Finish()
    {
        if (s_noFinish) return;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        try { glFinish(); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { s_noFinish = true; Log.Info($"Frame profile: glFinish unavailable ({ex.Message}); GPU time is not waited for"); }
    }

    [LibraryImport("libGL.so.1")]
    private static partial void glFinish();
}
