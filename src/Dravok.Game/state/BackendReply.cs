using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Dravok.Game.State;

/// <summary>
/// The envelope of every backend reply: {"status": bool, "msg": text, "data": payload}. Anything else the
/// server sends is no reply at all.
/// </summary>
public sealed record BackendReply(bool Status, string? Msg, JsonNode? Data)
{
    /// <summary>Reads the envelope; false for text that is not a JSON object with a boolean "status".</summary>
    public static bool TryParse(string? text, out BackendReply reply)
    {
        reply = new BackendReply(false, null, null);
        if (string.IsNullOrWhiteSpace(text)) return false;
        JsonNode? root;
        try { root = JsonNode.Parse(text); }
        catch (JsonException) { return false; }
        if (root is not JsonObject obj) return false;
        if (!obj.TryGetPropertyValue("status", out var status) || status is not JsonValue sv || sv.GetValueKind() is not (JsonValueKind.True or JsonValueKind.False))
            return false;
        string? msg = obj.TryGetPropertyValue("msg", out var m) && m is JsonValue mv && mv.GetValueKind() == JsonValueKind.String ? mv.GetValue<string>() : null;
        obj.TryGetPropertyValue("data", out var data);
        // detached so that callers may keep it after the envelope is gone
        reply = new BackendReply(sv.GetValue<bool>(), msg, data?.DeepClone());
        return true;
    }

    /// <summary>
    /// A value of the payload as text: a JSON string's content, a number's or boolean's own text; null when the
    /// key is missing, null or not a plain value.
    /// </summary>
    public static string? ReadText(JsonNode? data, string key)
    {
        if (data is not JsonObject obj || !obj.TryGetPropertyValue(key, out var v) || v is not JsonValue value) return null;
        return value.GetValueKind() switch
        {
            JsonValueKind.String => value.GetValue<string>(),
            JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => value.ToJsonString(),
            _ => null,
        };
    }

    /// <summary>A payload value read as an integer ("3", 3 or "3.0" are all 3); false when it is not one.</summary>
    public static bool TryReadInt(JsonNode? data, string key, out int result)
    {
        result = 0;
        var text = ReadText(data, key);
        if (text is null) return false;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out result)) return true;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue)
        {
            result = (int)d;
            return true;
        }
        return false;
    }
}
