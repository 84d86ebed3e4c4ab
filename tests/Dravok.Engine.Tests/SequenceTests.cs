/*
 * Checks how DOTween sequences place tweens and callbacks on a timeline, loop, get killed, follow
 * scaled or unscaled time, and refuse late additions. A, B and C build linear tweens that write
 * the fields _a, _b and _c, so each field shows how far its tween has come. Note writes a label
 * and the frame number to Journal, which fixes when a callback ran. Each test loads a scene first,
 * builds a sequence and then steps whole frames.
 */
namespace Dravok.Engine.Tests;

public sealed class SequenceTests : SceneTest
{
    /// <summary>
    /// An eighth of a second is exact in binary, so sums of frames carry no rounding error and
    /// values can be compared for equality.
    /// </summary>
    private const float Frame = 0.125f;
    private float _a, _b, _c;

    /// <summary>
    /// For an int argument this overload is chosen over the inherited one taking float lengths, so
    /// Frames(3) means three steps of 0.125 seconds, not one step of 3.
    /// </summary>
    private void Frames(int n) { for (int i = 0; i < n; i++) Scene.Step(Frame); }

    private Tweener<float> A(float to, float d) => DOTween.To(() => _a, v => _a = v, to, d).SetEase(Ease.Linear);
    private Tweener<float> B(float to, float d) => DOTween.To(() => _b, v => _b = v, to, d).SetEase(Ease.Linear);
    private Tweener<float> C(float to, float d) => DOTween.To(() => _c, v => _c = v, to, d).SetEase(Ease.Linear);

    private void Note(string what) => Journal.Add($"{what}@{Scene.Time.frameCount}");

    [Fact]
    public void Appended_joined_and_inserted_parts_run_on_one_timeline()
    {
        LoadProbe();
        var s = DOTween.Sequence()
            .Append(A(1, 0.5f))
            .Append(B(2, 0.5f))
            .Join(C(4, 0.25f))
            .InsertCallback(0.25f, () => Note("mid"))
            .AppendCallback(() => Note("end"));
        s.OnComplete(() => Note("done"));
        // A takes 0 to 0.5, B takes 0.5 to 1, and C, joined to B, takes 0.5 to 0.75.
        Assert.Equal(1f, s.Duration());
        Frames(2);
        Assert.Equal((0.5f, 0f, 0f), (_a, _b, _c));
        Frames(2);
        Assert.Equal((1f, 0f, 0f), (_a, _b, _c));
        Frames(1);
        // At 0.625 seconds B is a quarter through, 2 × 0.25 = 0.5, and C is half through, 4 × 0.5
        // = 2.
        Assert.Equal((1f, 0.5f, 2f), (_a, _b, _c));
        Frames(3);
        Assert.Equal((1f, 2f, 4f), (_a, _b, _c));
        Assert.Equal("mid@2 end@8 done@8", Journal.Text);
        Assert.False(s.IsActive());
    }

    [Fact]
    public void Loops_play_the_timeline_again_and_fire_its_callbacks_each_time()
    {
        LoadProbe();
        int steps = 0;
        var s = DOTween.Sequence().Append(A(1, 0.25f)).AppendCallback(() => Note("cb")).SetLoops(3).OnStepComplete(() => steps++);
        Frames(1);
        Assert.Equal(0.5f, _a);
        Frames(1);
        Assert.Equal(0f, _a); // the first round ended: back at the start
        Assert.Single(Journal.Lines);
        Frames(1);
        Assert.Equal(0.5f, _a);
        // Three rounds of two frames end at frame 6. The extra frames show that no fourth round
        // starts and that the last round leaves the end value in place.
        Frames(10);
        Assert.Equal(3, steps);
        Assert.Equal(3, Journal.Lines.Count(l => l.StartsWith("cb")));
        Assert.Equal(1f, _a);
        Assert.False(s.IsActive());
    }

    [Fact]
    public void A_killed_sequence_stops_its_tweens_and_skips_its_callbacks()
    {
        LoadProbe();
        var inner = A(1, 1f);
        var s = DOTween.Sequence().Append(inner).AppendCallback(() => Note("cb")).OnKill(() => Note("kill"));
        Frames(3);
        s.Kill();
        float at = _a;
        // Runs past frame 8, where the callback at 1 second would have come.
        Frames(10);
        Assert.Equal(at, _a);
        Assert.False(inner.IsActive());
        Assert.Equal("kill@3", Journal.Text);
    }

    [Fact]
    public void Kill_with_complete_jumps_to_the_end_and_runs_what_is_left()
    {
        LoadProbe();
        var s = DOTween.Sequence().Append(A(1, 1f)).Append(B(2, 1f)).AppendCallback(() => Note("cb"));
        Frames(2);
        // Only 0.25 of 2 seconds have passed, so both end values and the callback must come from
        // the call itself, still in frame 2.
        s.Kill(complete: true);
        Assert.Equal((1f, 2f), (_a, _b));
        Assert.Equal("cb@2", Journal.Text);
    }

    [Fact]
    public void An_unscaled_sequence_runs_while_time_stands_still_and_a_scaled_one_waits()
    {
        LoadProbe();
        Time.timeScale = 0;
        DOTween.Sequence().AppendInterval(0.25f).Append(A(1, 0.25f)).SetUpdate(true);
        DOTween.Sequence().Append(B(1, 0.25f));
        // Five frames make 0.625 unscaled seconds, enough for the 0.5 second sequence.
        Frames(5);
        Assert.Equal((1f, 0f), (_a, _b));
        Time.timeScale = 1;
    }

    [Fact]
    public void A_tween_already_running_is_refused_and_a_begun_sequence_takes_nothing_more()
    {
        LoadProbe();
        var running = A(1, 1f);
        Frames(2);
        var s = DOTween.Sequence().Append(running).Append(B(1, 0.25f));
        // Only B's 0.25 counts, since the refused tween adds no length.
        Assert.Equal(0.25f, s.Duration());
        Frames(2);
        s.Append(C(1, 0.25f)); // refused: it runs by itself
        Assert.Equal(0.25f, s.Duration());
        // Refused tweens keep running alone: A reaches 1 after 2 + 2 + 4 = 8 frames of 0.125
        // seconds.
        Frames(4);
        Assert.Equal((1f, 1f, 1f), (_a, _b, _c));
        Assert.Equal(2, Log.Entries.Count(e => e.Level == LogLevel.Warning));
    }
}
