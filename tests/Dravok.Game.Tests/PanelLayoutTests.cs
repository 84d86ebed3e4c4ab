/*
 * Checks where panels sit on the canvas and which texts stay visible beneath them, by running a
 * whole game scene and measuring world rectangles. A test builds a GameScene, drives it with
 * clicks or bus messages, then reads positions. The lookups turn a panel value into its root and
 * then into a named child, while TextCollisions lists the texts lying under a panel. Where a panel
 * shows only for a while, the test looks again after each single frame. The overlap tests also
 * demand that something did overlap, so an empty screen cannot pass.
 */
using System.Numerics;
using Dravok.Engine;
using Random = Dravok.Engine.Random;

namespace Dravok.Game.Tests;

public class PanelLayoutTests
{
    /// <summary>The panel's close button centre from its card's top right corner, in reference pixels.</summary>
    private static Vector2 CloseFromCorner(GameScene g, Panels panel, string card, string close)
    {
        var root = Root(g, panel);
        var c = Find(root, card).GetComponent<RectTransform>()!.worldRect;
        var b = Find(root, close).GetComponent<RectTransform>()!.worldCenter;
        // Measuring from the corner makes cards of different size or place comparable: a corner at
        // (660, 1100) and a button centre at (596, 1036) give (-64, -64).
        return b - new Vector2(c.xMax, c.yMax);
    }

    /// <summary>
    /// A closed panel is an inactive object, so inactive ones are searched too; Single throws
    /// unless exactly one panel bears the enum value's name.
    /// </summary>
    private static Transform Root(GameScene g, Panels panel) =>
        g.Scene.FindAll<BasePanel>(includeInactive: true).Single(p => p.gameObject.name == panel.ToString()).transform;

    /// <summary>
    /// Searches depth first, starting with the object itself, so the first match in child order
    /// wins when names repeat. The callers use the result without a null check, so the name must
    /// exist.
    /// </summary>
    private static Transform Find(Transform t, string name)
    {
        if (t.name == name) return t;
        for (int i = 0; i < t.childCount; i++)
            if (Find(t.GetChild(i), name) is { } found && found) return found;
        return null!;
    }

    [Fact]
    public void The_diamond_stores_close_button_sits_where_the_other_panels_of_its_card_have_it()
    {
        using var g = new GameScene();
        g.Host.Run(2);
        // The map panel's offset is the yardstick, and the comparison has no tolerance.
        var map = CloseFromCorner(g, Panels.MapPanel, "BG", "CloseButton");
        Assert.Equal(map, CloseFromCorner(g, Panels.ItemStorePanel, "Card", "BackToMain"));
        Assert.Equal(map, CloseFromCorner(g, Panels.StorePanel, "Card", "CloseButton"));
    }

    [Fact]
    public void The_reset_panels_page_dots_carry_no_text()
    {
        using var g = new GameScene();
        g.Host.Run(2);
        var root = Root(g, Panels.SystemResetPanel);
        // A text counts as lying on the dots when its centre is less than one dots height from
        // theirs: with dots 20 high centred at 300, a text centred at 315 is caught and one at 320
        // is not.
        var dots = Find(root, "Dots").GetComponent<RectTransform>()!.worldRect;
        var texts = root.GetComponentsInChildren<Text>(true)
            .Where(t => !string.IsNullOrEmpty(t.text) && t.GetComponent<RectTransform>()!.worldCenter.Y is var y && MathF.Abs(y - dots.center.Y) < dots.height);
        Assert.Empty(texts.Select(t => t.name + " \"" + t.text + "\""));
    }

    /// <summary>
    /// The list counts from zero and the ids from FirstId, so their difference is the row's index.
    /// </summary>
    private static StoreItemScript StoreRow(int id) =>
        StorePanel.Instance.storeTopToBottom!.list!.GetShownItemByIndex(id - StoreItemScript.FirstId)!.GetComponent<StoreItemScript>()!;

    private static AlertPanel Alert => UIManager.GetPanel<AlertPanel>(nameof(Panels.AlertPanel))!;

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: spans 0 to
    /// 10 and 10 to 20 fail on 10 &lt; 10.
    /// </summary>
    private static bool Overlap(Component a, Component b)
    {
        Rect p = a.GetComponent<RectTransform>()!.worldRect, q = b.GetComponent<RectTransform>()!.worldRect;
        return p.x < q.xMax && q.x < p.xMax && p.y < q.yMax && q.y < p.yMax;
    }

    [Fact]
    public void An_alert_over_the_store_hides_the_stores_own_line_under_its_text_as_long_as_the_text_shows()
    {
        using var g = new GameScene(new SceneOptions { Wait = Until.Shown, Settle = 2 });
        g.Click(GameUIController.Instance.storeButton!);
        g.Host.RunSeconds(0.5f);
        var unavailable = StorePanel.Instance.UnavailableNotice!;
        Assert.True(unavailable.gameObject.activeInHierarchy);
        RunModel.Current.Diamonds = 0;
        g.Click(StoreRow(100005).PurchaseButton!);

        var alert = Alert;
        Assert.True(alert.gameObject.activeSelf);
        Assert.True(Overlap(alert.AlertDes!, unavailable), "the alert is not over the store's line");
        int frames = 0, looked = 0;
        var seen = new SortedSet<string>(StringComparer.Ordinal);
        // Each pass inspects the current frame before stepping, so frames ends as the number of
        // frames the alert was up. The cap of 120 stops an alert that stays open from hanging the
        // test.
        for (; alert.gameObject.activeSelf && frames < 120; frames++, g.Host.Run(1))
        {
            var (pairs, collisions) = TextCollisions.Under(g.Scene, alert.transform);
            // Cutting at " shows at" folds an overlap that lasts many frames into one entry of the
            // set. A collision without that phrase would make the slice throw.
            seen.UnionWith(collisions.Select(c => c[..c.IndexOf(" shows at", StringComparison.Ordinal)]));
            looked += pairs;
        }
        Assert.Empty(seen);
        // At 30 frames a second this is roughly 2.8 to 3.2 seconds.
        Assert.InRange(frames, 85, 95);
        Assert.True(looked > 0, "the alert's text never lay over another text");
    }

    [Fact]
    public void The_test_stores_dialog_hides_the_pack_texts_under_its_own()
    {
        // Loading is held back because the store goes in through the settings, and the store
        // itself needs this scene's data folder. WaitForStart later waits by these options, the
        // store's answer included.
        using var g = new GameScene(new SceneOptions
        {
            Load = false, Wait = Until.Shown, And = _ => PurchaserManager.Instance.StoreAnswered, Settle = 2,
        });
        var store = new TestStore(g.DataDir, TestStoreOutcome.Success);
        // The factory hands out the instance the test holds, which is how its Dialog can be read
        // below.
        GameBoot.Load(g.Scene, new GameSettings { Store = () => store, Tutorial = false });
        g.WaitForStart();
        g.Click(GameUIController.Instance.storeButton!);
        g.Host.RunSeconds(0.5f);
        g.Click(StoreRow(100002).TopUpDiamondButton!);
        g.Host.Run(2);

        Assert.NotNull(store.Dialog);
        var (pairs, collisions) = TextCollisions.Under(g.Scene, store.Dialog!.transform);
        Assert.Empty(collisions);
        Assert.True(pairs > 0, "the dialog's texts lie over none of the store's");
    }

    [Fact]
    public void A_fights_countdown_is_never_under_the_alert_that_refuses_the_map()
    {
        using var g = new GameScene(new SceneOptions { Done = SceneOptions.PastUpgrade.Append("LimitTimeBoss").ToArray(), Wait = Until.Shown });
        var hud = GameUIController.Instance;
        // The tap has to listen before the currency message goes out, or a timer message could be
        // missed and the wait would run its full 1800 frames.
        var tap = BusTap.On(TimeCode.OPENTIMER);
        MsgCenter.Instance.Dispatch(UICode.UPDATECURRENCY, new CurrencyChanged(3000.0));
        g.Host.WaitFor(() => tap.Count("Time.OPENTIMER") > 0, 30 * 60, "the leader never came near");
        g.Host.RunSeconds(1);

        g.Click(hud.mapButton!);
        var alert = Alert;
        Assert.True(alert.gameObject.activeSelf);
        var digits = new[] { hud._decadesTimer!, hud._unitTimer!, hud.singleTimer! };
        int frames = 0;
        for (; alert.gameObject.activeSelf && frames < 120; frames++, g.Host.Run(1))
        {
            // At least one digit must show on every frame; otherwise the loop below would compare
            // nothing and pass.
            Assert.Contains(digits, d => d.gameObject.activeInHierarchy);
            foreach (var d in digits.Where(d => d.gameObject.activeInHierarchy))
                Assert.False(Overlap(alert.netNotice!, d), $"the alert covers the countdown's {d.name}");
        }
        Assert.InRange(frames, 85, 95);
    }

    [Fact]
    public void A_fights_result_and_reward_are_hidden_by_the_map_panel_opened_before_it()
    {
        // fixed dice: the fight must be won to show its result, and an army drawn by the clock can outlast it
        var dice = Random.Source;
        // The source is static, so it is seeded before the scene is built and put back even when
        // an assertion throws. The scene is disposed inside the call, before that happens.
        Random.Source = new SeededRandomSource(7);
        try { FightResultUnderTheMapPanel(); }
        finally { Random.Source = dice; }
    }

    private static void FightResultUnderTheMapPanel()
    {
        using var g = new GameScene(new SceneOptions { Done = SceneOptions.PastUpgrade.Append("LimitTimeBoss").ToArray(), Wait = Until.Shown });
        var hud = GameUIController.Instance;
        var tap = BusTap.On(GameCode.AFTERATTACKTHEBOSS, UICode.HIDENOTICE);
        g.Click(hud.mapButton!);
        g.Host.RunSeconds(1);
        var map = MapUIPanel.Instance!;
        Assert.True(map.gameObject.activeSelf);
        // the heroes hit hard: the fight is won under the open panel
        foreach (var record in RunModel.Current.currentCombatTeam.Values) record["NormalAttackBasicDamageValue"] = 1e12;
        MsgCenter.Instance.Dispatch(UICode.UPDATECURRENCY, new CurrencyChanged(3000.0));
        g.Host.WaitFor(() => tap.Count("Game.AFTERATTACKTHEBOSS") > 0, 30 * 90, "the fight was not won");
        Assert.Equal(BossFightOver.Of(true), tap.ItemsOf("Game.AFTERATTACKTHEBOSS"));
        Assert.True(map.gameObject.activeSelf);

        var card = map.transform.Find("BG")!;
        var under = new SortedSet<string>(StringComparer.Ordinal);
        var showing = new SortedSet<string>(StringComparer.Ordinal);
        // Looks at every frame from the win until the notice is told to hide. With no frame to
        // look at, the set of covered texts would stay empty and the VICTORY check would fail.
        for (int frames = 0; tap.Count("UI.HIDENOTICE") == 0 && frames < 120; frames++, g.Host.Run(1))
        {
            Assert.True(hud.BossNoticeInfo!.activeSelf);
            var seen = TextCollisions.Through(g.Scene, card);
            under.UnionWith(seen.Under);
            // Collisions found under the whole map panel join those under its card, so a text
            // showing through either one fails the test.
            showing.UnionWith(seen.Showing.Concat(TextCollisions.Under(g.Scene, map.transform).Collisions)
                .Select(c => c[..c.IndexOf(" shows at", StringComparison.Ordinal)]));
        }
        Assert.Empty(showing);
        // the result's word and the reward over the car were under it
        Assert.Contains("VICTORY", under);
        // The amount is left open: any covered text that begins with a plus counts as the reward.
        Assert.Contains(under, w => w.StartsWith('+'));
    }

    [Fact]
    public void A_boosts_notice_over_the_road_hides_the_damage_numbers_under_it()
    {
        using var g = new GameScene(new SceneOptions { Wait = Until.Shown, Settle = 2 });
        BufferManager.Instance.AddBuffer((int)BufferType.Damage, 1);
        g.Host.Run(1);
        g.Click(BufferManager.Instance.DamageBuffer!);
        var notice = BufferManager.Instance.DamageNotice!;
        Assert.True(notice.activeInHierarchy);
        // a hit's number rising where the notice is
        var centre = notice.GetComponent<RectTransform>()!.worldRect.center;
        // The number lives in the world and the notice on the canvas, so the centre goes from
        // reference to screen pixels and then through the camera at depth 15.
        var screen = CanvasScaler.ReferenceToScreen(centre);
        FloatingTextStyles.Show(Camera.main!.ScreenToWorldPoint(new System.Numerics.Vector3(screen.X, screen.Y, 15)), "-120", FloatingTextStyle.Ordinary);

        var (under, showing) = TextCollisions.Through(g.Scene, notice.transform);
        Assert.Contains("-120", under);
        Assert.Empty(showing);
    }
}
