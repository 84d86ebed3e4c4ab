/*
 * Checks that each message code travels with its own payload record, both on dispatch through
 * MsgCenter and when BusPayloads is asked directly. The dispatch tests build a scene, clear the
 * log once it stands, then send codes with right, wrong or missing payloads. They read the outcome
 * from the warnings in the log and from what the run's gold or a bound listener received. The last
 * test builds no scene: it asks for chosen codes, then walks the code enums by reflection.
 */
using System.Numerics;
using Dravok.Engine;

namespace Dravok.Game.Tests;

public class BusPayloadTests
{
    /// <summary>
    /// In a row, a null third value means the gold must not move, and a null last value means the
    /// log must hold no warning at all.
    /// </summary>
    public static TheoryData<string, BusMessage?, double?, string?> Gold => new()
    {
        { "a fraction", new CurrencyChanged(2.5), 2.5, null },
        { "a whole number", new CurrencyChanged(3), 3.0, null },
        { "another code's payload", new GoldSpent(7), null, "UI.UPDATECURRENCY: expected CurrencyChanged, got GoldSpent" },
        { "no payload", null, null, "UI.UPDATECURRENCY: expected CurrencyChanged, got nothing" },
    };

    [Theory]
    [MemberData(nameof(Gold))]
    public void Gold_to_add_comes_as_its_record_and_a_wrong_pairing_is_named(string what, BusMessage? message, double? added, string? warning)
    {
        using var g = new GameScene();
        var ui = GameUIController.Instance;
        double before = RunModel.Current.Gold;
        // Clearing comes after the scene is built, so warnings logged during the build cannot fail
        // the exact comparison below.
        Log.ClearEntries();
        MsgCenter.Instance.Dispatch(UICode.UPDATECURRENCY, message);
        Assert.True(Math.Abs(RunModel.Current.Gold - before - (added ?? 0)) < 1e-9, what);
        var warnings = Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        Assert.Equal(warning == null ? Array.Empty<string>() : new[] { warning }, warnings);
    }

    [Fact]
    public void A_wrong_pairing_names_the_code_what_it_carries_and_what_came_once_per_code_and_reaches_nobody()
    {
        using var g = new GameScene();
        var heard = new GameObject("heard").AddComponent<Recorder>();
        heard.Bind(UICode.HIDENOTICE);
        Log.ClearEntries();
        // The five wrong pairings go out twice, ten dispatches in all, yet the list below holds
        // five lines: the second round must add none.
        for (int i = 0; i < 2; i++)
        {
            MsgCenter.Instance.Dispatch(GameCode.CHANGEANIM);
            MsgCenter.Instance.Dispatch(GameCode.CHANGENEWCAR, new CarPurchased(3));
            MsgCenter.Instance.Dispatch(MakerMonsterCode.ENEMYDIE, new GoldDropShown(Vector3.One));
            MsgCenter.Instance.Dispatch(UICode.HIDENOTICE, new GoldSpent(1));
            MsgCenter.Instance.Dispatch(AreaCode.ENVIRMENT, (int)EnvirmentCode.CHANGEENVIRMENT, StateChanged.Boss);
        }
        Assert.Equal(new[]
        {
            "GAME.CHANGEANIM: expected CarAnimationChanged, got nothing",
            "GAME.CHANGENEWCAR: expected CarChanged, got CarPurchased",
            "MAKERMONSTER.ENEMYDIE: expected EnemyDied, got GoldDropShown",
            "UI.HIDENOTICE: expected nothing, got GoldSpent",
            "ENVIRMENT.CHANGEENVIRMENT: expected SegmentEntered, got StateChanged",
        }, Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message));
        Assert.Empty(heard.Got);

        // The bare code does arrive, which proves the recorder was bound and that its empty list
        // above came from the refusal.
        MsgCenter.Instance.Dispatch(UICode.HIDENOTICE);
        Assert.Single(heard.Got);
    }

    [Fact]
    public void Each_code_names_one_payload_and_a_code_without_data_carries_none()
    {
        Assert.Equal(typeof(TimerOpened), BusPayloads.Expected(TimeCode.OPENTIMER));
        Assert.Equal(typeof(LevelsBought), BusPayloads.Expected(CharacterCode.UPGRADESNIPER));
        Assert.Equal(typeof(LevelsBought), BusPayloads.Expected(CharacterCode.UPGRADEGRENADIERSKILL));
        Assert.Null(BusPayloads.Expected(TimeCode.STOPTIME));
        Assert.Null(BusPayloads.Expected(AreaCode.UI, 950));
        Assert.Null(BusPayloads.Expected(AreaCode.NET, 0));
        // a payload is a value: immutable, compared by what it carries
        foreach (var area in new[] { typeof(UICode), typeof(GameCode), typeof(CharacterCode), typeof(MakerMonsterCode), typeof(EnvirmentCode), typeof(AirplaneCode), typeof(TimeCode) })
            foreach (var code in Enum.GetValues(area))
            {
                var type = BusPayloads.Expected(BusCodes.AreaOf(area), (int)code);
                if (type == null) continue;
                Assert.True(type.IsSealed && type.IsSubclassOf(typeof(BusMessage)), $"{code} carries {type.Name}");
                // An init-only setter carries a required modifier on its return parameter and a
                // plain setter has none, so a count of 0 fails. A property without a setter yields
                // null, which is not 0, and passes.
                Assert.All(type.GetProperties().Where(p => p.DeclaringType == type), p => Assert.False(p.SetMethod?.ReturnParameter.GetRequiredCustomModifiers().Length == 0, $"{type.Name}.{p.Name} can be set"));
            }
    }
}
