/*
 * Pins down how the message bus registers, orders, delivers and drops handlers. Peers register
 * under one shared message name and write their id to a common list when called, so that list
 * shows who ran and in which order. The handlers and the diagnostic switch belong to the current
 * scene, so making a new Scene resets both. Handlers run from newest to oldest, and most of the
 * expected orders follow from that.
 */
using Dravok.Engine;

namespace Dravok.Game.Tests;

public class MsgDispatcherTests
{
    private const string Name = "ItemFill";

    private sealed class Peer : IMsgReceiver, IMsgSender
    {
        private readonly string _id;
        private readonly List<string> _log;
        /// <summary>
        /// Runs inside the handler after the id is logged, so a peer that throws or changes the
        /// registrations still shows up as called.
        /// </summary>
        public Action? During;
        public Peer(string id, List<string> log) { _id = id; _log = log; }
        public ItemFill? Last;
        public void On(ItemFill m) { Last = m; _log.Add(_id); During?.Invoke(); }
        /// <summary>
        /// Each use of On here makes a new delegate, so spotting a duplicate and removing a handler
        /// depend on delegate equality (same target, same method), not on the same reference.
        /// </summary>
        public void Register() => MsgDispatcher.RegisterLogicMsg<ItemFill>(this, Name, On);
        public void UnRegister() => MsgDispatcher.UnRegisterLogicMsg<ItemFill>(this, Name, On);
    }

    /// <summary>
    /// A receiver with an engine lifetime, needed because a plain Peer cannot be destroyed.
    /// </summary>
    private sealed class ReceiverBehaviour : MonoBehaviour, IMsgReceiver
    {
        public int Calls;
        public void On(ItemFill _) => Calls++;
    }

    private readonly List<string> _got = new();
    /// <summary>
    /// Has a log of its own and is never registered, so it cannot add to _got.
    /// </summary>
    private readonly IMsgSender _sender = new Peer("sender", new List<string>());

    public MsgDispatcherTests()
    {
        // the bus lives on the scene: each test gets a fresh one on its own thread
        _ = new Scene();
        // xUnit builds the class anew for each test, so this runs before every one; tests that
        // compare the log's contents need it to start empty.
        Log.ClearEntries();
    }

    /// <summary>
    /// Registers in the order given, so the last id is the newest handler and the first to be
    /// called.
    /// </summary>
    private Peer[] Peers(params string[] ids)
    {
        var peers = ids.Select(id => new Peer(id, _got)).ToArray();
        foreach (var p in peers) p.Register();
        return peers;
    }

    private static readonly ItemFill Move = new(3, 5);

    private void Send(BusMessage? payload) => MsgDispatcher.SendLogicMsg(_sender, Name, payload);
    private void Send() => Send(Move);

    [Fact]
    public void The_newest_handler_runs_first_with_the_payload()
    {
        var p = Peers("A", "B", "C");
        Send(new ItemFill(3, 5));
        Assert.Equal(new[] { "C", "B", "A" }, _got);
        // Compares with a fresh ItemFill, so payloads are matched by value.
        Assert.All(p, peer => Assert.Equal(new ItemFill(3, 5), peer.Last));
    }

    // the payload a name carries is the handler's type: another one, or none, is named once and reaches nobody
    [Theory]
    [InlineData("another payload", "ItemFill: expected ItemFill, got ItemFuse")]
    [InlineData("no payload", "ItemFill: expected ItemFill, got nothing")]
    public void A_wrong_payload_is_named_once_and_not_handed_over(string what, string warning)
    {
        Peers("A");
        BusMessage? wrong = what == "no payload" ? null : new ItemFuse(1);
        Send(wrong);
        // The same mistake again must add no second warning.
        Send(wrong);
        Assert.Empty(_got);
        Assert.Equal(new[] { warning }, Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message));
        // A correct payload still arrives, so the refused ones did not cost the handler its
        // registration.
        Send();
        Assert.Equal(new[] { "A" }, _got);
    }

    [Fact]
    public void The_same_receiver_and_callback_registers_once_and_unregisters_once()
    {
        var a = Peers("A")[0];
        a.Register();
        Send();
        Assert.Equal(new[] { "A" }, _got);
        a.UnRegister();
        Send();
        Assert.Single(_got);
        // Unregistering the last handler empties the list but keeps the name as a key.
        Assert.Empty(MsgDispatcher.mMsgHandlerDict[Name]);
    }

    [Fact]
    public void Unknown_names_and_never_registered_names_are_harmless()
    {
        MsgDispatcher.SendLogicMsg(_sender, "Nobody");
        MsgDispatcher.UnRegisterLogicMsg(new Peer("x", _got), "Nobody", () => { });
        // Neither sending to an unknown name nor unregistering from it may create an entry.
        Assert.Empty(MsgDispatcher.mMsgHandlerDict);
    }

    /// <summary>
    /// C runs, B logs its id and then throws, A is not reached. The bus does not catch the
    /// exception, so it surfaces from Send.
    /// </summary>
    [Fact]
    public void A_receiver_that_throws_skips_the_older_ones_and_reaches_the_sender()
    {
        var p = Peers("A", "B", "C");
        p[1].During = () => throw new ApplicationException("boom");
        Assert.Throws<ApplicationException>(() => Send());
        Assert.Equal(new[] { "C", "B" }, _got);
    }

    // who changes the list while a send walks it → who is called, in order
    [Theory]
    [InlineData("C unregisters itself", "C|B|A")]
    [InlineData("C unregisters B", "C|A")]
    [InlineData("C unregisters A and B", "C")]
    [InlineData("C registers D", "C|B|A")]
    [InlineData("B unregisters C", "C|B|A")]
    public void Changes_during_a_send_call_nobody_twice(string change, string expected)
    {
        var p = Peers("A", "B", "C");
        // D is left unregistered here; only C's callback adds it, in the middle of the send, and
        // it must then wait for the next one.
        var d = new Peer("D", _got);
        // Peers A, B and C sit at indexes 0, 1 and 2 and are called as C, B, A. Removing a peer
        // that is still to come skips it, so C removing B gives C|A; removing one that has already
        // run changes nothing, so B removing C still gives C|B|A.
        switch (change)
        {
            case "C unregisters itself": p[2].During = p[2].UnRegister; break;
            case "C unregisters B": p[2].During = p[1].UnRegister; break;
            case "C unregisters A and B": p[2].During = () => { p[0].UnRegister(); p[1].UnRegister(); }; break;
            case "C registers D": p[2].During = d.Register; break;
            case "B unregisters C": p[1].During = p[2].UnRegister; break;
        }
        Send();
        Assert.Equal(expected, string.Join("|", _got));
    }

    [Fact]
    public void A_destroyed_receiver_is_dropped_at_the_next_send()
    {
        _ = new Scene();
        var gone = new GameObject("gone").AddComponent<ReceiverBehaviour>();
        var kept = new GameObject("kept").AddComponent<ReceiverBehaviour>();
        MsgDispatcher.RegisterLogicMsg<ItemFill>(kept, Name, kept.On);
        // Registered last, so it is the newest and would be called first if it were still alive.
        MsgDispatcher.RegisterLogicMsg<ItemFill>(gone, Name, gone.On);
        // Destroys at once; an ordinary Destroy would wait until the end of the frame, after the
        // send.
        EngineObject.DestroyImmediate(gone);
        Send();
        Assert.Equal((0, 1), (gone.Calls, kept.Calls));
        // The send itself removed the dead receiver's entry; nobody unregistered it.
        Assert.Single(MsgDispatcher.mMsgHandlerDict[Name]);
    }

    /// <summary>
    /// Attributes cannot hold delegates, so the test rows name a slip and look up its action here.
    /// The last entry is a normal send, which registers first so that there is someone to reach.
    /// </summary>
    private static readonly Dictionary<string, Action<Peer>> Slips = new()
    {
        ["register without a name"] = p => MsgDispatcher.RegisterLogicMsg<ItemFill>(p, "", p.On),
        ["register without a callback"] = p => MsgDispatcher.RegisterLogicMsg<ItemFill>(p, Name, null!),
        ["register twice"] = p => { p.Register(); p.Register(); },
        ["send without a name"] = p => MsgDispatcher.SendLogicMsg(p, null!),
        ["send to nobody"] = p => MsgDispatcher.SendLogicMsg(p, "Nobody"),
        ["send"] = p => { p.Register(); MsgDispatcher.SendLogicMsg(p, Name, Move); },
    };

    /// <summary>
    /// Each slip runs twice, first with the switch off, where the log must stay empty, then with it
    /// on, where exactly one entry is expected.
    /// </summary>
    [Theory]
    [InlineData("register without a name", LogLevel.Error, "RegisterMsg: is Null or Empty")]
    [InlineData("register without a callback", LogLevel.Warning, "RegisterMsg:ItemFill callback is Null")]
    [InlineData("register twice", LogLevel.Warning, "RegisterMsg:ItemFill ayready Register")]
    [InlineData("send without a name", LogLevel.Error, "SendMsg is Null or Empty")]
    [InlineData("send to nobody", LogLevel.Warning, "SendMsg is UnRegister")]
    [InlineData("send", LogLevel.Warning, "SendLogicMsg:ItemFill Succeed")]
    public void Diagnostics_are_silent_unless_switched_on(string slip, LogLevel level, string text)
    {
        var peer = new Peer("P", _got);
        Slips[slip](peer);
        Assert.Empty(Log.Entries);

        // a fresh scene: fresh handlers and the switch as the environment sets it
        _ = new Scene();
        // Set after the new scene, which would otherwise reset it. That scene also forgets the
        // first run's handlers; without it, "register twice" would find the peer already there and
        // warn twice.
        MsgDispatcher.LogEnabled = true;
        Slips[slip](peer);
        Assert.Equal(new[] { new { Level = level, Message = text } },
            Log.Entries.Select(e => new { e.Level, e.Message }).ToArray());
    }
}
