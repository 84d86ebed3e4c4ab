using System.Numerics;

namespace Dravok.Engine.Tests;

public sealed class FloatingTextTests : IDisposable
{
    private readonly IRandomSource _saved = Random.Source;
    private readonly Scene _scene = new();

    public FloatingTextTests() => _scene.Load(_ => { });

    public void Dispose() => Random.Source = _saved;

    // a frame advances scaled time by at most a third of a second
    private void Advance(float seconds)
    {
        for (; seconds > 1e-6f; seconds -= 0.05f) _scene.Step(MathF.Min(0.05f, seconds));
    }

    /// <summary>Hands out the given floats in turn.</summary>
    private sealed class Script(params float[] values) : IRandomSource
    {
        private int _next;
        public int Next(int minInclusive, int maxExclusive) => minInclusive;
        public float NextFloat() => values[_next++ % values.Length];
    }

    [Fact]
    public void Show_puts_an_entry_on_the_active_scene_in_its_style()
    {
        Random.Source = new Script(0.5f);
        var e = FloatingText.Show(new Vector3(1, 2, 3), "-34", FloatingTextStyle.Car);
        Assert.NotNull(e);
        var list = _scene.GetSystem<FloatingText>();
        Assert.NotNull(list);
        Assert.Same(e, Assert.Single(list!.Entries));
        Assert.Equal(Color.Hex("#FFB020"), e!.Color);
        Assert.Equal(42, e.Look.FontSize);
        Assert.Equal(new Vector3(1, 2, 3), e.Origin); // a draw of 0.5 is the middle of the jitter
        Assert.Equal(1f, e.Alpha);
    }

    [Fact]
    public void The_three_styles_keep_the_looks_sizes_and_colours()
    {
        var ordinary = FloatingTextLook.Default(FloatingTextStyle.Ordinary);
        var car = FloatingTextLook.Default(FloatingTextStyle.Car);
        var reward = FloatingTextLook.Default(FloatingTextStyle.TaskReward);
        Assert.Equal(34, ordinary.FontSize);
        Assert.Equal(42, car.FontSize);
        Assert.Equal(100, reward.FontSize);
        Assert.Equal(Color.Hex("#FFB020"), car.Color);
        foreach (var look in new[] { ordinary, car, reward })
        {
            Assert.Equal(Color.Hex("#0B0F1A"), look.Outline);
            Assert.Equal(3, look.OutlineWidth);
            Assert.True(look.Life is > 0.5f and < 2f);
        }
        Assert.Equal(0f, reward.Jitter);
    }

    [Fact]
    public void Damage_numbers_jitter_by_at_most_three_tenths_through_the_engine_random()
    {
        Random.Source = new Script(0f, 1f);
        var low = FloatingText.Show(Vector3.Zero, "-1", FloatingTextStyle.Ordinary)!;
        Assert.Equal(new Vector3(-0.3f, 0.3f, 0), low.Origin);

        Random.Source = new SeededRandomSource(7);
        var a = FloatingText.Show(Vector3.Zero, "-1", FloatingTextStyle.Ordinary)!.Origin;
        Random.Source = new SeededRandomSource(7);
        var b = FloatingText.Show(Vector3.Zero, "-1", FloatingTextStyle.Ordinary)!.Origin;
        Assert.Equal(a, b);
        Assert.InRange(a.X, -0.3f, 0.3f);
        Assert.InRange(a.Y, -0.3f, 0.3f);

        // the reward stays where it is put and draws nothing
        var script = new Script(0f);
        Random.Source = script;
        var reward = FloatingText.Show(new Vector3(0, 3, 0), "+1.20K", FloatingTextStyle.TaskReward, Color.white)!;
        Assert.Equal(new Vector3(0, 3, 0), reward.Origin);
    }

    [Fact]
    public void Entries_rise_fade_and_go_at_the_end_of_their_life()
    {
        Random.Source = new Script(0.5f);
        var e = FloatingText.Show(Vector3.Zero, "-5", FloatingTextStyle.Ordinary)!;
        var look = e.Look;
        _scene.Step(0.1f);
        Assert.Equal(0.1f, e.Age, 1e-5f);
        Assert.True(e.Position.Y > 0);
        Assert.Equal(1f, e.Alpha);
        float before = e.Position.Y;
        Advance(look.Life * 0.7f - 0.1f);
        Assert.True(e.Position.Y > before);
        Assert.InRange(e.Alpha, 0.01f, 0.99f);
        Assert.Single(_scene.GetSystem<FloatingText>()!.Entries);
        Advance(look.Life * 0.31f);
        Assert.Empty(_scene.GetSystem<FloatingText>()!.Entries);
        Assert.False(e.Alive);
    }

    [Fact]
    public void A_stopped_clock_holds_them_still()
    {
        Random.Source = new Script(0.5f);
        var e = FloatingText.Show(Vector3.Zero, "-5", FloatingTextStyle.Ordinary)!;
        Time.timeScale = 0;
        try
        {
            _scene.Step(0.5f);
            _scene.Step(0.5f);
            Assert.Equal(0f, e.Age);
            Assert.Single(_scene.GetSystem<FloatingText>()!.Entries);
        }
        finally { Time.timeScale = 1; }
        _scene.Step(0.05f);
        Assert.True(e.Age > 0);
    }

    [Fact]
    public void A_full_list_drops_the_oldest()
    {
        Random.Source = new Script(0.5f);
        for (int i = 0; i < FloatingText.Capacity + 5; i++)
            FloatingText.Show(Vector3.Zero, i.ToString(), FloatingTextStyle.Ordinary);
        var entries = _scene.GetSystem<FloatingText>()!.Entries;
        Assert.Equal(FloatingText.Capacity, entries.Count);
        Assert.Equal("5", entries[0].Text);
        Assert.Equal((FloatingText.Capacity + 4).ToString(), entries[^1].Text);
    }

    [Fact]
    public void Empty_text_shows_nothing_and_a_changed_look_applies_to_new_entries()
    {
        Assert.Null(FloatingText.Show(Vector3.Zero, "", FloatingTextStyle.Ordinary));
        var list = FloatingText.For(_scene);
        Assert.Same(list, FloatingText.For(_scene));
        list.SetLook(FloatingTextStyle.Ordinary, FloatingTextLook.Default(FloatingTextStyle.Ordinary) with { FontSize = 50, Jitter = 0 });
        var e = list.Add(new Vector3(2, 0, 0), "-9", FloatingTextStyle.Ordinary)!;
        Assert.Equal(50, e.Look.FontSize);
        Assert.Equal(new Vector3(2, 0, 0), e.Origin);
    }
}
