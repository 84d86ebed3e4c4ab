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
        Assert.True(canvas.Find("GamePanel")!.gameObject.activeSelf);
        Assert.Equal(15, Enum.GetValues<Panels>().Count(p => canvas.Find(p.ToString()) != null));
    }

    [Fact]
    public void Toggle_caches_the_lookup_and_hide_passes_no_object()
    {
        using var g = new GameScene();
        UIManager.TogglePanel(Panels.AlertPanel, true);
        UIManager.TogglePanel(Panels.AlertPanel, true);
        Assert.Single(UIManager.instance.panels, kv => kv.Key == "AlertPanel");
        var alert = UIManager.GetPanel<BasePanel>("AlertPanel")!;
        Assert.True(alert.gameObject.activeSelf);
        UIManager.TogglePanel(Panels.AlertPanel, false);
        Assert.False(alert.gameObject.activeSelf);
    }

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
        withClose.AddComponent<ClosablePanel>();

        Camera.ScreenSize = new(720, 1280);
        var input = g.Scene.Input;
        var centre = new System.Numerics.Vector2(360, 640);
        input.BeginFrame(centre, true, false, Array.Empty<KeyCode>());
        g.Scene.Step(1 / 30f);
        input.BeginFrame(centre, false, false, Array.Empty<KeyCode>());
        g.Scene.Step(1 / 30f);
        Assert.False(withClose.activeSelf);

        Log.ClearEntries();
        var bare = new GameObject("P2");
        bare.transform.SetParent(canvas, false);
        bare.AddComponent<ClosablePanel>();
        Assert.True(Log.Contains(" 子对象 BackToMain未找到!", LogLevel.Warning));
    }
}
