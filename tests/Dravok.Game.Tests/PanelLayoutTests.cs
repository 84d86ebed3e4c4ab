using System.Numerics;
using Dravok.Engine;

namespace Dravok.Game.Tests;

public class PanelLayoutTests
{
    /// <summary>The panel's close button centre from its card's top right corner, in reference pixels.</summary>
    private static Vector2 CloseFromCorner(GameScene g, Panels panel, string card, string close)
    {
        var root = Root(g, panel);
        var c = Find(root, card).GetComponent<RectTransform>()!.worldRect;
        var b = Find(root, close).GetComponent<RectTransform>()!.worldCenter;
        return b - new Vector2(c.xMax, c.yMax);
    }

    private static Transform Root(GameScene g, Panels panel) =>
        g.Scene.FindAll<BasePanel>(includeInactive: true).Single(p => p.gameObject.name == panel.ToString()).transform;

    private static Transform Find(Transform t, string name)
    {
        if (t.name == name) return t;
        for (int i = 0; i < t.childCount; i++)
            if (Find(t.GetChild(i), name) is { } found && found) return found;
        return null!;
    }

    [Fact]
    public void The_diamond_stores_close_button_sits_where_the_other_panels_of_its_card_have_it()
    {
        using var g = new GameScene();
        g.Host.Run(2);
        var map = CloseFromCorner(g, Panels.MapPanel, "BG", "CloseButton");
        Assert.Equal(map, CloseFromCorner(g, Panels.ItemStorePanel, "Card", "BackToMain"));
        Assert.Equal(map, CloseFromCorner(g, Panels.StorePanel, "Card", "CloseButton"));
    }

    [Fact]
    public void The_reset_panels_page_dots_carry_no_text()
    {
        using var g = new GameScene();
        g.Host.Run(2);
        var root = Root(g, Panels.SystemResetPanel);
        var dots = Find(root, "Dots").GetComponent<RectTransform>()!.worldRect;
        var texts = root.GetComponentsInChildren<Text>(true)
            .Where(t => !string.IsNullOrEmpty(t.text) && t.GetComponent<RectTransform>()!.worldCenter.Y is var y && MathF.Abs(y - dots.center.Y) < dots.height);
        Assert.Empty(texts.Select(t => t.name + " \"" + t.text + "\""));
    }
}
