/*
 * Checks how text is cut into lines, first by TextWrap alone from a string, a width and a font
 * size, then by a Text component that takes the width from its rect. Named cases cover the
 * breaking rules and are measured with the fixed advance. One test replaces the measure on a
 * second thread and checks that this thread's wrapping stays as it was.
 */
using System.Numerics;

namespace Dravok.Engine.Tests;

public sealed class TextWrapTests : SceneTest
{
    // at size 20 the fixed advance gives a wide character 20 and any other 10
    private static readonly Dictionary<string, (string Text, float Width, string[] Lines)> s_cases = new()
    {
        ["Chinese breaks between any two characters"] = ("我们一起去打怪兽吧", 100, ["我们一起去", "打怪兽吧"]),
        ["English breaks between words"] = ("the quick brown fox", 100, ["the quick", "brown fox"]),
        ["a word wider than the line is cut"] = ("abcdefghijklmnop", 50, ["abcde", "fghij", "klmno", "p"]),
        ["a closing mark stays with its line"] = ("一二三四五。六", 100, ["一二三四五。", "六"]),
        ["line breaks in the text hold"] = ("ab\ncd", 500, ["ab", "cd"]),
        ["a text that fits is one line"] = ("Boss战中无法切换地图", 400, ["Boss战中无法切换地图"]),
        ["English words stay whole beside Chinese"] = ("获得 Gold 金币", 90, ["获得 Gold", "金币"]),
    };

    public static TheoryData<string> Cases => new(s_cases.Keys);

    [Theory, MemberData(nameof(Cases))]
    public void Lines_fit_the_width(string name)
    {
        var c = s_cases[name];
        var lines = TextWrap.Lines(c.Text, c.Width, 20);
        Assert.Equal(c.Lines, lines);
        // A closing mark may hang over the edge: five characters and the mark take 6 × 20 = 120 in
        // a width of 100, so lines ending in it are let through.
        Assert.All(lines, l => Assert.True(TextWrap.FixedAdvance(l, 20) <= c.Width || l.EndsWith('。'), l));
    }

    [Fact]
    public void A_measure_set_on_one_thread_wraps_only_that_threads_texts()
    {
        List<string>? there = null;
        // The measure is set on a thread that ends with the test, so it reaches no other test.
        var window = new Thread(() =>
        {
            // Every character now takes 20, so "quick" fills the 100 exactly and no two words fit
            // together.
            TextWrap.Measure = (s, size) => s.Length * size;
            there = TextWrap.Lines("the quick brown fox", 100, 20);
        });
        window.Start();
        // The result may be read only after the join, when the other thread has written it.
        window.Join();
        Assert.Equal(["the", "quick", "brown", "fox"], there);
        Assert.Equal(["the quick", "brown fox"], TextWrap.Lines("the quick brown fox", 100, 20));
    }

    [Fact]
    public void A_text_wraps_in_its_rects_width_only_when_asked()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var go = new GameObject("Label");
        go.transform.SetParent(canvas.transform, false);
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 200));
        var text = go.AddComponent<Text>();
        text.text = "the quick brown fox";
        text.fontSize = 20;
        // The text needs 19 × 10 = 190 in a rect of 100, yet stays whole while wrap is off.
        Assert.Equal(["the quick brown fox"], text.WrappedLines());
        text.wrap = true;
        Assert.Equal(["the quick", "brown fox"], text.WrappedLines());
        // a parent's scale widens the room the text has
        canvas.AddComponent<RectTransform>();
        // Doubling the scale gives 100 × 2 = 200 of room, enough for the 190. The next call must
        // pick up the change although the text itself was not touched.
        canvas.transform.localScale = new Vector3(2, 2, 1);
        Assert.Equal(["the quick brown fox"], text.WrappedLines());
    }
}
