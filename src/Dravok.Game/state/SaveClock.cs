using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Dravok.Engine;

namespace Dravok.Game.State;

/// <summary>
/// The boot clock at the last save, kept beside it in "saveclock.json" (the save's time as the save holds
/// it, the boot id, the boot clock's seconds). The time away since a save is then the time that really
/// passed whenever the machine has not restarted since: a date set either way, during play or while the
/// game is closed, moves it by nothing. Across a restart of the machine only the date tells, never below
/// zero and with no cap.
/// </summary>
public static class SaveClock
{
    public const string FileName = "saveclock.json";
    public const long MaxBytes = 4096;

    private sealed class Kept
    {
        public string? Folder;
        public string? SaveTime;
        public BootTime At;
        public bool WriteFailed;
    }

    private static readonly SceneLocal<Kept> s_kept = new(static () => new Kept());

    /// <summary>The folder the save is written in; the clock is kept beside it.</summary>
    public static void UseFolder(string? folder) => s_kept.Value.Folder = folder;

    /// <summary>
    /// Keeps the boot clock <paramref name="at"/> of the save just written with the time <paramref name="saveTime"/>.
    /// A stamp that cannot be written is said once; the run still counts by it, the next start by the date.
    /// </summary>
    public static void Stamp(string saveTime, BootTime at)
    {
        var kept = s_kept.Value;
        (kept.SaveTime, kept.At) = (saveTime, at);
        if (kept.Folder == null) return;
        var text = new JsonObject
        {
            ["saved"] = saveTime,
            [BoostRecord.BootKey] = at.BootId,
            [BoostRecord.SinceBootKey] = at.Seconds,
        }.ToJsonString();
        try
        {
            SafeFile.Replace(Path.Combine(kept.Folder, FileName), Encoding.UTF8.GetBytes(text));
            if (kept.WriteFailed) Log.Info($"{FileName} is written again");
            kept.WriteFailed = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (!kept.WriteFailed)
                Log.Warning($"{FileName} could not be written ({ex.Message}); a start after a quit counts the time away by the date until it can");
            kept.WriteFailed = true;
        }
    }

    /// <summary>
    /// Seconds from the save made at <paramref name="saveTime"/> to now: by the boot clock when the save's
    /// stamp is known and the machine has not restarted since, else by the date, never below zero; 0 for a
    /// time not known ("0") or one that does not read.
    /// </summary>
    public static double SecondsSince(string? saveTime)
    {
        if (string.IsNullOrEmpty(saveTime) || saveTime == "0") return 0;
        if (StampOf(saveTime) is { } at && Time.bootTime.SecondsSince(at) is { } real) return real;
        var now = Time.now;
        double byDate = SaveTime.SecondsBetween(SaveTime.Parse(saveTime, now), now);
        if (s_kept.Value.Folder != null)
            Log.Info($"time away since the save counted by the date: {byDate.ToString("F0", CultureInfo.InvariantCulture)} s");
        return byDate;
    }

    private static BootTime? StampOf(string saveTime)
    {
        var kept = s_kept.Value;
        if (kept.SaveTime == saveTime) return kept.At;
        if (kept.Folder == null) return null;
        var path = Path.Combine(kept.Folder, FileName);
        try
        {
            if (JsonNode.Parse(SafeFile.ReadAllText(path, MaxBytes)) is JsonObject map
                && map["saved"] is JsonValue saved && saved.TryGetValue(out string? savedAt)
                && map[BoostRecord.BootKey] is JsonValue boot && boot.TryGetValue(out string? id) && !string.IsNullOrEmpty(id)
                && map[BoostRecord.SinceBootKey] is JsonValue since && since.TryGetValue(out double seconds) && double.IsFinite(seconds))
            {
                // a stamp of another save (its own write failed, or the save's) tells nothing of this one
                if (savedAt == saveTime) return new BootTime(id, seconds);
                return null;
            }
            Log.Warning($"{FileName} does not hold a save's clock; the time away is counted by the date");
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
        }
        catch (JsonException ex)
        {
            Log.Warning($"{FileName} does not read ({ex.Message}); the time away is counted by the date");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{FileName} could not be read ({ex.Message}); the time away is counted by the date");
        }
        return null;
    }
}
