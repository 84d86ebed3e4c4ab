using System.Globalization;
using Dravok.Engine;

namespace Dravok.Game.Tests;

/// <summary>A newcomer's panel built as docs/adding.md says: a "Gold" text that shows the wallet's gold.</summary>
internal sealed class GoldPanel : BasePanel
{
    public Text? GoldText;
    private Wallet? _wallet;

    protected override void SetUp()
    {
        GoldText = Find<Text>("Gold");
        _wallet = Wallet.Current;
        _wallet.GoldChanged += GoldChanged;
        Draw(_wallet.Gold);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_wallet != null) _wallet.GoldChanged -= GoldChanged;
    }

    private void GoldChanged(MoneyChange change) => Draw(change.Total);

    private void Draw(double gold)
    {
        if (GoldText != null) GoldText.text = gold.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The panel's object under the canvas, its children first, as the scene's build makes a panel.</summary>
    public static GoldPanel Build()
    {
        var canvas = GameObject.FindWithTag("MainCanvas")!.transform;
        var go = new GameObject("GoldPanel");
        go.transform.SetParent(canvas, false);
        go.AddComponent<RectTransform>().Stretch();
        var text = new GameObject("Gold");
        text.transform.SetParent(go.transform, false);
        text.AddComponent<RectTransform>();
        text.AddComponent<Text>();
        return go.AddComponent<GoldPanel>();
    }
}

public class PanelGoldTests
{
    private static void Send(UICode code, BusMessage message) => MsgCenter.Instance.Dispatch(code, message);

    private static string Shown(GoldPanel panel) => panel.GoldText!.text;

    private static string ModelGold => RunModel.Current.Gold.ToString(CultureInfo.InvariantCulture);

    [Fact]
    public void A_panel_added_after_the_top_bar_shows_the_gold_right_after_each_gain_and_spend()
    {
        using var g = new GameScene(new SceneOptions { Wait = Until.Running });
        // made after every participant of the scene, so the bus calls it before any of them
        var panel = GoldPanel.Build();
        var spy = new GameObject("Spy").AddComponent<Recorder>();
        spy.Bind(UICode.UPDATECURRENCY);
        Assert.Equal("1000", Shown(panel));

        var steps = new (UICode code, BusMessage message, string gold)[]
        {
            (UICode.UPDATECURRENCY, new CurrencyChanged(40), "1040"),
            (UICode.UPDATECURRENCY, new CurrencyChanged(500, false), "1540"),
            (UICode.CONSUMEGOLD, new GoldSpent(140), "1400"),
        };
        foreach (var (code, message, gold) in steps)
        {
            Send(code, message);
            Assert.Equal((gold, gold), (ModelGold, Shown(panel)));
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
