using System.Numerics;
using Dravok.Engine;
using static Dravok.Game.Content.PanelKit;

namespace Dravok.Game.Tests;

// The panel of docs/adding.md's recipe, as the recipe writes it (its two files there differ from these only in
// their namespaces): a card with a title, the gold and a close button, hidden until it is opened.

/// <summary>The recipe's panel: shows the gold when it opens, closes on its button.</summary>
public class RecipePanel : BasePanel
{
    public Text? Gold;
    public Button? CloseButton;
    private Wallet? _wallet;

    protected override void SetUp()
    {
        CloseButton?.onClick.AddListener(() => Hide(null));
        // the wallet says the gold changed once it has counted it
        _wallet = Wallet.Current;
        _wallet.GoldChanged += GoldChanged;
        DrawGold(_wallet.Gold);
    }

    // built active with the scene, so it wakes with it; hidden until it is opened
    protected override void Start() => Hide(null);

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_wallet != null) _wallet.GoldChanged -= GoldChanged;
    }

    private void GoldChanged(MoneyChange change) => DrawGold(change.Total);

    private void DrawGold(double gold)
    {
        if (Gold != null) Gold.text = UnitOrganize.Instance.GetUnitHandler(gold, 1000);
    }
}

/// <summary>The recipe panel's objects, from the panel kit.</summary>
public static class RecipeContent
{
    public static readonly Vector2 CardSize = new(PanelWidth, 520);

    public static RecipePanel Build(GameObject root)
    {
        var panel = root.AddComponent<RecipePanel>();
        Dim(root.transform);
        var card = Card(root.transform, Vector2.Zero, CardSize).transform;
        Label(card, L("新面板", "New panel"), new Vector2(0, 180), new Vector2(440, 72), 44, "#FFFFFF", name: "Title");
        panel.Gold = Label(card, "", Vector2.Zero, new Vector2(440, 72), 40, "#FFC93C", name: "Gold");
        panel.CloseButton = CloseButton(card, new Vector2(CardSize.X / 2 - 64, CardSize.Y / 2 - 64));
        return panel;
    }
}

/// <summary>
/// A panel the game does not ship, added the way docs/adding.md says: its panel class, its builder from the
/// panel kit, and its build taken at run time in place of an enum value and a case. Nothing else in the game knows it.
/// </summary>
public class PanelRecipeTests
{
    [Theory]
    [InlineData(SystemLanguage.English, "New panel")]
    [InlineData(SystemLanguage.Chinese, "新面板")]
    public void A_panel_added_as_the_recipe_says_opens_with_open_shows_the_gold_and_closes_on_its_button(SystemLanguage language, string title)
    {
        SceneBuilder.AddPanel(nameof(RecipePanel), root => RecipeContent.Build(root));
        try
        {
            Assert.True(GameLaunch.IsPanelName(nameof(RecipePanel)));
            using var g = new GameScene(new SceneOptions { Language = language, OpenPanel = nameof(RecipePanel), Wait = Until.Running });
            var canvas = GameObject.FindWithTag("MainCanvas")!.transform;
            var panel = UIManager.GetPanel<RecipePanel>(nameof(RecipePanel))!;
            // drawn over every panel the enum names
            Assert.All(Enum.GetValues<Panels>(), p => Assert.True(canvas.Find(p.ToString())!.GetSiblingIndex() < panel.transform.GetSiblingIndex(), p.ToString()));

            g.Host.WaitFor(() => panel.gameObject.activeSelf, 90, "--open never opened the panel");
            Assert.Equal(title, panel.transform.Find("Card/Title")!.GetComponent<Text>()!.text);
            Assert.Equal(CommonPanel.Instance.CurrencyText!.text, panel.Gold!.text);
            Assert.Equal(UnitOrganize.Instance.GetUnitHandler(RunModel.Current.Gold, 1000), panel.Gold.text);
            MsgCenter.Instance.Dispatch(UICode.UPDATECURRENCY, new CurrencyChanged(40));
            Assert.Equal(UnitOrganize.Instance.GetUnitHandler(RunModel.Current.Gold, 1000), panel.Gold.text);

            g.Click(panel.CloseButton!);
            Assert.False(panel.gameObject.activeSelf);
            // the road plays on under it: nothing the panel did stopped the run
            Assert.Equal(GameStatus.INGAME, RunModel.Current.State);
            Assert.True(g.Scene.Time.timeScale > 0);

            // and again from the HUD's way in, with its close button pressed
            Assert.True(GameUIController.Instance.OpenPanel(nameof(RecipePanel)));
            Assert.True(panel.gameObject.activeSelf);
            g.Click(panel.CloseButton!);
            Assert.False(panel.gameObject.activeSelf);
        }
        finally
        {
            SceneBuilder.RemovePanel(nameof(RecipePanel));
        }
        Assert.False(GameLaunch.IsPanelName(nameof(RecipePanel)));
    }
}
