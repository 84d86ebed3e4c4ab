using System.Runtime.CompilerServices;
using Dravok.Engine;

namespace Dravok.Game.Tests;

/// <summary>Frame waits that fail with what they waited for, rather than a bare "expected true".</summary>
public static class Waits
{
    /// <summary>
    /// Steps until <paramref name="condition"/> holds and returns the frames it took; fails the test when
    /// <paramref name="maxFrames"/> pass first, with <paramref name="failure"/> if given, the frames waited and the
    /// condition's own text.
    /// </summary>
    public static int WaitFor(this HeadlessHost host, Func<bool> condition, int maxFrames = 10000, string? failure = null,
        [CallerArgumentExpression(nameof(condition))] string awaited = "")
    {
        int start = host.Scene.Time.frameCount;
        if (host.RunUntil(condition, maxFrames)) return host.Scene.Time.frameCount - start;
        int waited = host.Scene.Time.frameCount - start;
        string quit = host.Scene.HasQuit ? "; the game quit" : "";
        throw new Xunit.Sdk.XunitException(
            $"{failure ?? "the wait timed out"}: waited {waited} frames ({waited * host.FrameTime:0.#} s of game time{quit}) for {awaited}");
    }

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds, for a game that talks to a backend. Between frames,
    /// while a request of the game's is on the wire, it blocks on the request queue's own signal until the reply
    /// is in, so the next frame applies it; no real time is slept away. Fails after <paramref name="maxMs"/> of
    /// real time with <paramref name="failure"/>, the frames stepped and the condition's text. Returns the frames.
    /// </summary>
    public static int StepUntil(this GameScene g, Func<bool> condition, string failure, int maxMs = 10000,
        [CallerArgumentExpression(nameof(condition))] string awaited = "")
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int frames = 0;
        while (!condition())
        {
            var left = TimeSpan.FromMilliseconds(maxMs) - clock.Elapsed;
            if (left <= TimeSpan.Zero || g.Scene.HasQuit)
                throw new Xunit.Sdk.XunitException(
                    $"{failure}: stepped {frames} frames in {clock.ElapsedMilliseconds} ms{(g.Scene.HasQuit ? ", and the game quit," : "")} waiting for {awaited}");
            NetworkAssistant.Requests?.WaitForIdle(left);
            g.Host.Run(1);
            frames++;
        }
        return frames;
    }
}
