/*
 * Works the diamond store through its panel: opening and closing, the texts of the rows, and
 * purchases made with the rows' own buttons. Open loads the scene and presses the HUD's store
 * button; Row then scrolls to an item by id and returns its script. Results are read from
 * RunModel.Current, BufferManager and the panel itself, which are shared state, so diamonds are
 * set just before each purchase.
 */
using Dravok.Engine;

namespace Dravok.Game.Tests;

/// <summary>The diamond store opened from the HUD in the real scene.</summary>
public class StorePanelTests
{
    private static GameScene Open()
    {
        var g = new GameScene(new SceneOptions { Wait = Until.Loaded, Settle = 2 });
        GameUIController.Instance.Press(Panels.StorePanel);
        // Gives the slide time to end, so tests see the panel at rest at X 0.
        g.Host.RunSeconds(0.5f);
        return g;
    }

    /// <summary>
    /// Turns an item id into a list index by subtracting FirstId. The list is moved there first
    /// because GetShownItemByIndex deals in rows being shown, and a row further down may not be.
    /// </summary>
    private static StoreItemScript Row(int id)
    {
        var list = StorePanel.Instance.storeTopToBottom!.list!;
        list.MovePanelToItemIndex(id - StoreItemScript.FirstId);
        return list.GetShownItemByIndex(id - StoreItemScript.FirstId)!.GetComponent<StoreItemScript>()!;
    }

    [Fact]
    public void The_hud_button_slides_the_store_in_and_its_close_button_slides_it_out()
    {
        using var g = Open();
        var panel = StorePanel.Instance;
        Assert.True(panel.gameObject.activeSelf);
        Assert.Equal(0, panel.transform.localPosition.X);
        Assert.Equal(10, panel.storeTopToBottom!.list!.ItemCount);
        // no store on this machine: the panel says so
        Assert.True(panel.UnavailableNotice!.gameObject.activeSelf);
        panel.BackToMain!.onClick.Invoke();
        g.Host.RunSeconds(0.5f);
        Assert.False(panel.gameObject.activeSelf);
        // Closing both deactivates the panel and parks it at its hidden position, from where the
        // next opening slides in.
        Assert.Equal(StoreContent.HiddenX, panel.transform.localPosition.X);
    }

    [Fact]
    public void A_boost_is_bought_on_the_local_count_and_equal_diamonds_are_enough()
    {
        using var g = Open();
        var hud = GameUIController.Instance;
        var row = Row(100007); // damage boost, 2 h
        Assert.Equal(StoreItemType.DamageDTH, row.storeItemType);
        // One diamond short: the count must stay, no boost may start, and the alert has to appear.
        // With exactly the price the same button buys and leaves 0.
        RunModel.Current.Diamonds = row.Value - 1;
        row.PurchaseButton!.onClick.Invoke();
        Assert.Equal(row.Value - 1, RunModel.Current.Diamonds);
        Assert.False(RunModel.Current.bufferContainer.ContainsKey(BufferType.Damage));
        Assert.True(GameObject.FindWithTag("MainCanvas")!.transform.Find(nameof(Panels.AlertPanel))!.gameObject.activeSelf);

        RunModel.Current.Diamonds = row.Value;
        row.PurchaseButton.onClick.Invoke();
        Assert.Equal(0, RunModel.Current.Diamonds);
        // The remaining time is in minutes, so two hours read as 120.
        Assert.Equal(120, BufferManager.Instance.DetBufferTimeStatus((int)BufferType.Damage));
    }

    [Theory]
    [InlineData(100006, BufferType.Damage, false)]
    [InlineData(100007, BufferType.Damage, true)]
    [InlineData(100008, BufferType.Income, false)]
    [InlineData(100009, BufferType.Income, true)]
    [InlineData(100010, BufferType.Offline, false)]
    [InlineData(100010, BufferType.Offline, true)]
    public void A_boost_row_says_the_hours_the_boost_then_runs(int id, BufferType boost, bool chinese)
    {
        // Builds its own scene instead of using Open, because the language has to be chosen before
        // the rows are written.
        using var g = new GameScene(new SceneOptions
        {
            Language = chinese ? SystemLanguage.ChineseSimplified : SystemLanguage.English, Wait = Until.Shown, Settle = 2,
        });
        g.Click(GameUIController.Instance.storeButton!);
        g.Host.RunSeconds(0.5f);
        var row = Row(id);
        // Takes the number of hours from the text the player reads, so the promise and the boost
        // are compared directly, without a number repeated here.
        var said = System.Text.RegularExpressions.Regex.Match(row.Destext!.text, chinese ? @"(\d+)小时" : @"for (\d+) hours?\b");
        Assert.True(said.Success, $"\"{row.Destext.text}\" says no hours");
        RunModel.Current.Diamonds = row.Value;
        g.Click(row.PurchaseButton!);
        Assert.Equal(0, RunModel.Current.Diamonds);
        // Hours become minutes here: a row that says 2 hours has to start a boost of 120.
        Assert.Equal(int.Parse(said.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) * 60,
            BufferManager.Instance.DetBufferTimeStatus((int)boost));
    }

    [Fact]
    public void Ten_hours_of_gold_are_paid_without_counting_for_the_map_task()
    {
        using var g = Open();
        var hud = GameUIController.Instance;
        var row = Row(100005);
        Assert.Equal(StoreItemType.TenHoursReward, row.storeItemType);
        RunModel.Current.Diamonds = 500;
        double gold = RunModel.Current.Gold, task = RunModel.Current.TaskGold;
        // Worked out before the purchase, from the same calculation offline earnings use, so the
        // test needs no fixed amount.
        double expected = OfflineGold.Instance.OfflineEarningsHandler(StorePurchases.TenHoursSeconds);
        row.PurchaseButton!.onClick.Invoke();
        Assert.Equal(500 - row.Value, RunModel.Current.Diamonds);
        Assert.Equal(gold + expected, RunModel.Current.Gold, 6);
        // Gold rises while the task's own gold stays put, so a bought reward cannot finish a map
        // task.
        Assert.Equal(task, RunModel.Current.TaskGold);
    }

    [Theory]
    [InlineData(100001, false)]
    [InlineData(100003, true)]
    public void A_pack_row_shows_its_first_purchase_note_until_bought(int id, bool note)
    {
        using var g = Open();
        var row = Row(id);
        Assert.Equal(StoreItemType.Recharge, row.storeItemType);
        Assert.Equal(note, row.Destext!.text.Contains("for free on the first time", StringComparison.Ordinal));
        // The row without a note has nothing further to lose; only the other goes on to be marked
        // as bought.
        if (!note) return;
        // Entry 2 is the one that belongs to row 100003, and "1" marks it as bought.
        g.Controller.Status[2] = "1";
        // Refreshed so the shown rows take up the changed status, after which the row is fetched
        // anew.
        StorePanel.Instance.storeTopToBottom!.list!.RefreshAllShownItems();
        Assert.DoesNotContain("for free", Row(id).Destext!.text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(GameStatus.INGAME, true)]
    [InlineData(GameStatus.BOSS, false)]
    public void Closing_restarts_stopped_spawning_except_in_a_boss_fight(GameStatus state, bool restarted)
    {
        using var g = Open();
        var maker = MonsterMakerCtrl.Instance;
        // Set by hand, so the flag can only become false if closing the store starts spawning
        // again.
        maker.IsStopCreateMonster = true;
        RunModel.Current.State = state;
        // Bound after the store was opened, so the single message expected below belongs to the
        // closing.
        var closed = new GameObject("closed").AddComponent<Recorder>();
        closed.Bind(UICode.CHANGESTOREUI);
        StorePanel.Instance.OnBackToMainClick();
        g.Host.RunSeconds(0.5f);
        Assert.Equal(!restarted, maker.IsStopCreateMonster);
        Assert.Single(closed.Got);
        Assert.False(StorePanel.Instance.gameObject.activeSelf);
    }
}
