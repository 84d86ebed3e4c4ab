using System.Globalization;
using System.Reflection;

namespace Dravok.Game.Tests;

/// <summary>What a payload carries, in the order its record declares it, for tests that print what a bus heard.</summary>
public static class PayloadItems
{
    public static object?[] Of(BusMessage? message)
    {
        if (message == null) return Array.Empty<object?>();
        var type = message.GetType();
        return type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.DeclaringType == type && p.GetIndexParameters().Length == 0)
            .OrderBy(p => p.MetadataToken)
            .Select(p => p.GetValue(message))
            .ToArray();
    }

    /// <summary>" [720, 1]" for a payload, "" for none.</summary>
    public static string Text(BusMessage? message)
    {
        var items = Of(message);
        return items.Length == 0 ? "" : " [" + string.Join(", ", items.Select(i => Convert.ToString(i, CultureInfo.CurrentCulture))) + "]";
    }
}

/// <summary>The area and the numbers of typed codes, for listeners that bind on a manager directly.</summary>
public static class TestCodes
{
    public static int Area<TCode>() where TCode : struct, Enum => BusCodes.AreaOf(typeof(TCode));

    public static int[] Numbers<TCode>(TCode[] codes) where TCode : struct, Enum =>
        Array.ConvertAll(codes, c => Convert.ToInt32(c, CultureInfo.InvariantCulture));
}
