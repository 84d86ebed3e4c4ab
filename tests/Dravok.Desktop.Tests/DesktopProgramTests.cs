using Dravok.Desktop;
using Dravok.Engine;

namespace Dravok.Desktop.Tests;

public sealed class DesktopProgramTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "dravok-desktop-" + Guid.NewGuid().ToString("N"));
    private readonly string? _display = Environment.GetEnvironmentVariable("DISPLAY");
    private readonly string? _wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("DISPLAY", _display);
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", _wayland);
        Application.LanguageOverride = null;
        Log.ToConsole = false;
        try { Directory.Delete(_dir, true); } catch (DirectoryNotFoundException) { }
    }

    private (int code, string error) Run(params string[] args)
    {
        var err = new StringWriter();
        int code = DesktopProgram.Run(args, err);
        return (code, err.ToString());
    }

    [Fact]
    public void A_headless_run_plays_its_frames_and_keeps_its_files_in_the_data_dir()
    {
        var data = Path.Combine(_dir, "data");
        var (code, error) = Run("--headless", "--frames", "30", "--data-dir", data, "--lang", "zh");
        Assert.Equal("", error);
        Assert.Equal(DesktopProgram.ExitOk, code);
        Assert.True(Directory.Exists(data));
        Assert.Equal(Path.GetFullPath(data), Application.persistentDataPath);
        Assert.Equal(SystemLanguage.Chinese, Application.systemLanguage);
        var prefs = Assert.IsType<JsonFilePreferences>(PlayerPrefs.Store);
        Assert.Equal(Path.Combine(Path.GetFullPath(data), "prefs.json"), prefs.Path);
        Assert.True(Scene.Active.HasQuit);
    }

    [Fact]
    public void A_headless_run_by_seconds_ends_cleanly()
    {
        var (code, error) = Run("--headless", "--seconds", "1", "--data-dir", Path.Combine(_dir, "d"));
        Assert.Equal("", error);
        Assert.Equal(DesktopProgram.ExitOk, code);
        Assert.Equal(30, Scene.Active.Time.frameCount);
    }

    [Fact]
    public void A_bad_command_line_gives_one_line_and_exit_code_2()
    {
        foreach (var args in new[] { new[] { "--nope" }, new[] { "--headless", "--screenshot", "x.png" }, new[] { "--backend", "nowhere" } })
        {
            var (code, error) = Run(args);
            Assert.Equal(DesktopProgram.ExitUsage, code);
            Assert.StartsWith("dravok: ", error);
            Assert.Contains("--help", error);
            Assert.Single(error.TrimEnd().Split('\n'));
        }
    }

    [Fact]
    public void Without_a_display_the_window_is_not_opened_and_headless_is_suggested()
    {
        // elsewhere a display is taken for granted
        if (!OperatingSystem.IsLinux()) return;
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        Environment.SetEnvironmentVariable("DISPLAY", null);
        var (code, error) = Run("--frames", "1", "--data-dir", _dir);
        Assert.Equal(DesktopProgram.ExitUsage, code);
        Assert.Contains("no display", error);
        Assert.Contains("--headless", error);
        Assert.Single(error.TrimEnd().Split('\n'));

        // a display that is named but not there
        Environment.SetEnvironmentVariable("DISPLAY", ":987");
        (code, error) = Run("--frames", "1", "--data-dir", _dir);
        Assert.Equal(DesktopProgram.ExitUsage, code);
        Assert.Contains("no display", error);
    }
}
