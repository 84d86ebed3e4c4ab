/*
 * Checks tweens by stepping a scene at a fixed frame length, then comparing where the target
 * stands, what the callbacks wrote to the journal and whether the tween is still active. Most
 * rules are rows of a dictionary: a property hands the row names to a theory, which looks the row
 * up, builds the tween on a new object, steps the frames and compares. Eight frames make one
 * second, so the expected frame numbers can be worked out by hand.
 */
using System.Numerics;

namespace Dravok.Engine.Tests;

public sealed class TweensTests : SceneTest
{
    // a binary fraction keeps the sums exact
    private const float Frame = 0.125f;

    private static void Done() => Journal.Add($"done{Time.frameCount}");

    private void Frames(int n) { for (int i = 0; i < n; i++) Scene.Step(Frame); }

    /// <summary>
    /// Make receives the target and returns the tween to watch. X stays NaN when the end position
    /// is not checked, as for a destroyed target; Active says whether the tween should still be
    /// alive after Frames steps.
    /// </summary>
    private sealed record Case(Func<Transform, Tween> Make, int Frames, string Journal, float X = float.NaN, bool Active = false);

    /// <summary>
    /// A tween made at frame 1 first advances at frame 2, so one second ends at 1 + 8 = 9, a delay
    /// of 0.5 makes that 13, and a zero duration ends at 2. Kill(true) completes at once, hence
    /// done1. The Kill at frame 5 comes after 4 steps, so x is 4 × 0.5 = 2. Halfway, the default
    /// ease gives 4 × (1 − 0.5²) = 3. Snapping turns 3 × 0.375 = 1.125 into 1. The replayed
    /// relative move goes from 1 to 3 by frame 5, then to 5 by frame 9.
    /// </summary>
    private static readonly Dictionary<string, Case> s_cases = new()
    {
        ["reaches its end in its duration and completes once, the frame after it was made"] =
            new(t => t.DOLocalMoveX(4, 1).SetEase(Ease.Linear).OnComplete(Done), 12, "done9", 4),
        ["lasts its duration even when start equals end"] =
            new(t => t.DOMove(Vector3.Zero, 1).OnComplete(Done), 12, "done9", 0),
        ["a delay comes first"] =
            new(t => t.DOLocalMoveX(4, 1).SetDelay(0.5f).OnComplete(Done), 20, "done13", 4),
        ["a zero duration completes on its first frame"] =
            new(t => t.DOLocalMoveX(4, 0).OnComplete(Done), 3, "done2", 4),
        ["restart loops play again from the start"] =
            new(t => t.DOLocalMoveX(4, 0.5f).SetLoops(3).OnStepComplete(() => Journal.Add("loop")).OnComplete(Done), 20, "loop loop loop done13", 4),
        ["yoyo loops come back"] =
            new(t => t.DOLocalMoveX(4, 0.5f).SetLoops(2, LoopType.Yoyo).OnComplete(Done), 12, "done9", 0),
        ["incremental loops build on each other"] =
            new(t => t.DOLocalMoveX(1, 0.5f).SetLoops(3, LoopType.Incremental).SetEase(Ease.Linear).OnComplete(Done), 20, "done13", 3),
        ["endless loops never complete"] =
            new(t => t.DOLocalMoveX(4, 0.5f).SetLoops(-1).OnComplete(Done), 40, "", Active: true),
        ["unscaled tweens run while time stands still"] =
            new(t => { Time.timeScale = 0; return t.DOLocalMoveX(4, 1).SetUpdate(true).OnComplete(Done); }, 12, "done9", 4),
        ["scaled tweens freeze while time stands still"] =
            new(t => { Time.timeScale = 0; return t.DOLocalMoveX(4, 0).OnComplete(Done); }, 12, "", 0, Active: true),
        ["an inactive target still runs and completes"] =
            new(t => { t.gameObject.SetActive(false); return t.DOLocalMoveX(4, 1).OnComplete(Done); }, 12, "done9", 4),
        ["a target being destroyed kills it without a word"] =
            new(t => { var tw = t.DOLocalMoveX(4, 1).OnComplete(Done).OnKill(() => Journal.Add("killed")); EngineObject.Destroy(t.gameObject); return tw; }, 12, ""),
        ["Kill in its own completion is safe"] =
            new(t => { Tween? tw = null; tw = t.DOLocalMoveX(4, 1).OnComplete(() => { tw.Kill(); DOTween.Kill(t); Done(); }); return tw; }, 12, "done9", 4),
        ["Kill(true) jumps to the end and completes"] =
            new(t => { var tw = t.DOLocalMoveX(4, 1).OnComplete(Done); tw.Kill(true); return tw; }, 3, "done1", 4),
        ["Kill stops it where it is, silently"] =
            new(t => { var tw = t.DOLocalMoveX(4, 1).SetEase(Ease.Linear).OnComplete(Done); tw.OnUpdate(() => { if (Time.frameCount == 5) tw.Kill(); }); return tw; }, 12, "", 2),
        ["the default ease is an out-quad"] =
            new(t => t.DOLocalMoveX(4, 1), 4, "", 3, Active: true),
        ["snapping keeps whole units"] =
            new(t => t.DOLocalMoveX(3, 1, snapping: true).SetEase(Ease.Linear), 3, "", 1, Active: true),
        ["relative ends are offsets from the start"] =
            new(t => { t.position = new Vector3(1, 0, 0); return t.DOLocalMoveX(2, 0.5f).SetRelative(); }, 6, "", 3),
        ["a tween made in a completion waits for the next frame"] =
            new(t => t.DOLocalMoveX(1, 0).OnComplete(() => { Done(); t.DOLocalMoveX(5, 0).OnComplete(Done); }), 4, "done2 done3", 5),
        ["played again in its completion it waits for the next frame, as a new one would"] =
            new(t => { Tweener<float>? tw = null; tw = t.DOLocalMoveX(1, 0).OnComplete(() => { Done(); if (Time.frameCount == 2) tw!.Replay(5); }); return tw; }, 4, "done2 done3", 5),
        ["played again it starts from where its target stands, with its ease, loops and callbacks"] =
            new(t => { Tweener<float>? tw = null; tw = t.DOLocalMoveX(4, 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo).OnStepComplete(() => Journal.Add("loop")).OnComplete(() => { Done(); if (Time.frameCount < 12) { t.position = new Vector3(2, 0, 0); tw!.Replay(6); } }); return tw; }, 24, "loop loop done9 loop loop done17", 2),
        ["a killed tween played again comes back whole"] =
            new(t => { var tw = t.DOLocalMoveX(4, 1).OnComplete(Done); t.DOKill(); return tw.Replay(); }, 12, "done9", 4),
        ["a relative end played again is an offset from the new start"] =
            new(t => { t.position = new Vector3(1, 0, 0); Tween? tw = null; tw = t.DOLocalMoveX(2, 0.5f).SetRelative().OnComplete(() => { if (Time.frameCount < 8) tw!.Replay(); }); return tw; }, 12, "", 5),
    };

    /// <summary>
    /// Only the names go to the test runner: they are plain strings it can list one by one, which
    /// the delegates in the rows are not.
    /// </summary>
    public static TheoryData<string> Cases => new(s_cases.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void Tween_rules(string name)
    {
        var c = s_cases[name];
        var box = new GameObject("box");
        // Stepping once first puts the making of the tween at frame 1, from which the frame
        // numbers in the table count.
        Scene.Step(Frame);
        var tween = c.Make(box.transform);
        Frames(c.Frames);
        Assert.Equal(c.Journal, Journal.Text);
        Assert.Equal(c.Active, tween.IsActive());
        // With NaN the transform is not touched, which matters once the target has been destroyed.
        if (!float.IsNaN(c.X)) Assert.Equal(c.X, box.transform.position.X, 5);
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// Half is the y angle expected after 4 of the 8 frames, End2 the one after all 8. Both are as
    /// eulerAngles reports them, within one turn, so 450 reads as 90.
    /// </summary>
    private sealed record TurnCase(Vector3 End, RotateMode Mode, float Half, float End2);

    /// <summary>
    /// The halfway angles tell the modes apart. Fast to 350 goes 10 degrees backwards and stands at
    /// −5, read as 355; FastBeyond360 goes forwards and stands at 175. An end of 450 is turned in
    /// full, so 225 halfway, rather than cut down to 90 first.
    /// </summary>
    private static readonly Dictionary<string, TurnCase> s_turns = new()
    {
        ["the short way round"] = new(new Vector3(0, 350, 0), RotateMode.Fast, 355, 350),
        ["beyond 360 turns that far"] = new(new Vector3(0, 450, 0), RotateMode.Fast, 225, 90),
        ["two whole turns"] = new(new Vector3(0, 720, 0), RotateMode.Fast, 0, 0),
        ["straight to the end angles"] = new(new Vector3(0, 350, 0), RotateMode.FastBeyond360, 175, 350),
        ["added about the own axes"] = new(new Vector3(0, 450, 0), RotateMode.LocalAxisAdd, 225, 90),
    };

    public static TheoryData<string> Turns => new(s_turns.Keys);

    [Theory]
    [MemberData(nameof(Turns))]
    public void Rotations_turn_as_far_as_asked(string name)
    {
        var c = s_turns[name];
        var box = new GameObject("box").transform;
        float quarter = float.NaN;
        // The tween is made before any step, so frame 2 is a quarter of the one-second turn.
        box.DORotate(c.End, 1, c.Mode).SetEase(Ease.Linear).OnUpdate(() => { if (Time.frameCount == 2) quarter = box.eulerAngles.Y; });
        Frames(4);
        Assert.Equal(c.Half, box.eulerAngles.Y, 1);
        Frames(4);
        Assert.Equal(c.End2, box.eulerAngles.Y, 1);
        // Two whole turns read 0 both halfway and at the end, just like a box that never moved.
        // Only the quarter mark, 720 / 4 = 180, shows that it turned.
        if (name == "two whole turns") Assert.Equal(180f, quarter, 1);
    }

    [Fact]
    public void Every_ease_runs_from_0_to_1_and_the_overshooting_ones_overshoot()
    {
        foreach (var e in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(e, 0f), 4);
            Assert.Equal(1f, Easing.Evaluate(e, 1f), 4);
        }
        // The Back eases leave the range on purpose, so code that uses an eased value must not
        // assume it lies between 0 and 1.
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.8f) > 1f);
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0f);
        Assert.Equal(0.5f, Easing.Evaluate(Ease.InOutSine, 0.5f), 5);
        Assert.Equal(0.25f, Easing.Evaluate(Ease.InQuad, 0.5f), 5);
        Assert.InRange(Easing.Evaluate(Ease.OutBounce, 0.7f), 0f, 1f);
    }

    [Fact]
    public void A_shake_stays_within_its_strength_repeats_with_the_seed_and_ends_at_rest()
    {
        List<Vector3> Run()
        {
            // Seeding inside Run gives both runs the same random sequence, which the last
            // comparison relies on.
            Random.InitState(42);
            var box = new GameObject("box").transform;
            box.localPosition = new Vector3(1, 2, 3);
            var path = new List<Vector3>();
            box.DOShakePosition(1f, new Vector3(2, 0, 1), vibrato: 10, randomness: 90).OnUpdate(() => path.Add(box.localPosition));
            // Ten frames outlast the 8 that the shake needs, so the check below sees the position
            // after its end.
            Frames(10);
            Assert.Equal(new Vector3(1, 2, 3), box.localPosition);
            return path;
        }
        var first = Run();
        Assert.Equal(8, first.Count);
        // The bounds are the start plus or minus the strength: x 1 ± 2, z 3 ± 1, and y exactly 2
        // because its strength is 0.
        Assert.All(first, p =>
        {
            Assert.Equal(2f, p.Y);
            Assert.InRange(p.X, -1f, 3f);
            Assert.InRange(p.Z, 2f, 4f);
        });
        // Without this, a shake that never moved would pass.
        Assert.Contains(first, p => p != new Vector3(1, 2, 3));
        Assert.Equal(first, Run());
    }

    [Fact]
    public void An_endless_rotation_shake_keeps_going_on_unscaled_time()
    {
        Time.timeScale = 0;
        var kit = new GameObject("kit").transform;
        var wobble = kit.DOShakeRotation(1f, new Vector3(8, 0, 8), 8, 360, fadeOut: false).SetLoops(-1).SetUpdate(true);
        // 30 frames are 3.75 seconds, enough for the one-second shake to start over three times
        // while scaled time stands still.
        Frames(30);
        Assert.True(wobble.IsPlaying());
        Assert.Equal(0f, Rotations.ToEuler(kit.localRotation).Y, 1);
        wobble.Kill();
        Assert.False(wobble.IsActive());
    }

    [Fact]
    public void Interface_tweens_fade()
    {
        var go = new GameObject("icon");
        var image = go.AddComponent<Image>();
        image.DOFade(0f, 1).SetEase(Ease.Linear);
        Frames(4);
        Assert.Equal(0.5f, image.color.a, 4);
        Frames(4);
        Assert.Equal(0f, image.color.a);
    }

    [Fact]
    public void Kill_by_target_or_id_counts_and_leaves_the_others()
    {
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        a.DOLocalMoveX(1, 1);
        a.DOScale(2, 1);
        var other = b.DOLocalMoveX(1, 1).SetId("hop");
        Assert.True(DOTween.IsTweening(a));
        Assert.Equal(2, a.DOKill());
        Assert.False(DOTween.IsTweening(a));
        Assert.True(other.IsActive());
        // Completing sends the tween to its end at once, so b stands at 1 although no frame was
        // stepped.
        Assert.Equal(1, DOTween.Kill("hop", complete: true));
        Assert.Equal(1f, b.position.X);
        Assert.False(other.IsActive());
        Tween? none = null;
        // Both calls must accept a null reference, so they have to stay extension methods; an
        // instance method would throw here.
        none.Kill();
        Assert.False(none.IsActive());
    }

    [Fact]
    public void A_transform_tween_makes_no_closure_of_its_own()
    {
        var box = new GameObject("box").transform;
        // Gives the average bytes one call of make allocates, counted on this thread only so that
        // other threads do not disturb it. The delegate passed in is created before the counting
        // starts.
        long Bytes(Action make)
        {
            make(); // the runner's lists grow once
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 50; i++) make();
            return (GC.GetAllocatedBytesForCurrentThread() - before) / 50;
        }
        // as a shortcut written with closures over its transform would make it
        static Tween ByHand(Transform t) => DOTween.To(() => t.position, v => t.position = v, Vector3.One, 1);
        long byHand = Bytes(() => ByHand(box));
        long move = Bytes(() => box.DOMove(Vector3.One, 1));
        long scale = Bytes(() => box.DOScale(2f, 1));
        long turn = Bytes(() => box.DOLocalRotate(new Vector3(0, 90, 0), 1));
        // the same tween without the closure object and its two functions
        Assert.True(move + 100 < byHand, $"DOMove {move} bytes, by hand {byHand}");
        // (the runner's list growing now and then adds a few bytes a tween, and the tween types differ a little in
        // size, more in an optimised build; a closure and its two functions would add well over a hundred)
        Assert.InRange(scale, move - 64, move + 64);
        Assert.InRange(turn, move - 64, move + 64);
        // Runs every tween made above past its one second: the leaner ones must still move and
        // scale the box to their ends.
        Frames(12);
        Assert.Equal(Vector3.One * 2, box.localScale);
        Assert.Equal(Vector3.One, box.position);
    }
}
