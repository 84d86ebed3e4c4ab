/*
 * Follows a running GameScene from day into night and back, checking that the sun, car lights,
 * road lamps and decor shadows change at each switch. The Listen helpers attach one BusLog per
 * area, all writing to one list, so messages from different areas keep their order of arrival. The
 * test first runs to just before the end of the day and then steps across each switch.
 */
using System.Numerics;
using Dravok.Engine;

namespace Dravok.Game.Tests;

public class DayNightTests
{
    /// <summary>
    /// Area and numbers come from the enum type, so codes of different areas need separate calls.
    /// </summary>
    private static BusLog Listen<TCode>(List<(int area, int code, BusMessage? msg)> got, params TCode[] codes) where TCode : struct, Enum =>
        Listen(got, TestCodes.Area<TCode>(), TestCodes.Numbers(codes));

    private static BusLog Listen(List<(int area, int code, BusMessage? msg)> got, int area, params int[] codes)
    {
        var log = new GameObject("BusLog" + area).AddComponent<BusLog>();
        log.Area = area;
        log.Target = MsgCenter.ManagerOf(area);
        log.Got = got;
        log.Bind(codes);
        return log;
    }

    [Fact]
    public void Day_and_night_alternate_in_play_with_the_sun_the_car_lights_the_lamps_and_the_decor_shadows()
    {
        using var g = new GameScene();
        var bus = new List<(int area, int code, BusMessage? msg)>();
        Listen(bus, CharacterCode.CARLIGHTOn, CharacterCode.CARLIGHTOFF);
        Listen(bus, GameCode.DETENVISSHADOW);
        // long stretches of play: coarse frames, still under the engine's cap on one frame's advance
        g.Host.FrameTime = 0.25f;
        // The road must be loaded before the decor renderers are gathered below.
        g.Host.WaitFor(() => EnvMoveCtrl.Instance.isLoadFinish, 40);
        // no boss fight in these stretches: it would stop the road, and the lamps with it
        RunModel.Current.Requirement = 1e12;
        var sun = LightCtrl.Instance.sun!;
        // ToList fixes the set, so the same renderers are checked before the first switch and
        // after the second.
        var decor = BattleScene.Instance.RoadShadows.Values.SelectMany(h => h.Renderers).ToList();
        var carLight = GameObject.Find("Car")!.transform.Find("CarLight")!.gameObject;

        // Subtracting the time already spent loading leaves the clock about one second before
        // dusk.
        g.Host.RunSeconds(LightScript.DayLength - 1 - Time.time);
        // This flag is true in the dark phase, so it is false here, with the sun at full strength.
        Assert.False(RunModel.Current.isDaTime);
        Assert.Equal(1f, sun.intensity);
        Assert.Empty(bus);
        Assert.NotEmpty(decor);
        Assert.All(decor, r => Assert.Equal(ShadowCastingMode.On, r.shadowCastingMode));
        Assert.False(carLight.activeSelf);

        g.Host.RunSeconds(2);
        Assert.True(RunModel.Current.isDaTime);
        Assert.Equal(0.1f, sun.intensity, 3);
        Assert.Equal(new[] { (AreaCode.CHARACTER, (int)CharacterCode.CARLIGHTOn), (AreaCode.GAME, (int)GameCode.DETENVISSHADOW) },
            bus.Select(m => (m.area, m.code)));
        Assert.Equal(ShadowsSwitched.Of(true), bus[1].msg);
        Assert.True(carLight.activeSelf);
        // the road brings lamps past the car's light zone: they light up
        g.Host.WaitFor(() => Lamps().Any(l => l.enabled), 60);

        bus.Clear();
        // The clock is already inside the night, so one more full night length must end in the
        // next day.
        g.Host.RunSeconds(LightScript.NightLength);
        Assert.False(RunModel.Current.isDaTime);
        Assert.Equal(1f, sun.intensity);
        Assert.Equal(new[] { (AreaCode.CHARACTER, (int)CharacterCode.CARLIGHTOFF), (AreaCode.GAME, (int)GameCode.DETENVISSHADOW) },
            bus.Select(m => (m.area, m.code)));
        Assert.Equal(ShadowsSwitched.Of(false), bus[1].msg);
        Assert.All(decor, r => Assert.Equal(ShadowCastingMode.Off, r.shadowCastingMode));
        Assert.False(carLight.activeSelf);
    }

    /// <summary>
    /// The query is lazy, so each poll of the wait sees the lamps the road holds at that moment.
    /// </summary>
    private static IEnumerable<Light> Lamps() =>
        EnvMoveCtrl.Instance.BuildParent.GetComponentsInChildren<LightSwitchDet>(true).Select(l => l.GetComponent<Light>()!);
}
