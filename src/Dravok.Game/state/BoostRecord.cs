using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Dravok.Engine;
using Dravok.Game.Framework;

namespace Dravok.Game.State;

/// <summary>
/// The boosts' stored form, under the preference "buffer" and on the backend: kind to the map text of its
/// entry (minutes left to the start, UTC round-trip text). Beside the map's two lists an entry carries the
/// boot clock at its start ("boot", "sinceBoot"), which a reader that does not know them passes over, and
/// whose absence leaves the boost to the date.
/// </summary>
public static class BoostRecord
{
    public const string BootKey = "boot";
    public const string SinceBootKey = "sinceBoot";

    // as the wrappers write: a nested quote as \" rather than \u0022
    private static readonly JsonSerializerOptions s_write = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The record string of <paramref name="boosts"/>, each with its boot clock when it is known for the entry's start.</summary>
    public static string Write(Dictionary<BufferType, Dictionary<int, string>> boosts, IReadOnlyDictionary<BufferType, (string Start, BootTime At)>? clocks)
    {
        var outer = new Dictionary<BufferType, string>(boosts.Count);
        foreach (var (kind, entries) in boosts)
        {
            string inner = SerializeTools.DicToJson(entries);
            if (clocks != null && entries.Count > 0 && clocks.TryGetValue(kind, out var clock) && clock.Start == entries.Last().Value
                && JsonNode.Parse(inner) is JsonObject map)
            {
                map[BootKey] = clock.At.BootId;
                map[SinceBootKey] = clock.At.Seconds;
                inner = map.ToJsonString(s_write);
            }
            outer[kind] = inner;
        }
        return SerializeTools.DicToJson(outer);
    }

    /// <summary>
    /// A record string back into <paramref name="boosts"/> and <paramref name="clocks"/>, both emptied first;
    /// a text that does not read leaves them empty and says so.
    /// </summary>
    public static void Read(string text, Dictionary<BufferType, Dictionary<int, string>> boosts, Dictionary<BufferType, (string Start, BootTime At)>? clocks)
    {
        boosts.Clear();
        clocks?.Clear();
        if (string.IsNullOrWhiteSpace(text)) return;
        try
        {
            var read = new Dictionary<BufferType, Dictionary<int, string>>();
            var readClocks = new Dictionary<BufferType, (string, BootTime)>();
            foreach (var (kind, inner) in SerializeTools.DicFromJson<BufferType, string>(text))
            {
                var entries = SerializeTools.DicFromJson<int, string>(inner);
                read[kind] = entries;
                if (entries.Count > 0 && ClockOf(inner) is { } at) readClocks[kind] = (entries.Last().Value, at);
            }
            foreach (var (kind, entries) in read) boosts[kind] = entries;
            if (clocks != null)
                foreach (var (kind, clock) in readClocks) clocks[kind] = clock;
        }
        catch (WrapperFormatException ex)
        {
            Log.Error($"the saved boosts could not be read ({ex.Message}); none are active");
        }
    }

    // a clock that does not read is no clock: the entry's start then counts by the date
    private static BootTime? ClockOf(string inner)
    {
        try
        {
            if (JsonNode.Parse(inner) is JsonObject map
                && map[BootKey] is JsonValue boot && boot.TryGetValue(out string? id) && !string.IsNullOrEmpty(id)
                && map[SinceBootKey] is JsonValue since && since.TryGetValue(out double seconds) && double.IsFinite(seconds))
                return new BootTime(id, seconds);
        }
        catch (JsonException)
        {
        }
        return null;
    }
}
