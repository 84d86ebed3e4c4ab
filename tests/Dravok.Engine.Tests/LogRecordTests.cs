/*
 * Checks how the log record keeps its newest lines when it is full or its capacity changes. Log is
 * static, so the record is emptied before and after each test and the old capacity is put back.
 */
namespace Dravok.Engine.Tests;

public sealed class LogRecordTests : IDisposable
{
    private readonly int _capacity = Log.Capacity;

    public LogRecordTests() => Log.ClearEntries();

    public void Dispose()
    {
        Log.Capacity = _capacity;
        Log.ClearEntries();
    }

    [Fact]
    public void A_full_record_drops_its_oldest_lines_and_keeps_the_order()
    {
        Log.Capacity = 4;
        for (int i = 0; i < 11; i++) Log.Write(i % 3 == 0 ? LogLevel.Warning : LogLevel.Info, "line " + i);

        Assert.Equal(new[] { "line 7", "line 8", "line 9", "line 10" }, Log.Entries.Select(e => e.Message));
        Assert.False(Log.Contains("line 6"));
        Assert.True(Log.Contains("line 9", LogLevel.Warning));
        Assert.False(Log.Contains("line 8", LogLevel.Warning));
        Assert.Equal(4, Log.Count("line "));
        Assert.Equal(1, Log.Count("line ", LogLevel.Warning));
    }

    [Fact]
    public void Shrinking_keeps_the_newest_lines_and_growing_keeps_them_all()
    {
        Log.Capacity = 5;
        for (int i = 0; i < 7; i++) Log.Info("line " + i);
        Log.Capacity = 3;
        Assert.Equal(new[] { "line 4", "line 5", "line 6" }, Log.Entries.Select(e => e.Message));

        Log.Capacity = 10;
        Log.Info("line 7");
        Assert.Equal(new[] { "line 4", "line 5", "line 6", "line 7" }, Log.Entries.Select(e => e.Message));

        Log.ClearEntries();
        Assert.Empty(Log.Entries);
        Log.Info("after");
        Assert.Equal("after", Assert.Single(Log.Entries).Message);
    }
}
