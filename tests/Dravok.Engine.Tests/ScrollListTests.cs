/*
 * Exercises a scroll list end to end: which rows get views, how drags, releases, page snaps and
 * jumps move its offset, and how a paged data source loads more rows. List builds a list under the
 * canvas made by the constructor, and its rows write "row" plus their index to Journal when
 * clicked. Pointer feeds one pointer state and steps the scene one frame, and Drag chains such
 * frames into a press, a move and a release. The tests then read the offset, the velocity, the
 * shown indices and the journal. The field _made counts the row views set up for the first time,
 * which is how reuse is checked.
 */
using System.Numerics;

namespace Dravok.Engine.Tests;

public sealed class ScrollListTests : SceneTest
{
    /// <summary>
    /// Seconds per step, so a drag of 20 units a frame moves at 20 / 0.02 = 1000 units a second.
    /// </summary>
    private const float Frame = 0.02f;
    private readonly GameObject _canvas;
    /// <summary>
    /// Goes up only when a view is handed out that was never set up before; a reused view leaves it
    /// as it is.
    /// </summary>
    private int _made;

    /// <summary>
    /// The scene needs PointerEvents for presses to reach the rows. Tests give positions in
    /// reference units, in which the canvas centre, and so the list's centre, is (360, 640).
    /// </summary>
    public ScrollListTests()
    {
        Camera.ScreenSize = new Vector2(540, 960);
        Scene.AddSystem(new PointerEvents());
        _canvas = new GameObject("Canvas");
        _canvas.AddComponent<Canvas>();
    }

    /// <summary>A list in the middle of the canvas: 400×300 vertical (rows 100 high) or 500×100 horizontal (rows 100 wide).</summary>
    private ScrollList List(int rows, bool horizontal = false, bool paged = false)
    {
        var go = new GameObject("List");
        go.transform.SetParent(_canvas.transform, false);
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, horizontal ? new Vector2(500, 100) : new Vector2(400, 300));
        var list = go.AddComponent<ScrollList>();
        list.horizontal = horizontal;
        list.pageMode = paged;
        list.AddTemplate("Row", () =>
        {
            var row = new GameObject("Row");
            row.AddComponent<RectTransform>().sizeDelta = horizontal ? new Vector2(100, 100) : new Vector2(400, 100);
            row.AddComponent<Image>();
            row.AddComponent<Button>();
            return row;
        });
        list.InitListView(rows, (l, i) =>
        {
            var item = l.NewListViewItem("Row");
            // The flag stays set on a view that comes back for another row, so the listener is
            // added once per view and a click is never noted twice.
            if (!item.IsInitHandlerCalled)
            {
                _made++;
                item.IsInitHandlerCalled = true;
                // The index is read at the time of the click, not captured here, so a reused view
                // reports the row it stands for now.
                item.GetComponent<Button>()!.onClick.AddListener(() => Journal.Add($"row{item.index}"));
            }
            return item;
        });
        return list;
    }

    /// <summary>
    /// Position and button state must be in place before the step, because the step is what acts on
    /// them.
    /// </summary>
    private void Pointer(Vector2 reference, bool down)
    {
        Scene.Input.BeginFrame(CanvasScaler.ReferenceToScreen(reference), down, false, []);
        Scene.Step(Frame);
    }

    /// <summary>Presses at <paramref name="from"/>, moves by <paramref name="step"/> a frame for <paramref name="frames"/> frames, lets go there.</summary>
    private void Drag(Vector2 from, Vector2 step, int frames)
    {
        // The press takes a frame of its own before any movement, and the release repeats the last
        // position, so letting go adds no distance.
        Pointer(from, true);
        var at = from;
        for (int i = 0; i < frames; i++) { at += step; Pointer(at, true); }
        Pointer(at, false);
    }

    /// <summary>
    /// Inactive views are left out and the indices sorted, so the tests do not depend on the order
    /// in which the list holds its views.
    /// </summary>
    private static int[] Shown(ScrollList l) => l.ShownItems.Where(i => i.gameObject.activeSelf).Select(i => i.index).Order().ToArray();

    [Fact]
    public void Only_the_rows_in_view_have_views_and_a_row_outside_takes_no_click()
    {
        var list = List(10);
        Scene.Step(Frame);
        Assert.Equal(new[] { 0, 1, 2 }, Shown(list));
        // half a row down: row 0 lies half above the view's top (y 790), row 3 half below its bottom (y 490)
        list.MovePanelToItemIndex(0, -50);
        Assert.Equal(new[] { 0, 1, 2, 3 }, Shown(list));
        Scene.Step(Frame);
        foreach (var (y, expected) in new[] { (815f, ""), (765f, "row0"), (515f, "row3"), (465f, "") })
        {
            Journal.Clear();
            // With the offset at 50, row 0 spans y 840 to 740 and row 3 spans 540 to 440, while
            // the view ends at 790 and 490. So 815 and 465 fall on the cut-off halves and must
            // note nothing.
            Pointer(new(360, y), true); Pointer(new(360, y), false);
            Assert.True(expected == Journal.Text, $"click at y {y}: \"{Journal.Text}\"");
        }
        Assert.Null(PointerEvents.HitTest(Scene, new(360, 815)));
    }

    [Fact]
    public void A_drag_scrolls_without_a_click_and_the_release_glides_then_stops()
    {
        var list = List(20);
        Scene.Step(Frame);
        // The pointer travels 6 × 20 = 120 units upwards, which raises the offset; the range below
        // accepts up to 30 units less than that.
        Drag(new(360, 600), new(0, 20), 6);
        Assert.Equal("", Journal.Text); // a drag is no click
        float released = list.offset;
        Assert.InRange(released, 90, 120);
        Assert.True(list.velocity > 100, $"release speed {list.velocity}");
        Scene.Step(Frame);
        Assert.True(list.offset > released);
        // Gives the glide at most 300 frames, 6 seconds, to reach a velocity of exactly zero; the
        // assert after it fails if it is still moving.
        for (int i = 0; i < 300 && list.velocity != 0; i++) Scene.Step(Frame);
        Assert.Equal(0, list.velocity);
        float rest = list.offset;
        Scene.Step(Frame);
        Assert.Equal(rest, list.offset);
        // the views were reused: never more made than fit the view at once
        Assert.InRange(_made, 4, 5);
        // A row starting between 100 before the offset and 300 after it touches the 300-high view;
        // a view left behind elsewhere would fall outside.
        Assert.All(Shown(list), i => Assert.InRange(StartOf(list, i), rest - 100, rest + 300));
    }

    private static float StartOf(ScrollList l, int i) => l.StartOf(i);

    [Fact]
    public void A_pause_before_letting_go_leaves_no_glide()
    {
        var list = List(20);
        Scene.Step(Frame);
        Pointer(new(360, 600), true);
        for (int i = 1; i <= 5; i++) Pointer(new(360, 600 + 20 * i), true);
        // Thirty frames with the pointer held still, 0.6 seconds, must use up the speed of the
        // earlier movement before the release.
        for (int i = 0; i < 30; i++) Pointer(new(360, 700), true);
        Pointer(new(360, 700), false);
        float at = list.offset;
        Scene.Step(Frame); Scene.Step(Frame);
        Assert.InRange(list.offset, at, at + 1);
    }

    [Fact]
    public void Scrolling_stops_at_both_ends()
    {
        var list = List(5); // 500 of rows in a 300 view: 200 to scroll
        Scene.Step(Frame);
        // Pulls 400 units where only 200 can be scrolled, then allows 2 seconds for the list to
        // come to rest exactly on its limit.
        Drag(new(360, 600), new(0, 40), 10);
        for (int i = 0; i < 100; i++) Scene.Step(Frame);
        Assert.Equal(200, list.offset);
        Drag(new(360, 600), new(0, -40), 10);
        for (int i = 0; i < 100; i++) Scene.Step(Frame);
        Assert.Equal(0, list.offset);
    }

    /// <summary>
    /// Step is the pointer's horizontal movement per frame; a negative one pulls the content left,
    /// towards the next page.
    /// </summary>
    private sealed record PageCase(int StartPage, float Step, int Frames, int Page);

    /// <summary>
    /// Distance and speed are set against each other. A flick covers only 4 × 15 = 60 units of a
    /// 500 page but moves at 750 units a second, so speed must turn the page; the long drag covers
    /// 4 × 80 = 320, past the half page of 250, so distance decides.
    /// </summary>
    private static readonly Dictionary<string, PageCase> s_pages = new()
    {
        ["a quick flick turns the page"] = new(0, -15, 4, 1),
        ["a slow short drag falls back"] = new(0, -2, 40, 0), // 80 px, and no speed left at the release
        ["a long slow drag lands on the nearest page"] = new(0, -4, 80, 1),
        ["a flick past the last page stays on it"] = new(1, -15, 4, 1),
        ["a flick back before the first page stays on it"] = new(0, 15, 4, 0),
        ["a flick back turns back"] = new(1, 15, 4, 0),
    };

    public static TheoryData<string> PageCases => new(s_pages.Keys);

    [Theory, MemberData(nameof(PageCases))]
    public void Page_mode_snaps_to_one_of_the_pages(string name)
    {
        var c = s_pages[name];
        var list = List(10, horizontal: true, paged: true); // two pages of 500
        Scene.Step(Frame);
        list.SnapToPage(c.StartPage, animate: false);
        // No page has the index -1, so the test also fails if onPageChanged is not called. It is
        // expected even when the list falls back to the page it started on. The handler is set
        // after the first snap, so it hears only what the drag causes.
        int settled = -1;
        list.onPageChanged = p => settled = p;
        Drag(new(360, 640), new(c.Step, 0), c.Frames);
        for (int i = 0; i < 40; i++) Scene.Step(Frame);
        Assert.Equal(c.Page, settled);
        Assert.Equal(c.Page * 500, list.offset);
        Assert.Equal(2, list.PageCount);
    }

    [Fact]
    public void A_jump_shows_the_row_clamped_to_the_rows_there_are()
    {
        var list = List(10);
        Scene.Step(Frame);
        list.MovePanelToItemIndex(5);
        Assert.Equal(500, list.offset);
        Assert.Equal(new[] { 5, 6, 7 }, Shown(list));
        list.MovePanelToItemIndex(99); // past the end: as far as the list goes
        // Ten rows of 100 in a view of 300 leave 1000 - 300 = 700 as the largest offset.
        Assert.Equal(700, list.offset);
        Assert.Equal(new[] { 7, 8, 9 }, Shown(list));
        list.MovePanelToItemIndex(-3);
        Assert.Equal(0, list.offset);
        // the jumped-to row is live: it takes its click
        list.MovePanelToItemIndex(6);
        Scene.Step(Frame);
        // At offset 600 row 6 fills y 790 to 690, so 740 is its middle.
        Pointer(new(360, 740), true); Pointer(new(360, 740), false);
        Assert.Equal("row6", Journal.Text);
    }

    [Fact]
    public void A_new_count_redraws_and_frees_the_rows_gone()
    {
        // No frame is stepped in this test, so jumps and count changes have to take effect within
        // the call itself.
        var list = List(10);
        list.MovePanelToItemIndex(4);
        // The old offset of 400 is asked to stay, but two rows of 100 fit in the 300 view, so it
        // has to drop to 0.
        list.SetListItemCount(2, resetPosition: false);
        Assert.Equal(0, list.offset); // nothing left to scroll
        Assert.Equal(new[] { 0, 1 }, Shown(list));
        Assert.Equal(2, list.ShownItems.Count);
        int before = _made;
        list.SetListItemCount(10, resetPosition: true);
        Assert.Equal(new[] { 0, 1, 2 }, Shown(list));
        Assert.Equal(before, _made); // freed views came back, already set up
        list.SetListItemCount(0);
        Assert.Empty(list.ShownItems);
        list.MovePanelToItemIndex(3); // nothing to jump to, no harm
        Assert.DoesNotContain(Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_load_more_adds_its_rows_three_tenths_of_a_second_later()
    {
        var source = new ListDataSource<string>(i => $"r{i}", 10);
        int done = 0;
        Assert.True(source.RequestLoadMore(5, () => done++));
        Assert.False(source.RequestLoadMore(5)); // one on its way already
        // With scaled time stopped, the load can finish only if its delay runs on unscaled time.
        Time.timeScale = 0; // it still comes while play is paused
        // Two steps reach 0.25 seconds, short of the 0.3 delay; the third reaches 0.375 and
        // delivers rows 10 to 14.
        Scene.Step(0.125f); Scene.Step(0.125f);
        Assert.Equal(10, source.Count);
        Assert.Equal(0, done);
        Scene.Step(0.125f);
        Assert.Equal(15, source.Count);
        Assert.Equal("r14", source.GetRow(14));
        Assert.Equal(1, done);
        Assert.False(source.IsLoading);
        Assert.Null(source.GetRow(15));
    }
}
