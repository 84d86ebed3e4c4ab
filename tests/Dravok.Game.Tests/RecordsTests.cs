/*
 * Checks how hero and car records are built from the loaded tables, shared between the maps of
 * RunModel.Current, saved, restored and reset. Most tests open a DataFolder, start a scene through
 * Loaded, change records or table rows, trigger one controller call or message, and read the maps
 * back. Whether two maps hold the same object matters as much as the values, since a level raised
 * through one map has to show in the other. Tests that prepare a save or edit table files do so
 * before the host runs, because that is when tables load and missing records are made.
 */
using System.Text.Json;
using Dravok.Engine;
using static Dravok.Game.Framework.CharacterType;

namespace Dravok.Game.Tests;

public class RecordsTests
{
    /// <summary>
    /// Expected seats, in the order of the first six rows of the hero table. Comparisons against it
    /// are sequence comparisons, so a right set in a wrong order fails.
    /// </summary>
    private static readonly CharacterType[] SeatOrder =
        { SHOTGUNSOLDIER, ROCKETSOLDIER, SNIPERSOLDIER, FIREBAT, GATLINGGUNNERSOLDIER, GRENADIERSOLDIER };

    /// <summary>Every hero kind of the loaded hero table, in the file's order: the first six are the team, the rest only have records.</summary>
    private static CharacterType[] TableOrder() =>
        ConfigReader.Instance.HeroDataContainer.Values.Select(r => Heroes.TryGet(r["Name"], out var hero) ? hero.Type : throw new InvalidOperationException(r["Name"])).ToArray();

    /// <summary>A scene whose tables have loaded and whose new-game records exist.</summary>
    private static GameScene Loaded(string? dataDir = null)
    {
        // The records exist only after the host has run. Checking LoadFailed here makes a broken
        // table show up as a load failure and not as a puzzling missing record later.
        var g = new GameScene(dataDir: dataDir);
        g.Host.Run(10);
        Assert.Null(ConfigReader.Instance.LoadFailed);
        return g;
    }

    [Fact]
    public void A_new_game_seats_six_heroes_in_table_order_and_drives_car_10011()
    {
        // Declared before the scene, so it is disposed after it and the folder outlasts everything
        // that reads from it.
        using var data = new DataFolder();
        using var g = Loaded();
        var gc = g.Controller;

        Assert.Equal(SeatOrder, RunModel.Current.CurrentBattleGroup);
        Assert.Equal(SeatOrder, RunModel.Current.currentOwnTeam.Keys);
        Assert.Equal(SeatOrder, RunModel.Current.currentCombatTeam.Keys);
        Assert.Equal(SeatOrder, TableOrder().Take(6));
        Assert.Equal(TableOrder(), RunModel.Current.AllHeros.Keys);
        foreach (var t in SeatOrder)
        {
            // Identity, not equality: equal copies would pass a value check but drift apart at the
            // first upgrade.
            Assert.Same(RunModel.Current.currentCombatTeam[t], RunModel.Current.currentOwnTeam[t]);
            Assert.Same(RunModel.Current.currentCombatTeam[t], RunModel.Current.AllHeros[t]);
        }

        var shotgun = RunModel.Current.currentCombatTeam[SHOTGUNSOLDIER];
        // The pairs are compared in enumeration order, so adding, dropping or reordering a key in
        // a hero record breaks this even when the values are right.
        Assert.Equal(new (string, double)[]
        {
            ("NormalAttackBasicDamageValue", 300), ("SkillAttackBasicDamageValue", 600), ("HeroLvUpgradeGoldNumber", 300),
            ("SkillLvUpgradeGoldNumber", 300), ("_currentSkillLv", 1), ("_currentLv", 1), ("NormalAttackIntervalMin", 1.2),
            ("NormalAttackIntervalMax", 1.8), ("_nextLvAttackValue", 300), ("IsStartShoot", 1), ("ID", 1001),
        }, shotgun.Select(p => (p.Key, p.Value)));
        // one object: a level raised through the combat team shows in the owned team
        shotgun["_currentLv"] = 2;
        Assert.Equal(2, RunModel.Current.currentOwnTeam[SHOTGUNSOLDIER]["_currentLv"]);

        Assert.Equal(10011, RunModel.Current.CurrentBattleCar);
        // One car is owned and in use, while AllCars holds a record for all five table rows; the
        // car in use is the same object in the three maps.
        Assert.Equal(new[] { 10011 }, RunModel.Current.CurrentOwnCars.Keys);
        Assert.Equal(new[] { 10011 }, RunModel.Current.currentCombatCar.Keys);
        Assert.Same(RunModel.Current.currentCombatCar[10011], RunModel.Current.CurrentOwnCars[10011]);
        Assert.Same(RunModel.Current.currentCombatCar[10011], RunModel.Current.AllCars[10011]);
        Assert.Equal(new[] { 10011, 10012, 10013, 10014, 10015 }, RunModel.Current.AllCars.Keys);

        var car = RunModel.Current.currentCombatCar[10011];
        Assert.Equal(new (string, double)[]
        {
            // the gun's damage is the item grid's total, and a new game's grid is empty
            ("NormalAttackBasicDamageValue", 0), ("HeroLvUpgradeGoldNumber", 1000), ("_currentLv", 1), ("IsStartShoot", 1),
            ("currentCarIcomeBaseReward", 0), ("currentCarStrickValue", 100), ("CarNumber", 1), ("CarGunBDVR", 1.100000023841858),
            ("CarStrickDamageBVUR", 0.10000000149011612), ("InComeRatio", 0.10000000149011612), ("UpgradeGoldRatio", 1.2000000476837158),
            ("PurchaseValue", 0), ("GoldPurchaseValue", 0), ("ID", 10011),
        }, car.Select(p => (p.Key, p.Value)));

        Assert.True(Log.Contains("New game records: 6 heroes in the team (SHOTGUNSOLDIER, ROCKETSOLDIER, SNIPERSOLDIER, FIREBAT, GATLINGGUNNERSOLDIER, GRENADIERSOLDIER), car 10011"));
    }

    [Fact]
    public void Car_values_are_single_precision_and_hero_damage_rounds_half_to_even()
    {
        using var data = new DataFolder();
        using var g = Loaded();
        var gc = g.Controller;
        var cfg = ConfigReader.Instance;

        // Car numbers pass through float before they are stored as double: 1.1 becomes
        // 1.100000023841858 and 0.3 becomes 0.30000001192092896, while 40 and 1e3 are exact in
        // both types. Parsing straight to double would fail the first two cases.
        foreach (var (text, expected) in new[] { ("1.1", 1.100000023841858), ("0.3", 0.30000001192092896), ("40", 40.0), ("1e3", 1000.0) })
        {
            cfg.CarDataContainer[10012]["CarGunBDVR"] = text;
            Assert.Equal(expected, gc.CarDataInit(10012)["CarGunBDVR"]);
        }
        // A half goes to the even neighbour, so 80.5 gives 80 but 81.5 gives 82. Just
        // _nextLvAttackValue is rounded; the damage itself keeps the table's fraction.
        foreach (var (text, next) in new[] { ("80.5", 80.0), ("81.5", 82.0), ("2.5", 2.0), ("80.49", 80.0), ("80.51", 81.0) })
        {
            // The loaded row is edited in memory, and HeroDataInit builds a new record from it on
            // each pass, so no reload is needed.
            cfg.HeroDataContainer[1001]["NormalAttackBasicDamageValue"] = text;
            var r = gc.HeroDataInit(1001);
            Assert.Equal(double.Parse(text, System.Globalization.CultureInfo.InvariantCulture), r["NormalAttackBasicDamageValue"]);
            Assert.Equal(next, r["_nextLvAttackValue"]);
        }
    }

    [Theory]
    [InlineData("seven rows")]
    [InlineData("gatling first")]
    public void Table_order_is_seat_order(string shape)
    {
        using var data = new DataFolder();
        // The file has to be edited before Loaded starts the scene, which reads it.
        data.EditRows("HeroData.json", rows =>
        {
            if (shape == "seven rows")
            {
                // A JSON node can have one parent only, so the row is cloned before it is added
                // again; adding rows[0] itself would throw.
                var extra = rows[0]!.DeepClone().AsObject();
                extra["ID"] = "1007";
                extra["Name"] = "MachineGun";
                rows.Add(extra);
            }
            else
            {
                var gatling = rows[4]!;
                // Removing the row first detaches it from the array; inserting it while it still
                // has a parent would throw.
                rows.RemoveAt(4);
                rows.Insert(0, gatling);
            }
        });
        using var g = Loaded();
        var gc = g.Controller;
        if (shape == "seven rows")
        {
            Assert.Equal(SeatOrder, RunModel.Current.CurrentBattleGroup);
            Assert.Equal(SeatOrder, RunModel.Current.currentCombatTeam.Keys);
            Assert.Equal(SeatOrder, RunModel.Current.currentOwnTeam.Keys);
            // The seventh hero gets a record but no seat: the battle group and both team maps stop
            // at six.
            Assert.Equal(SeatOrder.Append(MachineGun), RunModel.Current.AllHeros.Keys);
        }
        else
        {
            // Moving the row moves the seat, and the others shift down behind it in their old
            // order.
            Assert.Equal(GATLINGGUNNERSOLDIER, RunModel.Current.CurrentBattleGroup[0]);
            Assert.Equal(new[] { GATLINGGUNNERSOLDIER, SHOTGUNSOLDIER, ROCKETSOLDIER, SNIPERSOLDIER, FIREBAT, GRENADIERSOLDIER }, RunModel.Current.currentCombatTeam.Keys);
        }
    }

    /// <summary>
    /// Three scenes use one save directory in turn: full tables write the save, reduced tables load
    /// and rewrite it, and full tables load it again. A record the middle scene cannot use must
    /// survive its save unchanged, or a player would lose it for good.
    /// </summary>
    [Fact]
    public void Records_the_tables_do_not_know_are_kept_as_they_were_and_come_back_with_tables_that_know_them()
    {
        // A fresh GUID keeps this save apart from other runs, and the directory is passed to the
        // three scenes.
        var dir = Path.Combine(Path.GetTempPath(), "dravok-records-" + Guid.NewGuid().ToString("N"));
        var save = Path.Combine(dir, "userData.txt");
        try
        {
            string grenadier, car;
            using (var g = Loaded(dir))
            {
                var gc = g.Controller;
                RunModel.Current.currentCombatTeam[GRENADIERSOLDIER]["_currentLv"] = 7;
                var fifth = gc.CarDataInit(10015);
                fifth["_currentLv"] = 3;
                // The car must be in the owned map before the message is sent, because a change to
                // a car that is not owned is refused.
                RunModel.Current.CurrentOwnCars[10015] = fifth;
                MsgCenter.Instance.Dispatch(GameCode.CHANGENEWCAR, new CarChanged(10015));
                Assert.True(gc.SaveByBin());
                // These strings are the yardstick for the later comparison: the rewritten save has
                // to contain exactly the same text for both records.
                grenadier = SerializeTools.DicToJson<string, double>(RunModel.Current.currentCombatTeam[GRENADIERSOLDIER]);
                car = SerializeTools.DicToJson<string, double>(fifth);
            }

            // tables of a game with four cars and five heroes: sound, but they know neither record
            using (var data = new DataFolder())
            {
                // Index 4 is car 10015, the last of five, and index 5 is the grenadier, the last
                // of six: the two records that were just saved.
                data.EditRows("CarData.json", rows => rows.RemoveAt(4));
                data.EditRows("HeroData.json", rows => rows.RemoveAt(5));
                // Loading is held back so that the expected errors are registered before Load can
                // log them.
                using var g = new GameScene(load: false, dataDir: dir).ExpectErrors("it is kept as it is and not played", "the save holds no usable car");
                g.Load();
                g.Host.Run(10);
                var gc = g.Controller;
                Assert.Null(ConfigReader.Instance.LoadFailed);
                Assert.DoesNotContain(GRENADIERSOLDIER, RunModel.Current.currentCombatTeam.Keys);
                Assert.DoesNotContain(GRENADIERSOLDIER, RunModel.Current.CurrentBattleGroup);
                // The saved battle car is unknown to these tables, so play falls back to 10011.
                Assert.Equal(10011, RunModel.Current.CurrentBattleCar);
                Assert.DoesNotContain(10015, RunModel.Current.CurrentOwnCars.Keys);
                // This is the critical save: the maps in memory no longer contain the two records,
                // so the text written for them has to come from what was kept aside.
                Assert.True(gc.SaveByBin());
            }
            // The file is read directly, because a scene with the reduced tables would hide the
            // records. Each map decodes to an int key and a record still in its JSON text.
            var written = new NrbfSaveFile().Load(save)!;
            foreach (var team in new[] { written.currentCombatTeam, written.currentOwnTeam })
                Assert.Equal(grenadier, SerializeTools.DicFromJson<int, string>(team)[(int)GRENADIERSOLDIER]);
            Assert.Equal(car, SerializeTools.DicFromJson<int, string>(written.currentOwnCar)[10015]);

            // The edited tables are gone with their DataFolder, so the records are known again and
            // return with levels 7 and 3, not with fresh level 1 values.
            using (var g = Loaded(dir))
            {
                var gc = g.Controller;
                Assert.Equal(7, RunModel.Current.currentCombatTeam[GRENADIERSOLDIER]["_currentLv"]);
                Assert.Equal(3, RunModel.Current.CurrentOwnCars[10015]["_currentLv"]);
            }
        }
        finally
        {
            // A file still held open must not turn a passed test into a failure or hide the real
            // one.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_saved_game_gets_records_only_for_what_the_save_lacks()
    {
        using var data = new DataFolder();
        // the records put in place below hold one key each; the rest comes from the tables
        using var g = new GameScene().ExpectErrors("taken from the table");
        var gc = g.Controller;
        // what a save puts in place before the tables have loaded
        var combatShotgun = new HeroStatRecord { ["_currentLv"] = 9 };
        var ownedRocket = new HeroStatRecord { ["_currentLv"] = 4 };
        var combatCar = new CarStatRecord { ["CarNumber"] = 2 };
        var ownedOldCar = new CarStatRecord { ["CarNumber"] = 1 };
        // Set before the host runs, so that the table load finds these records in place as it
        // would after reading a save. The shotgun is in battle and owned, the rocket just owned;
        // likewise car 10012 is in battle and 10011 just owned.
        RunModel.Current.currentCombatTeam[SHOTGUNSOLDIER] = combatShotgun;
        RunModel.Current.currentOwnTeam[SHOTGUNSOLDIER] = new HeroStatRecord { ["_currentLv"] = 9 };
        RunModel.Current.currentOwnTeam[ROCKETSOLDIER] = ownedRocket;
        RunModel.Current.CurrentBattleCar = 10012;
        RunModel.Current.currentCombatCar[10012] = combatCar;
        RunModel.Current.CurrentOwnCars[10011] = ownedOldCar;
        RunModel.Current.CurrentOwnCars[10012] = new CarStatRecord { ["CarNumber"] = 2 };
        g.Host.Run(10);

        // Only what is in battle is left out of AllHeros and AllCars: the shotgun and car 10012
        // get no new record.
        Assert.Equal(TableOrder().Where(t => t != SHOTGUNSOLDIER), RunModel.Current.AllHeros.Keys);
        Assert.Equal(new[] { 10011, 10013, 10014, 10015 }, RunModel.Current.AllCars.Keys);
        // owned but not in battle: the saved record and a fresh one from the table
        Assert.NotSame(ownedRocket, RunModel.Current.AllHeros[ROCKETSOLDIER]);
        Assert.Equal(1, RunModel.Current.AllHeros[ROCKETSOLDIER]["_currentLv"]);
        Assert.NotSame(ownedOldCar, RunModel.Current.AllCars[10011]);
        // A saved team of one stays a team of one, and the saved objects themselves are kept;
        // new-game seating must not run over a save.
        Assert.Same(combatShotgun, Assert.Single(RunModel.Current.currentCombatTeam).Value);
        Assert.Same(combatCar, Assert.Single(RunModel.Current.currentCombatCar).Value);
        Assert.Equal(10012, RunModel.Current.CurrentBattleCar);
    }

    [Fact]
    public void The_battle_group_follows_the_combat_team_and_blanks_non_heroes()
    {
        using var data = new DataFolder();
        using var g = Loaded();
        var gc = g.Controller;
        // The map is emptied and refilled so that the order of insertion below is the order the
        // battle group has to follow.
        RunModel.Current.currentCombatTeam.Clear();
        foreach (var t in new[] { GATLINGGUNNERSOLDIER, MachineGun, SHOTGUNSOLDIER, Normal, FIREBAT })
            RunModel.Current.currentCombatTeam[t] = new HeroStatRecord();
        gc.CurrentCombatCharacterDataInit();
        // MachineGun becomes Normal but keeps its place: the group still has five entries, and the
        // shotgun stays at index 2 and does not move up.
        Assert.Equal(new[] { GATLINGGUNNERSOLDIER, Normal, SHOTGUNSOLDIER, Normal, FIREBAT }, RunModel.Current.CurrentBattleGroup);
    }

    [Fact]
    public void Trims_share_the_combat_records_with_the_owned_maps()
    {
        using var data = new DataFolder();
        using var g = Loaded();
        var gc = g.Controller;
        var sniper = new HeroStatRecord { ["_currentLv"] = 3 };
        // Two gaps are prepared: the sniper is missing from the owned map, and the rocket is there
        // but as a different object. The trim must close both by pointing the owned map at the
        // combat record.
        var rocketBefore = RunModel.Current.currentOwnTeam[ROCKETSOLDIER];
        RunModel.Current.currentCombatTeam[SNIPERSOLDIER] = sniper;
        RunModel.Current.currentOwnTeam.Remove(SNIPERSOLDIER);
        RunModel.Current.currentCombatTeam[ROCKETSOLDIER] = new HeroStatRecord();
        gc.PlayerDataTrim();
        Assert.Same(sniper, RunModel.Current.currentOwnTeam[SNIPERSOLDIER]);
        Assert.Same(RunModel.Current.currentCombatTeam[ROCKETSOLDIER], RunModel.Current.currentOwnTeam[ROCKETSOLDIER]);
        // The combat side wins: the older owned record is replaced, not merged or copied over.
        Assert.NotSame(rocketBefore, RunModel.Current.currentOwnTeam[ROCKETSOLDIER]);

        var car = new CarStatRecord { ["_currentLv"] = 5 };
        RunModel.Current.currentCombatCar[10011] = car;
        // The car counterpart runs on a message and follows the same rule as PlayerDataTrim.
        MsgCenter.Instance.Dispatch(GameCode.SAVECURRENTCOMBATCARDATA);
        Assert.Same(car, RunModel.Current.CurrentOwnCars[10011]);
    }

    [Fact]
    public void A_car_change_puts_exactly_the_owned_car_in_use_and_refuses_one_not_owned()
    {
        using var data = new DataFolder();
        using var g = Loaded();
        var gc = g.Controller;
        var second = gc.CarDataInit(10012);
        RunModel.Current.CurrentOwnCars[10012] = second;

        MsgCenter.Instance.Dispatch(GameCode.CHANGENEWCAR, new CarChanged(10012));
        Assert.Equal(10012, RunModel.Current.CurrentBattleCar);
        // The combat map holds just the car in use, so the change has to drop 10011 as well as add
        // 10012, and it uses the owned object, not a copy.
        Assert.Same(second, Assert.Single(RunModel.Current.currentCombatCar).Value);
        Assert.Equal(10012, RunModel.Current.currentCombatCar.Keys.Single());

        g.ExpectErrors("ChangeNewCar: car 10015 is not owned");
        MsgCenter.Instance.Dispatch(GameCode.CHANGENEWCAR, new CarChanged(10015));
        Assert.True(Log.Contains("ChangeNewCar: car 10015 is not owned", LogLevel.Error));
        // A refusal must leave everything as it was; car 10012 is still the one in use after the
        // logged error.
        Assert.Equal(10012, RunModel.Current.CurrentBattleCar);
        Assert.Same(second, Assert.Single(RunModel.Current.currentCombatCar).Value);
    }

    /// <summary>
    /// Damage falls to a fifth but not below the table value: 5000 gives 1000, while 300 would give
    /// 60 and is held at 100. The next value adds 12 to that for an IntervalLevel of 10, 24 for 1
    /// and 16 for 2. An IntervalLevel of 0 must not fail and gives the same 12 as 10. A hero
    /// already at level one takes another path: damage stays 500, skill damage goes from 250 to 50,
    /// and the skill level stays 4.
    /// </summary>
    [Fact]
    public void The_reset_sends_owned_heroes_back_to_level_one()
    {
        using var data = new DataFolder();
        using var g = Loaded();
        // The row is fixed in memory so that the expected numbers do not depend on the shipped
        // table's growth columns.
        var row = ConfigReader.Instance.HeroDataContainer[1001];
        // the growth columns the cases below were worked out with
        (row["BasicAddedValue"], row["Satisfy"], row["SkillAttackBasicDamageValue"], row["SkillAddedValue"], row["SkillSatisfy"]) = ("12", "8", "160", "25", "15");
        var rec = new GameObject("levels").AddComponent<Recorder>();
        rec.Bind(UICode.UPDATEHEROLV);

        // level, skill level, damage, skill damage, table damage, IntervalLevel -> damage, skill damage, skill level, next value
        var cases = new (double lv, double slv, double dmg, double skill, string tableDmg, string interval, double dmgAfter, double skillAfter, double slvAfter, double? next)[]
        {
            (12, 3, 5000, 900, "100", "10", 1000, 900, 1, 1012),
            (12, 1, 300, 900, "100", "10", 100, 900, 1, 112),
            (7, 2, 5000, 900, "100", "1", 1000, 900, 1, 1024),
            (7, 2, 5000, 900, "100", "2", 1000, 900, 1, 1016),
            (7, 2, 5000, 900, "100", "0", 1000, 900, 1, 1012),
            (1, 4, 500, 250, "100", "10", 500, 50, 4, null),
        };
        foreach (var c in cases)
        {
            row["NormalAttackBasicDamageValue"] = c.tableDmg;
            row["IntervalLevel"] = c.interval;
            var r = RunModel.Current.currentOwnTeam[SHOTGUNSOLDIER];
            r["_currentLv"] = c.lv; r["_currentSkillLv"] = c.slv;
            r["NormalAttackBasicDamageValue"] = c.dmg; r["SkillAttackBasicDamageValue"] = c.skill;
            r["NormalAttackIntervalMin"] = 0.5; r["NormalAttackIntervalMax"] = 0.7;
            // None of these values can be a correct result, so a field the reset skipped is told
            // apart from one it wrote again from the table.
            r["HeroLvUpgradeGoldNumber"] = 9999; r["SkillLvUpgradeGoldNumber"] = 7777; r["_nextLvAttackValue"] = -1;
            // One recorder serves all cases; without clearing it, messages from earlier cases
            // would break the single-message check.
            rec.Got.Clear();

            SystemReset.Instance.OwnerHeroDataReset();

            string what = $"case lv {c.lv} dmg {c.dmg} IntervalLevel {c.interval}";
            // The plain True form is used to attach the case text, since a loop would otherwise
            // not tell which case failed.
            Assert.True(1 == r["_currentLv"], what);
            Assert.True((c.dmgAfter, c.skillAfter, c.slvAfter) == (r["NormalAttackBasicDamageValue"], r["SkillAttackBasicDamageValue"], r["_currentSkillLv"]), what);
            // A null next value marks the level-one case, where the planted -1 must remain and no
            // level message may be sent.
            if (c.next is double next)
            {
                Assert.True(next == r["_nextLvAttackValue"], what);
                Assert.True((1.2, 1.8, 300.0, 300.0) == (r["NormalAttackIntervalMin"], r["NormalAttackIntervalMax"], r["HeroLvUpgradeGoldNumber"], r["SkillLvUpgradeGoldNumber"]), what);
                var (code, msg) = Assert.Single(rec.Got);
                Assert.Equal(new HeroLevelShown(SHOTGUNSOLDIER, 1), msg);
            }
            else
            {
                Assert.True(-1 == r["_nextLvAttackValue"], what);
                Assert.Empty(rec.Got);
            }
        }
    }

    [Fact]
    public void The_reset_also_reaches_saved_combat_records_not_yet_shared()
    {
        using var data = new DataFolder();
        using var g = Loaded();
        // a loaded save: the combat record is a separate object until the first save shares it
        var combat = new HeroStatRecord();
        // Copies the values into a separate object, so the combat and owned records start out
        // equal but unshared.
        foreach (var (k, v) in RunModel.Current.currentOwnTeam[ROCKETSOLDIER]) combat[k] = v;
        combat["_currentLv"] = 20;
        combat["NormalAttackBasicDamageValue"] = 10000;
        RunModel.Current.currentCombatTeam[ROCKETSOLDIER] = combat;

        SystemReset.Instance.OwnerHeroDataReset();

        // The reset has to share first and then lower the levels: the owned map now holds the
        // combat object, and its 10000 damage became 2000. Resetting only the old owned record
        // would leave the fighting hero at level 20.
        Assert.Same(combat, RunModel.Current.currentOwnTeam[ROCKETSOLDIER]);
        Assert.Equal(1, combat["_currentLv"]);
        Assert.Equal(2000, combat["NormalAttackBasicDamageValue"]);
    }

    /// <summary>
    /// The format is nested: the outer object has a keys array and a values array in matching
    /// order, and each value is a string that must be parsed again to reach the record's own keys
    /// and values.
    /// </summary>
    [Fact]
    public void Record_strings_hold_each_record_as_its_own_json()
    {
        using var data = new DataFolder();
        using var g = Loaded();
        var gc = g.Controller;

        using var team = JsonDocument.Parse(gc.DicToStringHandler(RunModel.Current.currentOwnTeam));
        Assert.Equal(SeatOrder.Select(t => (int)t), team.RootElement.GetProperty("keys").EnumerateArray().Select(k => k.GetInt32()));
        using var shotgun = JsonDocument.Parse(team.RootElement.GetProperty("values")[0].GetString()!);
        var keys = shotgun.RootElement.GetProperty("keys").EnumerateArray().Select(k => k.GetString()).ToArray();
        var values = shotgun.RootElement.GetProperty("values").EnumerateArray().Select(v => v.GetDouble()).ToArray();
        Assert.Equal(RunModel.Current.currentOwnTeam[SHOTGUNSOLDIER].Keys, keys);
        Assert.Equal(RunModel.Current.currentOwnTeam[SHOTGUNSOLDIER].Values, values);

        using var cars = JsonDocument.Parse(gc.CarDicToStringHandler(RunModel.Current.currentCombatCar));
        Assert.Equal(10011, cars.RootElement.GetProperty("keys")[0].GetInt32());
        using var car = JsonDocument.Parse(cars.RootElement.GetProperty("values")[0].GetString()!);
        // The position is looked up by name because keys and values are linked only by index.
        int at = Array.IndexOf(car.RootElement.GetProperty("keys").EnumerateArray().Select(k => k.GetString()).ToArray(), "CarGunBDVR");
        Assert.Equal(1.100000023841858, car.RootElement.GetProperty("values")[at].GetDouble());
    }

    /// <summary>
    /// Both switches are needed: being connected without IsLoad, or the reverse, sends nothing.
    /// </summary>
    [Theory]
    [InlineData(true, true, 4)]
    [InlineData(true, false, 0)]
    [InlineData(false, true, 0)]
    public void New_game_uploads_go_to_the_backend_client_only_when_connected(bool connected, bool isLoad, int noted)
    {
        using var data = new DataFolder();
        using var g = new GameScene();
        // Both switches are set before the host runs, since the uploads happen while the new game
        // is being set up.
        g.Controller.ConnectToServer = connected;
        g.Controller.IsLoad = isLoad;
        g.Host.Run(10);
        // The second word of each Backend log line is the call's name, so the log stands in for
        // the client and also shows the order of the four uploads.
        var sent = Log.Entries.Where(e => e.Message.StartsWith("Backend: ", StringComparison.Ordinal)).Select(e => e.Message.Split(' ')[1]).ToArray();
        Assert.Equal(noted, sent.Length);
        if (noted > 0)
            Assert.Equal(new[] { "setCurrentOwnTeamData", "setCurrentCombatTeamData", "setCurrentCombatCarData", "setOwnCarData" }, sent);
    }
}
