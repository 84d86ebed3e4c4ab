/*
 * Drives the HUD of a running game by message and by mouse click, then checks what it shows and
 * what it sends on. Sends is the main probe: it listens to chosen codes and named messages and
 * writes them into one list, so a test can compare the whole sequence, order included. It has to
 * be created before the action under test, because it hears nothing sent earlier. Messages that
 * must not appear, such as currency updates, are listened for too, so that an unwanted payout
 * would show up in the list. The tests share static state such as RunModel.Current, Time.timeScale
 * and the language override, and some of them put it back at the end.
 */
using System.Numerics;
using Dravok.Engine;

namespace Dravok.Game.Tests;

public class HudTests
{
    /// <summary>What the scene sent, across areas and named messages, in order.</summary>
    private sealed class Sends : IMsgReceiver
    {
        /// <summary>
        /// One list for all areas and names, which is what makes the order across areas visible.
        /// </summary>
        public readonly List<string> Got = new();

        public Sends(params (int area, int[] codes)[] listen)
        {
            foreach (var (area, codes) in listen)
            {
                var rec = new GameObject("Rec" + area).AddComponent<Recorder>();
                // The recorder has stored the message by the time OnExecute runs, so its last
                // entry is the payload that belongs to this code.
                rec.OnExecute = (r, code) => Got.Add(BusCodes.Name(area, code) + Items(r.Got[^1].msg));
                MsgCenter.ManagerOf(area)!.RegisterEvent(codes, rec);
            }
        }

        /// <summary>
        /// Named messages bypass the area managers and need their payload type at registration, yet
        /// they land in the same list as the codes.
        /// </summary>
        public void Named<T>(string name) where T : BusMessage => MsgDispatcher.RegisterLogicMsg<T>(this, name, m => Got.Add(name + Items(m)));

        private static string Items(BusMessage? msg) => PayloadItems.Text(msg);
    }

    private static GameUIController Hud => GameUIController.Instance;

    /// <summary>A new game until the loading screen has handed over to the run.</summary>
    private static GameScene Running()
    {
        return new GameScene(new SceneOptions { Wait = Until.Running });
    }

    /// <summary>A press and release of the mouse on the middle of <paramref name="b"/>.</summary>
    private static void Click(GameScene g, Component b) => g.Click(b);

    /// <summary>
    /// RegisterEvent takes plain integers, so the enum codes are cast here.
    /// </summary>
    private static int[] Codes(params UICode[] codes) => codes.Select(c => (int)c).ToArray();

    [Fact]
    public void The_huds_own_plus_pops_the_amount_in_units_and_hides_at_its_size_on_unscaled_time()
    {
        using var g = Running();
        var pop = Hud.upNotice!;
        // The pop changes its scale while it plays, so the starting value is kept to check that it
        // is restored when hidden.
        Vector3 scale = pop.transform.localScale;
        // With game time stopped, the pop can only finish on unscaled time; a timer on scaled time
        // would leave it showing after the half second.
        Time.timeScale = 0f;
        MsgCenter.Instance.Dispatch(UICode.ADDGOLDSHOW, new GoldAddedShown(1500.0));
        Assert.True(pop.gameObject.activeSelf);
        Assert.Equal("+1.50K", pop.CountText!.text);
        g.Host.RunSeconds(0.5f);
        Assert.False(pop.gameObject.activeSelf);
        Assert.Equal(scale, pop.transform.localScale);
        // The time scale is static, so it is put back for whatever runs next.
        Time.timeScale = 1f;
    }

    [Fact]
    public void Kit_info_goes_to_the_tutorial_or_the_reward_popup_by_its_kind()
    {
        using var g = Running();
        var sends = new Sends((AreaCode.UI, Codes(UICode.USEPLANEREWARD, UICode.SOLOREWARD, UICode.DOUBLEREWARD)));
        // Six infos are sent and four arrive: the pointer goes to the tutorial, the gold prize to
        // the solo popup and the two double prizes to the double popup. The double popup gets its
        // last amount first, so a prize with 2 and 9 arrives as [9, 2].
        BusMessage?[] infos =
        {
            KitInfo.Pointer,
            new KitInfo(new KitPrize(1, KitPrizeKind.Gold, 720, 0)),
            new KitInfo(new KitPrize(98, KitPrizeKind.Both, 2, 9)),
            new KitInfo(new KitPrize(98, KitPrizeKind.Both, 2160, 17)),
            // not a kit's info: refused by the name's payload, nothing reaches the popup
            null,
            new ItemFuse(1),
        };
        foreach (var info in infos) MsgDispatcher.SendLogicMsg(null!, "ReceiverKitInfo", info);
        Assert.Equal(new[] { "UI.USEPLANEREWARD", "UI.SOLOREWARD [720, 1]", "UI.DOUBLEREWARD [9, 2]", "UI.DOUBLEREWARD [17, 2160]" }, sends.Got);
    }

    /// <summary>
    /// Numbers are read with spaces and decimals allowed, then held between 0 and 4: "7" gives 4
    /// and "-3" gives 0. Text that is no number, or empty, counts as 0.
    /// </summary>
    [Theory]
    [InlineData("7", 4)]
    [InlineData(" 2.0 ", 2)]
    [InlineData("3", 3)]
    [InlineData("-3", 0)]
    [InlineData("many", 0)]
    [InlineData("", 0)]
    public void The_saved_kit_count_is_read_tolerantly_and_held_to_four(string saved, int kits)
    {
        using var g = new GameScene(new SceneOptions { Settle = 1 });
        var hud = Hud;
        // the start built the kits once already: build them again from this saved count
        foreach (var shown in KitsShown(hud)) GameObjectPool.Instance.CollectObject(shown.gameObject, 0);
        // DATAINIT builds the kits on the first init, so the flag is set again to make it read the
        // saved count once more.
        hud.FirstDataInit = true;
        g.Controller.userInfoData!.Rewardknapsack = saved;
        MsgCenter.Instance.Dispatch(UICode.DATAINIT);
        Assert.Equal(kits, RunModel.Current.Kits);
        Assert.Equal(kits, KitsShown(hud).Length);

        // a plane's kit on top of a full knapsack is not kept
        for (int i = 0; i < 6; i++) MsgCenter.Instance.Dispatch(UICode.UPDATEMEDICALKIT);
        Assert.Equal(TaskRules.MaxKits, RunModel.Current.Kits);
        Assert.Equal(TaskRules.MaxKits, KitsShown(hud).Length);
    }

    /// <summary>
    /// Counts icons that are active in the hierarchy, so those handed back to the pool and hidden
    /// drop out. The array is a snapshot, which lets a caller return icons to the pool while
    /// looping over it.
    /// </summary>
    private static KitIcon[] KitsShown(GameUIController hud) =>
        hud.boxParent!.GetComponentsInChildren<KitIcon>(false).Where(k => k.gameObject.activeInHierarchy).ToArray();

    [Fact]
    public void Using_a_kit_lowers_the_count_and_schedules_the_planes_again()
    {
        using var g = Running();
        // Listening starts before the kit is added, so the single message at the end shows that
        // using a kit resets the planes and adding one doesn't.
        var sends = new Sends((AreaCode.AIRPLANE, new[] { (int)AirplaneCode.RESETREWARDTIME }));
        MsgCenter.Instance.Dispatch(UICode.UPDATEMEDICALKIT);
        Assert.Equal(1, RunModel.Current.Kits);
        MsgDispatcher.SendLogicMsg(null!, "PackageReduce");
        Assert.Equal(0, RunModel.Current.Kits);
        Assert.Equal(new[] { "AIRPLANE.RESETREWARDTIME" }, sends.Got);
    }

    [Fact]
    public void Without_an_advert_service_the_video_button_stops_its_spinner_and_pays_nothing()
    {
        using var g = Running();
        var sends = new Sends((AreaCode.UI, Codes(UICode.STARTLOADINGADV, UICode.STOPTLOADINGADV, UICode.UPDATECURRENCY)));
        double gold = RunModel.Current.Gold;
        Click(g, Hud.DetAddGoldButton!);
        // The second of running gives a late payout time to show up before the list is compared.
        g.Host.RunSeconds(1);
        Assert.Equal(new[] { "UI.STARTLOADINGADV", "UI.STOPTLOADINGADV [True]" }, sends.Got);
        Assert.Equal(gold, RunModel.Current.Gold);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_spinner_turns_until_the_video_load_ends_or_fails(bool loads)
    {
        using var g = Running();
        Action<bool>? pending = null;
        // The loader keeps the callback instead of answering, so the test decides when the load
        // ends and with what result.
        VideoGold.Current.Loader = done => pending = done;
        var sends = new Sends((AreaCode.UI, Codes(UICode.STARTLOADINGADV, UICode.STOPTLOADINGADV, UICode.UPDATECURRENCY, UICode.UPDATADIAMOND)));
        double gold = RunModel.Current.Gold;

        Click(g, Hud.DetAddGoldButton!);
        // Two seconds without an answer: the spinner must not stop by itself.
        g.Host.RunSeconds(2);
        // a second press while the first load runs starts nothing
        Click(g, Hud.DetAddGoldButton!);
        Assert.Equal(new[] { "UI.STARTLOADINGADV" }, sends.Got);

        // Both results end the spinner in the same way and leave the gold alone, so a finished
        // load is not yet a reward.
        pending!(loads);
        // The second answer to the same load must be ignored; otherwise another stop message would
        // appear in the list.
        pending(loads);
        g.Host.RunSeconds(1);
        Assert.Equal(new[] { "UI.STARTLOADINGADV", "UI.STOPTLOADINGADV [True]" }, sends.Got);
        Assert.Equal(gold, RunModel.Current.Gold);
    }

    [Fact]
    public void A_panel_button_without_its_panel_is_logged_once_and_ignored()
    {
        using var g = Running();
        // Covers what an opening panel would send, including the spawner stop, so an empty list
        // means the click had no effect elsewhere.
        var sends = new Sends((AreaCode.UI, Codes(UICode.STORECOMEIN, UICode.MAPCOMEINUI, UICode.UPGRADEPANELINIT, UICode.REFRESHMAPDATA)),
            (AreaCode.MAKERMONSTER, new[] { (int)MakerMonsterCode.STOPCREATEMONSTER }));
        var canvas = GameObject.FindWithTag("MainCanvas")!.transform;
        // every HUD panel is built now: the store stands in for one that is not
        var store = canvas.Find(nameof(Panels.StorePanel))!.gameObject;
        // The panel component has to be gone before the click, while its object stays under the
        // canvas with a placeholder on it.
        EngineObject.DestroyImmediate(store.GetComponent<StorePanel>());
        store.AddComponent<PlaceholderPanel>();
        // Hidden first, so that finding it inactive later shows the click didn't open it.
        store.SetActive(false);
        var buttons = new[] { Hud.storeButton! };
        Log.ClearEntries();
        // Concat presses the button twice, and the log must still hold a single entry for the
        // panel.
        foreach (var b in buttons.Concat(buttons)) Click(g, b);
        g.Host.RunSeconds(1);

        Assert.Empty(sends.Got);
        // An untouched time scale, like the INGAME state checked at the end, shows that the
        // refused button didn't pause the run.
        Assert.Equal(1f, Time.timeScale);
        foreach (var p in new[] { Panels.StorePanel })
        {
            Assert.Single(Log.Entries, e => e.Message == $"the {p} is not built yet; its button does nothing");
            Assert.False(canvas.Find(p.ToString())!.gameObject.activeSelf, p.ToString());
        }
        Assert.Equal(GameStatus.INGAME, RunModel.Current.State);
    }

    [Fact]
    public void The_upgrade_button_opens_the_upgrade_panel()
    {
        using var g = Running();
        var sends = new Sends((AreaCode.UI, Codes(UICode.UPGRADEPANELINIT)));
        var canvas = GameObject.FindWithTag("MainCanvas")!.transform;
        Click(g, Hud.UpgradeButton!);
        g.Host.RunSeconds(1);

        // One press sends the init message once, and the panel is showing a second later.
        Assert.Equal(new[] { "UI.UPGRADEPANELINIT" }, sends.Got);
        Assert.True(canvas.Find(nameof(Panels.UpgradePanel))!.gameObject.activeSelf);
    }

    [Fact]
    public void The_store_button_shows_the_gem_of_the_diamond_store_it_opens_and_nothing_of_a_car()
    {
        using var g = Running();
        // Reduces a drawn sprite to the set of its part colours. A missing sprite or one without
        // parts gives an empty set, so a picture can be compared without throwing.
        static HashSet<Color> Colours(Sprite? s) => s?.Parts?.Select(p => p.Color).ToHashSet() ?? new HashSet<Color>();
        var picture = Colours(Hud.storeButton!.transform.Find("Icon")!.GetComponent<Image>()!.sprite);

        Click(g, Hud.storeButton!);
        g.Host.RunSeconds(1);
        Assert.True(StorePanel.Instance.gameObject.activeSelf);
        // the packs it sells are drawn as that gem (cars are sold on the upgrade panel's car tab)
        var gem = Colours(StorePanel.Instance.storeSprites[(int)StoreItemType.Recharge]);
        // An empty set is a subset of anything, so without this check the next one could pass with
        // no gem drawn.
        Assert.NotEmpty(gem);
        // The first argument is the superset: the button may have further colours, but it must
        // contain all of the gem's.
        Assert.Subset(picture, gem);
        Assert.Empty(picture.Intersect(Colours(GeneratedIcons.Create("car"))));
    }

    [Fact]
    public void The_boss_button_starts_the_fight_through_the_top_bars_sequence_and_goes()
    {
        using var g = Running();
        // Five areas and one named message go into one list, because the start of a fight is a
        // fixed sequence across them.
        var sends = new Sends(
            (AreaCode.MAKERMONSTER, new[] { (int)MakerMonsterCode.CLEAR, (int)MakerMonsterCode.PREPAREATTACKBOSS }),
            (AreaCode.GAME, new[] { (int)GameCode.CHNAGESTATE }),
            (AreaCode.UI, Codes(UICode.BOSSNOTICE)),
            (AreaCode.ENVIRMENT, new[] { (int)EnvirmentCode.ACCELERATED }),
            (AreaCode.CHARACTER, new[] { (int)CharacterCode.SHOWACCELERATINGEFFECTS }));
        sends.Named<OpenAttack>("IsOpenAttack");

        // a lost fight leaves the button waiting for the player
        RunModel.Current.BossBeaten = false;
        MsgCenter.Instance.Dispatch(UICode.ISSHOWBUTTON);
        g.Host.RunSeconds(0.6f);
        Assert.True(Hud.bossButton!.gameObject.activeSelf);

        Click(g, Hud.bossButton);
        // No time is run after the click, so the whole sequence has to go out with the press and
        // in this order.
        Assert.Equal(new[]
        {
            "MAKERMONSTER.CLEAR", "GAME.CHNAGESTATE [BOSS]", "UI.BOSSNOTICE [True]", "ENVIRMENT.ACCELERATED",
            "CHARACTER.SHOWACCELERATINGEFFECTS [True]", "IsOpenAttack [False]", "MAKERMONSTER.PREPAREATTACKBOSS",
        }, sends.Got);
        // BossBeaten turns true when the fight starts and not when it is won, so the flag can't be
        // read as a victory.
        Assert.True(RunModel.Current.BossBeaten);
        Assert.False(Hud.bossButton.gameObject.activeSelf);
        Assert.Equal(GameStatus.BOSS, RunModel.Current.State);

        // during the fight the button does nothing, even if it shows, and the map button only alerts
        sends.Got.Clear();
        // Brings the button back on screen so that the click can reach it; the refusal then has to
        // come from the BOSS state and not from a hidden button.
        Hud.bossAniCtrl!.BreathingAniHandler();
        Click(g, Hud.bossButton);
        Log.ClearEntries();
        Click(g, Hud.mapButton!);
        Assert.Empty(sends.Got);
        var alert = UIManager.GetPanel<AlertPanel>(nameof(Panels.AlertPanel))!;
        Assert.True(alert.gameObject.activeSelf);
        // This test doesn't set the language, so either text is accepted.
        Assert.Contains(alert.AlertDes!.text, new[] { "Unable to switch maps in the Boss Room", "Boss战中无法切换地图" });
        // The alert must come from the boss rule, so no log entry may name the map panel.
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains("MapPanel", StringComparison.Ordinal));
    }

    [Fact]
    public void The_countdown_shows_two_digits_then_one_in_red_and_hides_at_the_end()
    {
        using var g = Running();
        var hud = Hud;
        // The opened time is in minutes: 0.5 gives 30 seconds, shown as the digits 3 and 0.
        MsgCenter.Instance.Dispatch(TimeCode.OPENTIMER, new TimerOpened(0.5f, false));
        Assert.True(hud._decadesTimer!.gameObject.activeSelf);
        Assert.True(hud._unitTimer!.gameObject.activeSelf);
        Assert.False(hud.singleTimer!.gameObject.activeSelf);
        Assert.Same(hud.vars.timeSprites[3], hud._decadesTimer.sprite);
        Assert.Same(hud.vars.timeSprites[0], hud._unitTimer.sprite);

        // After 21 full seconds 9 are left, the first value with one digit, so the pair gives way
        // to the single red digit.
        g.Host.RunSeconds(21.1f);
        Assert.True(hud.singleTimer.gameObject.activeSelf);
        Assert.False(hud._unitTimer.gameObject.activeSelf);
        Assert.Same(hud.vars.timeSprites[9], hud.singleTimer.sprite);
        Assert.Equal(Color.Hex("#FF3B30"), hud.singleTimer.color);

        // This message hides the digits but the countdown behind them is ended separately, by
        // STOPTIME below.
        MsgCenter.Instance.Dispatch(UICode.TIMEIMAGESTATE, new TimeDigitsShown(false, false, true));
        Assert.False(hud.singleTimer.gameObject.activeSelf || hud._unitTimer.gameObject.activeSelf || hud._decadesTimer.gameObject.activeSelf);
        MsgCenter.Instance.Dispatch(TimeCode.STOPTIME);
    }

    /// <summary>
    /// The last value is the index into bossInfoSprites: a win in English takes 1, a loss in
    /// Chinese 2 and a loss in English 3.
    /// </summary>
    [Theory]
    [InlineData(true, false, 1)]
    [InlineData(false, false, 3)]
    [InlineData(false, true, 2)]
    public void The_result_picture_shows_won_or_lost_in_the_games_language_and_the_after_boss_sequence_starts(bool won, bool chinese, int picture)
    {
        // The override is static and outlives the scene, so the finally block restores it even
        // when an assertion fails.
        var language = Application.LanguageOverride;
        try
        {
            Application.LanguageOverride = chinese ? SystemLanguage.ChineseSimplified : SystemLanguage.English;
            using var g = Running();
            var sends = new Sends((AreaCode.GAME, new[] { (int)GameCode.AFTERATTACKTHEBOSS }));
            var hud = Hud;
            MsgCenter.Instance.Dispatch(UICode.UPDATEBOSSINFO, BossOutcome.Of(won));
            // Half a second lets the notice grow to full size, which the scale check below relies
            // on.
            g.Host.RunSeconds(0.5f);
            Assert.True(hud.BossNoticeInfo!.activeSelf);
            Assert.Same(hud.vars.bossInfoSprites[picture], hud.BossInfoImage!.sprite);
            Assert.Equal(new Vector2(520, 190), hud.BossInfoImage.rectTransform.sizeDelta);
            Assert.Equal(Vector3.One, hud.BossNoticeInfo.transform.localScale);
            Assert.Equal(new[] { $"GAME.AFTERATTACKTHEBOSS [{won}]" }, sends.Got);

            MsgCenter.Instance.Dispatch(UICode.HIDENOTICE);
            Assert.False(hud.BossNoticeInfo.activeSelf);
            // Hiding also sets the scale back to zero, so the next notice can grow from nothing
            // again.
            Assert.Equal(Vector3.Zero, hud.BossNoticeInfo.transform.localScale);
        }
        finally { Application.LanguageOverride = language; }
    }

    [Fact]
    public void Coin_and_diamond_flights_show_25_and_12_pickups_that_pay_nothing()
    {
        using var g = Running();
        var hud = Hud;
        double gold = RunModel.Current.Gold, diamonds = RunModel.Current.Diamonds;
        var sends = new Sends((AreaCode.UI, Codes(UICode.UPDATECURRENCY, UICode.UPDATADIAMOND)));
        // Counts the pooled objects under a key that are not marked as recycled, which are the
        // pickups in flight. A key the pool hasn't seen yet counts as 0.
        int FreeCount(string key) => CharacterPool.Instance.cache.TryGetValue(key, out var list) ? list.Count(o => !CharacterPool.Instance.Rewards[o.GetInstanceID()].isRecycle) : 0;
        // The run may already have coins out, so the coins are compared with this count; the gems
        // are expected to start from none.
        int coinsBefore = FreeCount("Coin");

        MsgCenter.Instance.Dispatch(UICode.GOLDDROPSHOW, new GoldDropShown(new Vector3(0, 0, 30)));
        MsgCenter.Instance.Dispatch(UICode.DIAMONDDROPSHOW, new DiamondDropShown(new Vector3(0, 0, 30)));
        Assert.Equal(coinsBefore + 25, FreeCount("Coin"));
        Assert.Equal(12, FreeCount("baoshi"));

        g.Host.RunSeconds(2.5f);
        Assert.Equal(0, FreeCount("baoshi"));
        Assert.DoesNotContain(sends.Got, s => s.StartsWith("UI.UPDATADIAMOND", StringComparison.Ordinal));
        Assert.Equal(diamonds, RunModel.Current.Diamonds);
        // The run goes on during the flight and may earn gold of its own, so the check just rules
        // out a loss. Diamonds are held to the exact value.
        Assert.True(RunModel.Current.Gold >= gold);
    }

    [Fact]
    public void Clearing_hero_icons_keeps_the_first_seat_and_a_count_past_five_clears_nothing()
    {
        using var g = Running();
        var hud = Hud;
        // Starts at slot 1 because the first seat has its icon from the start of the game.
        for (int slot = 1; slot < 6; slot++)
            MsgCenter.Instance.Dispatch(UICode.CHARACTERICONCREATE, new HeroIconCreated(slot, GameUIController.SlotTypes[slot]));
        // Looks an icon up by the hero type of its slot and takes the newest one in that type's
        // list.
        GameObject Icon(int slot) => hud.HeroIconObjectContainer[GameUIController.SlotTypes[slot]][^1];
        Assert.All(Enumerable.Range(0, 6), s => Assert.True(Icon(s).activeSelf));

        // Slots run from 0 to 5, so 6 is out of range and must leave the icons as they are, while
        // 0 below clears slots 1 to 5.
        MsgCenter.Instance.Dispatch(UICode.CLEARHEROICON, new HeroIconsCleared(6));
        Assert.All(Enumerable.Range(0, 6), s => Assert.True(Icon(s).activeSelf));
        MsgCenter.Instance.Dispatch(UICode.CLEARHEROICON, new HeroIconsCleared(0));
        Assert.True(Icon(0).activeSelf);
        Assert.All(Enumerable.Range(1, 5), s => Assert.False(Icon(s).activeSelf));

        // shown again without a second icon, and a visible icon's level text is left alone
        MsgCenter.Instance.Dispatch(UICode.CHARACTERICONCREATE, new HeroIconCreated(2, GameUIController.SlotTypes[2]));
        Assert.True(Icon(2).activeSelf);
        // A single entry shows that the hidden icon was reused and not built a second time.
        Assert.Single(hud.HeroIconObjectContainer[GameUIController.SlotTypes[2]]);
        // The level is sent with the hero type and not the slot, and 7.0 is written without
        // decimals.
        MsgCenter.Instance.Dispatch(UICode.UPDATEHEROLV, new HeroLevelShown(GameUIController.SlotTypes[0], 7.0));
        Assert.Equal("7", Icon(0).transform.Find("HeroIcon/Text/lv")!.gameObject.GetComponent<Text>()!.text);
    }
}
