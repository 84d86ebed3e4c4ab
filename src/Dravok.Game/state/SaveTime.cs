using System.Globalization;

namespace Dravok.Game.State;

/// <summary>Times kept in the save and the preferences: written one way, read whichever way they were written.</summary>
public static class SaveTime
{
    /// <summary>The invariant round-trip form, the same on every machine and in every language.</summary>
    public static string Format(DateTime time) => time.ToString("o", CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads a kept time: the round-trip form, then the current culture (older saves), then invariant.
    /// A text that reads in none of them is now, so it never earns an interval.
    /// </summary>
    public static DateTime Parse(string? text, DateTime now)
    {
        if (string.IsNullOrWhiteSpace(text)) return now;
        if (DateTime.TryParseExact(text, "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t)
            || DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out t)
            || DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out t))
        {
            // a time written with its zone reads back as local, like the ones written without
            return t.Kind == DateTimeKind.Utc ? t.ToLocalTime() : t;
        }
        return now;
    }

    /// <summary>Seconds from <paramref name="then"/> to <paramref name="now"/>; a clock set back gives 0, never less.</summary>
    public static double SecondsBetween(DateTime then, DateTime now)
    {
        // in universal time, so a change to or from summer time is no hour gained or lost
        var seconds = (now.ToUniversalTime() - then.ToUniversalTime()).TotalSeconds;
        return double.IsFinite(seconds) && seconds > 0 ? seconds : 0;
    }
}
