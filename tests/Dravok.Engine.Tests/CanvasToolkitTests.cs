using System.Numerics;

namespace Dravok.Engine.Tests;

public sealed class CanvasToolkitTests : SceneTest
{
    private const float Frame = 0.125f;
    private readonly GameObject _canvas;

    public CanvasToolkitTests()
    {
        Camera.ScreenSize = new Vector2(540, 960);
        Scene.AddSystem(new PointerEvents());
        _canvas = new GameObject("Canvas");
        _canvas.AddComponent<Canvas>();
    }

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
        var screen = CanvasScaler.ReferenceToScreen(reference);
        Scene.Input.BeginFrame(screen, true, false, []); Scene.Step(0.02f);
        Scene.Input.BeginFrame(screen, false, false, []); Scene.Step(0.02f);
    }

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
        dialog.AddComponent<RectTransform>().Stretch();
        dialog.AddComponent<Modal>();
        Box("Ok", dialog.transform, new(0, 300), new(200, 80), button: true);
        // a later canvas of the same order is drawn over the dialog and stays live
        var top = new GameObject("Top");
        top.AddComponent<Canvas>();
        Box("Over", top.transform, new(0, -400), new(100, 100), button: true);

        Click(Middle); Click(Corner); Click(Middle + new Vector2(0, 300)); Click(Middle + new Vector2(0, -400));
        Assert.Equal("Ok Over", Journal.Text);

        Journal.Clear();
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
        a.transform.localScale = new Vector3(0.5f, 0.5f, 1);
        var b = new GameObject("B"); b.transform.SetParent(_canvas.transform, false);
        b.AddComponent<RectTransform>().Place(new Vector2(1, 1), new(-150, -120), new(100, 100));
        b.transform.localScale = new Vector3(2, 2, 1);
        var mover = Box("Coin", a.transform, new(30, -20), new(40, 40)).GetComponent<RectTransform>()!;
        var target = Box("Slot", b.transform, new(10, 5), new(20, 20)).GetComponent<RectTransform>()!;
        var start = mover.worldCenter;
        var tween = mover.DOMoveTo(target, 0.5f).SetEase(Ease.Linear);
        Scene.Step(Frame); Scene.Step(Frame);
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
            cam.gameObject.tag = Tags.MainCamera;
        });
        Assert.NotNull(Camera.main);
        // straight ahead of the camera is the middle of the canvas
        AssertNear(Middle, CanvasPoints.WorldToCanvas(Vector3.Zero)!.Value);
        Assert.Null(CanvasPoints.WorldToCanvas(new Vector3(0, 0, -20)));
        var go = Box("Fly", _canvas.transform, new(-200, -300), new(40, 40)).GetComponent<RectTransform>()!;
        go.DOMoveToWorldPoint(Vector3.Zero, 0.25f);
        Scene.Step(Frame); Scene.Step(Frame); Scene.Step(Frame);
        AssertNear(Middle, go.worldCenter);
    }

    [Fact]
    public void Effects_play_over_the_panels_without_taking_their_clicks_and_go_when_done()
    {
        LoadProbe();
        Box("Panel", _canvas.transform, Vector2.Zero, new(400, 400), button: true);
        var fx = EffectLayer.Burst(Scene, Middle, Color.white, count: 12);
        var layer = fx.transform.parent!;
        Assert.Same(layer, EffectLayer.For(Scene));
        Assert.True(layer.gameObject.GetComponent<Canvas>()!.sortingOrder > 0);
        Assert.Equal(12, fx.Sparks.Count);
        Click(Middle);
        Assert.Equal("Panel", Journal.Text);
        // the sparks fly while play is paused, and the burst is gone once the last one dies
        Time.timeScale = 0;
        Scene.Step(0.1f);
        Assert.All(fx.Sparks, s => Assert.True(s.position != Vector2.Zero));
        for (int i = 0; i < 10; i++) Scene.Step(0.1f);
        Assert.False(fx.IsAlive);
        Time.timeScale = 1;
    }

    [Fact]
    public void A_template_keeps_the_scale_it_builds_with()
    {
        LoadProbe();
        var template = new Template("Spark", go => go.transform.localScale = new Vector3(0.5f, 0.5f, 0.5f));
        Assert.Equal(Vector3.One, template.LocalScale);
        var made = EngineObject.Instantiate(template);
        made.transform.localScale = new Vector3(7, 7, 7); // an effect grown while it played
        Assert.Equal(new Vector3(0.5f), template.LocalScale);
    }

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
}
