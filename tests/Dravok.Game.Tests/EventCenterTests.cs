/*
 * Pins down how EventCenter treats its listener chains: calling order, changes made during a
 * broadcast, removal, exceptions and the error texts for misuse. Tests add callbacks under an
 * EventDefine key, broadcast, and check what the callbacks recorded or what was thrown. A chain
 * accepts one exact delegate type, set by its first listener, and several of the misuse cases
 * break that rule.
 */
namespace Dravok.Game.Tests;

public class EventCenterTests
{
    private const EventDefine E = EventDefine.CurrentOnclickMapNotice;

    // the bus lives on the scene: each test gets a fresh one on its own thread
    public EventCenterTests() => _ = new Dravok.Engine.Scene();

    [Theory]
    [InlineData(0, "A|B")]
    [InlineData(1, "A1|B1")]
    [InlineData(2, "A12|B12")]
    public void Listeners_run_oldest_first_with_the_arguments(int arity, string expected)
    {
        var got = new List<string>();
        foreach (var who in new[] { "A", "B" })
        {
            switch (arity)
            {
                case 0: EventCenter.AddListener(E, () => got.Add(who)); break;
                case 1: EventCenter.AddListener<int>(E, a => got.Add(who + a)); break;
                case 2: EventCenter.AddListener<int, string>(E, (a, b) => got.Add(who + a + b)); break;
            }
        }
        switch (arity)
        {
            case 0: EventCenter.Broadcast(E); break;
            // The type arguments are inferred from the values and must match those of the
            // listeners: int here, int and string below.
            case 1: EventCenter.Broadcast(E, 1); break;
            case 2: EventCenter.Broadcast(E, 1, "2"); break;
        }
        Assert.Equal(expected, string.Join("|", got));
    }

    // who changes the chain while a broadcast walks it → who is called, in order (the same rules as the other buses)
    [Theory]
    [InlineData("A removes itself", "A|B|C")]
    [InlineData("A removes B", "A|C")]
    [InlineData("A removes B and C", "A")]
    [InlineData("A adds D", "A|B|C")]
    [InlineData("C adds D", "A|B|C")]
    [InlineData("B removes A", "A|B|C")]
    [InlineData("B removes and adds itself", "A|B|C")]
    public void Changes_during_a_broadcast_call_nobody_twice(string change, string expected)
    {
        var got = new List<string>();
        var during = new Dictionary<string, Action>();
        var listeners = new Dictionary<string, CallBack>();
        // Each listener records its name and then runs its planned change, if it has one. Taking
        // the action out of the dictionary makes it run once only. The lookup happens at call
        // time, so the actions can be filled in after the listeners are built.
        foreach (var who in new[] { "A", "B", "C", "D" })
            listeners[who] = () => { got.Add(who); if (during.Remove(who, out var act)) act(); };
        void Remove(string who) => EventCenter.RemoveListener(E, listeners[who]);
        void Add(string who) => EventCenter.AddListener(E, listeners[who]);
        // D stays out, so it could only be called if a change brings it in.
        foreach (var who in new[] { "A", "B", "C" }) Add(who);
        switch (change)
        {
            case "A removes itself": during["A"] = () => Remove("A"); break;
            // B is removed before its turn and is skipped, while C still gets its call.
            case "A removes B": during["A"] = () => Remove("B"); break;
            case "A removes B and C": during["A"] = () => { Remove("B"); Remove("C"); }; break;
            // A listener added during a broadcast waits for the next one, whether the first or the
            // last listener adds it.
            case "A adds D": during["A"] = () => Add("D"); break;
            case "C adds D": during["C"] = () => Add("D"); break;
            // A has already run, so its removal must not shift the walk and make it miss C.
            case "B removes A": during["B"] = () => Remove("A"); break;
            // B goes back in behind C, but counts as newly added and so is not called a second
            // time.
            case "B removes and adds itself": during["B"] = () => { Remove("B"); Add("B"); }; break;
        }
        EventCenter.Broadcast(E);
        Assert.Equal(expected, string.Join("|", got));
    }

    [Fact]
    public void Broadcasting_an_event_nobody_listens_to_does_nothing()
    {
        EventCenter.Broadcast(EventDefine.ShowModal, 1, 2);
        // The broadcast must not leave an entry behind for the unknown event.
        Assert.Empty(EventCenter.m_EventTable);
    }

    [Fact]
    public void Removing_takes_out_the_last_occurrence_and_the_last_listener_drops_the_entry()
    {
        int calls = 0;
        CallBack<int> a = _ => calls++;
        EventCenter.AddListener(E, a);
        EventCenter.AddListener(E, a);
        // The callback is in the chain twice and one removal takes out one occurrence, so the
        // broadcast still calls it once.
        EventCenter.RemoveListener(E, a);
        EventCenter.Broadcast(E, 7);
        Assert.Equal(1, calls);

        EventCenter.RemoveListener(E, a);
        // The key goes with the last listener, which is why one more removal fails for a missing
        // event and not for an empty chain.
        Assert.False(EventCenter.m_EventTable.ContainsKey(E));
        var ex = Assert.Throws<InvalidOperationException>(() => EventCenter.RemoveListener(E, a));
        Assert.Equal("移除监听错误：没有事件码CurrentOnclickMapNotice", ex.Message);
    }

    [Fact]
    public void Removing_a_callback_that_was_never_added_leaves_the_chain()
    {
        int calls = 0;
        EventCenter.AddListener(E, () => calls++);
        // A different lambda of the same type passes the type check but matches nothing, and that
        // is not an error.
        EventCenter.RemoveListener(E, () => { });
        EventCenter.Broadcast(E);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_listener_that_throws_skips_the_rest_and_reaches_the_broadcaster()
    {
        var got = new List<string>();
        EventCenter.AddListener(E, () => got.Add("A"));
        EventCenter.AddListener(E, () => throw new ApplicationException("boom"));
        EventCenter.AddListener(E, () => got.Add("C"));
        // Assert.Throws accepts only the exact type, so the listener's exception must come out
        // unwrapped.
        Assert.Throws<ApplicationException>(() => EventCenter.Broadcast(E));
        Assert.Equal(new[] { "A" }, got);
    }

    /// <summary>
    /// Each action sets up its own state and ends with the call that throws. The cases are looked
    /// up by text because attribute arguments cannot hold delegates.
    /// </summary>
    private static readonly Dictionary<string, Action> Misuse = new()
    {
        ["add another type"] = () =>
        {
            EventCenter.AddListener<int>(E, _ => { });
            EventCenter.AddListener<string>(E, _ => { });
        },
        ["remove without entry"] = () => EventCenter.RemoveListener(EventDefine.ShowModal, (int _) => { }),
        ["remove from empty chain"] = () =>
        {
            // Adding null leaves an entry without a delegate. That differs from having no entry,
            // and removal reports the two with different texts.
            EventCenter.AddListener(EventDefine.TaskProgress, (CallBack)null!);
            EventCenter.RemoveListener(EventDefine.TaskProgress, () => { });
        },
        ["remove another type"] = () =>
        {
            EventCenter.AddListener(EventDefine.ShowModalEffect, (float _) => { });
            EventCenter.RemoveListener(EventDefine.ShowModalEffect, (double _) => { });
        },
        ["broadcast with arguments to a plain chain"] = () =>
        {
            // This chain holds the plain CallBack, while a broadcast with one int needs a
            // CallBack<int>.
            EventCenter.AddListener(EventDefine.RefreshHeroLv, () => { });
            EventCenter.Broadcast(EventDefine.RefreshHeroLv, 1);
        },
        ["broadcast with a related but not equal type"] = () =>
        {
            // A string is an object, but the chain's type must be equal, so CallBack<object> does
            // not serve a string broadcast.
            EventCenter.AddListener<object>(EventDefine.ShowAlertInfo, _ => { });
            EventCenter.Broadcast(EventDefine.ShowAlertInfo, "text");
        },
        ["broadcast to an empty chain"] = () =>
        {
            // Broadcasting to an entry that holds null is reported as a type mismatch, whereas an
            // event with no entry is passed over silently.
            EventCenter.AddListener(EventDefine.StoreDataInit, (CallBack)null!);
            EventCenter.Broadcast(EventDefine.StoreDataInit);
        },
    };

    /// <summary>
    /// The expected texts contain full delegate type names, so renaming CallBack or moving its
    /// namespace changes them.
    /// </summary>
    [Theory]
    [InlineData("add another type", "尝试为事件CurrentOnclickMapNotice添加不同类型的委托，当前事件所对应的委托是Dravok.Game.CallBack`1[System.Int32]，要添加的委托类型为Dravok.Game.CallBack`1[System.String]")]
    [InlineData("remove without entry", "移除监听错误：没有事件码ShowModal")]
    [InlineData("remove from empty chain", "移除监听错误：事件TaskProgress没有对应的委托")]
    [InlineData("remove another type", "移除监听错误：尝试为事件ShowModalEffect移除不同类型的委托，当前委托类型为Dravok.Game.CallBack`1[System.Single]，要移除的委托类型为Dravok.Game.CallBack`1[System.Double]")]
    [InlineData("broadcast with arguments to a plain chain", "广播事件错误：事件RefreshHeroLv对应委托具有不同的类型")]
    [InlineData("broadcast with a related but not equal type", "广播事件错误：事件ShowAlertInfo对应委托具有不同的类型")]
    [InlineData("broadcast to an empty chain", "广播事件错误：事件StoreDataInit对应委托具有不同的类型")]
    public void Misuse_throws_with_its_text(string misuse, string message)
    {
        var ex = Assert.Throws<InvalidOperationException>(Misuse[misuse]);
        Assert.Equal(message, ex.Message);
    }

    [Fact]
    public void A_refused_listener_leaves_the_first_in_place()
    {
        int got = 0;
        EventCenter.AddListener<int>(E, v => got = v);
        Assert.Throws<InvalidOperationException>(() => EventCenter.AddListener<string>(E, _ => { }));
        // The value 42 arriving shows that the refusal neither replaced nor removed the int
        // listener.
        EventCenter.Broadcast(E, 42);
        Assert.Equal(42, got);
    }
}
