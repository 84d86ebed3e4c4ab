using System.Globalization;
using System.Numerics;

namespace Dravok.Game.Framework;

/// <summary>
/// How the game writes numbers. Display formats ("f0", "f1", "f2") keep 15 significant digits and
/// round half away from zero, so 1.005 shows as 1.01 and 2.5 as 3; .NET's own fixed formats round
/// the exact binary value half to even. Stored and sent numbers use <see cref="G15"/>.
/// </summary>
public static class NumberFormat
{
    private const int SignificantDigits = 15;
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>The general invariant text form with at most 15 significant digits.</summary>
    public static string G15(double value) => value.ToString("G15", Inv);

    public static string F0(double value) => Fixed(value, 0);
    public static string F1(double value) => Fixed(value, 1);
    public static string F2(double value) => Fixed(value, 2);

    /// <summary>"f"/"F" with a digit count goes through <see cref="Fixed"/>; anything else is .NET's invariant format.</summary>
    public static string Format(double value, string? format)
    {
        if (format is { Length: >= 2 } && (format[0] == 'f' || format[0] == 'F')
            && int.TryParse(format.AsSpan(1), NumberStyles.None, Inv, out int decimals) && decimals <= 99)
            return Fixed(value, decimals);
        return value.ToString(format, Inv);
    }

    /// <summary>Fixed-point text with <paramref name="decimals"/> places; zero never carries a minus sign.</summary>
    public static string Fixed(double value, int decimals)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(decimals);
        if (!double.IsFinite(value)) return value.ToString(Inv);

        // the exact value is digits × 10^-scale
        var (digits, scale) = ExactDecimal(Math.Abs(value));

        // first to 15 significant digits, then to the shown decimals, both half away from zero
        int excess = CountDigits(digits) - SignificantDigits;
        if (excess > 0)
        {
            digits = RoundAway(digits, excess);
            scale -= excess;
        }
        if (scale > decimals) digits = RoundAway(digits, scale - decimals);
        else if (scale < decimals) digits *= BigInteger.Pow(10, decimals - scale);

        var text = digits.ToString(Inv);
        if (decimals > 0)
        {
            text = text.PadLeft(decimals + 1, '0');
            text = text[..^decimals] + "." + text[^decimals..];
        }
        return value < 0 && !digits.IsZero ? "-" + text : text;
    }

    private static (BigInteger digits, int scale) ExactDecimal(double magnitude)
    {
        long bits = BitConverter.DoubleToInt64Bits(magnitude);
        int biased = (int)((bits >> 52) & 0x7FF);
        long fraction = bits & 0xFFFFFFFFFFFFFL;
        long mantissa = biased == 0 ? fraction : fraction | (1L << 52);
        int exp2 = (biased == 0 ? 1 : biased) - 1075;
        if (mantissa == 0) return (BigInteger.Zero, 0);
        if (exp2 >= 0) return (new BigInteger(mantissa) << exp2, 0);
        // m / 2^k = m·5^k / 10^k
        return (new BigInteger(mantissa) * BigInteger.Pow(5, -exp2), -exp2);
    }

    private static BigInteger RoundAway(BigInteger n, int dropDigits)
    {
        var divisor = BigInteger.Pow(10, dropDigits);
        var q = BigInteger.DivRem(n, divisor, out var rem);
        return rem * 2 >= divisor ? q + 1 : q;
    }

    private static int CountDigits(BigInteger n) => n.IsZero ? 1 : n.ToString(Inv).Length;
}
