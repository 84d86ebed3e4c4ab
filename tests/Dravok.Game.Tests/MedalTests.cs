/*
 * Runs the medal cards in a loaded game, from the award draw through the growth rates to the slots
 * and popups on screen. ModalDataManager holds the owned levels by medal id, and the tests mostly
 * write that dictionary directly to set a starting point. After such a write the rates have to be
 * recomputed, or the list refreshed, before anything that depends on them is checked. Tests that
 * seed the static Random.Source put the previous source back in a finally block.
 */
using Dravok.Engine;
using Random = Dravok.Engine.Random;

namespace Dravok.Game.Tests;

/// <summary>The medal cards with the real tables: awards, the rates they give, the slots and the award popup.</summary>
public class MedalTests
{
    /// <summary>A loaded game with the medal page built.</summary>
    internal static GameScene Loaded(string? dir = null)
    {
        return new GameScene(new SceneOptions { DataDir = dir, Done = SceneOptions.PastUpgrade, Wait = Until.Loaded, Settle = 2 });
    }

    private static ModalDataManager Medals => ModalDataManager.Instance;

    [Fact]
    public void Awards_raise_every_medal_to_level_five_and_then_give_nothing()
    {
        using var g = Loaded();
        var previous = Random.Source;
        // The seed makes the fifty draws repeat from run to run. The source is static, so the
        // finally block must restore it even when an assertion fails.
        Random.Source = new SeededRandomSource(7);
        try
        {
            var m = Medals;
            m.OwnerCardContainer.Clear();
            // Ten medals of five levels take exactly 50 awards, one level each, so this loop
            // empties the pool and the next draw has nothing left to give.
            for (int i = 0; i < 50; i++)
            {
                var got = m.RandomGetModal();
                Assert.NotNull(got);
                // An award returns the medal id and its new level, and the dictionary must already
                // hold that level when the call returns.
                Assert.Equal(m.OwnerCardContainer[got![0]], got[1]);
                Assert.InRange(got[1], 1, 5);
            }
            Assert.Equal(Enumerable.Range(1, 10), m.OwnerCardContainer.Keys.Order());
            Assert.All(m.OwnerCardContainer.Values, lv => Assert.Equal(5, lv));

            Assert.Null(m.RandomGetModal());
            Assert.Null(m.RandomGetModal());
            Assert.Empty(m.Candidates);
        }
        finally { Random.Source = previous; }
    }

    [Fact]
    public void With_one_medal_below_the_top_every_award_picks_it()
    {
        using var g = Loaded();
        var m = Medals;
        m.OwnerCardContainer.Clear();
        for (int id = 1; id <= 10; id++) m.OwnerCardContainer[id] = 5;
        // Only medal 4 is below level 5, so the draw has one candidate and needs no seed: 2
        // becomes 3, 4 and 5, and the fourth call returns null.
        m.OwnerCardContainer[4] = 2;
        Assert.Equal(new[] { 4, 3 }, m.RandomGetModal());
        Assert.Equal(new[] { 4, 4 }, m.RandomGetModal());
        Assert.Equal(new[] { 4, 5 }, m.RandomGetModal());
        Assert.Null(m.RandomGetModal());
    }

    /// <summary>
    /// In these rows medal 1 feeds hero attack, 2 car attack, 3 income and 4 offline income. The
    /// step differs by medal: level 3 of medal 2 gives 0.15, while level 2 of medal 4 gives 0.2.
    /// </summary>
    [Theory]
    // owned levels (id:level) → hero attack, car attack, income, offline income
    [InlineData("", 0f, 0f, 0f, 0f)]
    [InlineData("2:3", 0f, 0.15f, 0f, 0f)]
    [InlineData("1:1", 0.05f, 0f, 0f, 0f)]
    [InlineData("3:5,4:2", 0f, 0f, 0.3f, 0.2f)]
    public void The_rates_come_from_the_owned_levels(string owned, float hero, float car, float income, float offline)
    {
        using var g = Loaded();
        var m = Medals;
        m.OwnerCardContainer.Clear();
        // RemoveEmptyEntries turns the empty string into no pairs, so the first row tests a player
        // without medals instead of failing in int.Parse.
        foreach (var pair in owned.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = pair.Split(':');
            m.OwnerCardContainer[int.Parse(p[0], System.Globalization.CultureInfo.InvariantCulture)] = int.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture);
        }
        // The levels were written past the award path, so the rates are stale until this call.
        m.GetGrowValueByModalDic();
        Assert.Equal((hero, car, income, offline),
            (m.heroAttackTotalGrowthRate, m.carAttackTotalGrowthRate, m.incomeTotalGrowthRate, m.hangIncomeAttackTotalGrowthRate));
        // every reader sees the same rates
        Assert.Equal(hero, BulletManager.HeroGrowthRate());
        Assert.Equal(hero, HeroUpgrades.AttackGrowthRate());
        Assert.Equal((car, income), (CarUpgradePanel.Instance!.Items.CarAttackRate, CarUpgradePanel.Instance.Items.IncomeRate));
    }

    [Fact]
    public void After_many_awards_the_rates_equal_a_fresh_computation_and_the_next_start_finds_them()
    {
        var dir = Path.Combine(Path.GetTempPath(), "dravok-test-" + Guid.NewGuid().ToString("N"));
        var previous = Random.Source;
        Random.Source = new SeededRandomSource(3);
        try
        {
            (float, float, float, float) rates;
            using (var g = Loaded(dir))
            {
                // Preferences go to a file in the test's own directory, so that the second scene,
                // started on the same directory, can read the awards back.
                PlayerPrefs.Store = new JsonFilePreferences(Path.Combine(dir, "prefs.json"));
                var m = Medals;
                m.OwnerCardContainer.Clear();
                // From an empty collection each award adds one level, so 23 awards leave levels
                // that sum to 23, the number checked after the restart.
                for (int i = 0; i < 23; i++) Assert.NotNull(m.RandomGetModal());
                rates = (m.heroAttackTotalGrowthRate, m.carAttackTotalGrowthRate, m.incomeTotalGrowthRate, m.hangIncomeAttackTotalGrowthRate);
                // A second manager gets a copy of the levels and computes its rates from nothing.
                // Exact equality shows that 23 updates in a row left no drift or double counting.
                var fresh = new ModalDataManager(new Dictionary<int, int>(m.OwnerCardContainer));
                fresh.GetGrowValueByModalDic();
                Assert.Equal(rates, (fresh.heroAttackTotalGrowthRate, fresh.carAttackTotalGrowthRate, fresh.incomeTotalGrowthRate, fresh.hangIncomeAttackTotalGrowthRate));
            }
            // The first scene is disposed by now, so this start has to find the levels and rates
            // in what was saved.
            using (var again = new GameScene(new SceneOptions { DataDir = dir, FilePreferences = true, Wait = Until.Loaded }))
            {
                var m = Medals;
                Assert.Equal(23, m.OwnerCardContainer.Values.Sum());
                Assert.Equal(rates, (m.heroAttackTotalGrowthRate, m.carAttackTotalGrowthRate, m.incomeTotalGrowthRate, m.hangIncomeAttackTotalGrowthRate));
            }
        }
        finally
        {
            Random.Source = previous;
            // A file still held open must not turn a passed test into a failure, so an IOException
            // during clean-up is ignored.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Each_slot_keeps_its_medal_when_its_page_is_filled_again()
    {
        using var g = Loaded();
        var panel = SystemResetPanel.Instance!;
        var pages = panel.pageViewScript!;
        var list = pages.pageList!;
        UIManager.TogglePanel(Panels.SystemResetPanel, true);
        g.Host.Run(1);

        // Copies the static slot registry at the moment of the call, so the checks work on one
        // fixed state.
        Dictionary<int, ModalScript> Registry() => new(ModalScript.Slots);
        Assert.Equal(Enumerable.Range(1, 5), Shown(list).Select(s => s.id));

        // The jumps show the pages in the order 0, 1, 0, 1, 0. That makes five fills of five
        // slots, hence a countIndex of 25, while the ids must still come from the page. Each jump
        // gets one frame to take effect.
        list.SnapToPage(1, animate: false);
        g.Host.Run(1);
        Assert.Equal(Enumerable.Range(6, 5), Shown(list).Select(s => s.id));
        list.SnapToPage(0, animate: false);
        g.Host.Run(1);
        list.SnapToPage(1, animate: false);
        g.Host.Run(1);
        list.SnapToPage(0, animate: false);
        g.Host.Run(1);

        // page 0 was filled three times, page 1 twice: the counter runs on, the ids do not
        Assert.Equal(25, pages.countIndex);
        Assert.Equal(Enumerable.Range(1, 5), Shown(list).Select(s => s.id));
        var registry = Registry();
        Assert.Equal(Enumerable.Range(1, 10), registry.Keys.Order());
        // The registry must hold the very slot now on screen, since a refill that left an older
        // object under the id would send updates to the wrong one.
        foreach (var slot in Shown(list)) Assert.Same(slot, registry[slot.id]);
    }

    /// <summary>
    /// Sorts the items by index, so the ids come out in page order, and takes only active slots.
    /// </summary>
    private static IEnumerable<ModalScript> Shown(ScrollList list) =>
        list.ShownItems.OrderBy(i => i.index).SelectMany(i => i.GetComponentsInChildren<ModalScript>(false));

    /// <summary>
    /// A slow release stays on the nearest page. A fast one with the corner at 30 can only turn
    /// back and at -30 only go on; at 0 the sign of the speed decides. For example, nearest 1 at
    /// speed 400 gives page 0 with corner 30 but stays at 1 with corner -30.
    /// </summary>
    [Theory]
    // nearest page, speed (positive: towards earlier pages), page corner x → page
    [InlineData(0, 10f, 30f, 0)]      // slow: back to the nearest
    [InlineData(1, -49f, -30f, 1)]
    [InlineData(1, 400f, 30f, 0)]     // past the corner, dragging back
    [InlineData(0, -400f, 30f, 0)]
    [InlineData(0, -400f, -30f, 1)]   // a fling on to the next page
    [InlineData(1, 400f, -30f, 1)]
    [InlineData(1, 400f, 0f, 0)]
    [InlineData(0, -400f, 0f, 1)]
    [InlineData(0, 400f, 30f, 0)]     // would leave the first page: stays
    [InlineData(0, 400f, 0f, 0)]
    [InlineData(1, -400f, -30f, 1)]   // would leave the last page: stays
    [InlineData(1, -400f, 0f, 1)]
    public void A_release_turns_at_most_one_page_and_never_leaves_the_pages(int nearest, float speed, float corner, int page) =>
        Assert.Equal(page, PageViewScript.ReleaseTarget(nearest, speed, corner, 2));

    [Fact]
    public void A_tap_on_an_owned_slot_shows_its_level_text_and_on_a_locked_one_nothing()
    {
        using var g = Loaded();
        var tips = new List<(int, int)>();
        EventCenter.AddListener(EventDefine.ModalTips, (int id, int lv) => tips.Add((id, lv)));
        Medals.OwnerCardContainer.Clear();
        Medals.OwnerCardContainer[2] = 3;
        UIManager.TogglePanel(Panels.SystemResetPanel, true);
        var list = SystemResetPanel.Instance!.pageViewScript!.pageList!;
        // The levels were changed behind the slots' backs, so the list is refreshed and given a
        // frame before the taps.
        list.RefreshAllShownItems();
        g.Host.Run(1);
        var slots = Shown(list).ToDictionary(s => s.id);

        // Slot 1 is not in the dictionary and so is locked: its tap must broadcast nothing. The
        // tap on slot 2 then has to be the first entry in the list.
        slots[1].button!.onClick.Invoke();
        Assert.Empty(tips);
        slots[2].button!.onClick.Invoke();
        Assert.Equal(new[] { (2, 3) }, tips);
        var popup = Scene.Active.FindAll<ModalTipsScript>(includeInactive: true).Single();
        Assert.True(popup.gameObject.activeSelf);
        // The description table keeps one key per level and language, so the expected text follows
        // the language the game is running in.
        string key = LanguageManager.isChineseVersion ? "LV3" : "LV3E";
        Assert.Equal(TipsDesManager.Instance.ModalDesDic[2][key], popup.tipsText!.text);
        Assert.Equal("3", slots[2].levelText!.text);
        Assert.Equal("0.15", slots[2].attackText!.text);
    }

    [Fact]
    public void A_first_award_shows_its_level_one_picture_and_the_slot_changes_when_the_popup_has_flown()
    {
        using var g = Loaded();
        var m = Medals;
        m.OwnerCardContainer.Clear();
        // Medal 3 is left out rather than set to zero, so it is locked and the only candidate. The
        // draw is therefore certain to give medal 3 at level 1.
        for (int id = 1; id <= 10; id++) if (id != 3) m.OwnerCardContainer[id] = 5;
        UIManager.TogglePanel(Panels.SystemResetPanel, true);
        var list = SystemResetPanel.Instance!.pageViewScript!.pageList!;
        list.RefreshAllShownItems();
        g.Host.Run(1);
        var slot = ModalScript.Slots[3];
        Assert.Equal(ModalDataManager.UnlockSprite, slot.icon!.sprite!.name);
        var popup = Scene.Active.FindAll<ShowModalScript>(includeInactive: true).Single();

        var got = m.RandomGetModal()!;
        Assert.Equal(new[] { 3, 1 }, got);
        // The draw has already stored the level; the popup is opened by this broadcast, which the
        // test sends itself.
        EventCenter.Broadcast(EventDefine.ShowModal, got[0], got[1]);
        Assert.True(popup.gameObject.activeSelf);
        Assert.Equal("ModalUI/30001", popup.ShowIcon!.sprite!.name);

        // The two waits bracket the end of the flight: at 2.7 s the slot still shows the locked
        // picture, and by 2.9 s it has changed and the popup is closed. A change to the popup's
        // timing moves this window.
        g.Host.RunSeconds(2.7f);
        Assert.Equal(ModalDataManager.UnlockSprite, slot.icon.sprite!.name);
        Assert.True(popup.IsShowing);
        g.Host.RunSeconds(0.2f);
        Assert.Equal("ModalUI/30001", slot.icon.sprite!.name);
        Assert.False(popup.gameObject.activeSelf);
        Assert.Equal(System.Numerics.Vector3.Zero, popup.ShowIcon.transform.localScale);
    }
}
