/*
 * Taps the rows of the item store and checks which currency each level sells for, what is charged,
 * when a purchase is refused and that the bought box reaches the grid. StoreScene prepares the
 * grid, opens the store and offers helpers that scroll to a row, tap it, wait for boxes to land
 * and look for alerts in the log. A purchase that goes through spends first, then announces the
 * box as STOREITEMREBUYFRESH, and the box lands in a grid cell. The grid has two cells, which
 * limits how many purchases a test can make.
 */
using System.Globalization;
using Dravok.Engine;

namespace Dravok.Game.Tests;

/// <summary>The item store in the real scene, opened with the grid's store button; offline, as every test scene is.</summary>
public class ItemStoreTests
{
    private sealed class StoreScene : IDisposable
    {
        public readonly GameScene G = new(new SceneOptions { Wait = Until.Loaded, WaitFrames = 300, Settle = 2 });

        public StoreScene(int highest = 0)
        {
            // A timed drop would take one of the two cells and change the levels that the tests
            // count.
            Grid.CancelInvoke(nameof(CarUpgradePanel.DropItemHandler));
            // the highest level reached stays in a cell; the cells beside it are free
            RunModel.Current.OwnerItemInfo.Clear();
            if (highest > 0) RunModel.Current.OwnerItemInfo[0] = highest;
            // The owned items were changed directly in the model, so this message makes the game
            // take them up. It has to come before the store opens, because the rows' bands depend
            // on the highest level.
            MsgCenter.Instance.Dispatch(UICode.REFRESHCARVALUE, CarValuesRefresh.Full);
            Grid.ItemStoreButton!.onClick.Invoke();
            G.Host.Run(1);
        }

        public CarUpgradePanel Grid => CarUpgradePanel.Instance!;
        public ItemStorePanel Store => ItemStorePanel.Instance!;
        public GameUIController Hud => GameUIController.Instance;

        public PartsItemCallBack Row(int level)
        {
            // Level 1 sits at index 0. RowOf finds only rows in view, so the list is scrolled
            // first; calling Row therefore also moves the list.
            Store.List!.MovePanelToItemIndex(level - 1);
            return Store.RowOf(level) ?? throw new InvalidOperationException($"row {level} is not in view");
        }

        public void Buy(int level) => Row(level).PurchaseButton!.onClick.Invoke();

        /// <summary>The levels in the grid, bought boxes landed.</summary>
        public int[] Landed()
        {
            // Waiting by the game's own flight time keeps this right if that constant changes; the
            // extra 0.1 s lets the landing finish.
            G.Host.RunSeconds(DropItemMove.FlightTime + 0.1f);
            return Grid.Grid.PlacedLevels.Order().ToArray();
        }

        /// <summary>
        /// Searches the whole log, so false means the alert appears nowhere in it, not just that
        /// the last tap raised none.
        /// </summary>
        public static bool Alerted(string text) => Log.Entries.Any(e => e.Message == "alert: " + text);

        public void Dispose() => G.Dispose();
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(5, 2)]
    [InlineData(8, 2)]
    [InlineData(9, 3)]
    [InlineData(12, 6)]
    public void Rows_sell_for_gold_up_to_the_band_then_two_levels_for_diamonds_then_lock(int highest, int goldTop)
    {
        using var s = new StoreScene(highest);
        Assert.Equal(ItemStorePanel.RowCount, s.Store.List!.ItemCount);
        Assert.Equal(50, s.Store.List.ItemCount);
        var table = ConfigReader.Instance.ItemDataContainer;
        var units = UnitOrganize.Instance;
        // Four rows past the gold band cover both diamond levels and the first two locked ones:
        // for a highest level of 12, gold is 1 to 6, diamonds 7 and 8, locked 9 and 10.
        for (int level = 1; level <= goldTop + 4; level++)
        {
            var row = s.Row(level);
            var expected = level <= goldTop ? StoreBand.Gold : level <= goldTop + 2 ? StoreBand.Diamond : StoreBand.Locked;
            Assert.Equal(expected, row.Band);
            Assert.Equal(expected != StoreBand.Locked, row.PurchaseButton!.interactable);
            string text = expected switch
            {
                StoreBand.Gold => units.GetUnitHandler(ItemEconomy.BasePrice(table, level), 1000),
                StoreBand.Diamond => units.GetUnitHandler(ItemEconomy.Column(table, level, "Dimand"), 1000),
                _ => "??????",
            };
            Assert.Equal(text, row.ItemValue!.text);
            Assert.Equal(expected == StoreBand.Diamond ? row.UnitSprites[1] : row.UnitSprites[0], row.UnitImage!.sprite);
        }
    }

    /// <summary>
    /// The group is (level - 1) / 5 + 1 in whole numbers: 11 and 15 both give 3, 46 and 50 both
    /// give 10. The cases are the first and last levels of a group.
    /// </summary>
    [Theory]
    [InlineData(11, 3)]
    [InlineData(15, 3)]
    [InlineData(46, 10)]
    [InlineData(50, 10)]
    public void A_locked_row_shows_the_picture_of_its_group_of_five(int level, int group)
    {
        using var s = new StoreScene();
        var row = s.Row(level);
        Assert.Equal(StoreBand.Locked, row.Band);
        Assert.Equal("ItemUI/NoOpen/" + group.ToString(CultureInfo.InvariantCulture), row.IconImage!.sprite!.name);
        Assert.Same(row.IconImage.sprite, ItemHelper.LockedSprites[group]);
    }

    [Fact]
    public void Opened_by_its_name_as_the_open_option_does_the_list_is_filled()
    {
        // StoreScene is not used here, because it would already have opened the store with the
        // grid's button.
        using var g = new GameScene(new SceneOptions { Wait = Until.Loaded, WaitFrames = 300 });
        GameUIController.Instance.Press(Panels.ItemStorePanel);
        g.Host.Run(1);
        var store = ItemStorePanel.Instance!;
        Assert.True(store.gameObject.activeInHierarchy);
        // A missing row or label reads as an empty string, so it fails this check just as an
        // unfilled row does.
        Assert.NotEqual("", store.RowOf(1)?.nameText?.text ?? "");
    }

    [Fact]
    public void Gold_equal_to_the_price_buys_and_the_price_grows_150_162_175()
    {
        using var s = new StoreScene();
        var tap = BusTap.On(UICode.STOREITEMREBUYFRESH).AndGoldSpends();
        var spends = Spends.Of(Wallet.Current);
        RunModel.Current.Gold = 150;
        s.Buy(1);
        // The order is part of the check: the gold is spent before the box is announced.
        Assert.Equal(new[] { BusTap.GoldSpentName, "UI.STOREITEMREBUYFRESH" }, tap.Heard);
        Assert.Equal(new ItemBoxBought("1", true), tap.Items[1]);
        Assert.Equal(0, RunModel.Current.Gold);
        Assert.Equal(162, RunModel.Current.ItemPrice[1]);
        Assert.Equal("162", s.Row(1).ItemValue!.text);
        // level 1 is also the quick buy's level: its price follows at once
        Assert.Equal("162", s.Grid.PriceText!.text);

        RunModel.Current.Gold = 1000;
        s.Buy(1);
        // Setting Gold directly is not a spend, so the recorder holds only the two purchases.
        Assert.Equal(new[] { 150d, 162d }, spends.Gold);
        Assert.Equal(175, RunModel.Current.ItemPrice[1]);
        Assert.Equal(new[] { 1, 1 }, s.Landed());
        Assert.Equal(1000 - 162, RunModel.Current.Gold);
    }

    [Fact]
    public void A_row_charges_the_price_of_the_click_not_the_one_it_was_filled_with()
    {
        using var s = new StoreScene();
        var row = s.Row(1);
        Assert.Equal(150, row.ItemPrice);
        // the quick buy sells level 1 while the store is open: the level now costs 162
        RunModel.Current.Gold = 150;
        s.Grid.PurchaseItemButtonOnClick("1");
        Assert.Equal(162, RunModel.Current.ItemPrice[1]);

        // Attached after the quick buy, so its 150 is not in the list and only the store's
        // spending is counted.
        var spends = Spends.Of(Wallet.Current);
        // 161 would cover the 150 the row was filled with but not the 162 the level costs now, so
        // only a price read at the click refuses it.
        RunModel.Current.Gold = 161;
        // The held row is tapped directly, because Buy would scroll the list first and might fill
        // the row again.
        row.PurchaseButton!.onClick.Invoke();
        Assert.Empty(spends.Gold);
        Assert.True(StoreScene.Alerted(ItemStorePanel.NoGoldEn));

        RunModel.Current.Gold = 162;
        row.PurchaseButton.onClick.Invoke();
        Assert.Equal(new[] { 162d }, spends.Gold);
        Assert.Equal(175, RunModel.Current.ItemPrice[1]);
        Assert.Equal(new[] { 1, 1 }, s.Landed());
    }

    [Fact]
    public void A_diamond_row_buys_offline_with_the_local_count()
    {
        using var s = new StoreScene();
        Assert.False(Util.NetAvailable);
        var spends = Spends.Of(Wallet.Current);
        var drops = UiHeard.On(UICode.STOREITEMREBUYFRESH);
        // On an empty grid gold sells up to level 2, so level 3 is the first diamond row; 14 is
        // one short of its price.
        RunModel.Current.Diamonds = 14;
        s.Buy(3);
        Assert.True(StoreScene.Alerted(ItemStorePanel.NoDiamondEn));
        Assert.Empty(spends.Diamonds);
        // A refused purchase must not announce a box, or the grid would place one that nobody paid
        // for.
        Assert.Empty(drops.Got);

        RunModel.Current.Diamonds = 15;
        s.Buy(3);
        Assert.Equal(new[] { 15d }, spends.Diamonds);
        Assert.Equal(new ItemBoxBought("3", true), Assert.Single(drops.Got).msg);
        Assert.Equal(0, RunModel.Current.Diamonds);
        Assert.False(StoreScene.Alerted(ItemStorePanel.NoNetEn));
        Assert.Equal(new[] { 3 }, s.Landed());
        // a diamond price does not grow
        Assert.Equal(15, s.Row(3).DiamondPrice);
        Assert.False(RunModel.Current.ItemPrice.ContainsKey(3));
    }

    [Fact]
    public void A_full_grid_alerts_no_room_before_the_price_is_looked_at()
    {
        using var s = new StoreScene(1);
        // This fills the second and last cell; the message is sent again because the scene was set
        // up with only the first one taken.
        RunModel.Current.OwnerItemInfo[1] = 1;
        MsgCenter.Instance.Dispatch(UICode.REFRESHCARVALUE, CarValuesRefresh.Full);
        var spends = Spends.Of(Wallet.Current);
        RunModel.Current.Gold = 0;
        // The gold could not pay and the diamonds could, yet both taps must give the no-room
        // alert, which shows that room is checked before the price.
        RunModel.Current.Diamonds = 1000;
        s.Buy(1);
        s.Buy(3);
        Assert.Equal(2, Log.Entries.Count(e => e.Message == "alert: " + ItemStorePanel.NoRoomEn));
        Assert.False(StoreScene.Alerted(ItemStorePanel.NoGoldEn));
        Assert.Empty(spends.Gold.Concat(spends.Diamonds));
        Assert.Equal(1000, RunModel.Current.Diamonds);
    }

    [Fact]
    public void The_grid_button_opens_the_store_at_its_first_row_and_the_back_button_closes_it()
    {
        using var s = new StoreScene();
        Assert.True(s.Store.gameObject.activeSelf);
        Assert.Equal(0, s.Store.List!.offset);
        // Scrolling away and stopping time give the back button something to undo; without them
        // the offset and time scale checks could pass with no reset at all.
        s.Row(30);
        Time.timeScale = 0;
        s.Store.transform.Find("BackToMain")!.GetComponent<Button>()!.onClick.Invoke();
        s.G.Host.Run(1);
        Assert.False(s.Store.gameObject.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(0, s.Store.List.offset);
    }
}
