/*
 * Tests the reward plane and the fire plane by sending airplane codes over the bus and stepping
 * the scene at 30 frames a second. REWARDINIT starts the reward schedule, after which the tests
 * watch AirPlaneFly's current entrance: it is set while a plane flies and null otherwise. Planes
 * and boxes come from GameObjectPool, so the tests also check that objects are switched off and
 * used again. Codes sent by the planes are counted through a BusTap, which must be attached before
 * the action that triggers them.
 */
using System.Numerics;
using Dravok.Engine;

namespace Dravok.Game.Tests;

public sealed class PlaneTests
{
    /// <summary>
    /// Must match the host's own step, because Watch turns a count of frames into seconds with it.
    /// </summary>
    private const float Frame = 1f / 30f;

    /// <summary>A returning player's scene: the plane guide is done, so planes keep to their schedule.</summary>
    private static GameScene Returning()
    {
        return new GameScene(new SceneOptions { Done = new[] { TutorialFlagKeys.AirPlaneInTroFinish }, Wait = Until.Loaded, WaitFrames = 1200 });
    }

    private static AirPlaneFly Fly => GameObject.Find("AirPlaneFly")!.GetComponent<AirPlaneFly>()!;

    private static void Send(AirplaneCode code) => MsgCenter.Instance.Dispatch(code);

    /// <summary>
    /// Binds a listener directly on the airplane manager, so a scene must already be running. Each
    /// code is stored under the name that Count is asked for, such as
    /// "Airplane.FIREAIRPLANEOUTOFSCREEN".
    /// </summary>
    private static BusTap HearAirplane(params AirplaneCode[] codes)
    {
        var tap = new BusTap();
        var ear = new GameObject("airplane tap").AddComponent<BusTap.Ear>();
        ear.Tap = tap;
        foreach (var code in codes)
        {
            ear.Names[(int)code] = "Airplane." + code;
            MsgCenter.ManagerOf(AreaCode.AIRPLANE)!.RegisterEvent((int)code, ear);
        }
        return tap;
    }

    /// <summary>Steps <paramref name="seconds"/> and returns the times (from now) a reward plane came out, with its object.</summary>
    private static List<(float at, GameObject plane)> Watch(GameScene g, float seconds)
    {
        var fly = Fly;
        var seen = new List<(float, GameObject)>();
        // Only a change from absent to present counts as an arrival, so a plane already flying
        // when the watch begins is not reported.
        bool wasOut = fly._currentEntrance != null;
        // Rounded up so the watch is never shorter than asked: 26 s makes 780 frames.
        int frames = (int)Math.Ceiling(seconds / Frame);
        for (int i = 1; i <= frames; i++)
        {
            g.Host.Run(1);
            bool isOut = fly._currentEntrance != null;
            if (isOut && !wasOut) seen.Add((i * Frame, fly._currentDet!.gameObject));
            wasOut = isOut;
        }
        return seen;
    }

    [Fact]
    public void Planes_come_after_the_drawn_delay_then_every_delay_and_the_next_apart_and_reuse_the_pooled_plane()
    {
        // seeded: long draws (a late first plane, a long circle, a long gap) would push the second past the watch
        var previous = Dravok.Engine.Random.Source;
        // The random source is static, so the old one is restored in the finally, after the scene
        // has been disposed.
        Dravok.Engine.Random.Source = new SeededRandomSource(11);
        try { PlanesComeAndReuseThePlane(); }
        finally { Dravok.Engine.Random.Source = previous; }
    }

    private static void PlanesComeAndReuseThePlane()
    {
        using var g = Returning();
        Send(AirplaneCode.REWARDINIT);
        float first = Fly._currentRandomAirPlaneTime;
        Assert.InRange(first, 15f, 25f);

        var seen = Watch(g, 80);
        Assert.True(seen.Count >= 2, $"only {seen.Count} planes in 80 s");
        Assert.InRange(seen[0].at, first - 0.1f, first + 0.1f);
        // Gaps between arrivals must lie within 30 to 50 s, with 0.1 s of slack for whole frames.
        for (int i = 1; i < seen.Count; i++)
            Assert.InRange(seen[i].at - seen[i - 1].at, 30f - 0.1f, 50f + 0.1f);
        // one plane object: each flight goes back to the pool before the next comes
        Assert.All(seen, s => Assert.Same(seen[0].plane, s.plane));
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void A_plane_circles_on_screen_for_13_legs_then_leaves_and_is_pooled_with_its_box_back()
    {
        using var g = Returning();
        Send(AirplaneCode.REWARDINIT);
        var fly = Fly;
        // 900 frames are 30 s, more than the longest first delay of 25 s.
        g.Host.WaitFor(() => fly._currentEntrance != null, 30 * 30);
        var plane = fly._currentDet!;
        var cam = Camera.main!;
        // Each point of the circling path is projected through the camera, so a path that leaves
        // the screen fails even if the plane is not there yet.
        foreach (var p in fly._rotateFlyPath)
        {
            var s = cam.WorldToScreenPoint(p.position);
            Assert.InRange(s.X, 0, Screen.width);
            Assert.InRange(s.Y, 0, Screen.height);
        }
        // in at 1.6 s, 13 legs of 1.6 s, out in 1.6 s (each leg ends on the frame after), pooled 0.5 s later
        g.Host.RunSeconds(1.6f * 13 + 1.6f - 0.3f);
        // 22.1 s after the plane appeared it must still be on its flight.
        Assert.True(plane.gameObject.activeSelf);
        Assert.NotNull(fly._currentEntrance);
        g.Host.RunSeconds(1.1f);
        // At 23.2 s the flight is over but the object is still active; at 23.8 s the pool has it
        // back. The two checks keep these steps apart.
        Assert.Null(fly._currentEntrance);
        Assert.True(plane.gameObject.activeSelf);
        g.Host.RunSeconds(0.6f);
        Assert.False(plane.gameObject.activeSelf);
        // A pooled plane is flown again, so it must go back with its box on and ready to be
        // tapped.
        Assert.True(plane.isOpen);
        Assert.True(plane.boxMode!.activeSelf);
    }

    private static void Tap(GameScene g, Vector2 at)
    {
        var input = g.Scene.Input;
        input.BeginFrame(at, true, false, Array.Empty<KeyCode>());
        g.Scene.Step(Frame);
        input.BeginFrame(at, false, false, Array.Empty<KeyCode>());
        g.Scene.Step(Frame);
    }

    /// <summary>
    /// The pool has no list under this name until a first box is made, which counts as zero.
    /// </summary>
    private static int ActiveBoxes() =>
        GameObjectPool.Instance.cache.TryGetValue("AirPlaneBox", out var list) ? list.Count(b => b.activeSelf) : 0;

    [Fact]
    public void A_tap_on_the_plane_reddens_it_drops_one_box_that_becomes_a_kit_and_sends_the_plane_away()
    {
        using var g = Returning();
        var heard = HearAirplane(AirplaneCode.REWARDAIRPLANEOUTOFSCREEN);
        var hud = GameUIController.Instance;
        int kits = RunModel.Current.Kits;
        Send(AirplaneCode.REWARDINIT);
        var fly = Fly;
        g.Host.WaitFor(() => fly._currentEntrance != null, 30 * 30);
        g.Host.RunSeconds(3);
        var plane = fly._currentDet!;
        var body = plane.body!;
        var cam = Camera.main!;
        // Worked out anew for every tap, because the plane keeps moving between frames.
        Vector2 Over() { var s = cam.WorldToScreenPoint(body.transform.position); return new Vector2(s.X, s.Y); }

        // A frame with the pointer over the plane and no press, to test the hover tint apart from
        // the tap.
        g.Scene.Input.BeginFrame(Over(), false, false, Array.Empty<KeyCode>());
        g.Scene.Step(Frame);
        Assert.Equal(AirPlaneDetHandler.HoverTint, body.tint);

        Tap(g, Over());
        Assert.False(plane.isOpen);
        Assert.False(plane.boxMode!.activeSelf);
        Assert.Equal(1, ActiveBoxes());
        // The plane reports leaving as soon as it is tapped, before it is really gone.
        Assert.Equal(1, heard.Count("Airplane.REWARDAIRPLANEOUTOFSCREEN"));

        // the plane without its box ignores a second tap
        Tap(g, Over());
        Assert.Equal(1, ActiveBoxes());
        Assert.Equal(1, heard.Count("Airplane.REWARDAIRPLANEOUTOFSCREEN"));

        g.Host.RunSeconds(AirPlaneBox.DropTime + 3);
        Assert.Equal(kits + 1, RunModel.Current.Kits);
        Assert.Equal(0, ActiveBoxes());
        Assert.Null(fly._currentEntrance);
        Assert.False(plane.gameObject.activeSelf);
    }

    [Theory]
    [InlineData("four kits")]
    [InlineData("boss army")]
    public void Stopped_planes_come_again_only_after_the_next_schedule(string stop)
    {
        using var g = Returning();
        var hud = GameUIController.Instance;
        Send(AirplaneCode.REWARDINIT);
        if (stop == "four kits") RunModel.Current.Kits = TaskRules.MaxKits;
        else Send(AirplaneCode.STOPFLASHANIEPLANE);

        // longer than the longest delay; short enough that the road's own boss army does not stop them again
        Assert.Empty(Watch(g, 26));
        // No call may be pending either, or a plane could still turn up just after the watch.
        Assert.False(Fly.IsInvoking());

        // The kits are cleared before the new schedule, since a full count is what stopped the
        // planes in the first case.
        RunModel.Current.Kits = 0;
        Send(AirplaneCode.RESETREWARDTIME);
        float t = Fly._currentRandomAirPlaneTime;
        // One second past the drawn delay leaves room for one plane only, as the next is at least
        // 30 s behind.
        var seen = Watch(g, t + 1);
        Assert.Single(seen);
        Assert.InRange(seen[0].at, t - 0.1f, t + 0.1f);
    }

    [Fact]
    public void The_fire_plane_spins_480_degrees_over_its_point_then_leaves_is_pooled_and_reward_planes_keep_coming()
    {
        using var g = Returning();
        var heard = HearAirplane(AirplaneCode.FIREAIRPLANEOUTOFSCREEN);
        Send(AirplaneCode.REWARDINIT);
        var fly = Fly;
        Send(AirplaneCode.FIRESKILLRELEASE);
        // Single also asserts that the skill made exactly one fire plane.
        var fire = GameObjectPool.Instance.cache["FirePlane"].Single();
        var rotate = fire.GetComponent<AirPlaneRotate>()!;

        g.Host.RunSeconds(1.7f);
        Assert.True(Vector3.Distance(fire.transform.position, fly._fireSkillPos!.position) < 0.01f);
        Assert.True(rotate._fireEH!.ParticleSys!.isEmitting);
        g.Host.RunSeconds(4.2f);
        // 480 degrees in 80 turns is 6 degrees a turn.
        Assert.Equal(80, rotate.Turns);
        Assert.False(rotate._fireEH.ParticleSys!.isEmitting);
        Assert.Equal(1, heard.Count("Airplane.FIREAIRPLANEOUTOFSCREEN"));
        // Time for the flight out, and then for the plane to be put back in the pool.
        g.Host.RunSeconds(1.6f + 0.6f);
        Assert.False(fire.activeSelf);

        // the second skill flies the same plane again
        Send(AirplaneCode.FIRESKILLRELEASE);
        Assert.Same(fire, GameObjectPool.Instance.cache["FirePlane"].Single());
        Assert.True(fire.activeSelf);
        // The reward schedule is alive if the next plane is pending or one is already out; either
        // will do, as the delay is random.
        Assert.True(fly.IsInvoking(nameof(AirPlaneFly.AirPlaneMaker)) || fly._currentEntrance != null);
    }
}
