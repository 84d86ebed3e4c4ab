using System.Globalization;
using Dravok.Engine;

namespace Dravok.Game.Tests;

/// <summary>
/// The date set either way during play, while the game is closed or minimised, and restarts of the machine:
/// the time away offered and a bought hour's minutes left follow the time that really passed. A returning
/// player on a real data folder buys a damage boost of one hour at the first start, then the steps run.
/// </summary>
public sealed class ClockJumpTests : IDisposable
{
    private const double TenYears = 3650 * 86400.0;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "dravok-clock-" + Guid.NewGuid().ToString("N"));
    private readonly ManualWallClock _clock = new(new DateTime(2026, 12, 18, 9, 0, 0, DateTimeKind.Utc));
    private GameScene? _game;

    public void Dispose()
    {
        _game?.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private void Start()
    {
        _game = new GameScene(new SceneOptions
        {
            DataDir = _dir, WallClock = _clock, FilePreferences = true, Done = SceneOptions.Returning, Wait = Until.Loaded,
        });
    }

    private static TimeSpan Span(string text)
    {
        double n = double.Parse(text[..^1], NumberStyles.Float, CultureInfo.InvariantCulture);
        return text[^1] switch
        {
            's' => TimeSpan.FromSeconds(n),
            'm' => TimeSpan.FromMinutes(n),
            'h' => TimeSpan.FromHours(n),
            'd' => TimeSpan.FromDays(n),
            _ => throw new ArgumentException($"no unit in {text}"),
        };
    }

    // the labels read the boosts once a second of play; frames never move either clock
    private void Frames() => _game?.Host.RunSeconds(1.1f);

    private void Run(string steps)
    {
        Start();
        BufferManager.Instance.AddBuffer((int)BufferType.Damage, 1);
        foreach (var step in steps.Split(", "))
        {
            var (verb, arg) = step.IndexOf(' ') is var at and > 0 ? (step[..at], step[(at + 1)..]) : (step, "");
            switch (verb)
            {
                case "play":
                case "away":
                    _clock.Advance(Span(arg));
                    Frames();
                    break;
                case "date":
                    _clock.Shift(arg[0] == '-' ? -Span(arg[1..]) : Span(arg[1..]));
                    Frames();
                    break;
                case "quit":
                    _game!.Dispose();
                    _game = null;
                    break;
                case "reboot":
                    _clock.Restart(Span(arg));
                    break;
                case "start":
                    Start();
                    break;
                case "minimise":
                    _game!.Host.Pause();
                    break;
                case "restore":
                    _game!.Host.Resume();
                    Frames();
                    break;
                case "lose":
                    File.Delete(Path.Combine(_dir, SaveClock.FileName));
                    break;
                default:
                    throw new ArgumentException($"no step {step}");
            }
        }
    }

    public static TheoryData<string, double, int> Cases => new()
    {
        // steps after the hour is bought → seconds of time away offered at the last start or restore, minutes left
        { "play 10m, date +3650d, play 10m, date -3650d, play 10m, quit, away 5s, start", 5, 30 },
        { "play 10m, date -3650d, play 10m, date +3650d, play 10m, quit, away 5s, start", 5, 30 },
        { "play 10m, date -1h, play 10m, date +1h, play 10m, quit, away 5s, start", 5, 30 },
        { "play 10m, date -1d, play 10m, date +1d, play 10m, quit, away 5s, start", 5, 30 },
        { "play 10m, date +3650d, play 10m, quit, date -3650d, away 5s, start", 5, 40 },
        { "play 10m, date -3650d, play 10m, quit, date +3650d, away 5s, start", 5, 40 },
        { "play 10m, date -1h, play 10m, quit, date +1h, away 5s, start", 5, 40 },
        { "play 10m, date -1d, play 10m, quit, date +1d, away 5s, start", 5, 40 },
        // set forward by mistake and put right while closed: the time away still counts, now and later
        { "play 10m, date +1d, quit, date -1d, away 30m, start", 1800, 20 },
        { "play 10m, date +1d, quit, date -1d, away 10m, start, play 5m, quit, away 20m, start", 1200, 15 },
        // set while the game is closed; the boost's start then lies ahead of the date, or far behind it
        { "play 10m, quit, date -1d, away 30m, start", 1800, 20 },
        { "play 10m, quit, date -3650d, away 5s, start", 5, 50 },
        { "play 10m, quit, date +3650d, away 5s, start", 5, 50 },
        // across a restart of the machine only the date tells: never below zero, and no cap
        { "play 10m, quit, reboot 20m, start", 1200, 30 },
        { "play 10m, quit, date +3650d, reboot 5m, start", TenYears + 300, 0 },
        { "play 10m, quit, date -1d, reboot 5m, start", 0, 50 },
        { "play 10m, quit, date -1d, reboot 5m, start, play 10m, date +1d, play 10m", 0, 30 },
        // minimised: the boost runs on, and the time away is the time the window was down
        { "play 10m, minimise, date -1d, away 5m, restore", 300, 45 },
        { "play 10m, minimise, date +1d, away 10m, restore", 600, 40 },
        { "play 10m, minimise, date +1d, away 10m, restore, play 5m, date -1d, minimise, away 5m, restore", 300, 30 },
        // the save's clock lost: its time away goes by the date, the boost keeps its own clock
        { "play 10m, quit, lose stamp, away 30m, start", 1800, 20 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Time_away_and_boosts_follow_the_time_that_passed(string steps, double away, int left)
    {
        Run(steps);
        Assert.Equal(away, OfflineGold.Instance.OfflineTime, 6);
        if (away > 0) Assert.True(OfflineGold.Instance.OfflineEarning > 0, "time away offered no gold");
        Assert.Equal(left, BufferManager.Instance.DetBufferTimeStatus((int)BufferType.Damage));
        Assert.Equal(left > 0, RunModel.Current.bufferContainer.ContainsKey(BufferType.Damage) && CarUpgradePanel.Instance!.Items.DamageBoost);
    }
}
