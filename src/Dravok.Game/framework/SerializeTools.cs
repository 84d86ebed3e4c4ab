using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using Dravok.Engine;

namespace Dravok.Game.Framework;

/// <summary>
/// Maps as compact JSON text: {"keys":[…],"values":[…]}.
/// A value may itself be the text of another wrapper, which is how nested records are stored.
/// </summary>
public static class SerializeTools
{
    // The relaxed encoder writes a nested quote as \" rather than \u0022, which is what saves
    // already on disk hold; named literals keep one overflowed value from losing a whole save.
    private static readonly JsonSerializerOptions s_write = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        IncludeFields = true,
    };

    // Numbers sent as text by the backend are taken as well, enumeration keys included.
    private static readonly JsonSerializerOptions s_read = new()
    {
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals | JsonNumberHandling.AllowReadingFromString,
        IncludeFields = true,
        Converters = { new EnumNumberConverter() },
    };

    public static string DicToJson<TKey, TValue>(Dictionary<TKey, TValue> dic) where TKey : notnull =>
        JsonSerializer.Serialize(new Serialization<TKey, TValue>(dic), s_write);

    /// <exception cref="WrapperFormatException">the text is not such a map, or a key is repeated or undefined</exception>
    public static Dictionary<TKey, TValue> DicFromJson<TKey, TValue>(string str) where TKey : notnull =>
        Read<Serialization<TKey, TValue>>(str).ToDictionary();

    private static TWrapper Read<TWrapper>(string? str) where TWrapper : class
    {
        if (str == null) throw new WrapperFormatException("no text");
        try
        {
            return JsonSerializer.Deserialize<TWrapper>(str, s_read) ?? throw new WrapperFormatException("the text is null");
        }
        catch (WrapperFormatException) { throw; }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            throw new WrapperFormatException(ex.Message, ex);
        }
    }

    internal static void CheckDefined<T>(T item, string what)
    {
        if (item == null) throw new WrapperFormatException($"a {what} is null");
        if (typeof(T).IsEnum && !Enum.IsDefined(typeof(T), item))
            throw new WrapperFormatException($"{Convert.ToInt64(item, System.Globalization.CultureInfo.InvariantCulture)} is not a {typeof(T).Name}");
    }
}

/// <summary>Enumerations as their integer values; on reading, a number or a number in text.</summary>
internal sealed class EnumNumberConverter : JsonConverterFactory
{
    public override bool CanConvert(Type t) => t.IsEnum;

    public override JsonConverter CreateConverter(Type t, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(Of<>).MakeGenericType(t))!;

    private sealed class Of<T> : JsonConverter<T> where T : struct, Enum
    {
        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            long n;
            if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out n)) { }
            else if (reader.TokenType == JsonTokenType.String
                && long.TryParse(reader.GetString(), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out n)) { }
            else throw new JsonException($"a {typeof(T).Name} must be a whole number");
            return (T)Enum.ToObject(typeof(T), n);
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
            writer.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
    }
}

/// <summary>The one error a malformed wrapper text raises; callers catch it and start that record afresh.</summary>
public sealed class WrapperFormatException : FormatException
{
    public WrapperFormatException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>A map carried as two parallel lists, pair i being (keys[i], values[i]).</summary>
[Serializable]
public class Serialization<TKey, TValue> : IJsonOnSerializing, IJsonOnDeserialized where TKey : notnull
{
    [JsonPropertyOrder(0)] public List<TKey> keys = null!;
    [JsonPropertyOrder(1)] public List<TValue> values = null!;
    [JsonIgnore] private Dictionary<TKey, TValue> target = null!;

    // the reader's way in: the lists stay null until the text fills them
    public Serialization() { }
    public Serialization(Dictionary<TKey, TValue> target) { this.target = target ?? new(); }

    public Dictionary<TKey, TValue> ToDictionary() => target;

    public void OnBeforeSerialize()
    {
        keys = new List<TKey>(target.Keys);
        values = new List<TValue>(target.Values);
    }

    public void OnAfterDeserialize()
    {
        // a text without either list is not one of ours
        if (keys == null || values == null) throw new WrapperFormatException("the map text lacks \"keys\" or \"values\"");
        int n = Math.Min(keys.Count, values.Count);
        if (keys.Count != values.Count)
            Log.Warning($"a stored map has {keys.Count} keys and {values.Count} values; reading the first {n} pairs");
        target = new Dictionary<TKey, TValue>(n);
        for (int i = 0; i < n; i++)
        {
            SerializeTools.CheckDefined(keys[i], "key");
            SerializeTools.CheckDefined(values[i], "value");
            if (!target.TryAdd(keys[i], values[i])) throw new WrapperFormatException($"the key {keys[i]} occurs twice");
        }
    }

    void IJsonOnSerializing.OnSerializing() => OnBeforeSerialize();
    void IJsonOnDeserialized.OnDeserialized() => OnAfterDeserialize();
}
