/*
 * Plays through the car tab as a user would and checks that panel, run data and cell grid agree.
 * CarScene does the common setup: it sets map and gold, opens the upgrade panel, runs a frame and
 * presses the car tab. Tests then click a car's icon to show its page and press purchase or use,
 * reading the result from the panel's objects, RunModel.Current and the recorded messages. Icon
 * clicks come first because the purchase and use buttons act on the car being shown. PointsAt and
 * LeavesTextsReadable measure the lesson's arrows on screen.
 */
using Dravok.Engine;

namespace Dravok.Game.Tests;

/// <summary>
/// The upgrade panel's car tab in the real scene: a new game owning the first car, the panel opened with
/// the HUD's upgrade button and the car tab pressed.
/// </summary>
public class CarTabTests
{
    private const int Second = 10012;
    private const double SecondPrice = 3000; // data/CarData.json

    /// <summary>
    /// Owns the game scene and disposes it with itself, so a test needs a single using.
    /// </summary>
    private sealed class CarScene : IDisposable
    {
        public readonly GameScene G;

        public CarScene(int unlockedMap = 1000002, double gold = SecondPrice, bool carTab = true, params string[] prefs)
        {
            G = new GameScene(new SceneOptions { Done = prefs, Wait = Until.Loaded, WaitFrames = 300, Settle = 2 });
            // Map and gold are set before the panel opens, so its first drawing already follows
            // them. The defaults put the second car on sale at exactly its price.
            RunModel.Current.UnLockMapID = unlockedMap;
            RunModel.Current.Gold = gold;
            GameUIController.Instance.Press(Panels.UpgradePanel);
            G.Host.Run(1);
            // Left out for the test that wants to see the arrow pointing at this very tab.
            if (carTab) Panel.CarTitleButton!.onClick.Invoke();
        }

        public UpgradePanel Panel => UpgradePanel.Instance!;
        public GameController Gc => G.Controller;

        public void ClickIcon(int id) => Panel.CarImageContainer[id].GetComponent<Button>()!.onClick.Invoke();

        /// <summary>
        /// A null object counts as not shown, and so does an active one under an inactive parent.
        /// </summary>
        public bool Shown(Component? c) => c != null && c.gameObject.activeInHierarchy;

        public bool Shown(GameObject? go) => go != null && go.activeInHierarchy;

        public void Close() => Panel.transform.Find("CloseButton")!.GetComponent<Button>()!.onClick.Invoke();

        public void Dispose() => G.Dispose();
    }

    /// <summary>
    /// An offered value of 0 means no car is on sale, either because the map is too low or because
    /// all five are owned.
    /// </summary>
    [Theory]
    [InlineData(1, 1000001, 0, Second)]
    [InlineData(1, 1000002, Second, Second)]
    [InlineData(2, 1000002, 0, 10013)]
    [InlineData(2, 1000003, 10013, 10013)]
    [InlineData(2, 1000009, 10013, 10014)] // only the next car in line
    [InlineData(5, 1000009, 0, 10015)]
    public void The_next_car_is_offered_once_the_maps_are_unlocked_far_enough(int owned, int unlockedMap, int offered, int shown)
    {
        using var s = new CarScene(unlockedMap, 1e12);
        // The cars are added behind the open panel's back, so the checks of the page come only
        // after the icon click below.
        foreach (var id in RunModel.Current.AllCars.Keys.Take(owned)) RunModel.Current.CurrentOwnCars[id] = RunModel.Current.AllCars[id];
        Assert.Equal(offered, CarPurchases.OfferedCar());
        s.ClickIcon(shown);
        bool owns = RunModel.Current.CurrentOwnCars.ContainsKey(shown);
        // The three states exclude each other. With two cars owned at 1000009, car 10013 is
        // offered; the page of 10014 then shows neither button but the lock notice.
        Assert.Equal(offered == shown, s.Shown(s.Panel.CarPurchaseButton));
        Assert.Equal(owns, s.Shown(s.Panel.CarUseButton));
        // None of the rows shows the first car, which is the one in battle, so this mark stays
        // hidden.
        Assert.False(s.Shown(s.Panel.currentUseCar));
        Assert.Equal(owns ? Color.white : Color.black, s.Panel.CarIcon!.color);
        Assert.Equal(!owns && offered != shown, s.Shown(s.Panel.CarLockNotice));
    }

    [Theory]
    [InlineData(1000001)] // the second car waits for the second map
    [InlineData(1000002)] // the second car is on sale
    public void A_car_not_owned_shows_only_its_outline_in_the_list_as_on_its_page(int unlockedMap)
    {
        using var s = new CarScene(unlockedMap);
        var icon = s.Panel.CarImageContainer[Second];
        // The list and the page get their outline differently: the list takes a separate sprite,
        // while the page tints its icon black, as checked below.
        Assert.Same(Resources.Load<Sprite>(UpgradePanel.ShowCarIconPath + Second), icon.sprite);
        s.ClickIcon(Second);
        Assert.Equal(Second, s.Panel.ShownCarId);
        Assert.Equal(Color.black, s.Panel.CarIcon!.color);
        // the car owned is itself in both
        var first = s.Panel.CarImageContainer[CarPurchases.FirstCarId];
        // The picture of an owned car is named after its id, which is how the tests tell it from
        // the outline.
        Assert.Equal(CarPurchases.FirstCarId.ToString(System.Globalization.CultureInfo.InvariantCulture), first.sprite!.name);
        s.ClickIcon(CarPurchases.FirstCarId);
        Assert.Equal(Color.white, s.Panel.CarIcon.color);
    }

    [Theory]
    [InlineData(SecondPrice, true, 2)]
    [InlineData(SecondPrice - 1, false, 3)]
    public void Gold_equal_to_the_price_arms_the_purchase_and_one_less_does_not(double gold, bool enabled, int sprite)
    {
        using var s = new CarScene(gold: gold);
        s.ClickIcon(Second);
        var button = s.Panel.CarPurchaseButton!;
        // The button is visible in both rows; gold decides only whether it can be pressed and
        // which sprite it wears.
        Assert.True(s.Shown(button));
        Assert.Equal(enabled, button.interactable);
        Assert.Same(ManagerVars.GetManagerVars().heroUpgradeSprites[sprite], button.image!.sprite);
        Assert.Equal(UnitOrganize.Instance.GetUnitHandler(SecondPrice, 1000), s.Panel.PurchaseCarValue!.text);
    }

    [Fact]
    public void Each_pointer_of_the_first_car_purchase_touches_what_it_asks_the_player_to_tap()
    {
        // The two flags mark earlier lessons as done, and the default map and gold make the second
        // car affordable, so the car lesson can run from its first arrow.
        using var s = new CarScene(carTab: false, prefs: new[] { "UpgradeFinish", "PurchaseMapFinish" });
        var panel = s.Panel;
        // Each press brings up the next arrow, so the order tab, icon, purchase, use cannot be
        // changed.
        PointsAt(s, panel.PurchaseGuideArrow, panel.CarTitleButton!);
        panel.CarTitleButton!.onClick.Invoke();
        PointsAt(s, panel.ChangeCarArrow, panel.CarImageContainer[Second]);
        s.ClickIcon(Second);
        PointsAt(s, panel.PurchaseButtonArrow, panel.CarPurchaseButton!);
        panel.CarPurchaseButton!.onClick.Invoke();
        PointsAt(s, panel.PurchaseUseButtonArrow, panel.CarUseButton!);
    }

    /// <summary>
    /// The arrow shows, and a short way past its head, where it bobs, lies the thing it points at; the
    /// picture's name says which way it points.
    /// </summary>
    private static void PointsAt(CarScene s, GameObject? arrow, Component target)
    {
        // A second passes before anything is measured, so the rectangles are not read in the frame
        // of the press.
        s.G.Host.RunSeconds(1);
        Assert.True(s.Shown(arrow), $"{arrow?.name} is hidden");
        var r = arrow!.GetComponent<RectTransform>()!.worldRect;
        // Only this sprite name means up; an arrow with any other picture is measured as pointing
        // down.
        bool up = arrow.GetComponent<Image>()!.sprite!.name == "upArrow";
        var t = target.GetComponent<RectTransform>()!.worldRect;
        // rects grow upward: an arrow pointing down has its head at its lower edge
        float head = up ? r.y + r.height : r.y;
        // Thirty points are tried from the head outward along the arrow's centre line. With an
        // upward head at y 100 they run from 100 to 129, and one inside the target is enough.
        bool touches = Enumerable.Range(0, 30).Any(d => t.Contains(new System.Numerics.Vector2(r.center.X, head + (up ? d : -d))));
        Assert.True(touches, $"{arrow.name} ({(up ? "up" : "down")}, {r}) does not point at {target.name} ({t})");
        LeavesTextsReadable(s, arrow, target);
    }

    /// <summary>Over a whole bob the arrow lies on no text of the panel but the one it points at.</summary>
    private static void LeavesTextsReadable(CarScene s, GameObject arrow, Component target)
    {
        // The comparisons are strict, so rectangles that merely share an edge do not overlap: 0 to
        // 10 and 10 to 20 pass.
        static bool Overlap(Rect a, Rect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;
        // Gathered once before the frames run. Hidden and empty texts cover nothing, and the
        // target's own label may lie under the arrow.
        var texts = s.Panel.GetComponentsInChildren<Text>()
            .Where(x => x.gameObject.activeInHierarchy && x.text.Length > 0 && !x.transform.IsChildOf(target.transform))
            .ToArray();
        for (int f = 0; f < 30; f++)
        {
            s.G.Host.Run(1);
            // Both rectangles are read again in every frame, since the arrow bobs and the texts
            // may shift too.
            var r = arrow.GetComponent<RectTransform>()!.worldRect;
            foreach (var text in texts)
            {
                var at = text.GetComponent<RectTransform>()!.worldRect;
                Assert.False(Overlap(r, at), $"{arrow.name} at {r} lies on \"{text.text}\" at {at}");
            }
        }
    }

    [Fact]
    public void Locked_cells_show_a_padlock_and_buying_a_car_takes_it_off_the_two_cells_it_opens()
    {
        using var s = new CarScene(prefs: new[] { "UpgradeFinish", "PurchaseMapFinish" });
        var cells = CarUpgradePanel.Instance!.knapsackGrids;
        // Checks every cell against the number opened: cells 0 to n - 1 are plain, the rest are
        // locked.
        void Opened(int n)
        {
            for (int c = 0; c < cells.Length; c++)
            {
                // The padlock must be found in open cells as well, because opening a cell hides
                // the mark and does not remove it.
                var mark = cells[c].Find(CarUpgradePanel.LockMark);
                Assert.True(mark != null, $"cell {c} has no padlock");
                Assert.Equal(c >= n, mark!.gameObject.activeInHierarchy);
                Assert.Equal(c >= n ? CarUpgradePanel.UnlockColor : CarUpgradePanel.NormalColor, cells[c].GetComponent<Image>()!.color);
            }
        }
        Opened(2);
        // a player aims once the loading screen is gone and the panel has grown in
        s.G.Host.WaitFor(() => GameScene.LoadingGone, 900);
        s.G.Host.RunSeconds(1);
        // These clicks are aimed at the object on screen, unlike onClick.Invoke in the other
        // tests, so they need the waits before them.
        s.G.Click(s.Panel.CarImageContainer[Second]);
        s.G.Host.RunSeconds(0.5f);
        s.G.Click(s.Panel.CarPurchaseButton!);
        Assert.True(RunModel.Current.CurrentOwnCars.ContainsKey(Second));
        Opened(4);
    }

    [Fact]
    public void Buying_the_second_car_opens_cells_and_putting_it_into_battle_seats_a_second_hero()
    {
        using var s = new CarScene(prefs: new[] { "UpgradeFinish", "PurchaseMapFinish" });
        var gc = s.Gc;
        var grid = CarUpgradePanel.Instance!;
        Assert.Equal(2, grid.Grid.UsableCount);
        Assert.DoesNotContain(CharacterType.ROCKETSOLDIER, RunModel.Current.SceneCharacter);
        // Kept as a baseline: the change of car must add exactly one hero to it.
        int seated = RunModel.Current.SceneCharacter.Count;
        Assert.True(s.Shown(s.Panel.ChangeCarArrow));
        var spends = Spends.Of(Wallet.Current);
        // Gold spends are recorded in the same list as the messages, so their order relative to
        // each other can be checked.
        var tap = BusTap.On(UICode.PURCHASENEWCAR, GameCode.SAVECURRENTCOMBATCARDATA, GameCode.CHANGENEWCAR,
            CharacterCode.REMOVEBINDEVENT, EnvirmentCode.PLAYERCLEAR).AndGoldSpends();

        s.ClickIcon(Second);
        Assert.False(s.Shown(s.Panel.ChangeCarArrow));
        Assert.True(s.Shown(s.Panel.PurchaseButtonArrow));
        s.Panel.CarPurchaseButton!.onClick.Invoke();

        // The gold leaves before the purchase is announced, so whoever hears the message finds it
        // already paid.
        Assert.Equal(new[] { BusTap.GoldSpentName, "UI.PURCHASENEWCAR" }, tap.Heard);
        Assert.Equal(new[] { SecondPrice }, spends.Gold);
        // Items runs parallel to Heard, so index 1 is the payload of the purchase message.
        Assert.Equal(new CarPurchased(Second), tap.Items[1]);
        Assert.Equal(0, RunModel.Current.Gold);
        Assert.Same(RunModel.Current.AllCars[Second], RunModel.Current.CurrentOwnCars[Second]);
        Assert.Equal(4, grid.Grid.UsableCount);
        Assert.False(s.Shown(s.Panel.CarPurchaseButton));
        Assert.True(s.Shown(s.Panel.CarUseButton));
        Assert.True(s.Shown(s.Panel.PurchaseUseButtonArrow));
        Assert.Equal(Color.white, s.Panel.CarIcon!.color);
        // the owned two look like themselves, the three not owned only in outline
        foreach (var id in new[] { 10011, 10012 }) Assert.Equal(id.ToString(System.Globalization.CultureInfo.InvariantCulture), s.Panel.CarImageContainer[id].sprite!.name);
        foreach (var id in new[] { 10013, 10014, 10015 }) Assert.Same(s.Panel.ShowCarSprites[id], s.Panel.CarImageContainer[id].sprite);

        s.Panel.CarUseButton!.onClick.Invoke();
        // The tap was never cleared, so the list repeats the two purchase entries and then shows
        // what the use button added.
        Assert.Equal(new[]
        {
            BusTap.GoldSpentName, "UI.PURCHASENEWCAR", "Game.SAVECURRENTCOMBATCARDATA", "Game.CHANGENEWCAR",
            "Character.REMOVEBINDEVENT", "Envirment.PLAYERCLEAR",
        }, tap.Heard);
        Assert.Equal(Second, RunModel.Current.CurrentBattleCar);
        // The combat data holds the battle car alone; the first car's entry must be gone after the
        // change.
        Assert.Equal(Second, Assert.Single(RunModel.Current.currentCombatCar).Key);
        // The heroes are counted only after two more frames, once the car has been rebuilt.
        s.G.Host.Run(2);
        Assert.Equal(seated + 1, RunModel.Current.SceneCharacter.Count);
        Assert.Contains(CharacterType.ROCKETSOLDIER, RunModel.Current.SceneCharacter);
        // Counts the soldiers standing on the player's car, not just the entries in the run data.
        Assert.Equal(2, EnvMoveCtrl.Instance.player!.GetComponentsInChildren<SoldierController>().Length);
        Assert.False(s.Shown(s.Panel.CarUseButton));
        Assert.True(s.Shown(s.Panel.currentUseCar));
        Assert.False(s.Shown(s.Panel.PurchaseUseButtonArrow));
        Assert.Equal("1", PlayerPrefs.GetString("PurchaseCarFinish"));
        Assert.Contains(Second.ToString(System.Globalization.CultureInfo.InvariantCulture), gc.OwncarString, StringComparison.Ordinal);
        // the rebuilt car keeps its cells: the grid counts owned cars, not the car in battle
        Assert.Equal(4, grid.Grid.UsableCount);

        s.Close();
        s.G.Host.Run(1);
        Assert.False(s.Panel.gameObject.activeSelf);
    }

    [Fact]
    public void The_last_car_bought_shows_every_car_as_itself_and_opens_the_whole_grid()
    {
        using var s = new CarScene(1000005, 1e12);
        // Four of the five cars are granted directly, so the last one is next in line and map
        // 1000005 is far enough for it.
        foreach (var id in RunModel.Current.AllCars.Keys.Take(4)) RunModel.Current.CurrentOwnCars[id] = RunModel.Current.AllCars[id];
        s.ClickIcon(CarPurchases.LastCarId);
        s.Panel.CarPurchaseButton!.onClick.Invoke();
        Assert.Equal(5, RunModel.Current.CurrentOwnCars.Count);
        Assert.Equal(CarPurchases.LastCarId, s.Panel.CarMaxId);
        foreach (var (id, image) in s.Panel.CarImageContainer)
            Assert.Equal(id.ToString(System.Globalization.CultureInfo.InvariantCulture), image.sprite!.name);
        // The fifth car must open every cell the grid has, and with no car left to sell the offer
        // falls back to 0.
        Assert.Equal(MergeGrid.CellCount, CarUpgradePanel.Instance!.Grid.UsableCount);
        Assert.Equal(0, CarPurchases.OfferedCar());
    }

    [Fact]
    public void A_car_armed_with_enough_gold_is_refused_when_the_gold_went_elsewhere_before_the_tap()
    {
        using var s = new CarScene();
        s.ClickIcon(Second);
        Assert.True(s.Panel.CarPurchaseButton!.interactable);
        var heard = UiHeard.On(UICode.PURCHASENEWCAR);
        var spends = Spends.Of(Wallet.Current);
        // The gold is written straight into the run after the button was armed, so the tap itself
        // has to weigh the price again.
        RunModel.Current.Gold = SecondPrice - 1;

        s.Panel.CarPurchaseButton.onClick.Invoke();

        Assert.Empty(heard.Got);
        Assert.Empty(spends.Gold);
        Assert.False(RunModel.Current.CurrentOwnCars.ContainsKey(Second));
        Assert.Equal(SecondPrice - 1, RunModel.Current.Gold);
        // The refused tap also brings the page up to date: the button is disarmed and the notice
        // appears.
        Assert.False(s.Panel.CarPurchaseButton.interactable);
        Assert.True(s.Shown(s.Panel.NotEnoughMoneyNotice));
        Assert.Equal(2, CarUpgradePanel.Instance!.Grid.UsableCount);
    }

    [Fact]
    public void Opening_shows_the_car_in_battle_not_the_car_last_looked_at()
    {
        using var s = new CarScene();
        // Looking at a car that is not owned changes only the page, so the reopened panel must
        // return to 10011.
        s.ClickIcon(10014);
        Assert.Equal(10014, s.Panel.ShownCarId);
        s.Close();
        GameUIController.Instance.Press(Panels.UpgradePanel);
        s.G.Host.Run(1);
        Assert.Equal(10011, s.Panel.ShownCarId);
        // Pressing the tab must not bring 10014 back either.
        s.Panel.CarTitleButton!.onClick.Invoke();
        Assert.Equal(10011, s.Panel.ShownCarId);
        Assert.True(s.Shown(s.Panel.currentUseCar));
        Assert.False(s.Shown(s.Panel.CarUseButton));
        Assert.False(s.Shown(s.Panel.CarPurchaseButton));
        Assert.Equal("1", s.Panel.TeamCount!.text);
    }

    /// <summary>
    /// The long value is rounded at its fifteenth digit, 1.23456789012345678 becoming
    /// 1.23456789012346, while 3000 is short enough to come back unchanged.
    /// </summary>
    [Theory]
    [InlineData(3000, 3000)]
    [InlineData(1234567890123456789, 1.23456789012346E+18)]
    public void A_price_keeps_fifteen_significant_digits(double stored, double price) =>
        Assert.Equal(price, CarPurchases.ChangeDataToD(stored));
}
