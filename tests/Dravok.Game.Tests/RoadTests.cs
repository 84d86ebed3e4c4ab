/*
 * Checks how the road is tiled, scrolled and joined to the car, the loading panel and the data
 * reset, and whether the camera shows what it must. The road tests mostly start from Built, which
 * returns a loaded scene whose road is still at rest, then call EnvMoveCtrl or dispatch messages
 * to it and run the host to let time pass. The current map and car come from RunModel.Current, so
 * a test sets them before it asks for a rebuild. The camera test projects ground points at several
 * screen sizes.
 */
using System.Numerics;
using Dravok.Engine;

namespace Dravok.Game.Tests;

public class RoadTests
{
    /// <summary>
    /// The first four maps have a look of their own. After them the cycle resumes at the second
    /// look, so 1000005 takes "1000002" and "1000001" first returns at 1000008.
    /// </summary>
    [Theory]
    [InlineData(1000001, "1000001", 720)]
    [InlineData(1000002, "1000002", 350)]
    [InlineData(1000003, "1000003", 720)]
    [InlineData(1000004, "1000004", 720)]
    [InlineData(1000005, "1000002", 350)]
    [InlineData(1000006, "1000003", 720)]
    [InlineData(1000007, "1000004", 720)]
    [InlineData(1000008, "1000001", 720)]
    [InlineData(1000009, "1000002", 350)]
    public void Maps_fold_onto_four_road_looks_and_take_that_look_s_length(int map, string look, float spacing)
    {
        var name = EnvMoveCtrl.SegmentName(map);
        Assert.Equal(look, name);
        Assert.Equal(spacing, EnvMoveCtrl.SpacingOf(name).Z);
    }

    /// <summary>
    /// The map is written to the model before ChangeMapHandler runs, because the call takes no
    /// argument to name it. When the wanted map is already current, no change is made.
    /// </summary>
    private static GameScene Built(int map = 1000001)
    {
        var g = new GameScene(new SceneOptions { Wait = Until.Loaded, WaitFrames = 200 });
        if (map != RunModel.Current.CurrentMapID)
        {
            RunModel.Current.CurrentMapID = map;
            EnvMoveCtrl.Instance.ChangeMapHandler();
        }
        return g;
    }

    [Fact]
    public void Segments_tile_without_a_hole_on_a_folded_short_map()
    {
        using var g = Built(1000005);
        var env = EnvMoveCtrl.Instance;
        float gap = env.RoadTwo!.transform.localPosition.Z - env.RoadOne!.transform.localPosition.Z;
        // Map 1000005 has the short look, so its segments stand 350 apart; the 720 of the other
        // looks would leave a hole of 370.
        Assert.Equal(350, gap);
        // Naming "EnvTwo" moves the other segment: RoadOne, which was behind, now lies 350 ahead
        // of RoadTwo.
        env.ChangePosHandler("EnvTwo");
        Assert.Equal(env.RoadTwo.transform.localPosition.Z + 350, env.RoadOne.transform.localPosition.Z);
    }

    [Fact]
    public void Leapfrog_while_stopped_does_not_start_a_lone_scroll()
    {
        using var g = Built();
        var env = EnvMoveCtrl.Instance;
        Assert.False(env.isMove);
        env.ChangePosHandler("EnvTwo");
        // The position is read after the jump, so the leapfrog itself is not taken for scrolling.
        float z = env.RoadOne!.transform.position.Z;
        g.Host.Run(30);
        Assert.Equal(z, env.RoadOne.transform.position.Z);
    }

    [Fact]
    public void Scrolling_moves_both_segments_and_the_monsters_at_the_speed()
    {
        using var g = Built();
        var env = EnvMoveCtrl.Instance;
        env.StartMove();
        env.StartMove(); // a second start changes nothing
        float one = env.RoadOne!.transform.position.Z, two = env.RoadTwo!.transform.position.Z, m = env.MonsterPos.position.Z;
        g.Host.RunSeconds(1f);
        // At a speed of 6 a second of play covers about 6 units, and the band allows for a frame
        // more or less. Two scrolls at once would cover about 12.
        Assert.InRange(one - env.RoadOne.transform.position.Z, 5.8f, 6.3f);
        Assert.InRange(two - env.RoadTwo.transform.position.Z, 5.8f, 6.3f);
        Assert.InRange(m - env.MonsterPos.position.Z, 5.8f, 6.3f);
    }

    [Fact]
    public void Acceleration_adds_up_and_a_stop_restores_the_speed()
    {
        using var g = Built();
        var env = EnvMoveCtrl.Instance;
        MsgCenter.Instance.Dispatch(EnvirmentCode.ACCELERATED);
        MsgCenter.Instance.Dispatch(EnvirmentCode.ACCELERATED);
        // Two messages together bring the speed to 34, and a single stop takes it back to 6, so a
        // stop does not merely undo the last step.
        Assert.Equal(34f, env.speed);
        Assert.True(env.isMove);
        MsgCenter.Instance.Dispatch(EnvirmentCode.STOPMOVE);
        Assert.Equal(6f, env.speed);
        Assert.False(env.isMove);
    }

    /// <summary>
    /// Notes each message as its code, a colon and its items, such as "11:0,SHOTGUNSOLDIER", so
    /// order and content can be compared in one list.
    /// </summary>
    private sealed class UiRec : UIBase
    {
        public readonly List<string> Got = new();
        public override void Execute(int code, BusMessage? m) => Got.Add(code + ":" + string.Join(",", PayloadItems.Of(m)));
    }

    [Fact]
    public void A_three_seat_car_seats_three_heroes_in_order()
    {
        using var g = Built();
        var gc = g.Controller;
        var rec = new GameObject("ui").AddComponent<UiRec>();
        rec.Bind(UICode.CLEARHEROICON, UICode.CHARACTERICONCREATE);
        // The owned record has to be in place before PLAYERCLEAR is dispatched, as its CarNumber
        // of 3 gives the number of seats.
        RunModel.Current.CurrentOwnCars[10013] = new CarStatRecord { ["CarNumber"] = 3 };
        RunModel.Current.CurrentBattleCar = 10013;
        MsgCenter.Instance.Dispatch(EnvirmentCode.PLAYERCLEAR);
        g.Scene.Step(1 / 30f);
        Assert.Equal(new[] { "18:3", "11:0,SHOTGUNSOLDIER", "11:1,ROCKETSOLDIER", "11:2,SNIPERSOLDIER" }, rec.Got);
        var car = EnvMoveCtrl.Instance.player!;
        Assert.Equal("Car", car.name);
        Assert.Equal(Vector3.Zero, car.transform.position);
        // Icons count seats from 0 and the car's points count from 1, so the hero with icon 2 sits
        // at characterpoint03.
        Assert.NotNull(car.transform.Find("characterpoint03")!.Find("SNIPERSOLDIER"));
    }

    [Fact]
    public void The_run_starts_after_ten_loading_steps_even_when_the_scene_is_ready_at_once()
    {
        using var g = new GameScene();
        var loading = g.Scene.FindFirst<LoadingPanel>()!;
        g.Host.WaitFor(() => EnvMoveCtrl.Instance.isLoadFinish, 200);
        // The scene reports ready first, and the panel must still be open at that moment.
        Assert.False(loading.IsFinished);
        g.Host.WaitFor(() => loading.IsFinished, 200);
        // Ten steps in two seconds make 0.2 seconds a step; the small allowance absorbs rounding
        // in the summed frame times.
        Assert.True(g.Scene.Time.unscaledTime >= 2.0f - 1e-3);
        Assert.Equal(GameStatus.INGAME, RunModel.Current.State);
        Assert.True(EnvMoveCtrl.Instance.isMove);
        Assert.False(loading.gameObject.activeSelf);
    }

    [Fact]
    public void Data_reset_asks_first_then_wipes_and_stops_saving()
    {
        using var g = new GameScene();
        var loading = g.Scene.FindFirst<LoadingPanel>()!;
        // This key is a marker: it has to survive the question and disappear with the
        // confirmation.
        PlayerPrefs.SetString("UpgradeFinish", "1");
        loading.AskDataReset();
        Assert.True(PlayerPrefs.HasKey("UpgradeFinish"));
        Assert.True(loading.ConfirmBox!.activeSelf);
        loading.ConfirmDataReset();
        Assert.False(PlayerPrefs.HasKey("UpgradeFinish"));
        Assert.False(g.Controller.IsLoad);
        // Saving is turned off as well, since a later save would write the wiped progress back.
        Assert.False(g.Controller.isSavelocalData);
    }
}

public class CameraFramingTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(720, 1280)]
    [InlineData(900, 600)]
    public void The_spawn_band_is_in_view_and_the_car_front_above_the_cut(int width, int height)
    {
        // The screen size is static and is set before the scene is built; the finally block puts
        // 540 by 960 back so that later tests do not inherit this one.
        Camera.ScreenSize = new Vector2(width, height);
        try
        {
            using var g = new GameScene(new SceneOptions { Wait = Until.Loaded, WaitFrames = 200 });
            var cam = Global.Instance.BuildCamera!;
            // These are the four corners of the spawn band on the ground, and the failure message
            // names the corner that is out of view.
            foreach (var x in new[] { -18f, 17f })
                foreach (var z in new[] { 40f, 80f })
                    Assert.True(FSMBase.IsInView(cam.WorldToViewportPoint(new Vector3(x, 0, z))), $"spawn corner ({x}, {z})");
            // every car's bumper stands where monsters are still in view
            foreach (var look in CarContent.Looks)
                Assert.True(cam.WorldToViewportPoint(new Vector3(0, 0, look.Length / 2)).Y > FSMBase.ViewMinY, $"car {look.Id}");
        }
        finally { Camera.ScreenSize = new Vector2(540, 960); }
    }
}
