/*
 * Exercises the message bus from end to end: a dispatch names an area and a numeric code, that
 * area's manager looks up the receivers bound to the code, and their Execute runs. The tests build
 * a real GameScene, bind small receivers that write a tag into a shared list, send through
 * MsgCenter and compare the list or the log. Most of the cases concern receivers that bind, unbind
 * or are destroyed while a delivery is going on. Managers are reached through static instances, so
 * a scene has to stand before anything is bound or sent.
 */
using Dravok.Engine;

namespace Dravok.Game.Tests;

public class AreaBusTests
{
    /// <summary>
    /// The caller owns the scene and must dispose it, which the tests do with a using on the
    /// discarded name. The list is shared by the receivers of one test, so its order is the order
    /// of delivery.
    /// </summary>
    private static (GameScene g, List<string> calls) Setup()
    {
        var g = new GameScene();
        return (g, new List<string>());
    }

    private sealed class Named : CharacterBase
    {
        public string Tag = "";
        public List<string>? Calls;
        public int[] Codes = Array.Empty<int>();
        public bool UnbindAllOnCall;
        public override void Execute(int eventCode, BusMessage? message)
        {
            Calls?.Add(Tag);
            // Unbinding here changes the manager's receiver list while that same list is being
            // delivered.
            if (UnbindAllOnCall) UnBind(Codes);
        }
    }

    private static Named Make(string tag, List<string> calls, int[] codes, bool unbind = false)
    {
        var n = new GameObject(tag).AddComponent<Named>();
        n.Tag = tag; n.Calls = calls; n.Codes = codes; n.UnbindAllOnCall = unbind;
        // Binding comes after the fields are filled, so a message can't reach a receiver that has
        // no tag, list or codes yet.
        n.Bind(codes);
        return n;
    }

    [Fact]
    public void Newest_receiver_is_called_first()
    {
        var (g, calls) = Setup();
        using var _ = g;
        Make("A", calls, new[] { (int)CharacterCode.KNOCKDEAD });
        Make("B", calls, new[] { (int)CharacterCode.KNOCKDEAD });
        MsgCenter.Instance.Dispatch(CharacterCode.KNOCKDEAD);
        Assert.Equal(new[] { "B", "A" }, calls);
    }

    [Theory]
    [InlineData(AreaCode.NET)]
    [InlineData(AreaCode.AUIO)]
    [InlineData(-1)]
    [InlineData(10)]
    public void Areas_without_manager_drop_silently(int area)
    {
        using var g = new GameScene();
        // Cleared after the scene is built, so that start-up entries don't count against the empty
        // log expected below.
        Log.ClearEntries();
        MsgCenter.Instance.Dispatch(area, 0);
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void Unbound_code_warns_once_per_area_and_code_naming_both()
    {
        using var g = new GameScene();
        Log.ClearEntries();
        for (int i = 0; i < 3; i++) MsgCenter.Instance.Dispatch(UICode.CURRENTMAPMODEL);
        MsgCenter.Instance.Dispatch(AreaCode.UI, 950);
        // the same number on another area is another code
        MsgCenter.Instance.Dispatch(AreaCode.TIME, 35);
        var warnings = Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        // Five dispatches give three lines, because the three sends of 35 to UI warn once. A code
        // with a name in the area's enum is printed with it; 950, and 35 on TIME, fall back to the
        // number.
        Assert.Equal(new[] { "没有注册 35 (UI.CURRENTMAPMODEL)", "没有注册 950 (UI.950)", "没有注册 35 (TIME.35)" }, warnings);
    }

    [Fact]
    public void Seven_shooters_unbinding_themselves_are_each_called_once()
    {
        var (g, calls) = Setup();
        using var _ = g;
        var codes = new[] { (int)CharacterCode.REMOVEBINDEVENT, (int)CharacterCode.BACKGROUNDENTER };
        for (int i = 0; i < 7; i++) Make("S" + i, calls, codes, unbind: true);
        MsgCenter.Instance.Dispatch(CharacterCode.REMOVEBINDEVENT);
        Assert.Equal(7, calls.Count);
        // The count alone would also pass if one shooter were called twice and another skipped, so
        // the tags must be distinct as well.
        Assert.Equal(7, calls.Distinct().Count());
        Log.ClearEntries();
        MsgCenter.Instance.Dispatch(CharacterCode.REMOVEBINDEVENT);
        // With all seven gone the code counts as unregistered again, so the second dispatch warns
        // instead of delivering.
        Assert.True(Log.Contains("没有注册 35", LogLevel.Warning));
    }

    [Fact]
    public void A_receiver_removing_others_mid_delivery_neither_throws_nor_repeats()
    {
        var (g, calls) = Setup();
        using var _ = g;
        int code = (int)CharacterCode.KNOCKDEAD;
        var a = Make("A", calls, new[] { code });
        var b = Make("B", calls, new[] { code });
        var c = Make("C", calls, new[] { code });
        Make("D", calls, new[] { code });
        // K, bound last and so called first, unbinds A, B and C
        CharacterManager.Instance.RegisterEvent(code, new RemoveOthers(new ParticipantBase[] { a, b, c }, calls));
        MsgCenter.Instance.Dispatch(AreaCode.CHARACTER, code);
        // Delivery runs from newest to oldest. K goes first and takes out A, B and C before their
        // turn, so D is the only other one reached.
        Assert.Equal(new[] { "K", "D" }, calls);
    }

    private sealed class RemoveOthers : MonoBase
    {
        private readonly ParticipantBase[] _victims;
        private readonly List<string> _calls;
        public RemoveOthers(ParticipantBase[] victims, List<string> calls) { _victims = victims; _calls = calls; }
        public override void Execute(int eventCode, BusMessage? message)
        {
            _calls.Add("K");
            // UnBind without arguments drops the codes the participant has itself recorded as
            // bound, so the victims' codes need not be passed in.
            foreach (var v in _victims) v.UnBind();
        }
    }

    [Fact]
    public void Removing_an_unknown_code_warns_once_per_code()
    {
        using var g = new GameScene();
        var r = new GameObject("R").AddComponent<Recorder>();
        r.Bind(new[] { 900, 901 });
        // Removes the codes behind the receiver's back: the manager forgets them while the
        // receiver's own list still holds both. The UnBind below therefore asks for codes the
        // manager no longer knows.
        UIManager.instance.RemoveEvent(new[] { 900, 901 }, r);
        Log.ClearEntries();
        r.UnBind();
        Assert.Equal(1, Log.Count("没有这个事件 900被注册 (UI.900)"));
        Assert.Equal(1, Log.Count("没有这个事件 901被注册 (UI.901)"));
        // a second removal of the same code says nothing new
        UIManager.instance.RemoveEvent(900, r);
        Assert.Equal(1, Log.Count("没有这个事件 900被注册"));
    }

    [Fact]
    public void Destroyed_participant_with_empty_list_touches_no_manager()
    {
        using var g = new GameScene();
        var r = new GameObject("R").AddComponent<Recorder>();
        // This receiver never bound a code, so destroying it must not ask a manager to remove
        // anything, which would log a warning.
        Log.ClearEntries();
        EngineObject.DestroyImmediate(r.gameObject);
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void Destroy_unbinds_and_a_receiver_bound_mid_delivery_waits_for_the_next_message()
    {
        using var g = new GameScene();
        var first = new GameObject("R1").AddComponent<Recorder>();
        Recorder? late = null;
        // The null check makes the first call alone create the second receiver; without it the
        // second message would bind yet another one.
        first.OnExecute = (self, code) => { if (late == null) { late = new GameObject("R2").AddComponent<Recorder>(); late.Bind(new[] { 950 }); } };
        first.Bind(new[] { 950 });
        MsgCenter.Instance.Dispatch(AreaCode.UI, 950);
        Assert.Empty(late!.Got);
        MsgCenter.Instance.Dispatch(AreaCode.UI, 950);
        Assert.Single(late.Got);
        EngineObject.DestroyImmediate(first.gameObject);
        EngineObject.DestroyImmediate(late.gameObject);
        // Destroying the last receiver of a code removes the code's entry from the manager, not
        // just the receiver from its list.
        Assert.False(UIManager.instance.dict.ContainsKey(950));
    }

    public static TheoryData<string, Action<MsgCenter>, int> TypedSends => new()
    {
        { "UI", m => m.Dispatch(UICode.TIMEIMAGESTATE, TimeDigitsShown.Hidden), AreaCode.UI },
        { "GAME", m => m.Dispatch(GameCode.CHANGEDIAMONDUNIT), AreaCode.GAME },
        { "CHARACTER", m => m.Dispatch(CharacterCode.SHOTGUNDATAINIT), AreaCode.CHARACTER },
        { "MAKERMONSTER", m => m.Dispatch(MakerMonsterCode.CREATEMONSTER), AreaCode.MAKERMONSTER },
        { "ENVIRMENT", m => m.Dispatch(EnvirmentCode.CHARACTERANIM, HeroAnimation.Of(true)), AreaCode.ENVIRMENT },
        { "SKILL", m => m.Dispatch((SkillCode)2), AreaCode.SKILL },
        { "AIRPLANE", m => m.Dispatch(AirplaneCode.FIRESKILLRELEASE), AreaCode.AIRPLANE },
        { "TIME", m => m.Dispatch(TimeCode.STOPTIME), AreaCode.TIME },
    };

    [Theory]
    [MemberData(nameof(TypedSends))]
    public void A_typed_code_reaches_its_own_area_only(string area, Action<MsgCenter> send, int expected)
    {
        using var g = new GameScene();
        // every area's manager holds a listener on value 2, the value each send above carries
        var heard = new List<int>();
        foreach (int a in new[] { AreaCode.UI, AreaCode.GAME, AreaCode.CHARACTER, AreaCode.MAKERMONSTER, AreaCode.ENVIRMENT, AreaCode.SKILL, AreaCode.AIRPLANE, AreaCode.TIME })
        {
            var manager = MsgCenter.ManagerOf(a)!;
            // Takes out whatever the game's own scene bound to value 2, so that the test's message
            // runs no game handler and only the ears record it.
            manager.dict.Remove(2);
            manager.RegisterEvent(2, new AreaEar(a, heard));
        }
        send(MsgCenter.Instance);
        // Comparing with a one-element list proves two things at once: the right area heard the
        // message, and no other listed area did.
        Assert.True(heard.SequenceEqual(new[] { expected }), area + " went to " + string.Join(",", heard));
    }

    private sealed class AreaEar : MonoBase
    {
        private readonly int _area;
        private readonly List<int> _heard;
        public AreaEar(int area, List<int> heard) { _area = area; _heard = heard; }
        public override void Execute(int eventCode, BusMessage? message) => _heard.Add(_area);
    }
}
