using System.Globalization;
using Dravok.Engine;

namespace Dravok.Game.Tests;

public class PanelGoldTests
{
    private static void Send(UICode code, BusMessage message) => MsgCenter.Instance.Dispatch(code, message);

    private static string Shown(RecipePanel panel) => panel.Gold!.text;

    private static string ModelGold => UnitOrganize.Instance.GetUnitHandler(RunModel.Current.Gold, 1000);

    /// <summary>The recipe's panel built under the canvas once the whole scene is up, so it binds and subscribes last.</summary>
    private static RecipePanel BuildLast()
    {
        var go = new GameObject(nameof(RecipePanel));
        go.SetActive(false);
        go.transform.SetParent(GameObject.FindWithTag("MainCanvas")!.transform, false);
        go.AddComponent<RectTransform>().Stretch();
        var panel = RecipeContent.Build(go);
        go.SetActive(true);
        return panel;
    }

    [Fact]
    public void A_panel_added_after_the_top_bar_shows_the_gold_right_after_each_gain_and_spend()
    {
        using var g = new GameScene(new SceneOptions { Wait = Until.Running });
        // made after every participant of the scene, so the bus calls it before any of them
        var panel = BuildLast();
        var spy = new GameObject("Spy").AddComponent<Recorder>();
        spy.Bind(UICode.UPDATECURRENCY);
        Assert.Equal(UnitOrganize.Instance.GetUnitHandler(1000, 1000), Shown(panel));

        var steps = new (UICode code, BusMessage message, double gold)[]
        {
            (UICode.UPDATECURRENCY, new CurrencyChanged(40), 1040),
            (UICode.UPDATECURRENCY, new CurrencyChanged(500, false), 1540),
            (UICode.CONSUMEGOLD, new GoldSpent(140), 1400),
        };
        foreach (var (code, message, gold) in steps)
        {
            Send(code, message);
            Assert.Equal(gold, RunModel.Current.Gold);
            Assert.Equal(ModelGold, Shown(panel));
        }

        // the road's own kills: every frame the panel shows what the model holds
        int changes = 0;
        string last = Shown(panel);
        for (int f = 0; f < 900 && changes < 3; f++)
        {
            g.Host.Run(1);
            Assert.Equal(ModelGold, Shown(panel));
            if (Shown(panel) != last) changes++;
            last = Shown(panel);
        }
        Assert.Equal(3, changes);
        Assert.Contains(spy.Got, m => m.msg is CurrencyChanged { Gold: > 0 });
    }
}
