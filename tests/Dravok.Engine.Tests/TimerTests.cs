/*
 * Checks the timers a component arms by method name: when they fire, in what order, and what
 * cancels them. Each case in the table arms timers on the Life component "p", steps frames of
 * given lengths and compares the journal, where each firing stands as the method name followed by
 * the frame number. Hook and HookOnce let a case act from inside a firing timer, through the hooks
 * that Life looks up. Separate tests cover IsInvoking and the cap on long frames.
 */
using Dravok.Engine;

namespace Dravok.Engine.Tests;

public sealed class TimerTests : SceneTest
{
    /// <summary>
    /// Cases that deactivate or destroy "p" would otherwise add OnDisable and OnDestroy to the
    /// journal and spoil the comparison.
    /// </summary>
    public TimerTests() { Life.Lifecycle = false; }

    /// <summary>
    /// Arm sets up the timers, Frames holds the length of each step in seconds, and Fired is the
    /// whole expected journal. Error is a text an error log must contain, or null if no error may
    /// be logged.
    /// </summary>
    private sealed record Case(Action<Life> Arm, float[] Frames, string Fired, string? Error = null);

    /// <summary>
    /// To read a case, add up the frames. A delay of 0.25 with frames of 0.1 comes due in the
    /// third, hence "A3". In one frame of 0.3, a repeater due at 0.1, 0.2 and 0.3 and a single call
    /// due at 0.25 give "A1 A1 B1 A1", all with frame number 1 but in order of due time.
    /// </summary>
    private static readonly Dictionary<string, Case> s_cases = new()
    {
        ["private method by name, after its delay"] =
            new(p => p.Invoke("A", 0.25f), [0.1f, 0.1f, 0.1f, 0.1f], "A3"),
        ["repeating: first delay then every period"] =
            new(p => p.InvokeRepeating("A", 0.2f, 0.1f), [0.1f, 0.1f, 0.1f, 0.1f], "A2 A3 A4"),
        ["due-time order, ties in arming order"] =
            new(p => { p.Invoke("B", 0.2f); p.Invoke("A", 0.1f); p.Invoke("C", 0.2f); p.Invoke("A", 0.2f); },
                [0.3f], "A1 B1 C1 A1"),
        ["catch-up fires once per period, interleaved by due time"] =
            new(p => { p.InvokeRepeating("A", 0.1f, 0.1f); p.Invoke("B", 0.25f); }, [0.3f], "A1 A1 B1 A1"),
        ["duplicates are kept, never merged"] =
            new(p => { p.Invoke("A", 0.1f); p.Invoke("A", 0.1f); p.InvokeRepeating("B", 0.1f, 0.1f); p.InvokeRepeating("B", 0.1f, 0.1f); },
                [0.1f, 0.1f], "A1 A1 B1 B1 B2 B2"),
        ["CancelInvoke(name) cancels every duplicate of that name only"] =
            new(p => { p.Invoke("A", 0.1f); p.InvokeRepeating("A", 0.1f, 0.1f); p.Invoke("B", 0.1f); p.CancelInvoke("A"); },
                [0.1f, 0.1f], "B1"),
        ["CancelInvoke() cancels every timer of the component"] =
            new(p => { p.Invoke("A", 0.1f); p.InvokeRepeating("B", 0.1f, 0.1f); p.CancelInvoke(); }, [0.1f, 0.1f], ""),
        ["a cancel inside the running callback stops its owed repetitions"] =
            new(p => { p.InvokeRepeating("A", 0.1f, 0.1f); Hook("A", l => l.CancelInvoke("A")); }, [0.3f, 0.3f], "A1"),
        ["a cancel inside a callback stops due duplicates too"] =
            new(p => { p.Invoke("A", 0.1f); p.Invoke("A", 0.1f); p.Invoke("B", 0.1f); Hook("A", l => l.CancelInvoke()); },
                [0.1f], "A1"),
        ["a timer armed after the cancel in the same callback survives"] =
            new(p => { p.InvokeRepeating("A", 0.1f, 0.1f); HookOnce("A", l => { l.CancelInvoke("A"); l.Invoke("A", 0.1f); }); },
                [0.3f, 0.1f, 0.1f], "A1 A2"),
        ["nothing fires in the pass that armed it: a zero delay fires next frame"] =
            new(p => { p.Invoke("A", 0.1f); Hook("A", l => l.Invoke("B", 0f)); }, [0.1f, 0.1f], "A1 B2"),
        ["a repeater armed in a callback waits for the next pass even when overdue"] =
            new(p => { p.Invoke("A", 0.1f); Hook("A", l => l.InvokeRepeating("B", 0f, 0.05f)); }, [0.1f, 0.1f], "A1 B2 B2 B2"),
        ["a zero period is refused with an error"] =
            new(p => p.InvokeRepeating("A", 0.1f, 0f), [0.1f, 0.1f], "", "repeat rate"),
        ["a negative period is refused with an error"] =
            new(p => p.InvokeRepeating("A", 0.1f, -1f), [0.1f], "", "repeat rate"),
        ["a NaN period is refused with an error"] =
            new(p => p.InvokeRepeating("A", 0.1f, float.NaN), [0.1f], "", "repeat rate"),
        ["an unknown method name is an error, not a throw"] =
            new(p => p.Invoke("Nope", 0.1f), [0.1f], "", "Nope"),
        ["timers go on while the object is inactive"] =
            new(p => { p.InvokeRepeating("A", 0.1f, 0.1f); p.gameObject.SetActive(false); }, [0.1f, 0.1f], "A1 A2"),
        ["timers go on while the component is disabled"] =
            new(p => { p.Invoke("A", 0.1f); p.enabled = false; }, [0.1f], "A1"),
        ["timers end with the component"] =
            new(p => { p.InvokeRepeating("A", 0.1f, 0.1f); EngineObject.Destroy(p); }, [0.1f, 0.1f], ""),
        ["timers end with the object"] =
            new(p => { p.InvokeRepeating("A", 0.1f, 0.1f); EngineObject.Destroy(p.gameObject); }, [0.1f, 0.1f], ""),
        ["a destroy inside a callback stops the rest of the pass for that component"] =
            new(p => { p.InvokeRepeating("A", 0.1f, 0.1f); p.Invoke("B", 0.15f); Hook("A", l => EngineObject.Destroy(l.gameObject)); },
                [0.3f], "A1"),
        ["timeScale 0 fires nothing, a zero delay included"] =
            new(p => { Time.timeScale = 0; p.Invoke("A", 0f); p.InvokeRepeating("B", 0f, 0.1f); }, [0.1f, 0.1f], ""),
        ["timeScale 2 runs timers twice as fast"] =
            new(p => { Time.timeScale = 2; p.InvokeRepeating("A", 0.1f, 0.1f); }, [0.1f], "A1 A1"),
        ["a one-shot that arms itself again fires once a pass"] =
            new(p => { p.Invoke("A", 0.1f); Hook("A", l => l.Invoke("A", 0.1f)); }, [0.1f, 0.1f, 0.1f], "A1 A2 A3"),
        ["a timer armed after a cancelled one has left the queue fires alone"] =
            new(p => { p.Invoke("A", 0.1f); p.CancelInvoke("A"); p.Invoke("B", 0.15f); Hook("B", l => l.Invoke("C", 0.1f)); },
                [0.1f, 0.1f, 0.15f], "B2 C3"),
        ["a long frame advances at most 1/3 s of scaled time"] =
            new(p => p.InvokeRepeating("A", 0.1f, 0.1f), [10f], "A1 A1 A1"),
    };

    /// <summary>
    /// Only the names go through the test runner; the test looks up the case, with its delegate, by
    /// name.
    /// </summary>
    public static TheoryData<string> Cases => new(s_cases.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void Named_timers(string name)
    {
        var c = s_cases[name];
        var p = LoadProbe();
        // Arming comes after LoadProbe, which creates the component and clears the journal, and
        // before any step, so every delay counts from the same moment.
        c.Arm(p);
        Frames(c.Frames);
        Assert.Equal(c.Fired, Journal.Text);
        // A case without an expected error also fails on any error logged, so a wrong method name
        // in the table cannot pass as a timer that stays silent.
        if (c.Error != null) Assert.True(Log.Contains(c.Error, LogLevel.Error), $"expected an error log with '{c.Error}'");
        else Assert.False(Log.Entries.Any(e => e.Level == LogLevel.Error), string.Join("\n", Log.Entries.Select(e => e.Message)));
    }

    [Fact]
    public void IsInvoking_follows_arming_firing_and_cancelling()
    {
        var p = LoadProbe();
        p.Invoke("A", 0.1f);
        p.InvokeRepeating("B", 0.1f, 0.1f);
        // Both timers are pending before the first step, and a method never armed is not.
        Assert.True(p.IsInvoking("A") && p.IsInvoking("B") && !p.IsInvoking("C"));
        Frames(0.1f);
        Assert.False(p.IsInvoking("A"));
        // The single call has left with its firing, but the repeater is still pending and keeps
        // the overall answer true.
        Assert.True(p.IsInvoking());
        p.CancelInvoke("B");
        Assert.False(p.IsInvoking());
    }

    /// <summary>
    /// The cap applies after scaling: 10 seconds at scale 3 would be 30 and are cut to 1/3. Cutting
    /// first and scaling afterwards would give 1 second.
    /// </summary>
    [Fact]
    public void Long_frame_caps_scaled_time_but_not_unscaled_time()
    {
        LoadProbe();
        Time.timeScale = 3;
        Frames(10f);
        Assert.Equal(1f / 3f, Time.time, 5);
        Assert.Equal(1f / 3f, Time.deltaTime, 5);
        Assert.Equal(10f, Time.unscaledTime, 5);
        Assert.Equal(10f, Time.unscaledDeltaTime, 5);
    }

    /// <summary>
    /// The key must match what Life builds, the method name, a space and the object's name, which
    /// LoadProbe sets to "p". A second hook for the same method replaces the first.
    /// </summary>
    private static void Hook(string what, Action<Life> hook) => Life.On[$"{what} p"] = hook;

    /// <summary>
    /// Needed where the hook arms the same method again. The re-armed timer finds the hook still
    /// registered, and without the flag it would cancel and re-arm itself at each firing, giving
    /// "A1 A2 A3" instead of "A1 A2".
    /// </summary>
    private static void HookOnce(string what, Action<Life> hook)
    {
        bool done = false;
        Hook(what, l => { if (done) return; done = true; hook(l); });
    }
}
