/*
 * Pins the JSON text that SerializeTools makes of a dictionary, one object with a keys array and a
 * values array matched by position, and how that text is read back. DicToJson is compared as exact
 * text, while DicFromJson is checked by value, by log entry or by the exception it raises. A map
 * of records is stored in two steps: each record becomes text, then those texts become the string
 * values of an outer map. Two tests tie the format to a saved team string and to the scene
 * controller's own handlers, so a change in number format, order or escaping shows up here.
 */
using Dravok.Engine;
using static Dravok.Game.Framework.CharacterType;

namespace Dravok.Game.Tests;

public class SerializeToolsTests
{
    [Fact]
    public void Maps_write_their_pairs_in_insertion_order_and_read_back()
    {
        // An empty map still writes both arrays, and reading that text gives an empty map, not an
        // error.
        Assert.Equal("""{"keys":[],"values":[]}""", SerializeTools.DicToJson(new Dictionary<int, int>()));
        Assert.Empty(SerializeTools.DicFromJson<int, int>("""{"keys":[],"values":[]}"""));

        var grid = new Dictionary<int, int> { [3] = 7, [1] = 2 };
        var text = SerializeTools.DicToJson(grid);
        Assert.Equal("""{"keys":[3,1],"values":[7,2]}""", text);
        // Dictionary equality ignores order, so the order 3 then 1 is held by the text comparison
        // above, not by this line.
        Assert.Equal(grid, SerializeTools.DicFromJson<int, int>(text));

        var boosts = new Dictionary<BufferType, string> { [BufferType.Offline] = "x", [BufferType.Damage] = "" };
        // Enum keys are written as numbers, Offline as 2 and Damage as 0, and an empty string is
        // kept as a value.
        Assert.Equal("""{"keys":[2,0],"values":["x",""]}""", SerializeTools.DicToJson(boosts));
        Assert.Equal(boosts, SerializeTools.DicFromJson<BufferType, string>(SerializeTools.DicToJson(boosts)));
    }

    [Fact]
    public void Numbers_sent_as_text_are_read_as_numbers()
    {
        // A key may arrive as the text "4" or as the number 7; both become the enum members with
        // those values.
        var team = SerializeTools.DicFromJson<CharacterType, string>("""{"keys":["4",7],"values":["a","b"]}""");
        Assert.Equal(new[] { SNIPERSOLDIER, FIREBAT }, team.Keys);
        var prices = SerializeTools.DicFromJson<int, double>("""{"keys":["12"],"values":["2.5E+40"]}""");
        Assert.Equal(2.5e40, prices[12]);
    }

    [Fact]
    public void Surplus_keys_or_values_are_dropped_with_a_warning()
    {
        // Entries logged earlier could satisfy the check below, so the log is emptied first.
        Log.ClearEntries();
        // Pairs are made by position up to the shorter array, so key 3 has no partner and is left
        // out without an exception.
        var map = SerializeTools.DicFromJson<int, int>("""{"keys":[1,2,3],"values":[10,20]}""");
        Assert.Equal(new Dictionary<int, int> { [1] = 10, [2] = 20 }, map);
        Assert.True(Log.Contains("3 keys and 2 values", LogLevel.Warning));
    }

    [Theory]
    [InlineData(0.1 + 0.2)]
    [InlineData(5e-324)]
    [InlineData(1e300)]
    [InlineData(-0.5)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(double.NegativeInfinity)]
    [InlineData(double.NaN)]
    [InlineData(double.MaxValue)]
    public void Every_double_reads_back_the_same_finite_or_not(double value)
    {
        var text = SerializeTools.DicToJson(new Dictionary<string, double> { ["v"] = value });
        // Assert.Equal compares doubles with Equals, under which NaN matches NaN; a plain == would
        // fail that case.
        Assert.Equal(value, SerializeTools.DicFromJson<string, double>(text)["v"]);
    }

    [Fact]
    public void A_nested_record_stands_escaped_and_comes_back_byte_for_byte()
    {
        // JSON has no number for infinity, so it is written as the text "Infinity" among plain
        // numbers.
        var inner = SerializeTools.DicToJson(new Dictionary<string, double> { ["a"] = 1, ["b"] = double.PositiveInfinity });
        Assert.Equal("""{"keys":["a","b"],"values":[1,"Infinity"]}""", inner);

        var team = new Dictionary<CharacterType, string> { [SNIPERSOLDIER] = inner };
        var outer = SerializeTools.DicToJson(team);
        // The inner record is an ordinary string value here, so its quotes are escaped and the
        // reader must unescape them exactly once.
        Assert.Equal("""{"keys":[4],"values":["{\"keys\":[\"a\",\"b\"],\"values\":[1,\"Infinity\"]}"]}""", outer);

        var back = SerializeTools.DicFromJson<CharacterType, string>(outer);
        Assert.Equal(inner, back[SNIPERSOLDIER]);
        Assert.Equal(double.PositiveInfinity, SerializeTools.DicFromJson<string, double>(back[SNIPERSOLDIER])["b"]);
        // three levels deep: a boost kind holding its own map of records
        var boosts = SerializeTools.DicToJson(new Dictionary<BufferType, string> { [BufferType.Income] = outer });
        Assert.Equal(outer, SerializeTools.DicFromJson<BufferType, string>(boosts)[BufferType.Income]);
    }

    // A team string as a saved game holds it: the shotgun hero of a new game.
    private const string SavedTeam =
        """{"keys":[2],"values":["{\"keys\":[\"NormalAttackBasicDamageValue\",\"SkillAttackBasicDamageValue\",\"HeroLvUpgradeGoldNumber\",\"SkillLvUpgradeGoldNumber\",\"_currentSkillLv\",\"_currentLv\",\"NormalAttackIntervalMin\",\"NormalAttackIntervalMax\",\"_nextLvAttackValue\",\"IsStartShoot\",\"ID\"],\"values\":[80,160,300,300,1,1,1.2,1.8,80,1,1001]}"]}""";

    [Fact]
    public void A_saved_team_string_reads_and_writes_back_unchanged()
    {
        var team = SerializeTools.DicFromJson<CharacterType, string>(SavedTeam);
        var shotgun = SerializeTools.DicFromJson<string, double>(team[SHOTGUNSOLDIER]);
        Assert.Equal(80, shotgun["NormalAttackBasicDamageValue"]);
        Assert.Equal(1.8, shotgun["NormalAttackIntervalMax"]);
        Assert.Equal(1001, shotgun["ID"]);
        team[SHOTGUNSOLDIER] = SerializeTools.DicToJson(shotgun);
        // Comparing the whole text also holds the order of the fields and the short number forms,
        // such as 80 and 1.2, through both levels.
        Assert.Equal(SavedTeam, SerializeTools.DicToJson(team));
    }

    [Fact]
    public void The_wrappers_write_the_same_text_as_the_save_does_today()
    {
        using var data = new DataFolder();
        using var g = new GameScene();
        g.Host.Run(10);
        var gc = g.Controller;
        // car values are widened singles already; add a key that needs escaping
        RunModel.Current.currentCombatTeam[SHOTGUNSOLDIER]["odd \"key\" \\ é"] = 0.1 + 0.2;

        // Each inner map must become text before the outer one is written, because the outer call
        // only sees string values.
        var team = RunModel.Current.currentCombatTeam.ToDictionary(p => p.Key, p => SerializeTools.DicToJson<string, double>(p.Value));
        Assert.Equal(gc.DicToStringHandler(RunModel.Current.currentCombatTeam), SerializeTools.DicToJson(team));
        var cars = RunModel.Current.CurrentOwnCars.ToDictionary(p => p.Key, p => SerializeTools.DicToJson<string, double>(p.Value));
        Assert.Equal(gc.CarDicToStringHandler(RunModel.Current.CurrentOwnCars), SerializeTools.DicToJson(cars));
    }

    /// <summary>
    /// Besides broken JSON, these cases cover a repeated key, a missing array, a null key or value,
    /// a fraction, an enum name and the unknown key 99 as number and as text. Text is accepted
    /// where a number is wanted, but not the reverse: the number 3 is refused as a string value.
    /// </summary>
    [Theory]
    [InlineData("""{"keys":[1,1],"values":[2,3]}""")]
    [InlineData("not json")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("""{"keys":[1]}""")]
    [InlineData("""{"values":[1]}""")]
    [InlineData("""{"keys":[99],"values":["x"]}""")]
    [InlineData("""{"keys":[null],"values":["x"]}""")]
    [InlineData("""{"keys":[2],"values":[null]}""")]
    [InlineData("""{"keys":[2.5],"values":["x"]}""")]
    [InlineData("""{"keys":["SNIPERSOLDIER"],"values":["x"]}""")]
    [InlineData("""{"keys":["99"],"values":["x"]}""")]
    [InlineData("""{"keys":[2],"values":[3]}""")]
    [InlineData("""{"keys":[2],"values":["x"]""")]
    public void Malformed_text_raises_the_one_wrapper_error(string text)
    {
        // Assert.Throws accepts only this exact type, so a JSON or cast exception that leaks out
        // fails the test.
        Assert.Throws<WrapperFormatException>(() => SerializeTools.DicFromJson<CharacterType, string>(text));
    }

    /// <summary>
    /// The cases are text that is no number, a key too large for an int, and an object with neither
    /// array.
    /// </summary>
    [Theory]
    [InlineData("""{"keys":[1],"values":["many"]}""")]
    [InlineData("""{"keys":[1e40],"values":[1]}""")]
    [InlineData("""{"target":[1]}""")]
    public void Wrong_number_types_raise_the_one_wrapper_error(string text)
    {
        Assert.Throws<WrapperFormatException>(() => SerializeTools.DicFromJson<int, int>(text));
    }
}
