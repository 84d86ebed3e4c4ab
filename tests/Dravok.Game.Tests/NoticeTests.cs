/*
 * Drives the scene's notices with the messages, events and clicks the game uses, then runs the
 * host for set times and reads the result. Each test starts from `Loaded`, and most check on both
 * sides of an expected end: 2.9 s then 0.2 s more brackets a life of three seconds.
 * `FinishCounter` is the alert tests' witness that an end is reported, and reported once. Run
 * times add up within a test, so lengthening one run moves every later check.
 */
using System.Numerics;
using Dravok.Engine;

namespace Dravok.Game.Tests;

/// <summary>The alert panel, the gold popup, the idle hint, the grey switch and the pointer adapter, in the real scene.</summary>
public class NoticeTests
{
    /// <summary>Counts the alert's "AlertShowFinish" messages.</summary>
    private sealed class FinishCounter : MonoBehaviour, IMsgReceiver
    {
        public int Count;
        /// <summary>
        /// Registration happens on Awake, so the counter has to be added before the alert whose end
        /// it should count.
        /// </summary>
        protected override void Awake() => MsgDispatcher.RegisterLogicMsg(this, NetNotice.FinishMessage, () => Count++);
    }

    private static GameScene Loaded()
    {
        return new GameScene(new SceneOptions { Wait = Until.Loaded, WaitFrames = 300, Settle = 2 });
    }

    /// <summary>
    /// The panel is looked up at each use. The `!` only quiets the compiler: a missing panel fails
    /// at the first member access.
    /// </summary>
    private static AlertPanel Alert => UIManager.GetPanel<AlertPanel>(nameof(Panels.AlertPanel))!;

    private static void Send(UICode code, BusMessage? message = null) => MsgCenter.Instance.Dispatch(code, message);

    [Fact]
    public void An_alert_is_gone_after_three_unscaled_seconds_its_text_before_its_pill_and_a_second_one_shows_in_the_running_animation()
    {
        using var g = Loaded();
        var counter = new GameObject("finishes").AddComponent<FinishCounter>();
        var panel = Alert;
        Assert.False(panel.gameObject.activeSelf);
        var notice = panel.netNotice!;
        // Taken before any alert has moved the notice, because the end of the test demands exactly
        // this position back.
        var start = notice.transform.localPosition;
        // the game is paused: the alert runs on all the same
        Time.timeScale = 0f;

        UIManager.TogglePanel(Panels.AlertPanel, true);
        Send(UICode.ALERTINIT, new AlertShown("A"));
        Assert.Equal("A", panel.AlertDes!.text);
        g.Host.RunSeconds(1f);
        Assert.True(notice.transform.localPosition.Y > start.Y);
        // the text shows whole on a whole pill
        Assert.Equal(1f, notice.NoticeImage!.color.a);
        Assert.Equal(1f, notice.NoticeText!.color.a);

        // the second sender shows the panel and sends through the typed event
        UIManager.TogglePanel(Panels.AlertPanel, true);
        EventCenter.Broadcast(EventDefine.ShowAlertInfo, "B");
        Assert.Equal("B", panel.AlertDes.text);
        // This is 2.8 s after A but only 1.8 s after B. The 0.4 s run further down passes A's
        // three-second mark and must end the alert there; had B restarted the animation, the end
        // would come at 4.0 s.
        g.Host.RunSeconds(1.8f);
        Assert.True(panel.gameObject.activeSelf);
        Assert.Equal(0, counter.Count);
        // the text has gone before the pill fades, so nothing under the pill shows through the text
        Assert.Equal(0f, notice.NoticeText.color.a);
        // The bounds leave out 0 and 1, so a fade that has not begun fails as well as one already
        // over.
        Assert.InRange(notice.NoticeImage.color.a, 0.05f, 0.95f);

        g.Host.RunSeconds(0.4f);
        Assert.False(panel.gameObject.activeSelf);
        Assert.Equal(1, counter.Count);
        Assert.True(notice.isFinish);
        Assert.Equal(start, notice.transform.localPosition);
        Assert.Equal(Color.white, notice.NoticeImage.color);
        Assert.Equal(Color.white, notice.NoticeText.color);

        // nothing left running: no second end a second later, where B's own end would be
        g.Host.RunSeconds(1.5f);
        Assert.Equal(1, counter.Count);
        Time.timeScale = 1f;
    }

    [Fact]
    public void An_alert_on_the_hidden_panel_runs_unseen_and_ends_on_time_and_the_next_starts_again_from_its_place()
    {
        using var g = Loaded();
        var counter = new GameObject("finishes").AddComponent<FinishCounter>();
        var panel = Alert;
        var start = panel.netNotice!.transform.localPosition;

        // The panel is not toggled on first, so the alert has to keep its time while its object is
        // inactive.
        Send(UICode.ALERTINIT, new AlertShown("unseen"));
        Assert.False(panel.gameObject.activeSelf);
        Assert.Equal("unseen", panel.AlertDes!.text);
        g.Host.RunSeconds(2.9f);
        Assert.Equal(0, counter.Count);
        g.Host.RunSeconds(0.2f);
        Assert.Equal(1, counter.Count);
        Assert.False(panel.gameObject.activeSelf);

        UIManager.TogglePanel(Panels.AlertPanel, true);
        Send(UICode.ALERTINIT, new AlertShown("again"));
        Assert.False(panel.netNotice.isFinish);
        g.Host.RunSeconds(0.5f);
        Assert.True(panel.gameObject.activeSelf);
        // Measured from the first resting place: a notice that has not moved fails the lower
        // bound, and one that began well above its place fails the upper.
        Assert.InRange(panel.netNotice.transform.localPosition.Y, start.Y + 0.1f, start.Y + 30f);
        // 0.5 s and 2.7 s make 3.2 s since the second alert, just past its end.
        g.Host.RunSeconds(2.7f);
        Assert.Equal(2, counter.Count);
        Assert.False(panel.gameObject.activeSelf);
    }

    [Theory]
    [InlineData("zh", "Boss战中无法切换地图")]
    [InlineData("en", "Unable to switch maps in the Boss Room")]
    public void The_map_button_in_a_boss_fight_alerts_instead_of_opening_the_maps(string language, string text)
    {
        using var g = Loaded();
        // Language and boss state are set once the scene is up and before the click, so the click
        // meets a boss fight in the wanted language. No frame runs before the checks, so the alert
        // must be shown within the click itself.
        LanguageManager.isChineseVersion = language == "zh";
        RunModel.Current.State = GameStatus.BOSS;
        GameUIController.Instance.mapButton!.onClick.Invoke();
        Assert.True(Alert.gameObject.activeSelf);
        Assert.Equal(text, Alert.AlertDes!.text);
        g.Host.RunSeconds(3.2f);
        Assert.False(Alert.gameObject.activeSelf);
    }

    [Fact]
    public void Gold_popups_restart_from_their_place_and_size_and_every_one_grows()
    {
        using var g = Loaded();
        var popup = CommonPanel.Instance.goldPopup!;
        var t = popup.transform;
        Assert.False(popup.gameObject.activeSelf);
        // Place and size are read while the popup is still hidden; every later check of a restart
        // compares with these two.
        var home = t.localPosition;
        var size = t.localScale;

        Send(UICode.UPDATECURRENCY, new CurrencyChanged(100.0, false));
        Assert.True(popup.gameObject.activeSelf);
        // The expected text uses the game's own formatter, so this pins the plus sign and the
        // amount, not how units are written.
        Assert.Equal("+" + UnitOrganize.Instance.GetUnitHandler(100, 1000), popup.CountText!.text);
        g.Host.RunSeconds(0.1f);
        // The lower bound fails a popup that does not grow, the upper one a scale that piles up
        // from one popup to the next.
        Assert.InRange(t.localScale.X, size.X * 1.05f, size.X * 1.45f);
        Assert.True(t.localPosition.Y > home.Y);

        // a second gain 0.1 s later starts over, from the resting place and size
        Send(UICode.UPDATECURRENCY, new CurrencyChanged(250.0, false));
        Assert.Equal("+" + UnitOrganize.Instance.GetUnitHandler(250, 1000), popup.CountText.text);
        // No frame has run since the second send, so the reset must happen inside the dispatch and
        // not at the next update.
        Assert.Equal(home, t.localPosition);
        Assert.Equal(size, t.localScale);
        g.Host.RunSeconds(0.5f);
        Assert.False(popup.gameObject.activeSelf);
        Assert.Equal(home, t.localPosition);
        Assert.Equal(size, t.localScale);

        // a popup after one that ran its course grows again
        Send(UICode.UPDATECURRENCY, new CurrencyChanged(5.0, false));
        Assert.Equal(size, t.localScale);
        g.Host.RunSeconds(0.15f);
        Assert.InRange(t.localScale.X, size.X * 1.05f, size.X * 1.45f);
    }

    [Fact]
    public void The_idle_hint_swipes_for_three_seconds_then_reports_its_end_and_a_touch_stops_it_at_once()
    {
        using var g = Loaded();
        var hint = CommonPanel.Instance.slideNotice!;
        Assert.False(hint.gameObject.activeSelf);
        int finished = 0;
        // Kept in a variable because the removal below needs the same delegate; a second lambda
        // with the same body would not match it. The `finally` removes it even when an assert
        // fails.
        CallBack onFinish = () => finished++;
        EventCenter.AddListener(EventDefine.SlideMoveFinish, onFinish);
        try
        {
            var rest = hint.hand!.transform.localPosition;
            EventCenter.Broadcast(EventDefine.ShowSlideMove);
            Assert.True(hint.gameObject.activeSelf);
            Assert.True(hint.hand.enabled);
            g.Host.RunSeconds(0.3f);
            Assert.NotEqual(rest.X, hint.hand.transform.localPosition.X);
            // 0.3 s and 2.6 s make 2.9 s, still short of the end; the next 0.2 s crosses three
            // seconds.
            g.Host.RunSeconds(2.6f);
            Assert.Equal(0, finished);
            g.Host.RunSeconds(0.2f);
            Assert.Equal(1, finished);
            Assert.False(hint.gameObject.activeSelf);
            Assert.False(hint.hand.enabled);
            Assert.Equal(rest, hint.hand.transform.localPosition);

            EventCenter.Broadcast(EventDefine.ShowSlideMove);
            g.Host.RunSeconds(1f);
            EventCenter.Broadcast(EventDefine.StopSlideMove);
            Assert.False(hint.gameObject.activeSelf);
            // Four seconds after the second broadcast, well past where its end would fall, the
            // count is still 1: a stopped hint reports no finish.
            g.Host.RunSeconds(3f);
            Assert.Equal(1, finished);
        }
        finally { EventCenter.RemoveListener(EventDefine.SlideMoveFinish, onFinish); }
    }

    [Fact]
    public void The_pointer_adapter_is_one_per_object_and_keeps_its_callbacks()
    {
        using var g = Loaded();
        var go = new GameObject("target");
        var events = new List<string>();
        var first = EventTriggerListener.Get(go);
        first.onClick += _ => events.Add("click");
        first.onSelect += _ => events.Add("select");
        var again = EventTriggerListener.Get(go);
        Assert.Same(first, again);
        again.onDown += o => events.Add("down " + o.name);

        var e = new PointerEventData();
        again.OnPointerDown(e);
        // The list is compared whole and in order, so a second select raised by the click would
        // fail. Callbacks added through either variable must fire, as both hold one component.
        again.OnPointerClick(e);
        // the select came with the press
        Assert.Equal(new[] { "down target", "select", "click" }, events);
    }
}
