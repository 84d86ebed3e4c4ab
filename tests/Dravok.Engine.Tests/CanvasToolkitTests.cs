/*
 * Tests the canvas layer as a user and a renderer would meet it: which element takes a click,
 * where moved elements and world points land, and when a canvas counts itself as changed. Clicks
 * are fed in as pointer input over two frames, and buttons answer by writing their names to the
 * journal. DrawnCanvas builds a larger tree for the change-count tests, where one edit must raise
 * the counts of its panel and of the canvas but not of the neighbouring panel. Positions are given
 * in the canvas's reference units and turned into screen points only when clicking.
 */
using System.Numerics;

namespace Dravok.Engine.Tests;

public sealed class CanvasToolkitTests : SceneTest
{
    /// <summary>
    /// An eighth of a second is exact in binary, so four frames add up to exactly the 0.5 s of the
    /// tween below.
    /// </summary>
    private const float Frame = 0.125f;
    private readonly GameObject _canvas;

    public CanvasToolkitTests()
    {
        // The screen is smaller than the reference canvas, whose middle is (360, 640), by a factor
        // of 0.75. A click that skipped the conversion to screen units would therefore miss its
        // target.
        Camera.ScreenSize = new Vector2(540, 960);
        // Pointer input reaches the buttons through this system, so it is added before any test
        // clicks.
        Scene.AddSystem(new PointerEvents());
        _canvas = new GameObject("Canvas");
        _canvas.AddComponent<Canvas>();
    }

    /// <summary>
    /// Builds a picture anchored at the middle of its parent, so "at" is an offset from that middle
    /// and not from a corner. As a button it notes its own name when clicked.
    /// </summary>
    private GameObject Box(string name, Transform parent, Vector2 at, Vector2 size, bool button = false)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), at, size);
        go.AddComponent<Image>();
        if (button) go.AddComponent<Button>().onClick.AddListener(() => Journal.Add(name));
        return go;
    }

    private void Click(Vector2 reference)
    {
        // A click takes a press in one frame and a release at the same point in the next. The
        // input has to be set before each step, because the step is what reads it.
        var screen = CanvasScaler.ReferenceToScreen(reference);
        Scene.Input.BeginFrame(screen, true, false, []); Scene.Step(0.02f);
        Scene.Input.BeginFrame(screen, false, false, []); Scene.Step(0.02f);
    }

    /// <summary>
    /// Both points are in reference units; subtracting Middle turns such a point into the offset
    /// that Box expects.
    /// </summary>
    private static readonly Vector2 Middle = new(360, 640);
    private static readonly Vector2 Corner = new(60, 60);

    [Fact]
    public void Nothing_behind_an_open_dialog_takes_a_click()
    {
        Box("Behind", _canvas.transform, Vector2.Zero, new(300, 100), button: true);
        Box("Far", _canvas.transform, Corner - Middle, new(100, 100), button: true);
        // the dialog: a root with no picture of its own, its window well away from both buttons
        var dialog = new GameObject("Dialog");
        dialog.transform.SetParent(_canvas.transform, false);
        // The dialog's root covers the whole canvas, which is how it can stop clicks far away from
        // its window.
        dialog.AddComponent<RectTransform>().Stretch();
        dialog.AddComponent<Modal>();
        Box("Ok", dialog.transform, new(0, 300), new(200, 80), button: true);
        // a later canvas of the same order is drawn over the dialog and stays live
        var top = new GameObject("Top");
        top.AddComponent<Canvas>();
        Box("Over", top.transform, new(0, -400), new(100, 100), button: true);

        // The first two clicks hit Behind and Far, which the dialog covers, so they must leave
        // nothing. The other two hit the dialog's own button and the button on the canvas above
        // it.
        Click(Middle); Click(Corner); Click(Middle + new Vector2(0, 300)); Click(Middle + new Vector2(0, -400));
        Assert.Equal("Ok Over", Journal.Text);

        Journal.Clear();
        // Hiding the dialog must free both buttons again, which also proves that the earlier
        // clicks were aimed correctly.
        dialog.SetActive(false);
        Click(Middle); Click(Corner);
        Assert.Equal("Behind Far", Journal.Text);

        // a dialog on a canvas of a lower order lies under the other canvas's buttons, not over them
        Journal.Clear();
        dialog.SetActive(true);
        _canvas.GetComponent<Canvas>()!.sortingOrder = -1;
        Click(Middle + new Vector2(0, -400));
        Assert.Equal("Over", Journal.Text);
    }

    [Fact]
    public void A_move_onto_another_element_meets_it_whatever_their_parents()
    {
        LoadProbe();
        var a = new GameObject("A"); a.transform.SetParent(_canvas.transform, false);
        a.AddComponent<RectTransform>().Place(new Vector2(0, 0), new(100, 100), new(200, 200));
        // The parents differ in scale and in anchor corner, so copying the target's local position
        // would send the coin to the wrong place. Only a move worked out in world space arrives.
        a.transform.localScale = new Vector3(0.5f, 0.5f, 1);
        var b = new GameObject("B"); b.transform.SetParent(_canvas.transform, false);
        b.AddComponent<RectTransform>().Place(new Vector2(1, 1), new(-150, -120), new(100, 100));
        b.transform.localScale = new Vector3(2, 2, 1);
        var mover = Box("Coin", a.transform, new(30, -20), new(40, 40)).GetComponent<RectTransform>()!;
        var target = Box("Slot", b.transform, new(10, 5), new(20, 20)).GetComponent<RectTransform>()!;
        // Read before the tween starts, as the coin's centre changes with each step from then on.
        var start = mover.worldCenter;
        var tween = mover.DOMoveTo(target, 0.5f).SetEase(Ease.Linear);
        Scene.Step(Frame); Scene.Step(Frame);
        // Two frames are 0.25 s of 0.5 s, and with linear easing that is exactly half of the way.
        AssertNear(Vector2.Lerp(start, target.worldCenter, 0.5f), mover.worldCenter);
        Scene.Step(Frame); Scene.Step(Frame);
        AssertNear(target.worldCenter, mover.worldCenter);
        Assert.False(tween.IsActive());
    }

    [Fact]
    public void A_world_point_lands_where_the_camera_shows_it()
    {
        Scene.Load(_ =>
        {
            var cam = new GameObject("Cam").AddComponent<Camera>();
            cam.transform.position = new Vector3(0, 0, -10);
            // The tag is what lets Camera.main find this camera.
            cam.gameObject.tag = Tags.MainCamera;
        });
        Assert.NotNull(Camera.main);
        // straight ahead of the camera is the middle of the canvas
        AssertNear(Middle, CanvasPoints.WorldToCanvas(Vector3.Zero)!.Value);
        // The camera stands at z −10 and looks towards the origin, so z −20 lies behind it. Such a
        // point has no place on the canvas, and null is returned instead of a mirrored position.
        Assert.Null(CanvasPoints.WorldToCanvas(new Vector3(0, 0, -20)));
    }

    [Fact]
    public void Effects_play_over_the_panels_without_taking_their_clicks_and_go_when_done()
    {
        LoadProbe();
        Box("Panel", _canvas.transform, Vector2.Zero, new(400, 400), button: true);
        var fx = EffectLayer.Burst(Scene, Middle, Color.white, count: 12);
        var layer = fx.transform.parent!;
        // The burst goes into the scene's one effect layer, and asking for that layer again gives
        // the same object.
        Assert.Same(layer, EffectLayer.For(Scene));
        Assert.True(layer.gameObject.GetComponent<Canvas>()!.sortingOrder > 0);
        Assert.Equal(12, fx.Sparks.Count);
        // The burst sits right over this point on a canvas of a higher order, yet the panel below
        // must get the click.
        Click(Middle);
        Assert.Equal("Panel", Journal.Text);
        // the sparks fly while play is paused, and the burst is gone once the last one dies
        Time.timeScale = 0;
        Scene.Step(0.1f);
        Assert.All(fx.Sparks, s => Assert.True(s.position != Vector2.Zero));
        // Another full second of steps, still at time scale 0, outlasts the sparks.
        for (int i = 0; i < 10; i++) Scene.Step(0.1f);
        Assert.False(fx.IsAlive);
        Time.timeScale = 1;
    }

    [Fact]
    public void A_template_keeps_the_scale_it_builds_with()
    {
        LoadProbe();
        var template = new Template("Spark", go => go.transform.localScale = new Vector3(0.5f, 0.5f, 0.5f));
        // Nothing has been built yet, so the scale that the build function sets is not known and 1
        // is reported.
        Assert.Equal(Vector3.One, template.LocalScale);
        var made = EngineObject.Instantiate(template);
        made.transform.localScale = new Vector3(7, 7, 7); // an effect grown while it played
        // The scale was noted when the object was built; it is not read from the live object,
        // which now stands at 7.
        Assert.Equal(new Vector3(0.5f), template.LocalScale);
    }

    /// <summary>A stretched canvas with two panels: "A" holds a label, an icon, a box and a list, "B" a label.</summary>
    private (RectTransform canvas, RectTransform a, RectTransform b) DrawnCanvas()
    {
        // The canvas needs its own RectTransform here, since the change counts are read from it.
        _canvas.AddComponent<RectTransform>().Stretch();
        var a = Box("A", _canvas.transform, Vector2.Zero, new(600, 800));
        var label = new GameObject("Label");
        label.transform.SetParent(a.transform, false);
        label.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1), new(0, -40), new(400, 60));
        label.AddComponent<Text>().text = "Gold";
        Box("Icon", a.transform, new(-200, 0), new(80, 80)).GetComponent<Image>()!.sprite = GeneratedIcons.Create("coin");
        // Inner lies two levels below the panel, so a change to it has to climb through Outer
        // before the panel counts it.
        Box("Inner", Box("Outer", a.transform, new(200, 0), new(120, 120)).transform, Vector2.Zero, new(60, 60));
        var list = new GameObject("List");
        list.transform.SetParent(a.transform, false);
        list.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0), new(0, 200), new(400, 300));
        list.AddComponent<RectMask>();
        var rows = list.AddComponent<ScrollList>();
        rows.AddTemplate("Row", () =>
        {
            var row = new GameObject("Row");
            row.AddComponent<RectTransform>().sizeDelta = new Vector2(400, 100);
            row.AddComponent<Image>();
            return row;
        });
        // Twenty rows of 100 in a window of 300 leave plenty to scroll, which the "scrolled" case
        // relies on.
        rows.InitListView(20, (l, _) => l.NewListViewItem("Row"));
        // B sits just below A without overlapping it and serves as the control whose count must
        // not move.
        var b = Box("B", _canvas.transform, new(0, -500), new(600, 100));
        var other = new GameObject("Other");
        other.transform.SetParent(b.transform, false);
        other.AddComponent<RectTransform>().Stretch();
        other.AddComponent<Text>().text = "Other";
        return (_canvas.GetComponent<RectTransform>()!, a.GetComponent<RectTransform>()!, b.GetComponent<RectTransform>()!);
    }

    /// <summary>
    /// Inactive objects are searched as well, so a hidden element can still be found. A wrong name
    /// throws at once.
    /// </summary>
    private GameObject Under(RectTransform a, string name) =>
        a.GetComponentsInChildren<RectTransform>(true).First(r => r.gameObject.name == name).gameObject;

    /// <summary>
    /// Each name must have a matching case in the switch below. One without it would change
    /// nothing, and the test would fail on the canvas count.
    /// </summary>
    public static TheoryData<string> DrawnChanges => new()
    {
        "text", "colour", "font size", "outline", "sprite", "pressed look", "grey", "fill", "corner",
        "anchored position", "size", "anchors", "pivot", "moved", "scaled", "hidden", "shown",
        "disabled", "image added", "destroyed", "reordered", "reparented", "clip off", "scrolled", "sparks", "order",
    };

    [Theory]
    [MemberData(nameof(DrawnChanges))]
    public void Every_change_to_what_a_canvas_draws_counts_up_to_it(string change)
    {
        var (canvas, a, b) = DrawnCanvas();
        Scene.Step(Frame);
        var label = Under(a, "Label").GetComponent<Text>()!;
        var icon = Under(a, "Icon").GetComponent<Image>()!;
        var inner = Under(a, "Inner");
        // Taken after one frame, so the work of building and first laying out the tree is not
        // counted as the change under test.
        int before = canvas.ChangeCount, beforeA = a.ChangeCount, beforeB = b.ChangeCount;
        switch (change)
        {
            case "text": label.text = "Gems"; break;
            case "colour": label.color = Color.Hex("#FF0000"); break;
            case "font size": label.fontSize = 20; break;
            case "outline": label.outlineWidth = 2; break;
            case "sprite": icon.sprite = GeneratedIcons.Create("diamond"); break;
            case "pressed look": icon.overrideSprite = GeneratedIcons.Create("gear"); break;
            case "grey": icon.grey = true; break;
            case "fill": icon.type = ImageType.Filled; break;
            case "corner": icon.cornerRadius = 4; break;
            case "anchored position": inner.GetComponent<RectTransform>()!.anchoredPosition = new(5, 5); break;
            case "size": inner.GetComponent<RectTransform>()!.sizeDelta = new(10, 10); break;
            case "anchors": inner.GetComponent<RectTransform>()!.anchorMax = Vector2.One; break;
            case "pivot": inner.GetComponent<RectTransform>()!.pivot = Vector2.Zero; break;
            case "moved": inner.transform.localPosition = new Vector3(3, 0, 0); break;
            case "scaled": inner.transform.parent!.localScale = new Vector3(1.2f, 1.2f, 1); break;
            case "hidden": inner.SetActive(false); break;
            // Hiding counts as a change of its own, so the baseline is taken again afterwards and
            // only the showing is measured.
            case "shown":
                inner.SetActive(false);
                Scene.Step(Frame);
                before = canvas.ChangeCount; beforeA = a.ChangeCount; beforeB = b.ChangeCount;
                inner.SetActive(true);
                break;
            case "disabled": icon.enabled = false; break;
            case "image added": Under(a, "Outer").AddComponent<Text>().text = "new"; break;
            // The frame after the call lets the destruction go through before the counts are
            // compared.
            case "destroyed": Scene.Destroy(inner); Scene.Step(Frame); break;
            case "reordered": inner.transform.parent!.SetAsFirstSibling(); break;
            case "reparented": inner.transform.SetParent(a.transform, false); break;
            case "clip off": Under(a, "List").GetComponent<RectMask>()!.enabled = false; break;
            case "scrolled": Under(a, "List").GetComponent<ScrollList>()!.MovePanelToItemIndex(10); break;
            // Adding the particle component may count by itself. The baseline is renewed after a
            // frame so that the emitted sparks have to raise the count.
            case "sparks":
                var fx = inner.AddComponent<UIParticles>();
                Scene.Step(Frame);
                before = canvas.ChangeCount; beforeA = a.ChangeCount; beforeB = b.ChangeCount;
                fx.Emit(3);
                break;
            case "order": _canvas.GetComponent<Canvas>()!.sortingOrder = 5; break;
        }
        Assert.True(canvas.ChangeCount > before, $"{change}: the canvas did not count it");
        // The sorting order belongs to the canvas, so that case is the one in which the panel need
        // not count anything.
        if (change != "order") Assert.True(a.ChangeCount > beforeA, $"{change}: its panel did not count it");
        // Changes climb to the ancestors only; a sibling panel that counted them would be redrawn
        // for nothing.
        Assert.Equal(beforeB, b.ChangeCount);
    }

    [Fact]
    public void A_canvas_left_alone_counts_nothing()
    {
        var (canvas, a, b) = DrawnCanvas();
        var slider = Box("Slider", b.transform, Vector2.Zero, new(300, 40)).AddComponent<Slider>();
        slider.fillRect = Box("Fill", slider.transform, Vector2.Zero, new(300, 40)).GetComponent<RectTransform>();
        slider.value = 0.5f;
        Box("Button", b.transform, new(200, 0), new(80, 40), button: true);
        // the world beside it moves every frame
        var walker = new GameObject("Walker");
        // A few frames let the slider, the button and the list settle. The pointer already rests
        // where the loop below keeps it, so its arrival is not counted either.
        for (int i = 0; i < 5; i++)
        {
            Scene.Input.BeginFrame(CanvasScaler.ReferenceToScreen(Middle), false, false, []);
            Scene.Step(Frame);
        }
        int before = canvas.ChangeCount;
        var label = Under(a, "Label").GetComponent<Text>()!;
        // Thirty frames of rewriting equal values, with an unrelated object moving beside the
        // canvas, must leave the count exactly as it was.
        for (int i = 0; i < 30; i++)
        {
            walker.transform.localPosition = new Vector3(i, 0, 0);
            // writing what is already there changes nothing
            label.text = "Gold";
            label.color = Color.white;
            a.anchoredPosition = a.anchoredPosition;
            a.transform.localScale = Vector3.One;
            Scene.Input.BeginFrame(CanvasScaler.ReferenceToScreen(Middle), false, false, []);
            Scene.Step(Frame);
        }
        Assert.Equal(before, canvas.ChangeCount);
    }

    /// <summary>
    /// Centres go through scaled parents in floating point, so a hundredth of a unit is allowed
    /// instead of exact equality.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
}
