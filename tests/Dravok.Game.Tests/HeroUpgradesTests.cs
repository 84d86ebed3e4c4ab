/*
 * Buys hero levels and skill levels through HeroUpgrades against the run model, wallet and stored
 * preferences of a loaded scene. Each test calls Loaded first, because HeroUpgrades.Current,
 * Wallet.Current and RunModel.Current are read from the game that this starts. A purchase is then
 * watched from several sides: the gold spent, the hero's stat record, the Upgraded event and the
 * tutorial flag. Expected prices are recomputed with GrowthCost from the record's own cost, so
 * they follow the hero table instead of fixed numbers.
 */
using Dravok.Engine;

namespace Dravok.Game.Tests;

/// <summary>The hero upgrades on their own, in the real scene of a new game whose first car seats the shotgun hero only.</summary>
public class HeroUpgradesTests
{
    private const CharacterType Seated = CharacterType.SHOTGUNSOLDIER;

    private static GameScene Loaded() => new(new SceneOptions { Wait = Until.Loaded, WaitFrames = 300, Settle = 2 });

    /// <summary>
    /// Reads the combat team, so a hero removed from it has to be looked up through
    /// HeroUpgrades.RecordOf instead.
    /// </summary>
    private static HeroStatRecord Record(CharacterType t) => RunModel.Current.currentCombatTeam[t];

    [Theory]
    [InlineData(UpgradeKind.Level, "_currentLv", "HeroLvUpgradeGoldNumber")]
    [InlineData(UpgradeKind.Skill, "_currentSkillLv", "SkillLvUpgradeGoldNumber")]
    public void A_step_of_five_pays_five_grown_costs_grows_the_record_by_five_and_says_so(UpgradeKind kind, string level, string costKey)
    {
        using var g = Loaded();
        var upgrades = HeroUpgrades.Current;
        var spends = Spends.Of(Wallet.Current);
        var said = new List<(CharacterType, UpgradeKind)>();
        upgrades.Upgraded += (t, k) => said.Add((t, k));
        // A new game starts at step 1; one NextStep moves it to 5, so the single TryUpgrade below
        // buys five levels.
        Assert.Equal(5, upgrades.NextStep(kind));
        // Both values are read before the purchase, since TryUpgrade overwrites them in the same
        // record.
        double first = Record(Seated)[costKey], before = Record(Seated)[level];
        // the shotgun hero grows its cost by the table's 1.15 read in single precision
        double price = HeroUpgrades.GrowthCost(first, 1.15f, 5);
        Assert.Equal(price, upgrades.Price(Seated, kind));
        // Holding exactly the price shows that equality is enough to pay and that nothing is left
        // over.
        RunModel.Current.Gold = price;
        Assert.True(upgrades.CanPay(Seated, kind));

        Assert.Equal(UpgradeResult.Bought, upgrades.TryUpgrade(Seated, kind));

        Assert.Equal(new[] { price }, spends.Gold);
        Assert.Equal(0, RunModel.Current.Gold);
        Assert.Equal(before + 5, Record(Seated)[level]);
        Assert.Equal(new[] { (Seated, kind) }, said);
        Assert.Equal("1", PlayerPrefs.GetString(TutorialFlagKeys.UpgradeFinish));
        // Six grown costs less the first five leave the sixth, which is what the next single level
        // costs. A first cost of 100 would become about 100 × 1.15^5, or 201.
        Assert.Equal(HeroUpgrades.GrowthCost(first, 1.15f, 6) - price, Record(Seated)[costKey]);
    }

    [Theory]
    [InlineData("one gold short", UpgradeResult.Short)]
    [InlineData("not seated", UpgradeResult.Locked)]
    [InlineData("out of the team", UpgradeResult.Locked)]
    public void A_refused_upgrade_pays_nothing_grows_nothing_and_says_nothing(string why, UpgradeResult result)
    {
        using var g = Loaded();
        var upgrades = HeroUpgrades.Current;
        var spends = Spends.Of(Wallet.Current);
        int said = 0;
        upgrades.Upgraded += (_, _) => said++;
        // The rocket hero has no seat in the first car, so both Locked cases use him, and the
        // price case uses the seated hero.
        var hero = why == "one gold short" ? Seated : CharacterType.ROCKETSOLDIER;
        if (why == "out of the team")
        {
            // Record looks in the combat team, so the record has to be copied to the own team
            // before it is removed there.
            RunModel.Current.currentOwnTeam[hero] = Record(hero);
            RunModel.Current.currentCombatTeam.Remove(hero);
        }
        var record = HeroUpgrades.RecordOf(hero)!;
        double level = record["_currentLv"], price = upgrades.Price(hero, UpgradeKind.Level);
        // The locked cases get far more gold than the price, so a refusal there can't come from
        // the money.
        RunModel.Current.Gold = why == "one gold short" ? price - 1 : 1e12;
        double gold = RunModel.Current.Gold;

        Assert.Equal(result, upgrades.TryUpgrade(hero, UpgradeKind.Level));

        Assert.Empty(spends.Gold);
        Assert.Equal(gold, RunModel.Current.Gold);
        Assert.Equal(level, record["_currentLv"]);
        Assert.Equal(0, said);
        Assert.False(PlayerPrefs.HasKey(TutorialFlagKeys.UpgradeFinish));
        // CanUpgrade answers for the seat and not for the gold: a seated hero who is one gold
        // short still counts as upgradable.
        Assert.Equal(why != "one gold short", !HeroUpgrades.CanUpgrade(hero));
    }

    [Fact]
    public void A_hero_without_a_record_has_no_price_the_gold_could_pay()
    {
        using var g = Loaded();
        // The hero is taken out of all three collections so that RecordOf finds him in none of
        // them.
        RunModel.Current.AllHeros.Remove(CharacterType.SNIPERSOLDIER);
        RunModel.Current.currentCombatTeam.Remove(CharacterType.SNIPERSOLDIER);
        RunModel.Current.currentOwnTeam.Remove(CharacterType.SNIPERSOLDIER);
        RunModel.Current.Gold = 1e300;
        Assert.Null(HeroUpgrades.RecordOf(CharacterType.SNIPERSOLDIER));
        // An infinite price is above any finite amount of gold, so even 1e300 can't pay for a hero
        // without a record.
        Assert.Equal(double.PositiveInfinity, HeroUpgrades.Current.Price(CharacterType.SNIPERSOLDIER, UpgradeKind.Skill));
        Assert.False(HeroUpgrades.Current.CanPay(CharacterType.SNIPERSOLDIER, UpgradeKind.Skill));
    }

    [Fact]
    public void The_steps_go_round_one_five_ten_fifty_each_kind_apart_and_are_kept_for_the_next_start()
    {
        using var g = Loaded();
        var upgrades = HeroUpgrades.Current;
        // NextStep returns the step it has just moved to. From 1, five calls give 5, 10, 50, 1 and
        // 5, so the level step wraps once and ends at 5.
        Assert.Equal(new[] { 5, 10, 50, 1, 5 }, Enumerable.Range(0, 5).Select(_ => upgrades.NextStep(UpgradeKind.Level)));
        Assert.Equal(1, upgrades.Step(UpgradeKind.Skill));
        upgrades.NextStep(UpgradeKind.Skill);
        Assert.Equal(("5", "5"), (PlayerPrefs.GetString(UpgradeSteps.HeroLevelKey), PlayerPrefs.GetString(UpgradeSteps.SkillLevelKey)));
        // A second instance stands for the next start of the game and has to come up with the
        // stored steps, not with 1.
        var next = new HeroUpgrades(Wallet.Current);
        Assert.Equal((5, 5), (next.Step(UpgradeKind.Level), next.Step(UpgradeKind.Skill)));
    }

    [Theory]
    [InlineData(0f, 1000, 1150, false)]
    [InlineData(0.25f, 1250, 1438, true)] // 1437.5 rounds to the even 1438
    public void The_shown_attack_grows_with_the_medals(float rate, double now, double next, bool grown)
    {
        using var g = Loaded();
        // The rate applies to both the current and the next value: 1000 × 1.25 is 1250 and 1150 ×
        // 1.25 is 1437.5. At rate 0 both stay as they are and the grown flag is false.
        var r = new HeroStatRecord { ["NormalAttackBasicDamageValue"] = 1000, ["_nextLvAttackValue"] = 1150 };
        HeroUpgrades.AttackGrowthRate = () => rate;
        Assert.Equal((now, next, grown), HeroUpgrades.ShownAttack(r));
    }
}
