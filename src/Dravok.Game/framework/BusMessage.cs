using System.Reflection;

namespace Dravok.Game.Framework;

/// <summary>
/// What a message carries, on any of the three buses: one immutable record per message that has data.
/// A message without data carries nothing (null).
/// </summary>
public abstract record BusMessage;

/// <summary>Names the payload an area-bus code carries; a code without it carries nothing.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class CarriesAttribute : Attribute
{
    public CarriesAttribute(Type payload) => Payload = payload;

    public Type Payload { get; }
}

/// <summary>
/// Each area-bus code and the payload it carries, read once from the <see cref="CarriesAttribute"/>s of the code
/// types, and the codes <see cref="Add"/> took at run time (kept per thread, like the resources registry).
/// </summary>
public static class BusPayloads
{
    private static readonly Type?[]?[] s_byArea = BuildAll();

    [ThreadStatic] private static Dictionary<(int Area, int Code), Type>? t_added;

    /// <summary>
    /// A code its type does not name, carrying <paramref name="payload"/> on this thread: what
    /// <c>[Carries]</c> says for a member, for a mod's code. A named code or a hero kind's block is refused.
    /// </summary>
    public static void Add<TCode>(TCode code, Type payload) where TCode : struct, Enum
    {
        if (!payload.IsSubclassOf(typeof(BusMessage)))
            throw new ArgumentException($"{payload.Name} is no BusMessage", nameof(payload));
        int area = BusCodes.AreaOf(typeof(TCode)), value = Convert.ToInt32(code, System.Globalization.CultureInfo.InvariantCulture);
        if (Enum.IsDefined(code) || value < 0 || (area == AreaCode.CHARACTER && value >= FirstUnnamedHeroCode))
            throw new ArgumentException($"{BusCodes.Name(area, value)} is not free for a payload of its own", nameof(code));
        (t_added ??= new())[(area, value)] = payload;
    }

    /// <summary>Takes back a code <see cref="Add"/> took.</summary>
    public static void Remove<TCode>(TCode code) where TCode : struct, Enum =>
        t_added?.Remove((BusCodes.AreaOf(typeof(TCode)), Convert.ToInt32(code, System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>
    /// Where the CHARACTER codes of hero kinds without named codes begin: a block of five per kind, in the
    /// order upgrade, data init, skill release, intensify, skill upgrade (the hero rows number them).
    /// </summary>
    public const int FirstUnnamedHeroCode = 1000;

    /// <summary>The payload type of the code, or null for a code that carries nothing (or one the area does not name).</summary>
    public static Type? Expected(int area, int code)
    {
        if (area == AreaCode.CHARACTER && code >= FirstUnnamedHeroCode)
            return ((code - FirstUnnamedHeroCode) % 5) switch
            {
                0 or 4 => typeof(LevelsBought),
                3 => typeof(AttackIntensified),
                _ => null,
            };
        if (area >= 0 && area < s_byArea.Length && s_byArea[area] is { } codes && code >= 0 && code < codes.Length && codes[code] is { } named)
            return named;
        return t_added != null && t_added.TryGetValue((area, code), out var added) ? added : null;
    }

    public static Type? Expected<TCode>(TCode code) where TCode : struct, Enum =>
        Expected(BusCodes.AreaOf(typeof(TCode)), Convert.ToInt32(code, System.Globalization.CultureInfo.InvariantCulture));

    public static bool Fits(int area, int code, BusMessage? message) => message?.GetType() == Expected(area, code);

    /// <summary>"UI.UPDATECURRENCY: expected CurrencyChanged, got GoldSpent".</summary>
    public static string Mismatch(int area, int code, BusMessage? message) =>
        BusCodes.Name(area, code) + ": expected " + (Expected(area, code)?.Name ?? "nothing") + ", got " + (message?.GetType().Name ?? "nothing");

    private static Type?[]?[] BuildAll()
    {
        var all = new Type?[]?[AreaCode.TIME + 1];
        for (int area = 0; area < all.Length; area++)
            if (BusCodes.CodeType(area) is { } type) all[area] = Build(type);
        return all;
    }

    private static Type?[] Build(Type codeType)
    {
        var fields = codeType.GetFields(BindingFlags.Public | BindingFlags.Static);
        int size = 0;
        foreach (var f in fields) size = Math.Max(size, Convert.ToInt32(f.GetValue(null), System.Globalization.CultureInfo.InvariantCulture) + 1);
        var table = new Type?[size];
        foreach (var f in fields)
            table[Convert.ToInt32(f.GetValue(null), System.Globalization.CultureInfo.InvariantCulture)] = f.GetCustomAttribute<CarriesAttribute>()?.Payload;
        return table;
    }
}
