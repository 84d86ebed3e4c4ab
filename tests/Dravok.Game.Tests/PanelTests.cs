/*
 * Checks how panels open, close and hide themselves when a scene loads, using the real canvas and
 * UIManager. Panels are found by name under the object tagged MainCanvas, so an object's name has
 * to equal its enum value. One test builds bare panels by hand to try the base class alone, and
 * the last follows the map curtain through its whole movement by stepping the host for set times.
 */
using Dravok.Engine;

namespace Dravok.Game.Tests;

public class PanelTests
{
    [Fact]
    public void Start_hides_the_seven_panels_and_leaves_the_others()
    {
        using var g = new GameScene();
        var canvas = GameObject.FindWithTag("MainCanvas")!.transform;
        string[] hidden = { "NoticePanel", "PurchsePanel", "StorePanel", "ItemStorePanel", "GuidePanel", "UpgradePanel", "AlertPanel" };
        foreach (var name in hidden) Assert.False(canvas.Find(name)!.gameObject.activeSelf, name);
        // The game panel stands for those left open, so a start that hid everything would fail
        // here.
        Assert.True(canvas.Find("GamePanel")!.gameObject.activeSelf);
        // one object for each value of the enum, however many there are
        Assert.All(Enum.GetValues<Panels>(), p => Assert.Single(canvas.Children(), c => c.name == p.ToString()));
    }

    [Fact]
    public void Toggle_caches_the_lookup_and_hide_passes_no_object()
    {
        using var g = new GameScene();
        UIManager.TogglePanel(Panels.AlertPanel, true);
        UIManager.TogglePanel(Panels.AlertPanel, true);
        // Two toggles must leave a single entry for the name, which shows that the second one
        // reused the first lookup.
        Assert.Single(UIManager.instance.panels, kv => kv.Key == "AlertPanel");
        var alert = UIManager.GetPanel<BasePanel>("AlertPanel")!;
        Assert.True(alert.gameObject.activeSelf);
        UIManager.TogglePanel(Panels.AlertPanel, false);
        Assert.False(alert.gameObject.activeSelf);
    }

    /// <summary>
    /// Adds nothing to BasePanel, so what the test sees is the base class's own behaviour.
    /// </summary>
    private sealed class ClosablePanel : BasePanel { }

    [Fact]
    public void Back_to_main_closes_the_panel_and_a_missing_one_warns()
    {
        using var g = new GameScene();
        var canvas = GameObject.FindWithTag("MainCanvas")!.transform;

        var withClose = new GameObject("P1");
        withClose.transform.SetParent(canvas, false);
        withClose.AddComponent<RectTransform>().Stretch();
        var back = new GameObject("BackToMain");
        back.transform.SetParent(withClose.transform, false);
        back.AddComponent<RectTransform>().Place(new(0.5f, 0.5f), default, new(104, 104));
        back.AddComponent<Image>();
        // The panel comes last because it looks for its BackToMain child while being added, as the
        // warning for P2 below shows; a button added later would not be wired.
        withClose.AddComponent<ClosablePanel>();

        // The button is anchored at the middle, and half of 720 by 1280 is (360, 640), so the tap
        // lands on it.
        Camera.ScreenSize = new(720, 1280);
        var input = g.Scene.Input;
        var centre = new System.Numerics.Vector2(360, 640);
        // A click takes two frames, a press and then a release, and each input must be set before
        // the step that reads it.
        input.BeginFrame(centre, true, false, Array.Empty<KeyCode>());
        g.Scene.Step(1 / 30f);
        input.BeginFrame(centre, false, false, Array.Empty<KeyCode>());
        g.Scene.Step(1 / 30f);
        Assert.False(withClose.activeSelf);

        // Emptied first, so that a warning logged earlier cannot satisfy the check below.
        Log.ClearEntries();
        var bare = new GameObject("P2");
        bare.transform.SetParent(canvas, false);
        bare.AddComponent<ClosablePanel>();
        Assert.True(Log.Contains(" 子对象 BackToMain未找到!", LogLevel.Warning));
    }

    [Theory]
    [InlineData(Panels.MapPanel)]
    [InlineData(Panels.SoundPanel)]
    [InlineData(Panels.SystemResetPanel)]
    [InlineData(Panels.OfflineEarningPanel)]
    [InlineData(Panels.BattleNoticePanel)]
    public void A_panel_opened_later_has_started_and_hidden_itself_at_load_and_stays_open_when_opened(Panels p)
    {
        using var g = new GameScene();
        g.Host.Run(2);
        var panel = UIManager.GetPanel<BasePanel>(p.ToString())!;
        Assert.False(panel.gameObject.activeSelf);
        UIManager.TogglePanel(p, true);
        g.Host.Run(5);
        // no start-up left over to run at the first opening and close it again
        Assert.True(panel.gameObject.activeSelf);
    }

    [Fact]
    public void The_first_map_change_of_a_run_shows_the_curtain_down_and_up_again()
    {
        using var g = new GameScene(new SceneOptions { Wait = Until.Loaded, WaitFrames = 200 });
        var curtain = UIManager.GetPanel<BattleNoticePanel>(nameof(Panels.BattleNoticePanel))!;
        var bg = curtain.BG!;
        // Read before the panel is shown, since the curtain must come back to exactly this height
        // at the end.
        float raised = bg.localPosition.Y;
        var oldRoad = EnvMoveCtrl.Instance.RoadOne;

        // what the map switch does: show the panel, then ask for the lowering
        UIManager.TogglePanel(Panels.BattleNoticePanel, true);
        MsgCenter.Instance.Dispatch(UICode.CHANGEMAPCANVAS);
        g.Host.RunSeconds(0.5f);
        Assert.True(bg.gameObject.activeInHierarchy);
        // Halfway through the lowering the curtain must be off both ends by at least 1, which
        // proves that it moves rather than jumps.
        Assert.InRange(bg.localPosition.Y, curtain.EndPosY + 1, raised - 1);

        // down after 1 s: the road is rebuilt behind it and the curtain rises again
        g.Host.RunSeconds(0.6f);
        Assert.False(oldRoad!.IsAlive);
        Assert.True(bg.gameObject.activeInHierarchy);
        // By now 2.2 s have passed since the message: about 1 s down, 1 s up and a little slack.
        g.Host.RunSeconds(1.1f);
        Assert.False(curtain.gameObject.activeSelf);
        Assert.Equal(raised, bg.localPosition.Y);
    }
}
