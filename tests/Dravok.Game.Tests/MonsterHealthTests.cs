/*
 * Checks what happens when a monster is hit and dies, by running a small simulated scene and
 * reading state, pooled objects and bus messages afterwards. Tests spawn a monster, strike it
 * through Status.Damage or let the car hit it, then advance the scene's clock in steps so that
 * bleeding, coin flight and recycling can each be seen in turn. Random draws are fixed through the
 * scene's Rng before the blow, because the blow itself reads them to choose the death. Heard holds
 * the messages as area and code pairs in the order sent, so comparing it to a list also checks
 * order and that nothing else was sent. Pools, run state and templates are reached through shared
 * instances, so each test builds its own scene and disposes it.
 */
using System.Numerics;
using Dravok.Engine;

namespace Dravok.Game.Tests;

public class MonsterHealthTests
{
    /// <summary>
    /// These are constants because attribute arguments such as InlineData must be compile-time
    /// values.
    /// </summary>
    private const int UI = AreaCode.UI, CHARACTER = AreaCode.CHARACTER, MAKERMONSTER = AreaCode.MAKERMONSTER;
    private static readonly Vector3 Ahead = MonsterScene.O + new Vector3(0, 0.15f, 30);

    /// <summary>
    /// Damage takes max(blow - defence, 0) from a starting health of 100: 10 against 3 leaves 93,
    /// while 2 against 3 leaves 100, so a defence larger than the blow must not heal.
    /// </summary>
    [Theory]
    [InlineData(10, 3, 93)]
    [InlineData(3, 3, 100)]
    [InlineData(2, 3, 100)]
    [InlineData(10, 0, 90)]
    public void A_blow_takes_what_exceeds_the_defence(double blow, float defence, double left)
    {
        using var s = new MonsterScene();
        var info = s.Spawn(Ahead).Status!;
        info.defence = defence;
        info.Damage(blow, BulletsType.Sniper, s.Car);
        Assert.Equal(left, info.HP);
        // the blow is remembered even when the defence takes all of it
        Assert.Equal((BulletsType.Sniper, s.Car), (info._currentBulletType, info.bulletTarget));
    }

    /// <summary>
    /// The three outcomes a killing blow can have here: the monster stays and plays a death clip,
    /// it is recycled at once and a broken body takes its place, or it stays with no clip and no
    /// body.
    /// </summary>
    public enum Style { Animation, Dismembered, Nothing }

    [Theory]
    [InlineData(BulletsType.Pellet, false, Style.Animation, "death2")]
    [InlineData(BulletsType.MachineGunBullet, true, Style.Animation, "death2")]
    [InlineData(BulletsType.Fire, false, Style.Animation, "death2")]
    [InlineData(BulletsType.Grenade, true, Style.Dismembered, null)]
    [InlineData(BulletsType.Grenade, false, Style.Dismembered, null)]
    [InlineData(BulletsType.Rocket, false, Style.Dismembered, null)]
    [InlineData(BulletsType.CarBody, true, Style.Dismembered, null)]
    [InlineData(BulletsType.Sniper, true, Style.Nothing, null)]
    [InlineData(BulletsType.Gatling, false, Style.Nothing, null)]
    public void The_killing_blow_chooses_the_death(BulletsType type, bool bossFight, Style style, string? deathParameter)
    {
        using var s = new MonsterScene();
        // The broken body is looked up by the kind's name plus "Die", and the pool files it under
        // the same key, which is what the count below reads.
        BattleScene.Instance.BodyTemplates[MonsterScene.Kind + "Die"] = MonsterScene.BodyTemplate(MonsterScene.Kind);
        RunModel.Current.State = bossFight ? GameStatus.BOSS : GameStatus.INGAME;
        // A draw of 0 selects death2, so the animated rows can expect a single fixed parameter.
        s.Rng.Int = 0;
        var fsm = s.Spawn(Ahead);
        var hitter = new GameObject("Shooter").transform;
        hitter.position = MonsterScene.O;
        fsm.Status!.Damage(1000, type, hitter);

        // Only dismemberment recycles the monster within the Damage call; the other two styles
        // leave it in place, so its animator can still be read.
        Assert.Equal(style == Style.Dismembered, fsm.isRecycle);
        var anim = fsm.Anim!;
        Assert.Equal(deathParameter == "death1", anim.GetBool("death1"));
        Assert.Equal(deathParameter == "death2", anim.GetBool("death2"));
        // No entry in the pool's cache gives null, which counts as zero bodies for the styles that
        // make none.
        var bodies = GameObjectPool.Instance.cache.GetValueOrDefault(MonsterScene.Kind + "Die");
        Assert.Equal(style == Style.Dismembered ? 1 : 0, bodies?.Count ?? 0);
        // dead, whatever the style: no bullet meets it any more
        Assert.Equal("Untagged", fsm.Spine_jnt!.tag);

        // Only messages sent during the blow are expected. A car kill in a boss fight gives
        // KNOCKDEAD and then ENEMYDIE, an ordinary pellet kill gives an empty list, since gold is
        // announced only when the coin arrives.
        var expected = new List<(int, int)>();
        if (type == BulletsType.CarBody) expected.Add((CHARACTER, (int)CharacterCode.KNOCKDEAD));
        if (bossFight) expected.Add((MAKERMONSTER, (int)MakerMonsterCode.ENEMYDIE));
        Assert.Equal(expected, s.Heard);
        // ENEMYDIE is the last message of the blow and carries the place where the monster stood.
        if (bossFight) Assert.Equal(new EnemyDied(Ahead), s.Bus[^1].msg);
    }

    /// <summary>
    /// Draw 1 gives death1 and draw 0 gives death2. The boss is struck under the same draws, and
    /// with a grenade that would tear an ordinary monster apart, yet it must play death1 and stay
    /// unrecycled.
    /// </summary>
    [Theory]
    [InlineData(1, "death1")]
    [InlineData(0, "death2")]
    public void An_ordinary_monster_falls_one_of_two_ways_and_a_big_boss_always_the_first(int draw, string parameter)
    {
        using var s = new MonsterScene();
        s.Rng.Int = draw;
        var monster = s.Spawn(Ahead);
        var boss = s.Spawn(Ahead + new Vector3(3, 0, 0));
        // The flag has to be set before the blow, since the death is chosen inside Damage.
        boss.Status!.IsBoss = true;
        monster.Status!.Damage(1000, BulletsType.Pellet, s.Car);
        boss.Status.Damage(1000, BulletsType.Grenade, s.Car);
        Assert.True(monster.Anim!.GetBool(parameter));
        Assert.True(boss.Anim!.GetBool("death1"));
        Assert.False(boss.isRecycle);
    }

    /// <summary>
    /// The clock is read at three points after the blow: at 0.55 s the blood plays and the coin
    /// exists, at 1.35 s the monster is recycled while the coin still flies, and at 2.65 s the gold
    /// has been paid.
    /// </summary>
    [Fact]
    public void An_animated_death_bleeds_drops_the_gold_and_is_recycled_after_the_bleed()
    {
        using var s = new MonsterScene();
        s.Rng.Int = 1;
        var fsm = s.Spawn(Ahead, reward: 40);
        fsm.Status!.Damage(1000, BulletsType.Pellet, s.Car);
        s.G.Host.RunSeconds(0.55f);
        Assert.True(fsm.dravokbloodEffect!.ParticleSys!.isPlaying);
        var coin = Assert.Single(CharacterPool.Instance.cache["Coin"]);
        var pickup = CharacterPool.Instance.Rewards[coin.GetInstanceID()];
        Assert.False(pickup.isRecycle);
        // The coin hangs under the HUD's reward parent, not under the monster, so recycling the
        // monster does not take the coin with it.
        Assert.Same(s.Hud._rewardParent, coin.transform.parent);

        s.G.Host.RunSeconds(0.8f);
        Assert.True(fsm.isRecycle);
        Assert.False(fsm.dravokbloodEffect.ParticleSys.isEmitting);

        // the pickup flies for 2 s from the bleed
        double before = RunModel.Current.Gold;
        s.G.Host.RunSeconds(1.3f);
        // The currency update comes first and KNOCKDEAD second, both on the coin's arrival; a
        // pellet kill sends neither at the blow.
        Assert.Equal(new[] { (UI, (int)UICode.UPDATECURRENCY), (CHARACTER, (int)CharacterCode.KNOCKDEAD) }, s.Heard);
        Assert.Equal(new CurrencyChanged(40), s.Bus[0].msg);
        Assert.Equal(before + 40, RunModel.Current.Gold);
        Assert.True(pickup.isRecycle);
    }

    [Theory]
    // the blow draws one clip, the state machine's Dead state would draw the other
    [InlineData(1, 0)]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    public void A_death_keeps_the_clip_the_blow_chose_and_always_bleeds_and_pays(int blowDraw, int deadStateDraw)
    {
        using var s = new MonsterScene();
        var fsm = s.Spawn(Ahead, reward: 40, template: MonsterScene.GameMonster);
        // Queued draws are used in order, so the first must be the blow's and the second is left
        // for the Dead state. With 1 then 0, a second choice would switch on death2 beside death1.
        s.Rng.Ints.Enqueue(blowDraw);
        s.Rng.Ints.Enqueue(deadStateDraw);
        fsm.Status!.Damage(1000, BulletsType.Pellet, s.Car);
        // the monster's tick comes before it has fallen
        fsm.StartFindingPath();
        Assert.Equal(FSMStateID.Dead, fsm.currentState!.StateID);
        var anim = fsm.Anim!;
        string chosen = blowDraw == 1 ? "death1" : "death2", other = blowDraw == 1 ? "death2" : "death1";
        Assert.False(anim.GetBool(other));

        // Gathers the name of every animator state seen over 30 steps. The set must hold just the
        // chosen clip, so even one step in the other clip fails the test; a recycled monster is
        // skipped because its animator no longer shows this death.
        var seen = new HashSet<string>();
        for (int i = 0; i < 30; i++)
        {
            s.G.Host.Run(1);
            if (!fsm.isRecycle) seen.Add(anim.GetCurrentAnimatorStateInfo(0).name);
        }
        Assert.Equal(new[] { chosen }, seen);
        var coin = Assert.Single(CharacterPool.Instance.cache["Coin"]);
        var pickup = CharacterPool.Instance.Rewards[coin.GetInstanceID()];

        s.G.Host.WaitFor(() => fsm.isRecycle, 30);
        s.G.Host.WaitFor(() => pickup.isRecycle, 60);
        Assert.Equal(new[] { (UI, (int)UICode.UPDATECURRENCY), (CHARACTER, (int)CharacterCode.KNOCKDEAD) }, s.Heard);
        Assert.Equal(new CurrencyChanged(40), s.Bus[0].msg);
    }

    [Fact]
    public void A_death_clip_without_its_bleed_event_still_bleeds_and_pays()
    {
        using var s = new MonsterScene();
        var fsm = s.Spawn(Ahead, reward: 40);
        // a clip that never bleeds: the death state the animator has no rule for
        fsm.Status!.animParams.deathone = fsm.Status.animParams.deathtwo = "fallen";
        fsm.Status.Damage(1000, BulletsType.Pellet, s.Car);
        // With no bleed event from the clip, a fallback starts the bleed about 3 s after the blow:
        // no coin at 2.9 s, one coin at 3.1 s. The warning checked at the end shows that this path
        // was taken.
        s.G.Host.RunSeconds(2.9f);
        Assert.False(CharacterPool.Instance.cache.ContainsKey("Coin"));
        s.G.Host.RunSeconds(0.2f);
        Assert.Single(CharacterPool.Instance.cache["Coin"]);
        s.G.Host.WaitFor(() => fsm.isRecycle, 30);
        s.G.Host.WaitFor(() => s.Bus.Any(m => m.code == (int)UICode.UPDATECURRENCY && Equals(m.msg, new CurrencyChanged(40))), 70);
        Assert.True(Log.Contains("the death clip never bled", LogLevel.Warning));
    }

    /// <summary>
    /// Nothing calls Damage here: the monster is placed where the car runs it over and the scene
    /// does the rest. The first KNOCKDEAD comes from the hit, the second from the coin's arrival,
    /// with one payment of 40 between them.
    /// </summary>
    [Fact]
    public void A_car_body_kill_knocks_twice_and_pays_the_monsters_value_once()
    {
        using var s = new MonsterScene();
        var path = "Monster/MonsterDie/" + MonsterScene.Kind + "Die";
        // the real body goes back afterwards: later tests kill this kind too
        var realBody = Resources.Load<Template>(path);
        Resources.Register(path, MonsterScene.BodyTemplate(MonsterScene.Kind));
        try
        {
            var fsm = s.Spawn(MonsterScene.RunOverPoint, reward: 40);
            s.G.Host.Run(1);
            // One step is enough for the kill to load the body from Resources into the scene's
            // templates, which shows that the path registered above is the one read.
            Assert.True(BattleScene.Instance.BodyTemplates.ContainsKey(MonsterScene.Kind + "Die"));
            s.G.Host.RunSeconds(2.2f);
            Assert.Equal(new[]
            {
                (CHARACTER, (int)CharacterCode.KNOCKDEAD),
                (UI, (int)UICode.UPDATECURRENCY),
                (CHARACTER, (int)CharacterCode.KNOCKDEAD),
            }, s.Heard);
            Assert.Equal(new CurrencyChanged(40), s.Bus[1].msg);
        }
        finally
        {
            // If nothing was registered before, the test's body is removed instead of being left
            // for later tests.
            if (realBody != null) Resources.Register(path, realBody);
            else Resources.Unregister(path);
        }
    }

    [Fact]
    public void A_dead_body_flings_a_limb_away_from_the_hitter_bleeds_and_frees_itself()
    {
        using var s = new MonsterScene();
        BattleScene.Instance.BodyTemplates[MonsterScene.Kind + "Die"] = MonsterScene.BodyTemplate(MonsterScene.Kind);
        s.Rng.Int = 1;
        var fsm = s.Spawn(Ahead);
        var hitter = new GameObject("Grenadier").transform;
        hitter.position = Ahead - new Vector3(0, 0, 10);
        fsm.Status!.Damage(1000, BulletsType.Grenade, hitter);
        // Dir is the monster's position minus the hitter's, unnormalised: the hitter stands 10
        // behind on Z, so it is (0, 0, 10).
        Assert.Equal(new Vector3(0, 0, 10), fsm.Status.Dir);

        var body = Assert.Single(GameObjectPool.Instance.cache[MonsterScene.Kind + "Die"]);
        Assert.Equal(Ahead, body.transform.position);
        var handler = body.GetComponent<FregmentChangeHandler>()!;
        // With the draw fixed at 1, the rigid body at index 1 is the one that flies, and index 0
        // must stay at rest.
        var limb = handler.characterRigibody[1];
        var broken = handler.ehBroken!;
        Assert.False(broken.isRecycle);
        s.G.Host.RunSeconds(0.1f);
        Assert.True(limb.velocity.Z > 0 && limb.velocity.X == 0);
        Assert.Equal(Vector3.Zero, handler.characterRigibody[0].velocity);

        // At 0.7 s the limb bleeds and the body is still shown; by 1.5 s both effects are recycled
        // and the body is switched off.
        s.G.Host.RunSeconds(0.6f);
        var bleed = handler.ehBleed!;
        Assert.False(bleed.isRecycle);
        Assert.True(body.activeSelf);
        s.G.Host.RunSeconds(0.8f);
        Assert.True(broken.isRecycle);
        Assert.True(bleed.isRecycle);
        Assert.False(body.activeSelf);
        // The limb must be back at its template offset with no speed, or the next monster to reuse
        // this pooled body would start with it already torn away.
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), limb.transform.localPosition);
        Assert.Equal(Vector3.Zero, limb.velocity);
    }

    /// <summary>
    /// The expected messages are flattened into area, code, area, code because attributes cannot
    /// hold tuples; Chunk(2) pairs them again. A zero amount of gold or diamonds sends nothing, but
    /// a medical kit is announced even with 0.
    /// </summary>
    [Theory]
    [InlineData(RewardType.Currency, 40.0, new[] { UI, (int)UICode.UPDATECURRENCY, CHARACTER, (int)CharacterCode.KNOCKDEAD })]
    [InlineData(RewardType.Currency, 0.0, new int[0])]
    [InlineData(RewardType.Diamond, 5.0, new[] { UI, (int)UICode.UPDATADIAMOND })]
    [InlineData(RewardType.Diamond, 0.0, new int[0])]
    [InlineData(RewardType.Medical, 0.0, new[] { UI, (int)UICode.UPDATEMEDICALKIT })]
    public void A_pickup_pays_on_arrival_after_two_seconds_even_while_the_game_is_paused(RewardType type, double amount, int[] heard)
    {
        using var s = new MonsterScene();
        var go = EngineObject.Instantiate(MonsterScene.Pickup("Pickup", type), Ahead, Quaternion.Identity);
        var pickup = go.GetComponent<RewordMoveController>()!;
        var target = s.Hud.WorldPointOf(s.Hud.RewardCollectionBottle);
        pickup.MoveToTargetHandler(target, new[] { amount });
        // Flight must run on unscaled time: with the scale at 0 nothing is sent by 1.9 s, and
        // payment has come by 2.1 s. The scale is static, so the finally block restores it for
        // later tests.
        Time.timeScale = 0;
        try
        {
            s.G.Host.RunSeconds(1.9f);
            Assert.Empty(s.Bus);
            s.G.Host.RunSeconds(0.2f);
        }
        finally
        {
            Time.timeScale = 1;
        }
        Assert.Equal(heard.Chunk(2).Select(p => (p[0], p[1])), s.Heard);
        if (heard.Length > 0 && type != RewardType.Medical) Assert.Equal(amount, PayloadItems.Of(s.Bus[0].msg)[0]);
        // the kit's message says only that one came
        if (type == RewardType.Medical) Assert.Null(s.Bus[0].msg);
        Assert.True(pickup.isRecycle);
        // All three types end recycled, but only the medical kit's object is switched off on
        // arrival.
        Assert.Equal(type == RewardType.Medical, !go.activeSelf);
    }

    [Fact]
    public void The_gold_counter_point_lies_under_the_counter_on_screen_in_front_of_the_camera()
    {
        using var s = new MonsterScene();
        var point = s.Hud.WorldPointOf(s.Hud.RewardCollectionBottle);
        var viewport = s.Cam.WorldToViewportPoint(point);
        // Viewport Z is the distance from the camera, so the point must lie at the HUD's flight
        // depth, compared to three decimals.
        Assert.Equal(s.Hud.FlightDepth, viewport.Z, 3);
        Assert.InRange(viewport.X, 0f, 0.5f);
        Assert.InRange(viewport.Y, 0.9f, 1f);
    }
}
