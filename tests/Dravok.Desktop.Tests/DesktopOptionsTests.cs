/*
 * Pins down what DesktopOptions.Parse accepts, what it stores and how it words its refusals.
 * Accepted command lines go through the Parse helper and are checked property by property; refused
 * ones go through Fails, which hands back the exception's message. The tests look for fragments of
 * those messages, so rewording a refusal can break them even when the rule behind it is unchanged.
 */
using Dravok.Desktop;
using Dravok.Engine;

namespace Dravok.Desktop.Tests;

public class DesktopOptionsTests
{
    private static DesktopOptions Parse(params string[] args) => DesktopOptions.Parse(args);

    /// <summary>
    /// Assert.Throws wants exactly OptionsException, so a format or overflow error escaping from
    /// the parser fails the test.
    /// </summary>
    private static string Fails(params string[] args) => Assert.Throws<OptionsException>(() => DesktopOptions.Parse(args)).Message;

    [Fact]
    public void No_options_opens_a_window_and_runs_until_closed()
    {
        var o = Parse();
        Assert.False(o.Headless);
        Assert.False(o.Help);
        // Null means "not given", which a run without limits needs to tell apart from a number.
        Assert.Null(o.Frames);
        Assert.Null(o.Seconds);
        Assert.Null(o.Screenshot);
        Assert.Null(o.DataDir);
        Assert.Null(o.Backend);
        Assert.Null(o.Language);
    }

    [Fact]
    public void Every_option_reads_its_value()
    {
        var o = Parse("--frames", "120", "--screenshot", "out/shot.png", "--data-dir", "/tmp/x", "--backend", "https://example.org:8816/", "--lang", "zh");
        Assert.Equal(120, o.Frames);
        Assert.Equal("out/shot.png", o.Screenshot);
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.Equal("https://example.org:8816/", o.Backend);
        Assert.Equal(SystemLanguage.Chinese, o.Language);

        // A second command line is needed because --frames excludes --seconds, and --headless
        // excludes --screenshot. It also covers the --name=value spelling.
        var h = Parse("--headless", "--seconds", "2.5", "--lang=en");
        Assert.True(h.Headless);
        Assert.Equal(2.5, h.Seconds);
        Assert.Equal(SystemLanguage.English, h.Language);
    }

    [Fact]
    public void Help_is_recognised_and_the_usage_names_every_option()
    {
        Assert.True(Parse("--help").Help);
        Assert.True(Parse("-h").Help);
        foreach (var opt in new[] { "--headless", "--frames", "--seconds", "--screenshot", "--data-dir", "--backend", "--lang", "--skip-tutorial", "--help" })
            Assert.Contains(opt, DesktopOptions.Usage);
    }

    /// <summary>
    /// The last value is a whole number but larger than an int can hold, so overflow must end in
    /// the same refusal as bad text.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("-3")]
    [InlineData("ten")]
    [InlineData("1.5")]
    [InlineData("99999999999")]
    public void Frames_must_be_a_positive_whole_number(string value) =>
        Assert.Contains("--frames", Fails("--frames", value));

    /// <summary>
    /// "1,5" is here because a comma must not pass as a decimal point.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("-1")]
    [InlineData("soon")]
    [InlineData("1,5")]
    public void Seconds_must_be_a_positive_number(string value) =>
        Assert.Contains("--seconds", Fails("--seconds", value));

    /// <summary>Backend settings that name no server the game can reach, and what the refusal says.</summary>
    [Theory]
    [InlineData("http//x", "takes no path")]
    [InlineData("http:/x", "takes no path")]
    [InlineData("/relative/path", "takes no path")]
    [InlineData("host:0", "the port must be a number from 1 to 65535")]
    [InlineData("host:65536", "from 1 to 65535")]
    [InlineData("host:", "from 1 to 65535")]
    [InlineData("host:80x", "from 1 to 65535")]
    [InlineData("http://host:0/", "from 1 to 65535")]
    [InlineData("https://[::1]:0/", "from 1 to 65535")]
    [InlineData("ftp://example.org/", "http or https")]
    [InlineData("file:///etc/hosts", "http or https")]
    [InlineData("http://", "does not read")]
    [InlineData("http://a b/", "does not read")]
    [InlineData("http://example.org/?x=1", "a query")]
    [InlineData("http://user@example.org/", "user name")]
    [InlineData("", "empty")]
    public void Backend_must_be_an_http_address_or_a_host(string value, string reason)
    {
        // The refusal has two parts: a general sentence quoting the value as typed, then the
        // reason that applies. Port 65536 is one above the highest allowed.
        var message = Fails("--backend", value);
        Assert.Contains($"--backend needs an http:// or https:// address or a host[:port], not '{value}'", message);
        Assert.Contains(reason, message);
    }

    /// <summary>
    /// The option is kept exactly as typed: no scheme is added to "example.org", and "HTTPS" keeps
    /// its capitals.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:9")]
    [InlineData("localhost:9")]
    [InlineData("localhost:8816/")]
    [InlineData("example.org:8816")]
    [InlineData("example.org:65535")]
    [InlineData("host:1")]
    [InlineData("example.org")]
    [InlineData("http://[::1]:8816")]
    [InlineData("https://example.org/api/")]
    [InlineData("HTTPS://example.org:443")]
    public void A_backend_address_or_host_with_a_port_in_reach_is_taken(string value) =>
        Assert.Equal(value, Parse("--backend", value).Backend);

    [Fact]
    public void Bad_and_unknown_options_are_refused_with_a_reason()
    {
        Assert.Contains("unknown option '--fullscreen'", Fails("--fullscreen"));
        Assert.Contains("unexpected argument 'play'", Fails("play"));
        Assert.Contains("--lang is zh or en", Fails("--lang", "fr"));
        Assert.Contains("needs a value", Fails("--frames"));
        // The word after --data-dir is itself an option, so it is not swallowed as a folder name.
        Assert.Contains("needs a value", Fails("--data-dir", "--headless"));
        Assert.Contains("twice", Fails("--frames", "1", "--frames", "2"));
        Assert.Contains("takes no value", Fails("--headless=yes"));
        Assert.Contains(".png", Fails("--screenshot", "shot.jpg"));
    }

    [Fact]
    public void Conflicting_options_are_refused()
    {
        Assert.Contains("not both", Fails("--frames", "10", "--seconds", "1"));
        // A headless run takes no picture, so the pair is refused instead of the screenshot being
        // dropped silently.
        Assert.Contains("--headless", Fails("--headless", "--screenshot", "a.png"));
    }
}
