/*
 * Shows floating texts on a freshly loaded scene, steps that scene by hand and checks the entries
 * held by its FloatingText system. The constructor loads an empty scene first, because Show places
 * its entry on the active one. Jitter comes from the static Random.Source, so tests swap in
 * scripted or seeded draws and Dispose puts the saved source back.
 */
using System.Numerics;

namespace Dravok.Engine.Tests;

public sealed class FloatingTextTests : IDisposable
{
    /// <summary>
    /// Captured by a field initializer, so it holds the source that was set before a test body
    /// replaces it.
    /// </summary>
    private readonly IRandomSource _saved = Random.Source;
    private readonly Scene _scene = new();

    public FloatingTextTests() => _scene.Load(_ => { });

    /// <summary>
    /// Must stay above the looks that use it: static fields initialize in textual order, and a look
    /// built earlier would get a default colour.
    /// </summary>
    private static readonly Color Outline = Color.Hex("#0B0F1A");
    // a jittered rising number, a bigger one in its own colour, and one that stays where it is put
    private static readonly FloatingTextLook Damage = new(Color.white, 34, 1.6f, 0.9f, 0.5f, 0.3f, Outline, 3);
    private static readonly FloatingTextLook Big = new(Color.Hex("#FFB020"), 42, 1.6f, 0.9f, 0.5f, 0.3f, Outline, 3);
    private static readonly FloatingTextLook Still = new(Color.white, 100, 1.0f, 1.2f, 0.6f, 0f, Outline, 3);

    public void Dispose() => Random.Source = _saved;

    // a frame advances scaled time by at most a third of a second
    private void Advance(float seconds)
    {
        // Steps in slices of 0.05 and ends with the remainder, so 0.53 becomes ten full steps and
        // one of 0.03. The 1e-6 bound keeps float residue from adding one more tiny step.
        for (; seconds > 1e-6f; seconds -= 0.05f) _scene.Step(MathF.Min(0.05f, seconds));
    }

    /// <summary>Hands out the given floats in turn.</summary>
    private sealed class Script(params float[] values) : IRandomSource
    {
        /// <summary>
        /// Counts the draws and wraps round the list, so one value serves any number of draws, but
        /// the list must not be empty.
        /// </summary>
        private int _next;
        public int Next(int minInclusive, int maxExclusive) => minInclusive;
        public float NextFloat() => values[_next++ % values.Length];
    }

    [Fact]
    public void Show_puts_an_entry_on_the_active_scene_in_its_look_and_kind()
    {
        Random.Source = new Script(0.5f);
        var e = FloatingText.Show(new Vector3(1, 2, 3), "-34", Big, kind: 1);
        Assert.NotNull(e);
        var list = _scene.GetSystem<FloatingText>();
        Assert.NotNull(list);
        Assert.Same(e, Assert.Single(list!.Entries));
        Assert.Equal(Color.Hex("#FFB020"), e!.Color);
        Assert.Equal(42, e.Look.FontSize);
        Assert.Equal(1, e.Kind);
        Assert.Equal(new Vector3(1, 2, 3), e.Origin); // a draw of 0.5 is the middle of the jitter
        Assert.Equal(1f, e.Alpha);
        Assert.Equal(Color.Hex("#102030"), FloatingText.Show(Vector3.Zero, "-1", Big, Color.Hex("#102030"))!.Color);
    }

    [Fact]
    public void Damage_numbers_jitter_by_at_most_three_tenths_through_the_engine_random()
    {
        // The first draw sets x and the second y: 0 maps to -0.3 and 1 to +0.3, the two ends of
        // the jitter range.
        Random.Source = new Script(0f, 1f);
        var low = FloatingText.Show(Vector3.Zero, "-1", Damage)!;
        Assert.Equal(new Vector3(-0.3f, 0.3f, 0), low.Origin);

        Random.Source = new SeededRandomSource(7);
        var a = FloatingText.Show(Vector3.Zero, "-1", Damage)!.Origin;
        Random.Source = new SeededRandomSource(7);
        var b = FloatingText.Show(Vector3.Zero, "-1", Damage)!.Origin;
        Assert.Equal(a, b);
        Assert.InRange(a.X, -0.3f, 0.3f);
        Assert.InRange(a.Y, -0.3f, 0.3f);

        // the reward stays where it is put and draws nothing
        var script = new Script(0f);
        Random.Source = script;
        // With a look that jitters by 0.3, a draw of 0 would shift the point, so landing exactly
        // on it shows the zero jitter at work.
        var reward = FloatingText.Show(new Vector3(0, 3, 0), "+1.20K", Still, Color.white)!;
        Assert.Equal(new Vector3(0, 3, 0), reward.Origin);
    }

    [Fact]
    public void Entries_rise_fade_and_go_at_the_end_of_their_life()
    {
        Random.Source = new Script(0.5f);
        var e = FloatingText.Show(Vector3.Zero, "-5", Damage)!;
        var look = e.Look;
        _scene.Step(0.1f);
        Assert.Equal(0.1f, e.Age, 1e-5f);
        Assert.True(e.Position.Y > 0);
        Assert.Equal(1f, e.Alpha);
        float before = e.Position.Y;
        // Takes off the 0.1 already run, so the entry stands at 0.7 of its life, partly faded but
        // still listed.
        Advance(look.Life * 0.7f - 0.1f);
        Assert.True(e.Position.Y > before);
        Assert.InRange(e.Alpha, 0.01f, 0.99f);
        Assert.Single(_scene.GetSystem<FloatingText>()!.Entries);
        // 0.7 plus 0.31 is 1.01 lives, just past the end, so the entry must have left the list.
        Advance(look.Life * 0.31f);
        Assert.Empty(_scene.GetSystem<FloatingText>()!.Entries);
        Assert.False(e.Alive);
    }

    [Fact]
    public void A_stopped_clock_holds_them_still()
    {
        Random.Source = new Script(0.5f);
        var e = FloatingText.Show(Vector3.Zero, "-5", Damage)!;
        Time.timeScale = 0;
        try
        {
            _scene.Step(0.5f);
            _scene.Step(0.5f);
            Assert.Equal(0f, e.Age);
            Assert.Single(_scene.GetSystem<FloatingText>()!.Entries);
        }
        finally { Time.timeScale = 1; }
        // Needs the time scale back at 1; the same entry then ages again, so the stop held it
        // without ending it.
        _scene.Step(0.05f);
        Assert.True(e.Age > 0);
    }

    [Fact]
    public void A_full_list_drops_the_oldest()
    {
        Random.Source = new Script(0.5f);
        // Texts run from 0 to Capacity + 4, five too many, so 0 to 4 drop out and "5" becomes the
        // oldest.
        for (int i = 0; i < FloatingText.Capacity + 5; i++)
            FloatingText.Show(Vector3.Zero, i.ToString(), Damage);
        var entries = _scene.GetSystem<FloatingText>()!.Entries;
        Assert.Equal(FloatingText.Capacity, entries.Count);
        Assert.Equal("5", entries[0].Text);
        Assert.Equal((FloatingText.Capacity + 4).ToString(), entries[^1].Text);
    }

    [Fact]
    public void Empty_text_shows_nothing_and_an_entry_keeps_the_look_it_was_given()
    {
        Assert.Null(FloatingText.Show(Vector3.Zero, "", Damage));
        var list = FloatingText.For(_scene);
        Assert.Same(list, FloatingText.For(_scene));
        // The with expression changes a copy, so this entry has size 50 while Damage keeps 34, and
        // zero jitter leaves the origin exact.
        var e = list.Add(new Vector3(2, 0, 0), "-9", Damage with { FontSize = 50, Jitter = 0 })!;
        Assert.Equal(50, e.Look.FontSize);
        Assert.Equal(new Vector3(2, 0, 0), e.Origin);
    }
}
