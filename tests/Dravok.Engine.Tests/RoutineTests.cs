/*
 * Checks when coroutines resume, stop and fail by comparing the Journal with an expected text. A
 * Life component supplies the routines: Steps notes its name and a running index before each
 * yield, and its name with a dot when it ends, each followed by @ and the frame number, so "r0@1
 * r.@3" means begun in frame 1 and ended in frame 3. Frames are stepped by hand with fixed
 * lengths, which makes the due times countable. Most of the timing and stopping rules sit in two
 * tables of cases, each run by one theory.
 */
using System.Collections;
using Dravok.Engine;

namespace Dravok.Engine.Tests;

public sealed class RoutineTests : SceneTest
{
    /// <summary>
    /// Static because the case table is; its lambda reads the path only when the routine is built,
    /// so Yields has to set it before stepping the scene.
    /// </summary>
    private static string s_file = "";

    public RoutineTests() { Life.Lifecycle = false; }

    /// <summary>Each case starts a routine from Update in frame 1, then frames of 0.1 s run.</summary>
    private sealed record Case(Func<Life, IEnumerator> Body, int Frames, string Noted);

    /// <summary>
    /// A wait of 0.25 s begun in frame 1 has seen 0.2 s by frame 3 and 0.3 s by frame 4, so it ends
    /// in frame 4. The realtime case halves the time scale: counted in scaled time, the same wait
    /// would last past the five frames run. A nested enumerator and a nested routine both hand back
    /// to the caller in the frame they end.
    /// </summary>
    private static readonly Dictionary<string, Case> s_cases = new()
    {
        ["runs to its first yield at once; null resumes next frame"] =
            new(p => p.Steps("r", null, null), 4, "r0@1 r1@2 r.@3"),
        ["WaitForSeconds resumes at the first pass at or after its due time"] =
            new(p => p.Steps("r", new WaitForSeconds(0.25f)), 5, "r0@1 r.@4"),
        ["WaitForSeconds(0) never resumes in the frame that suspended it"] =
            new(p => p.Steps("r", new WaitForSeconds(0f), new WaitForSeconds(0f)), 4, "r0@1 r1@2 r.@3"),
        ["WaitForSecondsRealtime counts unscaled time"] =
            new(p => { Time.timeScale = 0.5f; return p.Steps("r", new WaitForSecondsRealtime(0.25f)); }, 5, "r0@1 r.@4"),
        ["WaitForEndOfFrame resumes later in the same frame, then next frame's end"] =
            new(p => p.Steps("r", new WaitForEndOfFrame(), new WaitForEndOfFrame()), 4, "r0@1 r1@1 r.@2"),
        ["a file read resumes next frame"] =
            new(p => p.Steps("r", new FileRead(s_file)), 3, "r0@1 r.@2"),
        ["a nested enumerator runs inline"] =
            new(p => p.Steps("r", p.Steps("i", (object?)null), null), 4, "r0@1 i0@1 i.@2 r1@2 r.@3"),
        ["a nested routine is waited for and resumes its caller when it ends"] =
            new(p => p.Waits("r", () => p.StartCoroutine(p.Steps("i", null, null))), 5, "r0@1 i0@1 i1@2 i.@3 r.@3"),
        ["waiting on a routine that already ended resumes next frame"] =
            new(p => p.Waits("r", () => p.StartCoroutine(p.Steps("i"))), 3, "r0@1 i.@1 r.@2"),
        ["WaitUntil resumes at the first pass its condition holds"] =
            new(p => p.Steps("r", new WaitUntil(() => Time.frameCount >= 3)), 5, "r0@1 r.@3"),
    };

    public static TheoryData<string, bool> Cases()
    {
        var data = new TheoryData<string, bool>();
        // Each case runs with and without a handle, and both must give the same text.
        foreach (var k in s_cases.Keys) { data.Add(k, false); data.Add(k, true); }
        return data;
    }

    /// <param name="unheld">started without a handle, by <see cref="MonoBehaviour.RunCoroutine"/>.</param>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Yields(string name, bool unheld)
    {
        var dir = Directory.CreateTempSubdirectory("dravok-routine-");
        try
        {
            s_file = Path.Combine(dir.FullName, "t.txt");
            File.WriteAllText(s_file, "hello");
            var c = s_cases[name];
            var p = LoadProbe();
            Life.On["Update p"] = l =>
            {
                // Update runs every frame; without this guard each one would start another
                // routine.
                if (Time.frameCount != 1) return;
                if (unheld) l.RunCoroutine(c.Body(l));
                else l.StartCoroutine(c.Body(l));
            };
            for (int i = 0; i < c.Frames; i++) Scene.Step(0.1f);
            Assert.Equal(c.Noted, Journal.Text);
            // An exception in a routine is logged and does not reach the test, so the log has to
            // be checked as well.
            Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void A_handle_used_again_runs_its_new_routine_alone()
    {
        var p = LoadProbe();
        // three handles to give back: a routine that ended at once, one stopped while it waited, one stopped while it waited on another
        p.RunCoroutine(p.Steps("x"));
        p.RunCoroutine(p.Steps("y", new WaitForSeconds(0.1f)));
        p.RunCoroutine(p.Waits("w", () => p.StartCoroutine(p.Steps("i", (object?)null))));
        // Stops y and w, and the inner i that w waits on, while they are suspended. The step after
        // this would otherwise resume i and y, and the expected text has no further note of them.
        p.StopAllCoroutines();
        Scene.Step(0.1f);
        // Routines a and c wait on the same shared WaitForSeconds object, but from different
        // frames: c from 1 to 4, a from 2 to 5. The due time must therefore belong to the routine
        // and not to the wait object.
        p.RunCoroutine(p.Steps("a", null, WaitForSeconds.Of(0.25f)));
        // Started between steps, so the next end of frame it meets is that of frame 2.
        p.RunCoroutine(p.Steps("b", new WaitForEndOfFrame()));
        p.RunCoroutine(p.Steps("c", WaitForSeconds.Of(0.25f)));
        for (int i = 0; i < 5; i++) Scene.Step(0.1f);
        Assert.Equal("x.@0 y0@0 w0@0 i0@0 a0@1 b0@1 c0@1 a1@2 b.@2 c.@4 a.@5", Journal.Text);
        Assert.Same(WaitForSeconds.Of(0.25f), WaitForSeconds.Of(0.25f));
    }

    [Fact]
    public void File_read_gives_text_or_error()
    {
        var dir = Directory.CreateTempSubdirectory("dravok-read-");
        try
        {
            var path = Path.Combine(dir.FullName, "t.txt");
            File.WriteAllText(path, "\uFEFFhello");
            // Given as a file URI here and as a plain path below; both forms are accepted. The
            // byte order mark written above must not show up in the text.
            var ok = new FileRead(new Uri(path).AbsoluteUri);
            // Done right after construction, with no frame run in between.
            Assert.True(ok.isDone);
            Assert.Null(ok.error);
            Assert.Equal("hello", ok.text);
            var missing = new FileRead(Path.Combine(dir.FullName, "none.txt"));
            Assert.True(missing.isDone);
            Assert.Contains("not found", missing.error);
        }
        finally { dir.Delete(true); }
    }

    private sealed record StopCase(Action<Life, Coroutine?> Stop, string Noted);

    /// <summary>Two "loop" routines started by name and one "r" started from an enumerator; frame 2 stops.</summary>
    private static readonly Dictionary<string, StopCase> s_stops = new()
    {
        ["StopCoroutine(handle) stops that routine only"] =
            new((p, h) => p.StopCoroutine(h), "loop@2 loop@2 loop@3 loop@3"),
        ["StopCoroutine(name) stops every routine started under that name"] =
            new((p, h) => p.StopCoroutine("Loop"), "r2@2 r.@3"),
        ["StopAllCoroutines stops them all"] =
            new((p, h) => p.StopAllCoroutines(), ""),
        ["CancelInvoke leaves routines alone"] =
            new((p, h) => p.CancelInvoke(), "loop@2 loop@2 r2@2 loop@3 loop@3 r.@3"),
        ["a disabled component's routines go on"] =
            new((p, h) => p.enabled = false, "loop@2 loop@2 r2@2 loop@3 loop@3 r.@3"),
        ["deactivating the object stops them"] =
            new((p, h) => p.gameObject.SetActive(false), ""),
        ["deactivating a parent stops them"] =
            new((p, h) => p.transform.parent!.gameObject.SetActive(false), ""),
        ["destroying the component stops them"] =
            new((p, h) => EngineObject.Destroy(p), ""),
        ["destroying the object stops them at the call"] =
            new((p, h) => EngineObject.Destroy(p.gameObject), ""),
        ["destroying a parent stops them at the call"] =
            new((p, h) => EngineObject.Destroy(p.transform.parent!.gameObject), ""),
    };

    public static TheoryData<string> Stops => new(s_stops.Keys);

    [Theory]
    [MemberData(nameof(Stops))]
    public void Stopping(string name)
    {
        var c = s_stops[name];
        Life? p = null;
        Scene.Load(_ =>
        {
            var parent = new GameObject("parent");
            p = new GameObject("p").AddComponent<Life>();
            p.transform.SetParent(parent.transform);
        });
        // Started by name, so that StopCoroutine("Loop") can find them; r below is started from an
        // enumerator and is not reached by that name.
        p!.StartCoroutine("Loop");
        p.StartCoroutine("Loop");
        var h = p.StartCoroutine(p.Steps("r", null, null, null));
        Frames(0.1f);
        // Drops the notes from before the stop, so the expected texts begin at frame 2.
        Journal.Clear();
        c.Stop(p, h);
        Frames(0.1f, 0.1f);
        // reactivating does not bring a stopped routine back
        if (p.IsAlive && !p.gameObject.activeInHierarchy)
        {
            p.transform.parent!.gameObject.SetActive(true);
            p.gameObject.SetActive(true);
            Frames(0.1f);
        }
        Assert.Equal(c.Noted, Journal.Text);
    }

    [Fact]
    public void Starting_on_an_inactive_object_is_an_error_and_returns_no_handle()
    {
        var p = LoadProbe();
        p.gameObject.SetActive(false);
        Assert.Null(p.StartCoroutine(p.Steps("r", (object?)null)));
        // Not even the part before the first yield may run.
        Assert.Equal("", Journal.Text);
        Assert.True(Log.Contains("inactive", LogLevel.Error));
    }

    [Fact]
    public void Starting_an_unknown_routine_by_name_is_an_error()
    {
        var p = LoadProbe();
        // An unknown name is reported in the log and by a null handle, not by an exception.
        Assert.Null(p.StartCoroutine("Nope"));
        Assert.True(Log.Contains("Nope", LogLevel.Error));
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_ends()
    {
        var p = LoadProbe();
        // The routine yields once before it throws, so the exception arises inside a frame step
        // and not in this call; the steps have to carry on past it.
        var h = p.StartCoroutine(Throws());
        Frames(0.1f, 0.1f);
        Assert.False(h!.IsRunning);
        Assert.True(Log.Contains("boom", LogLevel.Error));

        static IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void TimeScale_zero_holds_scaled_waits_but_not_realtime_ones()
    {
        var p = LoadProbe();
        // A wait of 0 s is still held while scaled time stands still, and ends only in frame 4,
        // when the scale is 1 again. The realtime wait of 0.15 s has seen 0.2 s by frame 2 and
        // ends there.
        p.StartCoroutine(p.Steps("s", new WaitForSeconds(0f)));
        p.StartCoroutine(p.Steps("u", new WaitForSecondsRealtime(0.15f)));
        Time.timeScale = 0;
        Frames(0.1f, 0.1f, 0.1f);
        Assert.Equal("s0@0 u0@0 u.@2", Journal.Text);
        Time.timeScale = 1;
        Frames(0.1f);
        Assert.Equal("s0@0 u0@0 u.@2 s.@4", Journal.Text);
    }
}
