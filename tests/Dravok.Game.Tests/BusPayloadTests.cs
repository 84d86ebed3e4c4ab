using System.Numerics;
using Dravok.Engine;

namespace Dravok.Game.Tests;

public class BusPayloadTests
{
    public static TheoryData<string, object[], double?, string?> Numbers => new()
    {
        { "a double", new object[] { 2.5 }, 2.5, null },
        { "an int widens", new object[] { 3 }, 3.0, null },
        { "a float widens", new object[] { 0.5f }, 0.5, null },
        { "a string", new object[] { "7" }, null, "UI.UPDATECURRENCY item 0: expected a number, got String" },
        { "a null", new object[] { null! }, null, "UI.UPDATECURRENCY item 0: expected a number, got null" },
        { "no item", Array.Empty<object>(), null, "UI.UPDATECURRENCY item 0: expected a number, got nothing" },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Gold_to_add_is_read_as_a_number_and_a_wrong_item_is_named(string what, object[] message, double? added, string? warning)
    {
        using var g = new GameScene();
        var ui = GameUIController.Instance;
        double before = RunModel.Current.Gold;
        Log.ClearEntries();
        MsgCenter.Instance.Dispatch(UICode.UPDATECURRENCY, message);
        Assert.True(Math.Abs(RunModel.Current.Gold - before - (added ?? 0)) < 1e-9, what);
        var warnings = Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        Assert.Equal(warning == null ? Array.Empty<string>() : new[] { warning }, warnings);
    }

    [Fact]
    public void Each_reader_names_the_code_the_item_and_what_it_got()
    {
        using var g = new GameScene();
        Log.ClearEntries();
        var m = new object[] { 1.0, "x", Vector3.One, GameStatus.BOSS };
        Assert.False(m.TryBool(0, GameCode.CHANGEANIM, out _));
        Assert.False(m.TryInt(0, GameCode.CHANGENEWCAR, out _));
        Assert.False(m.TryVector3(1, MakerMonsterCode.ENEMYDIE, out _));
        Assert.False(m.TryEnum(2, GameCode.CHNAGESTATE, out GameStatus _));
        Assert.False(m.TryString(3, EnvirmentCode.CHANGEENVIRMENT, out _));
        Assert.Equal(new[]
        {
            "GAME.CHANGEANIM item 0: expected a bool, got Double",
            "GAME.CHANGENEWCAR item 0: expected an int, got Double",
            "MAKERMONSTER.ENEMYDIE item 1: expected a Vector3, got String",
            "GAME.CHNAGESTATE item 2: expected a GameStatus, got Vector3",
            "ENVIRMENT.CHANGEENVIRMENT item 3: expected a string, got GameStatus",
        }, Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message));

        Assert.True(m.TryEnum(3, GameCode.CHNAGESTATE, out GameStatus st));
        Assert.Equal(GameStatus.BOSS, st);
    }

    [Fact]
    public void Items_a_code_may_leave_out_fall_back_quietly_but_a_wrong_one_is_named()
    {
        using var g = new GameScene();
        Log.ClearEntries();
        Assert.Equal(0.5f, Array.Empty<object>().FloatOr(0, TimeCode.OPENTIMER, 0.5f));
        Assert.False(new object[] { 1f }.BoolOr(1, TimeCode.OPENTIMER, false));
        Assert.Empty(Log.Entries);
        Assert.Equal(2f, new object[] { 2.0 }.FloatOr(0, TimeCode.OPENTIMER, 0.5f));
        Assert.True(new object[] { 1f, "yes" }.BoolOr(1, TimeCode.OPENTIMER, true));
        Assert.True(Log.Contains("TIME.OPENTIMER item 1: expected a bool, got String", LogLevel.Warning));
    }
}
