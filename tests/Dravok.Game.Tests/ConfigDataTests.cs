/*
 * Checks the shipped table files against what the game takes for granted: which IDs exist, in
 * which order, how many rows there are and which columns hold whole numbers. A test first creates
 * a DataFolder with copy false, which points Application.streamingAssetsPath at the shipped
 * folder, and then calls LoadShipped, which runs the game until ConfigReader.Instance is filled.
 * That order matters, because the scene has to find the path already set. The using declarations
 * unwind in reverse, so the scene is disposed before the path is put back.
 */
using System.Text.RegularExpressions;
using Dravok.Engine;

namespace Dravok.Game.Tests;

/// <summary>The shipped tables, loaded as the game loads them, hold what the game relies on.</summary>
public class ConfigDataTests
{
    /// <summary>
    /// Optional minus and digits only: "-12" matches, while "1.5", "+3" and an empty cell do not.
    /// </summary>
    private static readonly Regex Whole = new("^-?[0-9]+$");

    /// <summary>
    /// Needs the DataFolder to exist already. The scene it returns belongs to the caller, who must
    /// dispose it.
    /// </summary>
    private static GameScene LoadShipped()
    {
        var g = new GameScene();
        // Nine tables load at one per frame, so ten frames finish the load with one to spare.
        g.Host.Run(10);
        // LoadFailed holds the reason as text, so a failure here prints which table broke and why.
        Assert.Null(ConfigReader.Instance.LoadFailed);
        Assert.Null(TipsDesManager.Instance.LoadFailed);
        return g;
    }

    /// <summary>
    /// The containers keep their cells as strings, so the pattern is applied to the raw text. A
    /// missing column throws instead of passing, but an empty row list passes, which is why counts
    /// are asserted elsewhere.
    /// </summary>
    private static void AssertWhole(IEnumerable<Dictionary<string, string>> rows, params string[] columns)
    {
        foreach (var row in rows)
            foreach (var c in columns) Assert.Matches(Whole, row[c]);
    }

    [Fact]
    public void Shipped_tables_all_load()
    {
        using var data = new DataFolder(copy: false);
        using var g = LoadShipped();
        var cfg = ConfigReader.Instance;
        // Exactly one hand-over: 0 would mean the load never finished, 2 that it ran twice.
        Assert.Equal(1, Log.Entries.Count(e => e.Message == "EnvirmentInit"));
        foreach (var file in cfg.GameDataName) Assert.True(Log.Contains($"Config table {file} loaded: "), file);
        Assert.True(Log.Contains("Medal texts ModalDesData.json loaded: 10 rows"));
        Assert.DoesNotContain(Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Cars_are_five_in_order_with_seats_rising_to_six()
    {
        using var data = new DataFolder(copy: false);
        using var g = LoadShipped();
        var cfg = ConfigReader.Instance;
        // Compares the keys in enumeration order, so a car out of place fails as well as a missing
        // one.
        Assert.Equal(new[] { 10011, 10012, 10013, 10014, 10015 }, cfg.CarDataContainer.Keys);
        AssertWhole(cfg.CarDataContainer.Values, "ID", "Number");
        var seats = cfg.CarDataContainer.Values.Select(r => int.Parse(r["Number"])).ToArray();
        Assert.Equal(1, seats[0]);
        Assert.Equal(6, seats[^1]);
        // Pairs each car with the next one. Five cars going from 1 seat to 6 in strictly rising
        // steps leave room for just one step of two seats.
        Assert.All(seats.Zip(seats.Skip(1)), p => Assert.True(p.Second > p.First));
    }

    [Fact]
    public void Heroes_are_the_six_types_in_seat_order()
    {
        using var data = new DataFolder(copy: false);
        using var g = LoadShipped();
        var cfg = ConfigReader.Instance;
        Assert.True(cfg.HeroDataContainer.Count >= 6);
        var expected = new (int id, string name)[]
        {
            (1001, "SHOTGUNSOLDIER"), (1002, "ROCKETSOLDIER"), (1003, "SNIPERSOLDIER"),
            (1004, "FIREBAT"), (1005, "GATLINGGUNNERSOLDIER"), (1006, "GRENADIERSOLDIER"),
        };
        // Only the first six rows are fixed; further heroes may follow them.
        Assert.Equal(expected, cfg.HeroDataContainer.Take(6).Select(p => (p.Key, p.Value["Name"])));
        foreach (var (id, name) in expected)
        {
            // The name in the table must parse as a CharacterType, and HeroTableIDs must lead from
            // that type back to the same row, so renaming one side alone fails here.
            Assert.True(Enum.TryParse<CharacterType>(name, out var type));
            Assert.Equal(id, GameController.HeroTableIDs[type]);
        }
        AssertWhole(cfg.HeroDataContainer.Values, "BasicAddedValue", "IntervalLevel", "Satisfy", "SkillAddedValue", "SkillIntervalLv", "SkillSatisfy");
    }

    [Fact]
    public void Maps_are_sixteen_consecutive_with_growing_tasks_and_gold()
    {
        using var data = new DataFolder(copy: false);
        using var g = LoadShipped();
        var cfg = ConfigReader.Instance;
        // The last real row, 1000001 + 15, and not the last key of the padded container.
        Assert.Equal(1000016, RunModel.Current.FinallyMapID);
        var maps = Enumerable.Range(1000001, 16).Select(id => cfg.MapDataContainer[id]).ToArray();
        Assert.Equal(16, cfg.mapDateInfo!.MapData.Length);
        AssertWhole(maps, "TaskNumber");
        // Starts at 1 because each map is compared with the one before it; the messages count maps
        // from 1.
        for (int i = 1; i < maps.Length; i++)
        {
            Assert.True(int.Parse(maps[i]["TaskNumber"]) > int.Parse(maps[i - 1]["TaskNumber"]), $"map {i + 1} tasks");
            Assert.True(ConfigReader.ParseDouble(maps[i]["TaskGoldNumber"]) > ConfigReader.ParseDouble(maps[i - 1]["TaskGoldNumber"]), $"map {i + 1} gold");
        }
        // The file has 16 rows, and the loader pads the container with 9984 more IDs.
        Assert.Equal(10000, cfg.MapDataContainer.Count);
    }

    [Fact]
    public void Items_and_bullets_cover_every_level_and_the_empty_grid()
    {
        using var data = new DataFolder(copy: false);
        using var g = LoadShipped();
        var cfg = ConfigReader.Instance;
        int levels = cfg.ItemDataContainer.Count;
        Assert.True(levels >= 40);
        // Levels must run from 1 without a gap, since the count doubles as the highest level.
        Assert.Equal(Enumerable.Range(1, levels), cfg.ItemDataContainer.Keys);
        // the car gun asks for level 0 while the grid is empty
        Assert.Equal(Enumerable.Range(0, levels + 1), cfg.MachineBulletContainer.Keys);
        // a bare template name: the car gun prefixes its folder "Bullets/Machine/"
        Assert.All(cfg.MachineBulletContainer.Values, n => Assert.Matches("^[A-Za-z0-9_]+$", n));
    }

    [Fact]
    public void Special_tasks_medals_and_store_keep_their_shapes()
    {
        using var data = new DataFolder(copy: false);
        using var g = LoadShipped();
        var cfg = ConfigReader.Instance;
        // Special tasks are keyed from 0, unlike the medals below, which start at 1.
        Assert.Equal(Enumerable.Range(0, cfg.SpecialTaskContainer.Count), cfg.SpecialTaskContainer.Keys);
        Assert.Equal(("500", "2"), (cfg.SpecialTaskContainer[0]["specialTask"], cfg.SpecialTaskContainer[0]["bossHpBonusRatio"]));

        var ids = Enumerable.Range(1, 10).ToArray();
        Assert.Equal(ids, cfg.ModalTypeContainer.Keys);
        // Assert.Single requires exactly one pair per medal and returns it, so both halves can be
        // range-checked.
        Assert.All(cfg.ModalTypeContainer.Values, t =>
        {
            var (attack, income) = Assert.Single(t);
            Assert.InRange(attack, 0, 4);
            Assert.InRange(income, 0, 4);
        });
        Assert.Equal(ids, cfg.ModalDataContainer.Keys);
        Assert.Equal(ids, cfg.ModalCardID);
        // Five levels per medal, keyed 1 to 5 in that order.
        Assert.All(cfg.ModalDataContainer.Values, m => Assert.Equal(new[] { 1, 2, 3, 4, 5 }, m.Keys));
        var texts = TipsDesManager.Instance.ModalDesDic;
        Assert.Equal(ids, texts.Keys);
        Assert.All(texts.Values, t =>
        {
            // Each level needs two texts, for example "LV3" and "LV3E".
            for (int lv = 1; lv <= 5; lv++)
            {
                Assert.False(string.IsNullOrWhiteSpace(t["LV" + lv]));
                Assert.False(string.IsNullOrWhiteSpace(t["LV" + lv + "E"]));
            }
        });

        // Store IDs run on from 100001 without a gap, however many rows there are.
        Assert.Equal(Enumerable.Range(100001, cfg.StoreDateContainer.Count), cfg.StoreDateContainer.Keys);
    }
}
