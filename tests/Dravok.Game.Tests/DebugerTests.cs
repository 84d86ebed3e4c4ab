/*
 * Checks that the log forms and the message bus diagnostics reach the log only while
 * Debuger.EnableLog is on. The constructor starts a fresh scene and hooks in a sink that collects
 * entries, and Dispose takes the sink off after each test. The tests set the switch, make the
 * calls and compare the collected levels and texts.
 */
using Dravok.Engine;

namespace Dravok.Game.Tests;

public sealed class DebugerTests : IDisposable
{
    private readonly List<LogEntry> _entries = new();
    /// <summary>
    /// Kept in a field so that Dispose can hand RemoveSink the same delegate that was added.
    /// </summary>
    private readonly Action<LogEntry> _sink;

    public DebugerTests()
    {
        // the switch belongs to the run: a scene of this test's own
        _ = new Scene();
        _sink = e => { lock (_entries) _entries.Add(e); };
        Log.AddSink(_sink);
    }

    public void Dispose() => Log.RemoveSink(_sink);

    /// <summary>
    /// Copies under the lock, so a comparison works on a fixed snapshot.
    /// </summary>
    private (LogLevel, string)[] Entries() { lock (_entries) return _entries.Select(e => (e.Level, e.Message)).ToArray(); }

    private static void EveryForm()
    {
        Debuger.Log("info");
        Debuger.LogWarning("warning");
        Debuger.LogError("error");
    }

    [Fact]
    public void Every_form_is_silent_while_the_switch_is_off_and_reaches_the_log_while_on()
    {
        // Read before the test sets anything, so it shows what a new scene starts with.
        Assert.Equal(Debuger.AskedByEnvironment, Debuger.EnableLog);

        Debuger.EnableLog = false;
        EveryForm();
        Assert.Empty(Entries());

        Debuger.EnableLog = true;
        EveryForm();
        Assert.Equal(new[] { (LogLevel.Info, "info"), (LogLevel.Warning, "warning"), (LogLevel.Error, "error") }, Entries());
        // a new run starts from the environment's choice again
        _ = new Scene();
        Assert.Equal(Debuger.AskedByEnvironment, Debuger.EnableLog);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("0", false)]
    [InlineData("true", false)]
    [InlineData("1", true)]
    public void Only_DRAVOK_DEBUG_LOG_1_switches_it_on(string? value, bool on) => Assert.Equal(on, Debuger.SwitchedOn(value));

    [Fact]
    public void The_message_bus_diagnostics_follow_the_switch()
    {
        Debuger.EnableLog = true;
        MsgDispatcher.SendLogicMsg(null!, "");
        Debuger.EnableLog = false;
        // The same call with the switch off must add nothing, which leaves the single entry from
        // the first call.
        MsgDispatcher.SendLogicMsg(null!, "");
        Assert.Equal(new[] { (LogLevel.Error, "SendMsg is Null or Empty") }, Entries());
    }
}
