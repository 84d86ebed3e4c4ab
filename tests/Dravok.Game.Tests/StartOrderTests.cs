/*
 * Checks the order of a game start. The scene is created unloaded, then GameLaunch.Load runs with
 * an ObjectsBuilt callback that records the loading screen's state, and the assertions compare
 * that with the state after Load returns.
 */
using Dravok.Engine;

namespace Dravok.Game.Tests;

public sealed class StartOrderTests
{
    [Fact]
    public void The_loading_screen_covers_the_canvas_empty_and_unasked_once_the_objects_exist_and_before_they_wake()
    {
        using var g = new GameScene(load: false);
        string? seen = null;
        Transform? canvas = null;
        GameLaunch.Load(g.Scene, new LaunchOptions
        {
            DataDir = g.DataDir,
            Offline = true,
            Tutorial = false,
            ObjectsBuilt = () =>
            {
                // Read inside the callback because the state is gone once Load returns; it is kept
                // as one string so a failure shows the whole picture.
                canvas = GameObject.FindWithTag("MainCanvas")!.transform;
                // The last child of a canvas is drawn over its siblings, so this has to be the
                // loading screen.
                var top = canvas.GetChild(canvas.childCount - 1).gameObject;
                var bg = top.GetComponent<Image>()!;
                var rect = top.GetComponent<RectTransform>()!.worldRect;
                var fill = top.transform.Find("progressBar")!.Find("Fill")!.GetComponent<RectTransform>()!;
                seen = string.Join(" ", top.name, top.activeSelf, bg.color.a, rect,
                    "confirm " + top.transform.Find("ConfirmBox")!.gameObject.activeSelf,
                    "bar " + fill.anchorMax.X,
                    // nothing has woken yet: the panels the controller hides are still shown
                    "store " + canvas.Find(nameof(Panels.StorePanel))!.gameObject.activeSelf);
            },
        });
        Assert.Equal($"LoadingPanel True 1 {new Rect(0, 0, 720, 1280)} confirm False bar 0 store True", seen);
        // The same panel was still shown in the callback, so it was hidden between the callback
        // and the return of Load.
        Assert.False(canvas!.Find(nameof(Panels.StorePanel))!.gameObject.activeSelf);
    }
}
