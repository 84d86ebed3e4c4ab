/*
 * Drives the map list, the purchase dialog and the switch dialog in a running scene, mostly by
 * pointer clicks, and checks both what is shown and what RunModel holds. The usual path is to
 * offer a map, open the list from the HUD, click its row, confirm the purchase, confirm the switch
 * and wait for the curtain to go. Buying raises UnLockMapID, while CurrentMapID only moves at the
 * confirmed switch. RunModel, Wallet and the panels are reached through statics, so each test
 * builds its own scene first and sets the player's state before it opens the list.
 */
using Dravok.Engine;
using Dravok.Game.Tests.Backend;

namespace Dravok.Game.Tests;

/// <summary>
/// The map panel, its list and the two dialogs behind it in the real scene, opened and clicked through
/// the pointer as the player does.
/// </summary>
public class MapPanelTests
{
    /// <summary>
    /// Owns one GameScene and shortens the way to the panels and the player's state. The panels are
    /// looked up on each access, so a test that keeps no reference sees the current one.
    /// </summary>
    private sealed class MapScene : IDisposable
    {
        public readonly GameScene G;
        private readonly Spends _spends;

        public MapScene(bool? chinese = null, string[]? tutorialDone = null)
        {
            // True gives simplified Chinese and false English, while null leaves the scene's
            // language option unset.
            var language = chinese is bool zh ? zh ? SystemLanguage.ChineseSimplified : SystemLanguage.English : (SystemLanguage?)null;
            // A non-null array turns the tutorial on, even an empty one, and names the steps
            // already done. Null gives a player without the tutorial.
            G = new GameScene(new SceneOptions { Language = language, Wait = Until.Running, Tutorial = tutorialDone != null, Done = tutorialDone ?? [] });
            // Taken after the scene is built, so that it follows the wallet in use from then on.
            _spends = Spends.Of(Wallet.Current);
        }

        public GameController Gc => G.Controller;
        public MapUIPanel Panel => MapUIPanel.Instance!;
        public ScrollList List => Panel.pullToLoad!.List!;
        public NoticePanel Switch => UIManager.GetPanel<NoticePanel>(nameof(Panels.NoticePanel))!;
        public PurchasePanel Purchase => UIManager.GetPanel<PurchasePanel>(nameof(Panels.PurchsePanel))!;
        public IEnumerable<double> Spent => _spends.Gold;

        /// <summary>
        /// Writes the gold straight into the run, so setting it does not appear in Spent, which
        /// then lists only what the game itself took.
        /// </summary>
        public double Money { get => RunModel.Current.Gold; set => RunModel.Current.Gold = value; }

        /// <summary>
        /// The index is zero-based, so Row(1) is map 1000002. The list must have that item shown at
        /// the moment, and the loading tip behind the last row is an item but not a map row.
        /// </summary>
        public MapItemCtrl Row(int index) => List.GetShownItemByIndex(index)!.GetComponent<MapItemCtrl>()!;

        /// <summary>The next map on offer, as finishing the newest map's tasks leaves it.</summary>
        public void Offer(int map)
        {
            // Both values are needed: the purchase is refused when the id is another map's or when
            // the flag is off.
            RunModel.Current.CanUnlockMapID = map;
            RunModel.Current.IsShowNextMap = true;
        }

        public void OpenByHud()
        {
            Click(GameUIController.Instance.mapButton!);
            // the list's row arrives a little after the opening asks for it
            G.Host.RunSeconds(1f);
        }

        /// <summary>A press and release of the mouse on the middle of <paramref name="b"/>.</summary>
        public void Click(Component b) => G.Click(b);

        /// <summary>Presses on the list, drags the pointer up by <paramref name="pixels"/> and lets go.</summary>
        public void Pull(float pixels)
        {
            // The screen size is static, so it is kept here and put back in the finally block even
            // if a step throws.
            var before = Camera.ScreenSize;
            Camera.ScreenSize = new(720, 1280);
            try
            {
                var from = List.GetComponent<RectTransform>()!.worldRect.center;
                // Eleven pressed frames move the pointer in tenths of the way: a pull of 200 goes
                // through 0, 20, 40 and on to 200. The list therefore sees a drag and not a single
                // jump.
                for (int i = 0; i <= 10; i++)
                {
                    var at = CanvasScaler.ReferenceToScreen(from + new System.Numerics.Vector2(0, pixels * i / 10f));
                    G.Scene.Input.BeginFrame(at, true, false, Array.Empty<KeyCode>());
                    G.Scene.Step(1 / 30f);
                }
                // The release happens at the last dragged point, so letting go adds no movement of
                // its own.
                var end = CanvasScaler.ReferenceToScreen(from + new System.Numerics.Vector2(0, pixels));
                G.Scene.Input.BeginFrame(end, false, false, Array.Empty<KeyCode>());
                G.Scene.Step(1 / 30f);
            }
            finally { Camera.ScreenSize = before; }
        }

        public void Dispose() => G.Dispose();
    }

    /// <summary>
    /// Each row holds the finished tutorial steps and whether the two dialogs may be cancelled with
    /// them.
    /// </summary>
    public static TheoryData<string[], bool> MapLessonPlayers => new()
    {
        // a new player at the map lesson: the purchase and the switch are the only way on
        { ["RollTitleFinish", "SkillShow", "CarItemIntroFinish", "UpgradeFinish", "LimitTimeBoss", "FirstReleaseSkill"], false },
        // past the first kit with the map's step missing: no lesson holds the dialogs
        { [TutorialFlagKeys.AirPlaneInTroFinish], true },
    };

    /// <summary>
    /// Takes both kinds of player through purchase and switch. With the map lesson on, Cancel is
    /// dead and an arrow shows in each dialog; without it, Cancel works and the arrow is hidden.
    /// </summary>
    [Theory]
    [MemberData(nameof(MapLessonPlayers))]
    public void Only_the_map_lesson_shuts_the_map_dialogs_Cancel(string[] done, bool mayCancel)
    {
        using var s = new MapScene(tutorialDone: done);
        try
        {
            s.Offer(1000002);
            s.OpenByHud();
            // One more than the price of 5000, because gold equal to the price is not enough.
            s.Money = 5001;
            s.Click(s.Row(1).MapButton!);
            Assert.Equal(mayCancel, s.Purchase.CancelButton!.interactable);
            Assert.Equal(!mayCancel, s.Purchase.PayArrow!.activeSelf);
            // A cancelled purchase must leave the map locked and still on offer, which the second
            // click on the same row proves by opening the dialog again.
            if (mayCancel)
            {
                s.Click(s.Purchase.CancelButton);
                Assert.False(s.Purchase.gameObject.activeSelf);
                Assert.Equal(1000001, RunModel.Current.UnLockMapID);
                s.Click(s.Row(1).MapButton!);
            }
            s.Click(s.Purchase.SureButton!);
            Assert.Equal(1000002, RunModel.Current.UnLockMapID);
            Assert.True(s.Switch.gameObject.activeSelf);
            Assert.Equal(mayCancel, s.Switch.cancelButton!.interactable);
            Assert.Equal(!mayCancel, s.Switch.Arrow!.activeSelf);
            // Cancelling the switch keeps the bought map unlocked but leaves the player on
            // 1000001. In the lesson only the confirm is open, and it moves the player to 1000002.
            s.Click(mayCancel ? s.Switch.cancelButton : s.Switch.sureButton!);
            Assert.False(s.Switch.gameObject.activeSelf);
            Assert.Equal(mayCancel ? 1000001 : 1000002, RunModel.Current.CurrentMapID);
        }
        finally
        {
            // The time scale is static and outlives the scene, so it is reset even when an
            // assertion fails.
            Time.timeScale = 1;
        }
    }

    /// <summary>
    /// The number is the id less 1000000, and the names repeat every four maps. Map 5 thus has the
    /// name of map 1, and maps 8 and 16 share the fourth name.
    /// </summary>
    [Theory]
    [InlineData(1000001, "林間小道1", "path in the woodland1")]
    [InlineData(1000002, "荒漠地帶2", "deserted place2")]
    [InlineData(1000005, "林間小道5", "path in the woodland5")]
    [InlineData(1000008, "廢棄城市8", "abandoned city8")]
    [InlineData(1000016, "廢棄城市16", "abandoned city16")]
    public void Map_names_are_the_four_names_in_turn_and_the_running_number(int map, string zh, string en)
    {
        Assert.Equal(zh, MapUIPanel.NameOf(map, true));
        Assert.Equal(en, MapUIPanel.NameOf(map, false));
    }

    /// <summary>
    /// The price stands alone as the middle part, as plain digits without a unit, which lets the
    /// dialog put the coin next to it.
    /// </summary>
    [Theory]
    [InlineData(true, "购买当前地图需要消耗", "是否确认购买", "钱不够，不能开通本地图")]
    [InlineData(false, "Consumption for purchasing current maps", "Confirmation of Purchase", "Not enough money to buy the current map")]
    public void The_purchase_question_keeps_its_three_parts_with_the_plain_price(bool chinese, string ask, string confirm, string notEnough)
    {
        Assert.Equal((ask, "5000", confirm), PurchasePanel.Question(5000, chinese));
        Assert.Equal(notEnough, PurchasePanel.NotEnough(chinese));
    }

    /// <summary>
    /// Measures the laid-out rectangles instead of trusting the texts alone, since overlapping
    /// lines or a misplaced coin would still carry the right words. Both languages are run because
    /// their texts differ in width.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_purchase_dialog_lays_the_question_on_three_lines_with_the_coin_beside_the_price(bool chinese)
    {
        using var s = new MapScene(chinese);
        s.Offer(1000002);
        s.OpenByHud();
        s.Money = 5001;
        s.Click(s.Row(1).MapButton!);
        // The layout gets a short run to settle before any rectangle is read.
        s.G.Host.Run(2);
        var card = s.Purchase.transform.Find("Card")!;
        static Rect R(Component c) => c.GetComponent<RectTransform>()!.worldRect;
        // Keeps the visible, non-empty texts that are not button labels and sorts them from top to
        // bottom. Y grows upwards here, hence the descending order.
        var lines = card.GetComponentsInChildren<Text>(false)
            .Where(t => t.gameObject.activeInHierarchy && t.text.Length > 0 && t.GetComponentInParent<Button>() == null)
            .OrderByDescending(t => R(t).center.Y).ToArray();
        var (ask, price, confirm) = PurchasePanel.Question(5000, chinese);
        // the title, then every word of the question, each part on its own line
        Assert.Equal(new[] { ask, price, confirm }, lines.Skip(1).Select(t => t.text));
        // The upper edge of each line may touch the lower edge of the line above it but not pass
        // it.
        for (int i = 1; i < lines.Length; i++)
            Assert.True(R(lines[i]).yMax <= R(lines[i - 1]).y, $"\"{lines[i].text}\" runs into \"{lines[i - 1].text}\"");

        // Index 0 is the title and 1 the question, so 2 is the price.
        var number = lines[2];
        var coin = card.Find("Coin")!.GetComponent<Image>()!;
        Assert.True(coin.gameObject.activeInHierarchy);
        // The text can be narrower than its rectangle, so its real left edge is worked out.
        // Left-aligned text starts at the rectangle's edge; otherwise it is taken as centred and
        // starts half its measured width left of the middle.
        float numberLeft = number.alignment == TextAnchor.MiddleLeft ? R(number).x : R(number).center.X - TextWrap.Measure(price, number.fontSize) / 2;
        float numberRight = numberLeft + TextWrap.Measure(price, number.fontSize);
        Assert.InRange(R(coin).center.Y, R(number).y, R(number).yMax);
        // The gap between coin and digits must be 4 to 24 units, so they neither touch nor drift
        // apart.
        Assert.InRange(numberLeft - R(coin).xMax, 4f, 24f);
        // the coin and the number are centred together on the card
        Assert.InRange((R(coin).x + numberRight) / 2 - R(card.GetComponent<Image>()!).center.X, -2f, 2f);
    }

    /// <summary>
    /// Covers a player who has only the first map and no offer, from the closed panel through
    /// opening, closing and opening again.
    /// </summary>
    [Fact]
    public void The_hud_button_opens_the_list_of_the_first_map_and_the_locked_next_one_and_the_close_button_shuts_it()
    {
        using var s = new MapScene();
        Assert.False(s.Panel.gameObject.activeSelf);
        Assert.Equal(16, s.Panel.MapCount);
        Assert.Equal(5000, MapPurchases.PriceOf(1000002));

        s.OpenByHud();
        Assert.True(s.Panel.gameObject.activeSelf);
        Assert.Equal(MapUIPanel.NameOf(1000001, LanguageManager.isChineseVersion), s.Panel.CurrentMapText!.text);
        Assert.Equal(2, s.Panel.pullToLoad!.RowCount);
        // Two map rows and the loading tip, which the list counts as an item of its own.
        Assert.Equal(3, s.List.ItemCount);
        Assert.Equal(0, s.List.offset);

        var first = s.Row(0);
        Assert.Equal(1000001, first.MapID);
        Assert.True(first.MapButton!.interactable);
        // The sprite index is the map number less one. The current map takes the lit picture, and
        // other maps take the unlit one.
        Assert.Same(MapSpriteData.Instance!.Lit(0), first.MapButton.image!.sprite);
        Assert.False(first.NotUnlock!.activeSelf);
        Assert.Equal(UnitOrganize.Instance.GetUnitHandler(3000, 1000000), first.GoldConsomeValue!.text);

        // The next map is shown as a locked row. NotUnlockFloor stays hidden because it belongs to
        // a map on offer.
        var next = s.Row(1);
        Assert.Equal(1000002, next.MapID);
        Assert.False(next.MapButton!.interactable);
        Assert.Same(MapSpriteData.Instance.Unlit(1), next.MapButton.image!.sprite);
        Assert.True(next.NotUnlock!.activeSelf);
        Assert.False(next.NotUnlockFloor!.activeSelf);
        Assert.EndsWith("2", next.MapPointText!.text, StringComparison.Ordinal);

        // An idle tip keeps its place in the list but hides its content and shrinks to almost no
        // height, so no empty gap shows under the rows.
        var tip = s.List.GetShownItemByIndex(2)!;
        Assert.Equal(PullToLoadMore.TipStatus.Idle, s.Panel.pullToLoad.mLoadingTipStatus);
        Assert.False(tip.transform.Find("Content")!.gameObject.activeSelf);
        Assert.True(tip.rect.sizeDelta.Y < 1);

        // the current map's row only plays the sound
        s.Click(first.MapButton);
        Assert.False(s.Switch.gameObject.activeSelf);
        Assert.False(s.Purchase.gameObject.activeSelf);

        // Bound only after the opening, so the single message it must hold comes from the close
        // button.
        var closed = new GameObject("closed").AddComponent<Recorder>();
        closed.Bind(UICode.CHANGEMAPUI);
        s.Click(s.Panel.CloseButton!);
        Assert.False(s.Panel.gameObject.activeSelf);
        Assert.Single(closed.Got);

        // a second opening asks for no more rows
        s.OpenByHud();
        Assert.Equal(2, s.Panel.pullToLoad.RowCount);
    }

    /// <summary>
    /// An offered map draws attention to itself until it is clicked. Redrawing the list must not
    /// stop those tweens, and the click must end them.
    /// </summary>
    [Fact]
    public void The_offered_map_shakes_and_points_without_restarting_and_its_click_opens_the_purchase()
    {
        using var s = new MapScene();
        s.Offer(1000002);
        bool arrowStopped = false;
        var listener = new Listener();
        // The row's click sends this message, which the flag records.
        MsgDispatcher.RegisterLogicMsg(listener, MapUIPanel.ClosePurchaseMessage, () => arrowStopped = true);
        s.OpenByHud();

        var row = s.Row(1);
        Assert.True(row.MapButton!.interactable);
        Assert.True(row.NotUnlock!.activeSelf);
        Assert.True(row.NotUnlockFloor!.activeSelf);
        Assert.True(DOTween.IsTweening(row.NotUnlockFloor!.transform));
        Assert.True(row.bossArrow!.activeSelf);
        Assert.True(DOTween.IsTweening(row.bossArrow.transform));

        // drawn again: the same row keeps its shake, and the arrow its rhythm
        s.List.RefreshAllShownItems();
        s.G.Host.RunSeconds(0.1f);
        Assert.True(DOTween.IsTweening(s.Row(1).NotUnlockFloor!.transform));
        Assert.True(DOTween.IsTweening(s.Row(1).bossArrow!.transform));

        // Far more than the price, so the empty Spent further down shows that opening the dialog
        // takes no gold by itself.
        s.Money = 1e6;
        s.Click(s.Row(1).MapButton!);
        Assert.True(arrowStopped);
        Assert.True(s.Purchase.gameObject.activeSelf);
        Assert.Equal(1000002, s.Purchase.currentMapID);
        Assert.Equal(5000, s.Purchase.money);
        Assert.False(DOTween.IsTweening(s.Row(1).NotUnlockFloor!.transform));
        Assert.False(s.Row(1).bossArrow!.activeSelf);
        Assert.Empty(s.Spent);
    }

    /// <summary>
    /// Has no members, as registering a logic message only needs a receiver object to register
    /// under.
    /// </summary>
    private sealed class Listener : IMsgReceiver { }

    /// <summary>
    /// The whole way in one test: the purchase takes the gold and unlocks the map, the confirm
    /// moves the run, and the curtain hides the rebuilding of the road.
    /// </summary>
    [Fact]
    public void A_purchase_unlocks_the_map_and_the_switch_moves_the_run_to_it_under_the_curtain()
    {
        using var s = new MapScene();
        var gc = s.Gc;
        var spawner = MonsterMakerCtrl.Instance;
        // Kept from before the switch to compare with the spawner's numbers on the new map.
        double hp = spawner._currentHp, value = spawner._currentValue;
        s.Offer(1000002);
        s.OpenByHud();
        s.Money = 5001;
        s.Click(s.Row(1).MapButton!);
        bool zh = LanguageManager.isChineseVersion;
        Assert.Equal(PurchasePanel.Question(5000, zh).Ask, s.Purchase.ContentText!.text);
        Assert.True(s.Purchase.IsMoneyEnough);
        // no map lesson for a player without the tutorial: the dialog always lets go
        Assert.True(s.Purchase.CancelButton!.interactable);
        Assert.False(s.Purchase.PayArrow!.activeSelf);

        s.Click(s.Purchase.SureButton!);
        // One payment of exactly 5000 leaves 1 of 5001. The offer is used up, and
        // CurrentIsPurchaseMap marks a map that is bought but not yet switched to.
        Assert.Equal(new[] { 5000.0 }, s.Spent);
        Assert.Equal(1, s.Money);
        Assert.Equal(1000002, RunModel.Current.UnLockMapID);
        Assert.False(RunModel.Current.IsShowNextMap);
        Assert.True(RunModel.Current.CurrentIsPurchaseMap);
        Assert.False(s.Purchase.gameObject.activeSelf);
        Assert.True(s.Switch.gameObject.activeSelf);
        Assert.Equal(1000002, s.Switch.MapID);
        Assert.Equal(MapUIPanel.NameOf(1000002, zh), s.Switch.MapText!.text);
        Assert.True(s.Switch.cancelButton!.interactable);
        // Buying alone does not move the player.
        Assert.Equal(1000001, RunModel.Current.CurrentMapID);

        // Values other than the reset ones, so that the return to task 1 and task gold 0 can be
        // seen.
        gc.userInfoData!.CurrentTask = 4;
        RunModel.Current.TaskGold = 1234;
        // Stops time beforehand, so the check for 1 proves that the confirm itself sets it running
        // again.
        Time.timeScale = 0;
        s.Click(s.Switch.sureButton!);
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal("1", PlayerPrefs.GetString(TutorialFlagKeys.PurchaseMapFinish));
        Assert.True(s.Switch.cancelButton.interactable);
        Assert.False(s.Switch.gameObject.activeSelf);
        Assert.Equal(1000002, RunModel.Current.CurrentMapID);
        // The switch uses up the purchase mark, so a later switch does not reset the task again.
        Assert.False(RunModel.Current.CurrentIsPurchaseMap);
        Assert.Equal(1, gc.userInfoData.CurrentTask);
        Assert.Equal(0, RunModel.Current.TaskGold);

        // the curtain falls, the road is built for the new map, the curtain rises and takes the panel away
        var curtain = UIManager.GetPanel<BattleNoticePanel>(nameof(Panels.BattleNoticePanel))!;
        Assert.True(curtain.gameObject.activeSelf);
        s.G.Host.WaitFor(() => !curtain.gameObject.activeSelf, 300);
        Assert.Equal(EnvMoveCtrl.SpacingOf("1000002"), EnvMoveCtrl.Instance.currentPos);
        Assert.False(s.Panel.gameObject.activeSelf);
        Assert.Equal(MapUIPanel.NameOf(1000002, zh), s.Panel.CurrentMapText!.text);

        // the run goes on with the spawner's own numbers, which do not depend on the map
        s.G.Host.RunSeconds(3);
        Assert.Equal(hp, spawner._currentHp);
        Assert.Equal(value, spawner._currentValue);
        Assert.True(EnvMoveCtrl.Instance.isMove);

        // The saved record holds ids and flags as text, so the flags are compared with "False".
        var saved = gc.CreateUserInfo();
        Assert.Equal("1000002", saved.MapID);
        Assert.Equal("1000002", saved.UnLockMapID);
        Assert.Equal("False", saved.currentPurchaseMap);
        Assert.Equal("False", saved.IsShowNextMap);

        // the list now lights the new map and shows the first as another unlocked one
        s.OpenByHud();
        Assert.Same(MapSpriteData.Instance!.Lit(1), s.Row(1).MapButton!.image!.sprite);
        Assert.Same(MapSpriteData.Instance.Unlit(0), s.Row(0).MapButton!.image!.sprite);
        Assert.True(s.Row(0).MapButton!.interactable);
        // The two unlocked maps and the locked 1000003 after them.
        Assert.Equal(3, s.Panel.pullToLoad!.RowCount);
    }

    /// <summary>
    /// Guards the timing of the curtain: it must not start to rise on the long frame that follows
    /// the building, or a large part of the road would appear at once.
    /// </summary>
    [Fact]
    public void The_curtain_covers_the_whole_screen_until_the_new_road_has_had_a_frame_and_then_shows_a_sliver_first()
    {
        using var s = new MapScene();
        s.Offer(1000002);
        s.OpenByHud();
        s.Money = 5001;
        s.Click(s.Row(1).MapButton!);
        s.Click(s.Purchase.SureButton!);
        // Tapped before the confirm so that the message is not missed; its arrival is taken as the
        // sign that the road has been built.
        var built = BusTap.On(UICode.BOSSCANVASHIDE);
        s.Click(s.Switch.sureButton!);
        var curtain = UIManager.GetPanel<BattleNoticePanel>(nameof(Panels.BattleNoticePanel))!;
        // The curtain's lower edge gives the uncovered height: 0 while it covers everything, and
        // the full 1280 once it is hidden.
        var bg = curtain.BG!.GetComponent<RectTransform>()!;
        // the canvas's bottom edge is y 0: what lies below the curtain's lower edge shows
        float Uncovered() => curtain.gameObject.activeInHierarchy && curtain.BG.gameObject.activeSelf ? Math.Clamp(bg.worldRect.y, 0, 1280) : 1280;

        s.G.Host.WaitFor(() => built.Count("UI.BOSSCANVASHIDE") > 0, 90, "the road was never built under the curtain");
        Assert.Equal(0, Uncovered());
        // the frame after the building one is as long as the building took
        s.G.Scene.Step(0.3f);
        Assert.Equal(0, Uncovered());
        // Steps at a steady thirtieth of a second, for two seconds at most, and stops at the first
        // frame that uncovers anything.
        float first = 0;
        for (int frame = 0; frame < 60 && first == 0; frame++)
        {
            s.G.Scene.Step(1 / 30f);
            first = Uncovered();
        }
        // More than nothing but no more than 2 of 1280 units. A bigger first step would mean that
        // the long frame had been counted into the rise.
        Assert.InRange(first, 0.001f, 2f);
        s.G.Host.WaitFor(() => !curtain.gameObject.activeSelf, 60);
    }

    /// <summary>
    /// The gold must be strictly above the price: 5000 fails just as 4999 does, and 5001 is the
    /// least that buys.
    /// </summary>
    [Theory]
    [InlineData(5000)]
    [InlineData(4999)]
    public void Gold_not_above_the_price_buys_nothing(double gold)
    {
        using var s = new MapScene();
        s.Offer(1000002);
        s.OpenByHud();
        s.Money = gold;
        s.Click(s.Row(1).MapButton!);
        Assert.Equal(PurchasePanel.NotEnough(LanguageManager.isChineseVersion), s.Purchase.ContentText!.text);
        Assert.False(s.Purchase.IsMoneyEnough);

        // With too little gold the confirm only closes the dialog. The offer stays on, so the
        // player can come back for it.
        s.Click(s.Purchase.SureButton!);
        Assert.Empty(s.Spent);
        Assert.Equal(gold, s.Money);
        Assert.Equal(1000001, RunModel.Current.UnLockMapID);
        Assert.True(RunModel.Current.IsShowNextMap);
        Assert.False(s.Purchase.gameObject.activeSelf);
        Assert.False(s.Switch.gameObject.activeSelf);
    }

    /// <summary>
    /// IsMoneyEnough is true when the dialog opens at 9000, but the confirm has to look at the gold
    /// held then. At 5000 it is no longer above the price.
    /// </summary>
    [Fact]
    public void Gold_spent_elsewhere_after_the_dialog_opened_is_tested_again_at_the_confirm()
    {
        using var s = new MapScene();
        s.Offer(1000002);
        s.OpenByHud();
        s.Money = 9000;
        s.Click(s.Row(1).MapButton!);
        Assert.True(s.Purchase.IsMoneyEnough);

        s.Money = 5000;
        s.Click(s.Purchase.SureButton!);
        Assert.Empty(s.Spent);
        Assert.Equal(1000001, RunModel.Current.UnLockMapID);
        Assert.False(RunModel.Current.CurrentIsPurchaseMap);
        Assert.False(s.Switch.gameObject.activeSelf);
    }

    /// <summary>
    /// The id must match the offer, be the one after the newest unlocked map, and the offer must be
    /// showing. Each case breaks one of these.
    /// </summary>
    [Theory]
    [InlineData(1000003, 1000002, true)]  // not the map after the newest
    [InlineData(1000002, 1000002, false)] // the offer is no longer on
    [InlineData(1000002, 0, true)]        // nothing was offered
    public void A_map_that_is_not_the_offered_next_one_is_refused_before_any_gold_moves(int map, int offered, bool showing)
    {
        using var s = new MapScene();
        RunModel.Current.CanUnlockMapID = offered;
        RunModel.Current.IsShowNextMap = showing;
        s.Money = 1e12;
        // Opens the dialog directly, without a click on a row, to put an arbitrary map in front of
        // the confirm. The panel is switched on before the message that tells it the map.
        UIManager.TogglePanel(Panels.PurchsePanel, true);
        MsgCenter.Instance.Dispatch(UICode.PURCHASEUI, new MapPurchaseOpened(map));
        // Rules out the price as the reason for the refusal.
        Assert.True(s.Purchase.IsMoneyEnough);

        // Emptied right before the click, so the refusal line found afterwards comes from this
        // confirm.
        Log.ClearEntries();
        s.Click(s.Purchase.SureButton!);
        Assert.Empty(s.Spent);
        Assert.Equal(1e12, s.Money);
        Assert.Equal(1000001, RunModel.Current.UnLockMapID);
        // A refusal leaves the offer flag as it was, whether on or off.
        Assert.Equal(showing, RunModel.Current.IsShowNextMap);
        Assert.False(RunModel.Current.CurrentIsPurchaseMap);
        Assert.True(Log.Contains(PurchasePanel.NotOfferedLog));
        Assert.False(s.Purchase.gameObject.activeSelf);
        Assert.False(s.Switch.gameObject.activeSelf);
    }

    /// <summary>
    /// Buys and enters map 16, the last one, then checks that neither finished tasks nor another
    /// opening leads to a map 17.
    /// </summary>
    [Fact]
    public void At_the_last_map_of_the_table_the_list_ends_and_no_next_map_is_offered()
    {
        using var s = new MapScene();
        var gc = s.Gc;
        Assert.Equal(1000016, RunModel.Current.FinallyMapID);
        RunModel.Current.UnLockMapID = 1000015;
        s.Offer(1000016);
        // the list is built from the unlocked maps when the tables come in; start it again for this player
        s.Panel.pullToLoad!.InitMapData();
        s.OpenByHud();
        // Fifteen unlocked maps and the next one already fill the table.
        Assert.Equal(16, s.Panel.pullToLoad.RowCount);

        s.Money = 1e19;
        // Row 15 is map 1000016. It is scrolled into view first because only a shown item can be
        // fetched and clicked.
        s.List.MovePanelToItemIndex(15);
        s.Click(s.Row(15).MapButton!);
        s.Click(s.Purchase.SureButton!);
        Assert.Equal(1000016, RunModel.Current.UnLockMapID);
        s.Click(s.Switch.sureButton!);
        s.G.Host.WaitFor(() => !UIManager.GetPanel<BattleNoticePanel>(nameof(Panels.BattleNoticePanel))!.gameObject.activeSelf, 300);

        // every task of the last map done: nothing after it is offered
        Wallet.Current.FinishMapTask();
        Assert.False(RunModel.Current.IsShowNextMap);
        Assert.True(RunModel.Current.CanUnlockMapID <= RunModel.Current.FinallyMapID);

        // pulled past the end and opened again: the rows stop at the last map
        s.OpenByHud();
        s.G.Host.RunSeconds(1);
        Assert.Equal(16, s.Panel.pullToLoad.RowCount);
        // Sixteen rows and the tip, which is therefore at index 16.
        Assert.Equal(17, s.List.ItemCount);
        Assert.Equal(PullToLoadMore.TipStatus.Idle, s.Panel.pullToLoad.mLoadingTipStatus);
        s.List.MovePanelToItemIndex(16);
        Assert.NotNull(s.List.GetShownItemByIndex(16));
        Assert.Equal(1000016, s.Row(15).MapID);
    }

    /// <summary>
    /// A pull adds one row when the map after the newest is not listed yet, and otherwise falls
    /// back to idle with nothing added.
    /// </summary>
    [Fact]
    public void Pulling_past_the_end_loads_the_next_map_row_only_while_it_is_missing()
    {
        using var s = new MapScene();
        var pull = s.Panel.pullToLoad!;
        // InitMapData builds the rows from UnLockMapID, so the id is set first; three unlocked
        // maps give three rows.
        RunModel.Current.UnLockMapID = 1000003;
        pull.InitMapData();
        // shown without the HUD's refresh: the row of the next map is not there yet
        UIManager.TogglePanel(Panels.MapPanel, true);
        s.G.Host.Run(1);
        Assert.Equal(3, pull.RowCount);

        s.Pull(200);
        Assert.Equal(PullToLoadMore.TipStatus.Loading, pull.mLoadingTipStatus);
        // With three rows the tip is at index 3. While loading it has its full height and shows
        // its text.
        var tip = s.List.GetShownItemByIndex(3)!;
        Assert.Equal(pull.mLoadingTipItemHeight, tip.rect.sizeDelta.Y);
        Assert.Equal("Loading ...", tip.transform.Find("Content/Text")!.GetComponent<Text>()!.text);
        // The row arrives only after a delay. It then takes index 3, and the tip moves on to index
        // 4.
        s.G.Host.RunSeconds(0.5f);
        Assert.Equal(4, pull.RowCount);
        Assert.Equal(5, s.List.ItemCount);
        Assert.Equal(PullToLoadMore.TipStatus.Idle, pull.mLoadingTipStatus);
        Assert.Equal(1000004, s.Row(3).MapID);
        Assert.False(s.Row(3).MapButton!.interactable);

        // every map and the next shown: a pull loads nothing more
        s.Pull(200);
        s.G.Host.RunSeconds(0.5f);
        Assert.Equal(4, pull.RowCount);
        Assert.Equal(PullToLoadMore.TipStatus.Idle, pull.mLoadingTipStatus);
    }

    /// <summary>
    /// An id of 1000017 lies beyond the table. CheckSavedMaps brings it back to 1000016 and turns
    /// the offer off, and finishing the tasks must not raise it again.
    /// </summary>
    [Fact]
    public void A_saved_offer_past_the_last_map_is_dropped_and_the_last_map_offers_nothing_after_it()
    {
        using var s = new MapScene();
        var gc = s.Gc;
        RunModel.Current.UnLockMapID = 1000016;
        RunModel.Current.CurrentMapID = 1000016;
        RunModel.Current.CanUnlockMapID = 1000017;
        RunModel.Current.IsShowNextMap = true;
        gc.CheckSavedMaps();
        Assert.Equal(1000016, RunModel.Current.CanUnlockMapID);
        Assert.False(RunModel.Current.IsShowNextMap);

        Wallet.Current.FinishMapTask();
        Assert.Equal(1000016, RunModel.Current.CanUnlockMapID);
        Assert.False(RunModel.Current.IsShowNextMap);
    }

    /// <summary>
    /// The language is fixed to Chinese because the alert is compared with its Chinese text.
    /// </summary>
    [Fact]
    public void During_a_boss_fight_the_map_button_only_alerts_with_the_mended_text()
    {
        using var s = new MapScene(chinese: true);
        RunModel.Current.State = GameStatus.BOSS;
        Log.ClearEntries();
        s.Click(GameUIController.Instance.mapButton!);
        Assert.False(s.Panel.gameObject.activeSelf);
        var alert = UIManager.GetPanel<AlertPanel>(nameof(Panels.AlertPanel))!;
        Assert.True(alert.gameObject.activeSelf);
        Assert.Equal("Boss战中无法切换地图", alert.AlertDes!.text);
    }

    /// <summary>
    /// A bought map that was never switched to leaves a mark. The first confirmed switch, even to
    /// another map, resets the task to 1 and clears the mark; later switches keep the task.
    /// </summary>
    [Fact]
    public void A_switch_to_an_older_map_after_an_unswitched_purchase_resets_the_task_once()
    {
        using var s = new MapScene();
        var gc = s.Gc;
        // Marks the map lesson as finished, so the dialog's Cancel is expected to work.
        PlayerPrefs.SetString(TutorialFlagKeys.PurchaseMapFinish, "1");
        RunModel.Current.UnLockMapID = 1000002;
        RunModel.Current.CurrentMapID = 1000002;
        RunModel.Current.CurrentIsPurchaseMap = true;
        gc.userInfoData!.CurrentTask = 3;
        // The list was built before the unlocked map was changed, so it is started again.
        s.Panel.pullToLoad!.InitMapData();
        s.OpenByHud();

        s.Click(s.Row(0).MapButton!);
        Assert.True(s.Switch.gameObject.activeSelf);
        Assert.True(s.Switch.cancelButton!.interactable);
        s.Click(s.Switch.sureButton!);
        Assert.Equal(1000001, RunModel.Current.CurrentMapID);
        Assert.Equal(1, gc.userInfoData.CurrentTask);
        Assert.False(RunModel.Current.CurrentIsPurchaseMap);
        s.G.Host.WaitFor(() => !UIManager.GetPanel<BattleNoticePanel>(nameof(Panels.BattleNoticePanel))!.gameObject.activeSelf, 300);

        // Back to 3 with the mark gone: the switch to 1000002 must leave this number alone.
        gc.userInfoData.CurrentTask = 3;
        s.OpenByHud();
        s.Click(s.Row(1).MapButton!);
        s.Click(s.Switch.sureButton!);
        Assert.Equal(1000002, RunModel.Current.CurrentMapID);
        Assert.Equal(3, gc.userInfoData.CurrentTask);

        // a cancel changes nothing
        s.G.Host.WaitFor(() => !UIManager.GetPanel<BattleNoticePanel>(nameof(Panels.BattleNoticePanel))!.gameObject.activeSelf, 300);
        s.OpenByHud();
        s.Click(s.Row(0).MapButton!);
        s.Click(s.Switch.cancelButton!);
        Assert.False(s.Switch.gameObject.activeSelf);
        Assert.Equal(1000002, RunModel.Current.CurrentMapID);
    }

    /// <summary>
    /// The upload waits about 0.3 seconds after the confirm, so the test looks once before that
    /// time and once after it.
    /// </summary>
    [Fact]
    public void A_confirmed_switch_uploads_the_three_map_ids_three_tenths_of_a_second_later()
    {
        // Declared before the scene, so it is disposed after it and is still there while the scene
        // shuts down.
        using var backend = new TestBackend();
        using var s = new BackendScene(backend);
        var gc = s.Connected();
        RunModel.Current.UnLockMapID = 1000002;
        // Counted from here, as earlier requests of the same kind would otherwise spoil the
        // result.
        int before = backend.RequestsOf("saveMCUMapData").Length;

        UIManager.TogglePanel(Panels.NoticePanel, true);
        MsgCenter.Instance.Dispatch(UICode.CURRENTCLICKMAPID, new MapClicked(1000002));
        // The dialog has to be open and know the clicked map before its confirm handler is called
        // directly.
        UIManager.GetPanel<NoticePanel>(nameof(Panels.NoticePanel))!.SureButtonOnclick();
        s.Host.Run(2);
        Assert.Equal(before, backend.RequestsOf("saveMCUMapData").Length);

        // With the short run before it, this goes past the delay, and Settle then lets the request
        // reach the backend.
        s.Host.RunSeconds(0.4f);
        s.Settle();
        var sent = backend.RequestsOf("saveMCUMapData");
        Assert.Equal(before + 1, sent.Length);
        // The current and the newest unlocked map are both 1000002; canmapid is 0 because this
        // player has been offered nothing.
        Assert.Equal("1000002", sent[^1].Get("curmapid"));
        Assert.Equal("1000002", sent[^1].Get("mapid"));
        Assert.Equal("0", sent[^1].Get("canmapid"));
    }
}
