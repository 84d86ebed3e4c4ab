using System.Numerics;
using Dravok.Engine;

namespace Dravok.Game.Framework;

/// <summary>
/// Reads the items of an area-bus message. A missing or wrongly typed item is logged naming the code
/// ("UI.UPDATECURRENCY item 0: expected a number, got String") and the read fails, so the receiver
/// skips the message instead of acting on a wrong value. Numbers widen: an int, float or double is
/// taken where a float or a double is expected.
/// </summary>
public static class Payload
{
    public static bool TryBool<TCode>(this object[] message, int index, TCode code, out bool value) where TCode : struct, Enum
    {
        if (index < message.Length && message[index] is bool b) { value = b; return true; }
        value = false;
        return Wrong(message, index, code, "a bool");
    }

    /// <summary>An int only: a level count or an id sent as a double is a sender's fault, not a rounding.</summary>
    public static bool TryInt<TCode>(this object[] message, int index, TCode code, out int value) where TCode : struct, Enum
    {
        if (index < message.Length && message[index] is int n) { value = n; return true; }
        value = 0;
        return Wrong(message, index, code, "an int");
    }

    public static bool TryDouble<TCode>(this object[] message, int index, TCode code, out double value) where TCode : struct, Enum
    {
        value = 0;
        if (index < message.Length && AsNumber(message[index], out value)) return true;
        return Wrong(message, index, code, "a number");
    }

    public static bool TryFloat<TCode>(this object[] message, int index, TCode code, out float value) where TCode : struct, Enum
    {
        bool ok = message.TryDouble(index, code, out double d);
        value = (float)d;
        return ok;
    }

    public static bool TryString<TCode>(this object[] message, int index, TCode code, out string value) where TCode : struct, Enum
    {
        if (index < message.Length && message[index] is string s) { value = s; return true; }
        value = "";
        return Wrong(message, index, code, "a string");
    }

    public static bool TryVector3<TCode>(this object[] message, int index, TCode code, out Vector3 value) where TCode : struct, Enum
    {
        if (index < message.Length && message[index] is Vector3 v) { value = v; return true; }
        value = default;
        return Wrong(message, index, code, "a Vector3");
    }

    /// <summary>An item of an enumeration of the game (<see cref="GameStatus"/>, <see cref="CharacterType"/>, ...).</summary>
    public static bool TryEnum<TValue, TCode>(this object[] message, int index, TCode code, out TValue value)
        where TValue : struct, Enum where TCode : struct, Enum
    {
        if (index < message.Length && message[index] is TValue v) { value = v; return true; }
        value = default;
        return Wrong(message, index, code, "a " + typeof(TValue).Name);
    }

    /// <summary>An item the code may leave out: absent gives <paramref name="absent"/> quietly, a wrong one is logged and gives it too.</summary>
    public static bool BoolOr<TCode>(this object[] message, int index, TCode code, bool absent) where TCode : struct, Enum =>
        index >= message.Length ? absent : message.TryBool(index, code, out bool b) ? b : absent;

    /// <summary>An item the code may leave out: absent gives <paramref name="absent"/> quietly, a wrong one is logged and gives it too.</summary>
    public static float FloatOr<TCode>(this object[] message, int index, TCode code, float absent) where TCode : struct, Enum =>
        index >= message.Length ? absent : message.TryFloat(index, code, out float f) ? f : absent;

    /// <summary>An item the code may leave out: absent gives <paramref name="absent"/> quietly, a wrong one is logged and gives it too.</summary>
    public static string StringOr<TCode>(this object[] message, int index, TCode code, string absent) where TCode : struct, Enum =>
        index >= message.Length ? absent : message.TryString(index, code, out string s) ? s : absent;

    private static bool AsNumber(object? item, out double value)
    {
        switch (item)
        {
            case double d: value = d; return true;
            case float f: value = f; return true;
            case int n: value = n; return true;
            default: value = 0; return false;
        }
    }

    private static bool Wrong<TCode>(object[] message, int index, TCode code, string expected) where TCode : struct, Enum
    {
        string got = index >= message.Length ? "nothing" : message[index]?.GetType().Name ?? "null";
        Log.Warning(BusCodes.Name(code) + " item " + index + ": expected " + expected + ", got " + got);
        return false;
    }
}
