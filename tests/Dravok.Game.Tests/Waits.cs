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
}
