using System.Numerics;
using Dravok.Engine;
using Dravok.Engine.Raylib;
using Raylib_cs;

namespace Dravok.Desktop.Tests;

public sealed class HostPartsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "dravok-glyphs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (DirectoryNotFoundException) { }
    }

    [Fact]
    public void The_glyph_set_starts_with_ascii_and_common_punctuation()
    {
        var g = new GlyphSet();
        for (int c = 32; c <= 126; c++) Assert.True(g.Contains(c));
        Assert.True(g.Contains('，'));
        Assert.True(g.Contains('…'));
        Assert.False(g.Contains('金'));
        Assert.False(g.Add("abc"));
        Assert.True(g.Add("金币"));
        Assert.True(g.Contains('币'));
        var sorted = g.ToArray();
        Assert.Equal(sorted.OrderBy(x => x), sorted);
    }

    [Fact]
    public void Missing_characters_wait_until_the_atlas_is_rebuilt()
    {
        var g = new GlyphSet();
        g.NoteMissing("Boss 来了\n");
        Assert.True(g.HasPending);
        Assert.False(g.Contains('来'));
        Assert.True(g.TakePending());
        Assert.True(g.Contains('来'));
        Assert.True(g.Contains('了'));
        Assert.False(g.Contains('\n'));
        Assert.False(g.TakePending());
    }

    [Fact]
    public void The_packaged_texts_add_their_characters()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "Txt"));
        File.WriteAllText(Path.Combine(_dir, "HeroData.json"), "{\"name\":\"霰弹兵\"}");
        File.WriteAllText(Path.Combine(_dir, "Txt", "GuidDesE.txt"), "点击合并");
        File.WriteAllText(Path.Combine(_dir, "notes.md"), "忽略");
        var g = new GlyphSet();
        Assert.Equal(2, g.AddFolder(_dir));
        foreach (var c in "霰弹兵点击合并") Assert.True(g.Contains(c));
        Assert.False(g.Contains('忽'));
        Assert.Equal(0, new GlyphSet().AddFolder(Path.Combine(_dir, "none")));
    }

    [Fact]
    public void The_font_loads_at_100_unless_the_atlas_would_grow_too_large()
    {
        Assert.Equal(100, GlyphSet.LoadSize(300));
        Assert.Equal(100, GlyphSet.LoadSize(1100));
        Assert.True(GlyphSet.LoadSize(3000) < 100);
        Assert.True(GlyphSet.LoadSize(3000) >= 48);
        Assert.True(GlyphSet.LoadSize(20000) < GlyphSet.LoadSize(3000));
    }

    [Fact]
    public void Every_engine_key_has_a_raylib_key_and_escape_is_the_back_key()
    {
        Assert.Equal(KeyCode.Escape, KeyMap.ToKeyCode(KeyboardKey.Escape));
        Assert.Equal(KeyCode.Return, KeyMap.ToKeyCode(KeyboardKey.Enter));
        Assert.Equal(KeyCode.Return, KeyMap.ToKeyCode(KeyboardKey.KpEnter));
        Assert.Equal(KeyCode.Alpha7, KeyMap.ToKeyCode(KeyboardKey.Seven));
        Assert.Equal(KeyCode.Alpha7, KeyMap.ToKeyCode(KeyboardKey.Kp7));
        Assert.Equal(KeyCode.Q, KeyMap.ToKeyCode(KeyboardKey.Q));
        Assert.Equal(KeyCode.LeftArrow, KeyMap.ToKeyCode(KeyboardKey.Left));
        Assert.Equal(KeyCode.None, KeyMap.ToKeyCode(KeyboardKey.F12));
        var mapped = KeyMap.Pairs.Select(p => p.code).ToHashSet();
        foreach (var k in Enum.GetValues<KeyCode>())
            if (k != KeyCode.None) Assert.Contains(k, mapped);
    }

    [Fact]
    public void A_radial_fill_starts_at_the_bottom_and_turns_clockwise()
    {
        var c = new Vector2(100, 100);
        var pts = Fan(c, 40, 40, 0.25f, ellipse: true);
        Assert.Equal(c, pts[0]);
        Assert.Equal(100, pts[1].X, 1e-3f);
        Assert.Equal(140, pts[1].Y, 1e-3f);       // straight down in a y-down window
        Assert.Equal(60, pts[^1].X, 1e-3f);        // a quarter turn later: the left edge
        Assert.Equal(100, pts[^1].Y, 1e-3f);

        var box = Fan(c, 40, 20, 1f, ellipse: false);
        foreach (var p in box.Skip(1))
            Assert.True(MathF.Abs(p.X - 100) <= 40.001f && MathF.Abs(p.Y - 100) <= 20.001f && (MathF.Abs(MathF.Abs(p.X - 100) - 40) < 1e-3f || MathF.Abs(MathF.Abs(p.Y - 100) - 20) < 1e-3f));
    }

    private static Vector2[] Fan(Vector2 centre, float halfW, float halfH, float fill, bool ellipse)
    {
        var pts = new Vector2[CanvasRenderer.FanPoints(fill)];
        CanvasRenderer.RadialFan(pts, centre, halfW, halfH, fill, ellipse);
        return pts;
    }

    [Fact]
    public void Grey_images_keep_their_brightness()
    {
        var g = CanvasRenderer.Desaturate(new Engine.Color(1, 0, 0, 0.5f));
        Assert.Equal(g.r, g.g);
        Assert.Equal(g.g, g.b);
        Assert.Equal(0.299f, g.r, 1e-4f);
        Assert.Equal(0.5f, g.a);
    }

    /// <summary>
    /// One frame of the plan over layers written "a1 b1 c2" (a layer's name and its count, in drawing
    /// order); the segments come back as "ab*" (a picture drawn again), "ab" (the picture kept) or "!c" (drawn straight).
    /// </summary>
    private static string PlanFrame(LayerPlan plan, string layers)
    {
        // a capital letter starts a picture of its own, as a canvas's child does
        var list = layers.Split(' ').Select(l => new LayerPlan.Layer(string.Intern(l[..1]), int.Parse(l[1..], System.Globalization.CultureInfo.InvariantCulture), char.IsUpper(l[0]))).ToList();
        var segments = new List<LayerPlan.Segment>();
        plan.BeginFrame();
        plan.Plan(list, segments);
        return string.Join(" ", segments.Select(s =>
            (s.Live ? "!" : "") + string.Concat(list.Skip(s.First).Take(s.Count).Select(l => (string)l.Key)) + (s.Redraw ? "*" : "")));
    }

    [Fact]
    public void Still_layers_share_a_picture_drawn_again_only_when_one_of_them_changes()
    {
        var plan = new LayerPlan();
        Assert.Equal("abc*", PlanFrame(plan, "a1 b1 c1"));
        for (int i = 0; i < 20; i++) Assert.Equal("abc", PlanFrame(plan, "a1 b1 c1"));
        // one change: drawn once, then kept
        Assert.Equal("abc*", PlanFrame(plan, "a1 b2 c1"));
        Assert.Equal("abc", PlanFrame(plan, "a1 b2 c1"));
        // a layer hidden, or shown again, is a change of the picture too
        Assert.Equal("ac*", PlanFrame(plan, "a1 c1"));
        Assert.Equal("abc*", PlanFrame(plan, "a1 b2 c1"));
        // a new window size or font
        plan.InvalidateAll();
        Assert.Equal("abc*", PlanFrame(plan, "a1 b2 c1"));
        Assert.Equal("abc", PlanFrame(plan, "a1 b2 c1"));
        // a layer that cannot be followed is drawn every frame
        Assert.Equal("ab* !c", PlanFrame(plan, "a1 b2 c-1"));
        Assert.Equal("ab !c", PlanFrame(plan, "a1 b2 c-1"));
    }

    [Fact]
    public void A_canvas_child_that_changed_lately_has_a_picture_of_its_own_and_quiet_ones_share_one()
    {
        var plan = new LayerPlan();
        Assert.Equal("ABC*", PlanFrame(plan, "A1 B1 C1"));
        Assert.Equal("ABC", PlanFrame(plan, "A1 B1 C1"));
        // a change: the one that changed apart from its neighbours, whose pictures are drawn without it
        Assert.Equal("A* B* C*", PlanFrame(plan, "A1 B2 C1"));
        Assert.Equal("A B C", PlanFrame(plan, "A1 B2 C1"));
        // while it changes now and then, only its own picture is drawn again
        for (int i = 0; i < 10; i++) PlanFrame(plan, "A1 B2 C1");
        Assert.Equal("A B* C", PlanFrame(plan, "A1 B3 C1"));
        // the still parts of one taken apart share its picture
        Assert.Equal("A Bd* C", PlanFrame(plan, "A1 B3 d1 C1"));
        Assert.Equal("A Bd C", PlanFrame(plan, "A1 B3 d1 C1"));
        // quiet for that many frames after its last change: one picture again
        for (int i = 2; i < LayerPlan.Quiet - 1; i++) Assert.Equal("A Bd C", PlanFrame(plan, "A1 B3 d1 C1"));
        Assert.Equal("ABdC*", PlanFrame(plan, "A1 B3 d1 C1"));
        Assert.Equal("ABdC", PlanFrame(plan, "A1 B3 d1 C1"));
    }

    [Fact]
    public void A_picture_stays_with_the_layer_it_began_with_when_one_before_it_goes()
    {
        var plan = new LayerPlan();
        PlanFrame(plan, "A1 B1 C1");
        Assert.Equal("A* B* C*", PlanFrame(plan, "A1 B2 C1"));
        Assert.Equal("B C", PlanFrame(plan, "B2 C1"));
    }

    [Fact]
    public void A_layer_that_keeps_changing_is_drawn_straight_and_leaves_the_rest_in_their_pictures()
    {
        var plan = new LayerPlan();
        PlanFrame(plan, "a1 b1 c1");
        Assert.Equal("abc*", PlanFrame(plan, "a1 b2 c1"));
        // the second change within a few frames: straight from now on, the others kept apart
        Assert.Equal("a* !b c*", PlanFrame(plan, "a1 b3 c1"));
        for (int n = 4; n < 30; n++) Assert.Equal("a !b c", PlanFrame(plan, $"a1 b{n} c1"));
        // it has kept still long enough: back into one picture with its neighbours
        for (int i = 1; i < LayerPlan.Memory; i++) Assert.Equal("a !b c", PlanFrame(plan, "a1 b30 c1"));
        Assert.Equal("abc*", PlanFrame(plan, "a1 b30 c1"));
        Assert.Equal("abc", PlanFrame(plan, "a1 b30 c1"));
    }

    [Fact]
    public void A_font_mipmap_texel_is_the_rounded_mean_of_the_four_under_it()
    {
        // 4x2 grey-and-alpha texels: two 2x2 blocks
        byte[] src =
        [
            0, 255, 1, 255, 10, 0, 20, 0,
            2, 255, 2, 254, 30, 0, 40, 1,
        ];
        var dst = new byte[4];
        FontAtlas.MipmapLevel(src, 4, 2, dst, 2, 1);
        // (0+1+2+2)/4 = 1.25 -> 1, (255*3+254)/4 = 254.75 -> 255, (10+20+30+40)/4 = 25, 1/4 -> 0
        Assert.Equal(new byte[] { 1, 255, 25, 0 }, dst);
        // a one-texel-high row halves across only
        var row = new byte[2];
        FontAtlas.MipmapLevel(new byte[] { 10, 3, 11, 4 }, 2, 1, row, 1, 1);
        Assert.Equal(new byte[] { 11, 4 }, row);
    }

    [Fact]
    public void A_picture_is_laid_over_only_where_something_was_drawn_in_it()
    {
        var cells = new PictureCells(100, 100);
        var rects = new List<(int x, int y, int w, int h)>();
        cells.Rects(rects);
        Assert.Empty(rects);
        // a bar along the top and a box lower down, on the cells of 32 pixels they touch
        cells.Mark(0, 0, 100, 10);
        cells.Mark(40, 40, 10, 30);
        cells.Rects(rects);
        Assert.Equal([(0, 0, 100, 32), (32, 32, 32, 64)], rects);
        // rows of the same run are one rect; the window's edge cuts the last cells
        cells.Clear();
        cells.Mark(-5, 90, 20, 20);
        cells.Mark(0, 60, 10, 10);
        cells.Rects(rects);
        Assert.Equal([(0, 32, 32, 68)], rects);
    }

    [Theory]
    [InlineData(0.99, 1000, 0.0, 30.0)]
    [InlineData(0.99, 50, 0.0, 400.0)]     // the slowest frames beyond the steps
    [InlineData(0.5, 7, 16.0, 17.0)]
    [InlineData(1.0, 300, 190.0, 260.0)]
    public void The_frame_time_percentile_is_the_sorted_list_s_to_a_step(double fraction, int frames, double least, double most)
    {
        var random = new System.Random(frames);
        var all = new List<double>();
        var times = new FrameTimes();
        for (int i = 0; i < frames; i++)
        {
            double ms = least + random.NextDouble() * (most - least);
            all.Add(ms);
            times.Add(ms);
        }
        all.Sort();
        double exact = all[Math.Clamp((int)Math.Ceiling(fraction * frames) - 1, 0, frames - 1)];
        double got = times.Percentile(fraction);
        Assert.InRange(got, exact, exact + FrameTimes.Step + 1e-9);
        Assert.Equal(0, new FrameTimes().Percentile(0.99));
    }
}
