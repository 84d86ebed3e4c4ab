/*
 * Parses --store values through DesktopOptions and TestStore.TryParseOption, checking that the
 * option keeps its raw text, the outcome is read from that text ignoring case, and a refusal names
 * the option.
 */
using Dravok.Desktop;
using Dravok.Game.Services;

namespace Dravok.Desktop.Tests;

public class StoreOptionTests
{
    [Theory]
    [InlineData("test", TestStoreOutcome.Success)]
    [InlineData("test:pending", TestStoreOutcome.Pending)]
    [InlineData("test:Duplicate", TestStoreOutcome.Duplicate)]
    [InlineData("test:initfail", TestStoreOutcome.InitFail)]
    public void The_store_option_names_the_test_store_and_its_outcome(string value, TestStoreOutcome outcome)
    {
        Assert.Null(DesktopOptions.Parse(Array.Empty<string>()).Store);
        Assert.Equal(value, DesktopOptions.Parse(new[] { "--store", value }).Store);
        Assert.True(TestStore.TryParseOption(value, out var read));
        Assert.Equal(outcome, read);
    }

    /// <summary>
    /// A number is refused as well, although 3 could pass for an enum value: the outcome has to be
    /// given by name.
    /// </summary>
    [Theory]
    [InlineData("google")]
    [InlineData("test:")]
    [InlineData("test:3")]
    [InlineData("test:free")]
    public void Any_other_store_is_refused(string value)
    {
        var ex = Assert.Throws<OptionsException>(() => DesktopOptions.Parse(new[] { "--store", value }));
        Assert.Contains("--store", ex.Message, StringComparison.Ordinal);
    }
}
