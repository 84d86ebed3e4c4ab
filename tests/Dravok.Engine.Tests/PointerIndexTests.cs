/*
 * Drives PointerEvents over canvases built in code and checks which panel the pointer finds and
 * which events follow. The constructor fixes the screen size and adds PointerEvents to the scene,
 * so a scene step turns pointer input into enter, exit and click calls, which Hover writes to the
 * Journal. One test skips the frames and calls HitTest directly after each change to the canvases.
 * The other feeds whole frames through Pointer and compares the Journal, clearing it between
 * stages so that each check sees only its own events.
 */
using System.Numerics;

namespace Dravok.Engine.Tests;

/// <summary>The pointer over the canvas index: the same targets as a walk of the whole scene, asked only when it matters.</summary>
public sealed class PointerIndexTests : SceneTest
{
    /// <summary>
    /// The midpoint of the 540 by 960 screen set in the constructor; the panels are all placed
    /// here, so they overlap and only canvas order decides between them.
    /// </summary>
    private static readonly Vector2 Centre = new(270, 480);
    private static readonly Vector2 Away = new(20, 20);

    private sealed class Hover : MonoBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
    {
        public void OnPointerEnter(PointerEventData e) => Journal.Add($"over {name}");
        public void OnPointerExit(PointerEventData e) => Journal.Add($"out {name}");
        public void OnPointerClick(PointerEventData e) => Journal.Add($"click {name}");
    }

    public PointerIndexTests()
    {
        Camera.ScreenSize = new Vector2(540, 960);
        Scene.AddSystem(new PointerEvents());
    }

    private static GameObject NewCanvas(string name, int order)
    {
        var go = new GameObject(name);
        go.AddComponent<Canvas>().sortingOrder = order;
        return go;
    }

    private static GameObject Panel(GameObject canvas, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(canvas.transform, false);
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 300));
        go.AddComponent<Image>();
        go.AddComponent<Hover>();
        return go;
    }

    /// <summary>
    /// Runs one frame: the input has to be set before the step that reads it. A click therefore
    /// takes two calls, one with down true and one with it false.
    /// </summary>
    private void Pointer(Vector2 at, bool down = false)
    {
        Scene.Input.BeginFrame(at, down, false, []);
        Scene.Step(0.02f);
    }

    [Fact]
    public void The_top_canvas_wins_and_of_equal_ones_the_later_in_the_scene()
    {
        var low = NewCanvas("low", 0);
        var high = NewCanvas("high", 5);
        var sameA = NewCanvas("sameA", 5);
        Panel(low, "under");
        Panel(high, "first");
        Panel(sameA, "second");
        // HitTest is asked in reference coordinates, so the screen point is converted first.
        var ref0 = CanvasScaler.ScreenToReference(Centre);
        Assert.Equal("second", PointerEvents.HitTest(Scene, ref0)?.name);

        // moved before the other canvas of its order: now drawn below it
        sameA.transform.SetSiblingIndex(0);
        Assert.Equal("first", PointerEvents.HitTest(Scene, ref0)?.name);

        high.SetActive(false);
        // sameA now comes first in the scene, yet its order 5 still beats the 0 of low: sibling
        // position only settles ties.
        Assert.Equal("second", PointerEvents.HitTest(Scene, ref0)?.name);
        EngineObject.DestroyImmediate(sameA);
        // No frame runs between the change and the question, so the index has to notice a
        // destroyed canvas at once.
        Assert.Equal("under", PointerEvents.HitTest(Scene, ref0)?.name);
        low.GetComponent<Canvas>()!.enabled = false;
        Assert.Null(PointerEvents.HitTest(Scene, ref0));

        // a hit test copies nothing
        low.GetComponent<Canvas>()!.enabled = true;
        for (int i = 0; i < 10; i++) Panel(low, "more" + i);
        // Takes the work caused by the ten new panels out of the measurement; the 50 calls after
        // it run on an unchanged scene.
        PointerEvents.HitTest(Scene, ref0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) PointerEvents.HitTest(Scene, ref0);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_still_pointer_keeps_its_target_until_it_moves_clicks_or_the_target_goes()
    {
        var canvas = NewCanvas("canvas", 0);
        var a = Panel(canvas, "a");
        Pointer(Centre);
        // A second frame at the same place must not enter the panel again, hence a single "over
        // a".
        Pointer(Centre);
        Assert.Equal("over a", Journal.Text);

        Pointer(Centre, down: true);
        Pointer(Centre);
        Assert.Equal("over a click a", Journal.Text);
        Journal.Clear();

        // a canvas arriving on top is seen without a move
        var top = NewCanvas("top", 3);
        Panel(top, "b");
        Pointer(Centre);
        Assert.Equal("out a over b", Journal.Text);
        Journal.Clear();

        top.SetActive(false);
        Pointer(Centre);
        Assert.Equal("out b over a", Journal.Text);
        Journal.Clear();

        a.SetActive(false);
        Pointer(Centre);
        // The exit was already noted in the frame before, so moving off must not add a second "out
        // a".
        Pointer(Away);
        Assert.Equal("out a", Journal.Text);
    }
}
