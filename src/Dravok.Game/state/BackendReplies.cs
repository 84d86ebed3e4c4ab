/*
 * Finds the task count in a reply that may come in several shapes: TryReadTaskCount steps from the
 * root into "data" when there is one, unpacks a payload that is itself JSON text, and leaves the
 * value to ReadCount. A reply that is empty, malformed or without a usable count gives false and a
 * count of 0.
 */
using System.Globalization;
using Dravok.Engine;

namespace Dravok.Game.State;

/// <summary>What the game reads out of the backend's replies.</summary>
public static class BackendReplies
{
    /// <summary>The "taskcount" of a reply's data as a 32-bit integer.</summary>
    public static bool TryReadTaskCount(string? reply, out int count)
    {
        count = 0;
        if (string.IsNullOrEmpty(reply)) return false;
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(reply);
            var root = doc.RootElement;
            if (root.ValueKind == System.Text.Json.JsonValueKind.Object && root.TryGetProperty("data", out var data)) root = data;
            if (root.ValueKind == System.Text.Json.JsonValueKind.String)
            {
                // A string payload is parsed once more: {"data":"{\"taskcount\":\"7\"}"} gives 7.
                using var inner = System.Text.Json.JsonDocument.Parse(root.GetString()!);
                return ReadCount(inner.RootElement, out count);
            }
            return ReadCount(root, out count);
        }
        catch (System.Text.Json.JsonException ex)
        {
            Log.Warning($"the task count reply is not valid JSON ({ex.Message})");
            return false;
        }
    }

    /// <summary>
    /// The count may be a number or its text; 3.5 or a value beyond 32 bits gives false.
    /// </summary>
    private static bool ReadCount(System.Text.Json.JsonElement e, out int count)
    {
        count = 0;
        if (e.ValueKind != System.Text.Json.JsonValueKind.Object || !e.TryGetProperty("taskcount", out var v)) return false;
        return v.ValueKind switch
        {
            System.Text.Json.JsonValueKind.Number => v.TryGetInt32(out count),
            System.Text.Json.JsonValueKind.String => int.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out count),
            _ => false,
        };
    }
}
