/*
 * Exercises the effect made by a press: its growth, fade and reuse through the pool, and the
 * tutorial messages that the same press sends. Tests either call HitEffectMaker directly or tap
 * the scene at a point, and then look in the character pool for effects still in use. An effect
 * lives half a second, so most checks are placed by simulated time just before or after that
 * limit. Tests that tap first wait for the loading panel to go, since it would lie over the press.
 */
using System.Numerics;
using Dravok.Engine;

namespace Dravok.Game.Tests;

public class TapEffectTests
{
    private static HitEffectMaker Hem => HitEffectMaker.Instance;

    /// <summary>Presses are the player's once the loading screen, which lies over every panel, has gone.</summary>
    private static void UntilLoaded(GameScene g) =>
        g.Host.WaitFor(() => GameObject.Find("LoadingPanel") is not { activeInHierarchy: true }, 600);

    /// <summary>
    /// The pool files its objects under the prefab's name and keeps finished ones there, marked
    /// isRecycle, so only the unmarked ones count as live. Before the first effect the key is
    /// missing, which gives an empty list.
    /// </summary>
    private static List<EffectHelper> InUse()
    {
        var key = Hem.HitEffectPrefab!.Name;
        return CharacterPool.Instance.cache.TryGetValue(key, out var list)
            ? list.Select(go => go.GetComponent<EffectHelper>()!).Where(e => !e.isRecycle).ToList()
            : new List<EffectHelper>();
    }

    [Fact]
    public void A_reused_tap_effect_grows_from_its_template_scale_to_seven_in_half_a_second_again()
    {
        using var g = new GameScene();
        g.Host.Run(2);
        var first = Hem.CreateMouseClickEffect(EffectType.Fuse)!;
        g.Host.RunSeconds(0.6f);
        // At 0.6 s the half-second life is over: the effect is back in the pool but still has its
        // final scale of 7.
        Assert.Empty(InUse());
        Assert.Equal(7f, first.transform.localScale.X, 2);

        var again = Hem.CreateMouseClickEffect(EffectType.Fuse)!;
        // The pool hands back the same object, so the scale must be set to 1 again; without that
        // the second effect would begin at 7.
        Assert.Same(first, again);
        Assert.Equal(1f, again.transform.localScale.X, 2);
        // A quarter second is the middle of the growth, so the scale must lie clearly between 1
        // and 7. The later 0.3 s brings the total to 0.55 s, past the end.
        g.Host.RunSeconds(0.25f);
        Assert.InRange(again.transform.localScale.X, 2f, 6.5f);
        Assert.Single(InUse());
        Assert.Equal(Hem.NormalPos, again.GetComponent<RectTransform>()!.worldCenter);
        g.Host.RunSeconds(0.3f);
        Assert.Empty(InUse());
    }

    [Fact]
    public void One_press_sends_each_armed_step_in_order_and_makes_one_effect()
    {
        using var g = new GameScene();
        UntilLoaded(g);
        // Also listens for steps that are not armed, so a message sent without its flag would
        // break the exact list below.
        var ear = NamedEar.On("GreenHandAttackNotice", "QuickPurchaseIntroduce", "FirstUnlockMap", "FirstPurchaseCar", "IsOpenAttack");
        Hem.isFirstFuse = Hem.isFirstUnlockMap = true;
        TutorialTests.Tap(g, new Vector2(360, 700));
        Assert.Equal(new[] { "QuickPurchaseIntroduce", "FirstUnlockMap" }, ear.Heard);
        // Both flags are spent by the press that sent their messages.
        Assert.False(Hem.isFirstFuse || Hem.isFirstUnlockMap);
        Assert.Single(InUse());

        ear.Heard.Clear();
        // The two flags behave differently over two presses: the attack notice is sent once, while
        // the car purchase step stays armed and is sent by both.
        Hem.isStartAttackBoss = true;
        Hem.isFirstPurchaseCar = true;
        TutorialTests.Tap(g, new Vector2(360, 700));
        TutorialTests.Tap(g, new Vector2(360, 700));
        Assert.Equal(new[] { "GreenHandAttackNotice", "FirstPurchaseCar", "FirstPurchaseCar" }, ear.Heard);
        Assert.Equal("1", PlayerPrefs.GetString("LimitTimeBoss"));
    }

    [Fact]
    public void A_tap_leaves_a_round_ring_whose_rim_fades_with_its_fill()
    {
        using var g = new GameScene();
        UntilLoaded(g);
        TutorialTests.Tap(g, new Vector2(360, 700));
        var ring = Assert.Single(InUse()).GetComponent<Image>()!;
        // round at every scale it grows through, whatever the window's size
        Assert.Equal(SpriteShape.Circle, ring.activeSprite?.Shape);
        Assert.True(ring.cornerRadius < 0);
        float rim = ring.outlineColor.a;

        // The ring is read at 0.1 s, when the fade must have begun, and at 0.38 s, when it must be
        // nearly gone. Both moments are inside the half-second life, so the ring is still in use.
        g.Host.RunSeconds(0.1f);
        Assert.InRange(ring.outlineColor.a, 0.2f, rim - 0.1f);
        g.Host.RunSeconds(0.28f);
        Assert.Single(InUse());
        Assert.True(ring.outlineColor.a < 0.2f, $"the rim still shows at alpha {ring.outlineColor.a} as the ring ends");
        Assert.True(ring.color.a < 0.2f);
    }

    [Theory]
    [InlineData("advert")]
    [InlineData("store")]
    public void A_press_on_a_full_window_overlay_is_no_tutorial_step(string overlay)
    {
        using var g = new GameScene();
        UntilLoaded(g);
        var ear = NamedEar.On("QuickPurchaseIntroduce");
        // Both overlays are reduced to a pair of show and hide actions, so the steps below are the
        // same for each.
        Action show, hide;
        if (overlay == "advert")
        {
            var network = new HouseAdvertNetwork();
            var advert = HouseAdvert.Build(network);
            show = () => advert.Play("unit", network);
            hide = advert.Press;
        }
        else
        {
            var store = new TestStore(g.DataDir, TestStoreOutcome.Success);
            show = () => store.InitiatePurchase(new StoreProduct("diamonds", true, "no charge"));
            hide = () => EngineObject.Destroy(store.Dialog!);
        }
        Hem.isFirstFuse = true;
        try
        {
            show();
            g.Host.Run(1);
            TutorialTests.Tap(g, new Vector2(360, 700));
            // The press must be neither sent nor used up: the flag stays set, which lets the press
            // after the overlay send the step.
            Assert.Empty(ear.Heard);
            Assert.True(Hem.isFirstFuse);

            // the overlay gone, the next press is the step again
            hide();
            g.Host.Run(1);
            TutorialTests.Tap(g, new Vector2(360, 700));
            Assert.Equal(new[] { "QuickPurchaseIntroduce" }, ear.Heard);
        }
        finally
        {
            // The time scale is static, so it is put back even when an assert throws; a value left
            // by an overlay would otherwise carry into later tests.
            Time.timeScale = 1;
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_map_arrow_makes_one_effect_at_the_map_point_a_second_however_often_it_is_started(int starts)
    {
        using var g = new GameScene();
        UntilLoaded(g);
        var go = new GameObject("arrow");
        go.transform.SetParent(EffectLayer.For(g.Scene), false);
        go.AddComponent<RectTransform>();
        var target = new GameObject("target");
        target.transform.SetParent(go.transform.parent, false);
        target.transform.localPosition = new Vector3(0, 100, 0);
        var arrow = go.AddComponent<BossArrow>();
        arrow.target = target.transform;
        arrow.effectType = EffectType.MAP;
        // The second start comes 0.1 s after the first. If it began a second series, two effects
        // 0.1 s apart would be live together and the Single check below would fail.
        for (int i = 0; i < starts; i++)
        {
            arrow.StartMoveHandler();
            g.Host.RunSeconds(0.1f);
        }
        // each effect lives half a second: a quarter into each later cycle exactly one is in use
        for (int cycle = 0; cycle < 3; cycle++)
        {
            // With one start the looks fall 1.25, 2.25 and 3.25 s after it. With two they fall 0.1
            // s later counted from the first start, still within an effect's half second.
            g.Host.RunSeconds(cycle == 0 ? 1.15f : 1f);
            var live = InUse();
            Assert.Single(live);
            Assert.Equal(Hem.MapPos, live[0].GetComponent<RectTransform>()!.worldCenter);
        }

        // stopped, it moves no more
        arrow.StopMoveHandler();
        // The position is compared after 1.2 s, longer than one full cycle, so a movement that was
        // only paused between cycles would show.
        var at = go.transform.localPosition;
        g.Host.RunSeconds(1.2f);
        Assert.Equal(at, go.transform.localPosition);
        Assert.False(go.activeSelf);
    }

    [Fact]
    public void A_tap_effect_without_its_helper_logs_the_error_and_shows_nothing()
    {
        using var g = new GameScene().ExpectErrors(HitEffectMaker.MissingHelperError);
        g.Host.Run(2);
        // This prefab has no EffectHelper. Its new name also gives it a pool key of its own, so no
        // earlier effect can be handed out in its place.
        Hem.HitEffectPrefab = new Template("BareTap", go => go.AddComponent<RectTransform>());
        Assert.Null(Hem.CreateMouseClickEffect(EffectType.Normal));
        Assert.True(Log.Contains(HitEffectMaker.MissingHelperError, LogLevel.Error));
    }
}
