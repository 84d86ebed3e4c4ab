/*
 * Checks what an upgrade purchase charges, raises and shows, by pressing the panel's buttons and
 * then reading the run model, the recorded spends and the drawn texts. Tests that need an open
 * panel build a PanelScene, set the gold through it and invoke a click event. The step test builds
 * its own scene because the preferences must be written first, the backend test uses a connected
 * one, and the price test calls HeroUpgrades.GrowthCost alone. Run model and panel are reached
 * through statics, so a scene has to be loaded before they are read.
 */
using System.Numerics;
using Dravok.Engine;
using Dravok.Game.Tests.Backend;

namespace Dravok.Game.Tests;

/// <summary>
/// The upgrade panel's hero tab in the real scene: a new game whose first car seats the shotgun hero only,
/// the panel opened the way the HUD opens it.
/// </summary>
public class UpgradePanelTests
{
    private sealed class PanelScene : IDisposable
    {
        /// <summary>
        /// Field initialisers run in the order they are written, before the constructor body. The
        /// scene must therefore stay above the spends field, which reads Wallet.Current and needs
        /// the loaded game's wallet.
        /// </summary>
        public readonly GameScene G = new(new SceneOptions { Wait = Until.Loaded, WaitFrames = 300, Settle = 2 });
        private readonly Spends _spends = Spends.Of(Wallet.Current);

        public PanelScene()
        {
            UpgradePanel.Open();
            G.Host.Run(1);
        }

        public UpgradePanel Panel => UpgradePanel.Instance!;
        public HeroStatRecord Shotgun => RunModel.Current.currentCombatTeam[CharacterType.SHOTGUNSOLDIER];
        public IEnumerable<double> Spent => _spends.Gold;

        /// <summary>
        /// Writes the gold past the wallet, so the amount is not a gain, then has the panel set
        /// itself up again so that its buttons are judged against the new amount. Passing Normal
        /// keeps the shotgun hero as the one that the next purchase raises. Setting
        /// RunModel.Current.Gold alone skips that second step, which the stale button test relies
        /// on.
        /// </summary>
        public void SetGold(double gold)
        {
            RunModel.Current.Gold = gold;
            Panel.HeroDataInit(CharacterType.Normal);
        }

        public void Dispose() => G.Dispose();
    }

    /// <summary>
    /// A kept text counts only when it is exactly one of the steps: 7 is a number but no step, and
    /// " 5" fails for its leading space, so both fall back to one.
    /// </summary>
    [Theory]
    [InlineData("50", "10", "x50", "x10")]
    [InlineData("7", "x", "x1", "x1")] // kept texts that are no step
    [InlineData("-5", " 5", "x1", "x1")]
    public void The_step_switches_start_at_the_kept_steps_and_at_one_for_anything_else(string hero, string skill, string heroShown, string skillShown)
    {
        // Before writes both keys ahead of the load, so the panel finds them when it first sets up
        // its switches. Written after Open, they would come too late for the texts checked here.
        using var g = new GameScene(new SceneOptions
        {
            Before = _ =>
            {
                PlayerPrefs.SetString(UpgradeSteps.HeroLevelKey, hero);
                PlayerPrefs.SetString(UpgradeSteps.SkillLevelKey, skill);
            },
            Wait = Until.Loaded, WaitFrames = 300, Settle = 2,
        });
        UpgradePanel.Open();
        g.Host.Run(1);
        var panel = UpgradePanel.Instance!;
        Assert.Equal((heroShown, skillShown), (panel.LvText!.text, panel.LvText_Two!.text));
        // The range [1..] drops the leading x, so "x50" must go with a CurrentLv of 50. Text and
        // number are checked apart because a purchase could use a step other than the one shown.
        Assert.Equal((int.Parse(heroShown[1..], System.Globalization.CultureInfo.InvariantCulture), int.Parse(skillShown[1..], System.Globalization.CultureInfo.InvariantCulture)),
            (panel.CurrentLv, panel.CurrentSkillLv));
        // the next tap goes on from the kept step
        panel.LvSwitchOne!.onClick.Invoke();
        // The switch runs x1, x5, x10, x50 and back to x1, so a kept x50 wraps round while the
        // fallback x1 moves up to x5.
        Assert.Equal(heroShown == "x50" ? "x1" : "x5", panel.LvText.text);
    }

    /// <summary>
    /// Each level's cost is rounded before the next one grows from it. With 100 and 1.5 the terms
    /// are 100, 150, 225, 338 (from 337.5) and 507 (338 times 1.5), which add up to 1320; rounding
    /// only the final sum would give 1319.
    /// </summary>
    [Theory]
    [InlineData(100, 1.5, 1, 100)]
    [InlineData(100, 1.5, 5, 1320)]
    [InlineData(100, 1.5, 10, 11343)]
    [InlineData(75, 1.5, 2, 75 + 112)]   // 112.5 rounds to the even 112
    [InlineData(227, 0.5, 2, 227 + 114)] // 113.5 rounds to the even 114
    public void A_step_costs_the_sum_of_the_grown_level_costs(double first, double ratio, int n, double cost) =>
        Assert.Equal(cost, HeroUpgrades.GrowthCost(first, ratio, n));

    [Fact]
    public void A_level_bought_charges_its_cost_and_the_next_one_grows()
    {
        using var s = new PanelScene();
        Assert.Equal(CharacterType.SHOTGUNSOLDIER, s.Panel.currentCharacter);
        // Read before the purchase, because buying overwrites this entry with the price of the
        // following level. The gold is then set to exactly this amount, which must be enough to
        // arm the button.
        double cost = s.Shotgun["HeroLvUpgradeGoldNumber"];
        s.SetGold(cost);
        Assert.True(s.Panel.HeroUpgradeButton!.interactable);

        s.Panel.HeroUpgradeButton.onClick.Invoke();
        s.G.Host.Run(1);

        // Comparing the whole list proves a single charge of the exact price; a second charge or
        // one split in two would fail.
        Assert.Equal(new[] { cost }, s.Spent);
        Assert.Equal(2, s.Shotgun["_currentLv"]);
        // the shotgun hero grows its cost by the table's 1.15 read in single precision
        double next = Math.Round(cost * (double)1.15f, MidpointRounding.ToEven);
        // Single precision can change a rounded price: 10 times 1.15 is 11.5 and rounds to 12, but
        // 1.15f widened to double lies just below 1.15, so the product stays under 11.5 and rounds
        // to 11.
        Assert.Equal(next, s.Shotgun["HeroLvUpgradeGoldNumber"]);
        Assert.Equal("2", s.Panel.HeroLv!.text);
        Assert.Equal(UnitOrganize.Instance.GetUnitHandler(next, 1000), s.Panel.UpgradeValue!.text);
        Assert.Equal("1", PlayerPrefs.GetString("UpgradeFinish"));
    }

    /// <summary>
    /// Goes once round the step switch, then buys five skill levels in one tap. The closing check
    /// subtracts the five-term cost from the six-term cost, which leaves the sixth term: the price
    /// at which the next purchase has to start.
    /// </summary>
    [Fact]
    public void Skill_levels_in_steps_of_five_charge_five_grown_costs()
    {
        using var s = new PanelScene();
        var texts = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            s.Panel.SkillLvSwitch!.onClick.Invoke();
            texts.Add(s.Panel.LvText_Two!.text);
        }
        Assert.Equal(new[] { "x5", "x10", "x50", "x1" }, texts);
        // Four taps ended on x1 again, so this fifth one selects x5 for the purchase below.
        s.Panel.SkillLvSwitch!.onClick.Invoke();
        Assert.Equal(5, s.Panel.CurrentSkillLv);

        double first = s.Shotgun["SkillLvUpgradeGoldNumber"];
        double cost = HeroUpgrades.GrowthCost(first, 1.15f, 5);
        // Guards the test itself: if growth were lost and the cost were a flat five times the
        // first price, the charge check could still agree with it.
        Assert.True(cost > 5 * first);
        s.SetGold(cost);
        s.Panel.SkillUpgradeButton!.onClick.Invoke();
        s.G.Host.Run(1);

        Assert.Equal(new[] { cost }, s.Spent);
        Assert.Equal(6, s.Shotgun["_currentSkillLv"]);
        // Skill and hero levels are separate entries of one record, so five skill levels (1 to 6)
        // must leave the hero level at 1.
        Assert.Equal(1, s.Shotgun["_currentLv"]);
        Assert.Equal("6", s.Panel.SkillLv!.text);
        // the record now holds the first term of the next purchase
        Assert.Equal(HeroUpgrades.GrowthCost(first, 1.15f, 6) - cost, s.Shotgun["SkillLvUpgradeGoldNumber"]);
    }

    [Fact]
    public void Gold_one_short_buys_nothing_and_a_stale_button_is_refused()
    {
        using var s = new PanelScene();
        double cost = s.Shotgun["HeroLvUpgradeGoldNumber"];
        s.SetGold(cost - 1);
        Assert.False(s.Panel.HeroUpgradeButton!.interactable);
        // The click event is raised although the button is not interactable, so the empty spend
        // list below also covers a purchase handler reached in that state.
        s.Panel.HeroUpgradeButton.onClick.Invoke();

        // armed with enough, then the gold went elsewhere before the tap
        s.SetGold(cost);
        // Lowers the gold without HeroDataInit, unlike SetGold, so the button keeps the state it
        // got when the full price was there.
        RunModel.Current.Gold = cost - 1;
        s.Panel.HeroUpgradeButton.onClick.Invoke();
        s.G.Host.Run(1);

        Assert.Empty(s.Spent);
        Assert.Equal(1, s.Shotgun["_currentLv"]);
        Assert.Equal(cost, s.Shotgun["HeroLvUpgradeGoldNumber"]);
        // SetGold(cost) had armed the button and the test sets up the panel no further, so the
        // refused tap or the frame after it must have disarmed it.
        Assert.False(s.Panel.HeroUpgradeButton.interactable);
    }

    [Fact]
    public void A_hero_not_seated_or_outside_the_team_shows_its_own_record_and_no_cost()
    {
        using var s = new PanelScene();
        var gc = s.G.Controller;
        // Far more than the prices here, so a disabled button below can only come from the hero's
        // place and not from missing gold.
        s.SetGold(1e12);

        // in the team, but the first car has one seat
        Assert.DoesNotContain(CharacterType.ROCKETSOLDIER, RunModel.Current.SceneCharacter);
        s.Panel.HeroDataInit(CharacterType.ROCKETSOLDIER);
        Assert.Equal("", s.Panel.UpgradeValue!.text);
        Assert.Equal("", s.Panel.SkillUpgradeValue!.text);
        Assert.False(s.Panel.HeroUpgradeButton!.interactable);
        Assert.False(s.Panel.SkillUpgradeButton!.interactable);

        // owned but out of the team: its values come from its owned record, not the team's
        var owned = new HeroStatRecord();
        // Copied entry by entry into a new record, so the two marked values below do not also
        // change the record held by the team.
        foreach (var (k, v) in RunModel.Current.currentCombatTeam[CharacterType.GRENADIERSOLDIER]) owned[k] = v;
        owned["_currentLv"] = 7;
        owned["NormalAttackBasicDamageValue"] = 4321;
        // Leaves the hero in the owned set only. The 7 and 4321 set above can then reach the panel
        // from no other record.
        RunModel.Current.currentCombatTeam.Remove(CharacterType.GRENADIERSOLDIER);
        RunModel.Current.currentOwnTeam[CharacterType.GRENADIERSOLDIER] = owned;
        s.Panel.HeroDataInit(CharacterType.GRENADIERSOLDIER);

        Assert.Equal("7", s.Panel.HeroLv!.text);
        Assert.Equal("4321", s.Panel.NormalAttackValue!.text);
        Assert.True(s.Panel.NoticeText!.gameObject.activeSelf);
        Assert.Equal("", s.Panel.UpgradeValue.text);
        Assert.False(s.Panel.HeroUpgradeButton.interactable);

        // the seated hero still can be upgraded
        s.Panel.HeroDataInit(CharacterType.SHOTGUNSOLDIER);
        // The panel is reused from hero to hero, so the empty costs, disabled buttons and notice
        // of the previous one must not stick.
        Assert.True(s.Panel.HeroUpgradeButton.interactable);
        Assert.False(s.Panel.NoticeText.gameObject.activeSelf);
    }

    /// <summary>
    /// The effect object is kept and reused, and its first show ends at scale zero. Without a reset
    /// on the second purchase it would play invisibly, so the scale is read right after the tap,
    /// before another frame runs.
    /// </summary>
    [Fact]
    public void The_level_up_effect_shows_again_on_a_second_upgrade()
    {
        using var s = new PanelScene();
        var parent = s.Panel.LevelUpParent!;
        s.SetGold(1e12);

        s.Panel.HeroUpgradeButton!.onClick.Invoke();
        Assert.Equal(1, parent.childCount);
        var effect = parent.GetChild(0);
        Assert.Equal(Vector3.One, effect.localScale);
        s.G.Host.RunSeconds(2);
        Assert.Equal(Vector3.Zero, effect.localScale);

        s.Panel.HeroUpgradeButton.onClick.Invoke();
        // the same pooled object, grown back before it plays
        Assert.Equal(1, parent.childCount);
        Assert.Equal(Vector3.One, effect.localScale);
        Assert.Equal(Vector3.Zero, effect.localPosition);
        s.G.Host.RunSeconds(0.75f);
        // Part way through the shrink, the scale must lie strictly between full size and nothing:
        // this shows that the animation restarted, rather than standing still at one or jumping to
        // zero.
        Assert.InRange(effect.localScale.X, 0.2f, 0.95f);
        Assert.Equal(3, s.Shotgun["_currentLv"]);
    }

    [Fact]
    public void The_level_up_label_stays_at_body_text_size_for_two_thirds_of_its_show()
    {
        using var s = new PanelScene();
        s.SetGold(1e12);
        // the loading screen gone and the panel grown in, so the press reaches the button
        s.G.Host.WaitFor(() => GameScene.LoadingGone, 600);
        s.G.Host.RunSeconds(1);
        // Goes through a simulated press instead of onClick.Invoke, so whatever covers the button
        // would block it; hence the two waits above.
        s.G.Click(s.Panel.HeroUpgradeButton!);
        var effect = s.Panel.LevelUpParent!.GetChild(0);
        var label = effect.Find("Label")!.GetComponent<Text>()!;
        s.G.Host.RunSeconds(1f);
        Assert.True(effect.gameObject.activeInHierarchy);
        // the size it is drawn at on the reference canvas: never below the body text's 32
        Assert.True(label.fontSize * effect.localScale.X >= 32, $"drawn at {label.fontSize * effect.localScale.X}");
    }

    [Fact]
    public void Closing_uploads_the_records_a_tenth_of_a_second_later_and_opening_shows_the_first_hero()
    {
        using var s = new PanelScene();
        var gc = s.G.Controller;
        try
        {
            Application.ReachabilityOverride = () => NetworkReachability.ReachableViaLocalAreaNetwork;
            s.SetGold(1e12);
            s.Panel.HeroUpgradeButton!.onClick.Invoke();
            // Another hero is selected before closing, so finding the shotgun hero after reopening
            // proves that Open resets the choice.
            s.Panel.HeroDataInit(CharacterType.SNIPERSOLDIER);
            // Cleared as a marker: a value found here later must have been written by the close,
            // and the null check right after the click shows that the write is delayed.
            gc.CurrentCombatTeamString = null;

            s.Panel.OnBackToMainClick();
            Assert.False(s.Panel.gameObject.activeSelf);
            Assert.Null(gc.CurrentCombatTeamString);
            s.G.Host.RunSeconds(0.2f);
            Assert.Equal(gc.DicToStringHandler(RunModel.Current.currentCombatTeam), gc.CurrentCombatTeamString);
            Assert.Equal(RunModel.Current.currentCombatTeam[CharacterType.SHOTGUNSOLDIER], RunModel.Current.currentOwnTeam[CharacterType.SHOTGUNSOLDIER]);

            UpgradePanel.Open();
            Assert.True(s.Panel.gameObject.activeSelf);
            // drawn (and hit) over the item grid below the road
            var carPanel = s.Panel.transform.parent!.Find(nameof(Panels.CarUpgradePanel))!;
            Assert.True(s.Panel.transform.GetSiblingIndex() > carPanel.GetSiblingIndex());
            Assert.Equal(CharacterType.SHOTGUNSOLDIER, s.Panel.currentCharacter);

            // the hero tab answers its button once the panel has run; the car tab first in the lists
            s.Panel.HeroDataInit(CharacterType.SNIPERSOLDIER);
            // Hidden by hand so that the tab button has something to bring back; the selected
            // sniper must survive the tap, unlike a reopening of the panel.
            s.Panel.UpgradeStyle[1]!.SetActive(false);
            s.Panel.HeroTitleButton!.onClick.Invoke();
            Assert.Equal(new[] { 70, 78 }, s.Panel.TitleTexts.Select(t => t.fontSize));
            Assert.Equal(CharacterType.SNIPERSOLDIER, s.Panel.currentCharacter);
            Assert.True(s.Panel.UpgradeStyle[1]!.activeSelf);
        }
        finally
        {
            // The override is static and not owned by the scene, so it is set back even when an
            // assertion above throws.
            Application.ReachabilityOverride = () => NetworkReachability.NotReachable;
        }
    }

    [Fact]
    public void After_closing_the_bought_levels_reach_the_backend()
    {
        using var backend = new TestBackend();
        using var s = new BackendScene(backend);
        var gc = s.Connected();
        // Loading and connecting may already have uploaded the team, so the test counts from here
        // instead of expecting a total of one.
        int before = backend.RequestsOf("setCurrentCombatTeamData").Length;

        UpgradePanel.Open();
        RunModel.Current.Gold = 1e12;
        UpgradePanel.Instance!.HeroDataInit(CharacterType.Normal);
        UpgradePanel.Instance.HeroUpgradeButton!.onClick.Invoke();
        UpgradePanel.Instance.OnBackToMainClick();
        s.Host.Run(1);
        // One frame after closing the delay has not yet run out, so no upload may have been sent.
        Assert.Equal(before, backend.RequestsOf("setCurrentCombatTeamData").Length);

        s.Host.RunSeconds(0.2f);
        s.Settle();
        Assert.Equal(before + 1, backend.RequestsOf("setCurrentCombatTeamData").Length);
        var team = backend.Player(s.DeviceId)!["currentCombatTeam"];
        Assert.Equal(gc.DicToStringHandler(RunModel.Current.currentCombatTeam), team);
        // Together with the string comparison above, this shows that the stored team holds the
        // bought level and not the one from before the purchase.
        Assert.Equal(2, RunModel.Current.currentCombatTeam[CharacterType.SHOTGUNSOLDIER]["_currentLv"]);
    }
}
