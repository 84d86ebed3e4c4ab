/*
 * Tests the car's machine gun in a running scene by counting its shots inside time windows.
 * GunScene puts a separate car on the hero test ground and logs the time and damage of each Fired
 * event; UiHeard logs messages sent to the UI area. A test opens fire by message, lets time pass
 * or feeds pointer input, then compares shots and the gun's own Count. Automatic fire gives a shot
 * every 0.2 s, ten to a burst, followed by a pause. Kill income, bullet choice and headlights are
 * checked here too.
 */
using System.Numerics;
using Dravok.Engine;

namespace Dravok.Game.Tests;

/// <summary>Records what a UI-area code carried.</summary>
internal sealed class UiHeard : UIBase
{
    /// <summary>
    /// Messages are kept in order of arrival and build up until the test clears the list.
    /// </summary>
    public readonly List<(UICode code, BusMessage? msg)> Got = new();
    public override void Execute(UICode code, BusMessage? message) => Got.Add((code, message));
    /// <summary>
    /// Needs a scene to be up already, and hears only what is sent after this call.
    /// </summary>
    public static UiHeard On(params UICode[] codes)
    {
        var h = new GameObject("UiHeard").AddComponent<UiHeard>();
        h.Bind(codes);
        return h;
    }
}

/// <summary>The car gun on a car of its own on the heroes' test ground, the scene's car taken away.</summary>
internal sealed class GunScene : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the ground is ready when the car is
    /// placed on it.
    /// </summary>
    public readonly HeroScene S = new();
    public readonly PlayerController Gun;
    /// <summary>
    /// Shots and Damage grow together: the same index in both is the same shot.
    /// </summary>
    public readonly List<double> Shots = new();
    public readonly List<double> Damage = new();

    public GunScene()
    {
        var car = EngineObject.Instantiate(Resources.Load<Template>("CarPrefabs/10011")!, HeroScene.O, Quaternion.Identity);
        Gun = car.GetComponent<PlayerController>()!;
        // The init code goes straight to this gun's Execute, not over the bus, so no other
        // listener reacts to it.
        Gun.Execute(CharacterCode.MACHINEGUNDATAINIT, null);
        Gun.Fired += (_, amount) =>
        {
            Shots.Add(S.Now);
            Damage.Add(amount);
        };
    }

    public static void OpenAttack(bool open) => MsgDispatcher.SendLogicMsg(null!, PlayerController.OpenAttackMessage, Dravok.Game.Framework.OpenAttack.Of(open));

    /// <summary>
    /// Takes shots after the start and up to the end, both moved by 1e-6 against rounding, so a
    /// shot on the border of two adjoining windows is counted in the first only.
    /// </summary>
    public List<double> ShotsIn(double from, double to) => Shots.Where(t => t > from + 1e-6 && t <= to + 1e-6).ToList();

    /// <summary>Frames with the mouse at <paramref name="screen"/>, held or not.</summary>
    public void Pointer(Vector2 screen, bool held, double seconds)
    {
        var g = S.G;
        // At least one frame runs however short the time. With a FrameTime of 1/60, 0.05 s would
        // make three frames.
        int frames = Math.Max(1, (int)Math.Round(seconds / g.Host.FrameTime));
        for (int i = 0; i < frames; i++)
        {
            // Input is set before each step, so the gun sees the pointer state in that same frame.
            g.Scene.Input.BeginFrame(screen, held, false, Array.Empty<KeyCode>());
            g.Scene.Step(g.Host.FrameTime);
        }
    }

    public void Dispose() => S.Dispose();
}

public class GunTests
{
    // a point on the road and one on the item grid, on the 720×1280 screen (y up)
    private static readonly Vector2 Road = new(360, 860);
    private static readonly Vector2 OnGrid = new(60, 230);

    /// <summary>
    /// Shots fall on whole frames, so times are compared to within 0.02 s, a tenth of the firing
    /// interval.
    /// </summary>
    private static void Near(double expected, double actual) => Assert.InRange(actual, expected - 0.02, expected + 0.02);

    [Fact]
    public void Bursts_of_ten_at_the_nearest_monster_then_a_pause_and_every_burst_sounds()
    {
        using var g = new GunScene();
        g.S.Rng.Float = 0.25f; // pause 3 + 0.25 × 2 = 3.5 s
        g.S.Monster(new Vector3(2, 0, 30));
        g.S.Monster(new Vector3(0, 0, 15));
        double t0 = g.S.Now;
        GunScene.OpenAttack(true);
        g.S.Run(1.0);
        // a second start in the middle of a burst adds no second timer
        GunScene.OpenAttack(true);
        g.S.Run(1.5);
        var first = g.ShotsIn(t0, t0 + 2.5);
        Assert.Equal(10, first.Count);
        // The first shot comes one interval after opening, at 0.2 s, and the tenth at 2.0 s. A
        // second timer from the repeated start would break both the count and these times.
        for (int i = 0; i < 10; i++) Near(t0 + 0.2 * (i + 1), first[i]);
        // The tenth shot sets Count back to 0, and the sound is off during the pause.
        Assert.Equal(0, g.Gun.Count);
        Assert.False(g.Gun.audio!.isPlaying);

        // The pause runs from 2.0 to 5.5 s, so the next shot is due at 5.7. Stopping at 5.75
        // leaves out the one at 5.9.
        g.S.RunTo(t0 + 2.0 + 3.5 + 0.25);
        var second = g.ShotsIn(t0 + 2.5, g.S.Now);
        Assert.Single(second);
        Near(t0 + 2.0 + 3.5 + 0.2, second[0]);
        Assert.True(g.Gun.audio!.isPlaying, "the second burst must sound again");
        Assert.NotNull(g.Gun.AttackAudioCor);
        // an empty grid: every bullet deals the fallback damage
        Assert.All(g.Damage, d => Assert.Equal(PlayerController.FallbackDamage, d));
    }

    [Fact]
    public void Without_a_monster_in_range_the_gun_keeps_looking_and_fires_nothing()
    {
        using var g = new GunScene();
        // At distance 60 the monster is out of range; the one added later at 20 is within it.
        g.S.Monster(new Vector3(0, 0, 60));
        GunScene.OpenAttack(true);
        g.S.Run(3);
        Assert.Empty(g.Shots);
        Assert.Equal(0, g.Gun.Count);
        g.S.Monster(new Vector3(0, 0, 20));
        g.S.Run(1);
        // The search was already under way when the monster appeared, so one second may hold four
        // shots or five.
        Assert.InRange(g.Shots.Count, 4, 5);
        Assert.Equal(g.Shots.Count, g.Gun.Count);
    }

    [Fact]
    public void A_held_finger_fires_straight_ahead_and_its_release_starts_one_automatic_timer()
    {
        using var g = new GunScene();
        // Road and OnGrid are points on a 720×1280 screen, so the size is set before they are used
        // for hit tests or input.
        Camera.ScreenSize = new(720, 1280);
        // the loading screen goes first
        g.S.G.Host.WaitFor(() => PointerEvents.HitTest(g.S.G.Scene, Road) == null, 3000);
        GunScene.OpenAttack(true);
        g.S.Run(0.5);
        Assert.Empty(g.Shots); // nothing in range

        // a press on the interface fires nothing
        g.Pointer(OnGrid, true, 0.5);
        g.Pointer(OnGrid, false, 0.05);
        Assert.Empty(g.Shots);
        Assert.False(g.Gun.IsAutoShoot);

        // a press on the road fires at once and every 0.2 s, with no target
        double t0 = g.S.Now;
        g.Pointer(Road, true, 1.0);
        Assert.True(g.Gun.IsAutoShoot);
        // Shots come at about 0, 0.2, 0.4, 0.6 and 0.8 s. The 0.6 s that follow add those near
        // 1.0, 1.2 and 1.4, which makes eight.
        Assert.Equal(5, g.ShotsIn(t0, g.S.Now).Count);
        // lifted over the interface: manual fire goes on
        g.Pointer(OnGrid, false, 0.6);
        Assert.True(g.Gun.IsAutoShoot);
        Assert.Equal(8, g.ShotsIn(t0, g.S.Now).Count);
        Assert.Equal(0, g.Gun.Count); // manual shots are not counted

        // the next press and release on the road end it; automatic fire takes over, once
        g.Pointer(Road, true, 0.1);
        g.Pointer(Road, false, 0.05);
        Assert.False(g.Gun.IsAutoShoot);
        Assert.Null(g.Gun.AttackAudioCor);
        g.S.Monster(new Vector3(0, 0, 20));
        double t1 = g.S.Now;
        g.S.Run(1.0);
        // Five shots in a second fit a single timer; two running side by side would give about
        // ten.
        Assert.Equal(5, g.ShotsIn(t1, g.S.Now).Count);
    }

    [Fact]
    public void IsOpenAttack_false_stops_every_timer_and_the_count_goes_on_when_fire_resumes()
    {
        using var g = new GunScene();
        g.S.Monster(new Vector3(0, 0, 20));
        GunScene.OpenAttack(true);
        // Just past the fourth shot at 0.8 s, so the burst is cut in the middle.
        g.S.Run(0.81);
        Assert.Equal(4, g.Gun.Count);
        GunScene.OpenAttack(false);
        g.S.Run(2);
        Assert.Equal(4, g.Shots.Count);
        GunScene.OpenAttack(true);
        // Six more shots are due by 1.2 s. They complete the ten and return Count to 0; a count
        // begun afresh would stand at 6.
        g.S.Run(1.21);
        Assert.Equal(10, g.Shots.Count);
        Assert.Equal(0, g.Gun.Count);
    }

    [Theory]
    [InlineData(new[] { 3, 12 }, 0.25f)]
    [InlineData(new int[0], 0.25f)]
    public void Every_kill_pays_the_grids_income(int[] levels, float incomeRate)
    {
        using var g = new GunScene();
        var run = RunModel.Current;
        run.OwnerItemInfo.Clear();
        for (int c = 0; c < levels.Length; c++) run.OwnerItemInfo[c] = levels[c];
        var grid = CarUpgradePanel.Instance!.Items;
        grid.TakeMedalRates(0, incomeRate);
        // The items and the income rate must be in place before this refresh, which brings them
        // into the grid's totals.
        MsgCenter.Instance.Dispatch(UICode.REFRESHCARVALUE, CarValuesRefresh.Full);
        double income = ItemEconomy.Totals(levels, ConfigReader.Instance.ItemDataContainer, incomeRate: incomeRate).Income;
        Assert.Equal(income, grid.Totals.Income);
        // An empty grid earns nothing, and then no currency message at all is expected, not one of
        // zero.
        double[] paid = income > 0 ? new[] { income, income } : Array.Empty<double>();
        // Bound after the refresh, so only the messages caused by the two kills are collected.
        var heard = UiHeard.On(UICode.UPDATECURRENCY);
        double gold = RunModel.Current.Gold;
        for (int i = 0; i < 2; i++) MsgCenter.Instance.Dispatch(CharacterCode.KNOCKDEAD);
        Assert.Equal(paid, heard.Got.Select(h => ((CurrencyChanged)h.msg!).Gold));
        Assert.Equal(gold + paid.Sum(), RunModel.Current.Gold);
    }

    [Fact]
    public void The_bullet_follows_the_item_level_and_a_level_without_a_bullet_keeps_the_current_one()
    {
        using var g = new GunScene();
        // Announced beforehand because ChangeBullet(51) below logs this error on purpose.
        g.S.G.ExpectErrors("the bullet table has no level 51");
        g.S.Monster(new Vector3(0, 0, 20));
        g.Gun.ChangeBullet(1);
        GunScene.OpenAttack(true);
        g.S.Run(0.45);
        // The pool is keyed by bullet name and gains an entry once such a bullet has been fired,
        // hence the 0.45 s of fire first.
        var pool = CharacterPool.Instance.cache;
        Assert.True(pool.ContainsKey("MachineGunBullet01"));

        g.Gun.ChangeBullet(1);
        Assert.True(pool.ContainsKey("MachineGunBullet01"));

        g.Gun.ChangeBullet(51);
        Assert.Equal(1, RunModel.Current.CurrentBulletLv);
        Assert.Equal("MachineGunBullet01", BattleScene.Instance.GunBullet!.name);
        Assert.True(pool.ContainsKey("MachineGunBullet01"));

        // Level 11 uses a different bullet, so the old pool entry goes at once, while the new one
        // appears only after the next shot, 0.2 s later.
        g.Gun.ChangeBullet(11);
        Assert.False(pool.ContainsKey("MachineGunBullet01"));
        Assert.Equal("MachineGunBullet02", BattleScene.Instance.GunBullet!.name);
        g.S.Run(0.21);
        Assert.True(pool.ContainsKey("MachineGunBullet02"));
    }

    [Fact]
    public void The_headlights_follow_the_car_light_codes()
    {
        using var g = new GunScene();
        // Sent over the bus, so this also shows that the gun is bound to both light codes.
        MsgCenter.Instance.Dispatch(CharacterCode.CARLIGHTOn);
        Assert.True(g.Gun.CarLight!.activeSelf);
        MsgCenter.Instance.Dispatch(CharacterCode.CARLIGHTOFF);
        Assert.False(g.Gun.CarLight!.activeSelf);
    }
}
