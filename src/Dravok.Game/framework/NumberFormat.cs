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
        // the short path leaves what is not finite to the exact one
        return TryShortFixed(value, decimals) ?? ExactFixed(value, decimals);
    }

    /// <summary>
    /// <see cref="Fixed"/> worked out on the exact binary value in big integers: the reference the
    /// short path must agree with, and the path for what it leaves.
    /// </summary>
    public static string ExactFixed(double value, int decimals)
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

    private static readonly long[] Pow10 =
    {
        1, 10, 100, 1000, 10000, 100000, 1000000, 10000000, 100000000, 1000000000, 10000000000,
        100000000000, 1000000000000, 10000000000000, 100000000000000, 1000000000000000,
    };

    /// <summary>
    /// Damage numbers and the gold counter are written many times a frame: for whole numbers, and for
    /// fractions whose exact value is no tie at the fifteenth digit, .NET's correctly rounded fifteen
    /// digits are the first rounding and the second is done on them in a long. Null for the rest.
    /// </summary>
    private static string? TryShortFixed(double value, int decimals)
    {
        if (decimals > 3) return null;
        double magnitude = Math.Abs(value);
        if (!(magnitude < 1e15)) return null;
        long digits;
        if (magnitude == Math.Floor(magnitude))
        {
            digits = (long)magnitude * Pow10[decimals];
        }
        else
        {
            if (magnitude < 1e-5) return null;
            long bits = BitConverter.DoubleToInt64Bits(magnitude);
            long mantissa = (bits & 0xFFFFFFFFFFFFFL) | (1L << 52);
            // the exact value has as many decimal places as its fraction has binary ones, the last a 5
            int places = 1075 - (int)((bits >> 52) & 0x7FF) - BitOperations.TrailingZeroCount(mantissa);
            Span<char> e = stackalloc char[32];
            if (!magnitude.TryFormat(e, out int length, "E14", Inv) || length < 19 || e[16] != 'E') return null;
            long fifteen = e[0] - '0';
            for (int i = 2; i < 16; i++) fifteen = fifteen * 10 + (e[i] - '0');
            if (!int.TryParse(e[17..length], NumberStyles.AllowLeadingSign, Inv, out int exponent)) return null;
            // a tie at the fifteenth digit rounds differently here; the exponent may be one up from a carry
            if (places == 15 - exponent || places == 16 - exponent) return null;
            int scale = 14 - exponent;
            if (scale > decimals)
            {
                int drop = scale - decimals;
                if (drop > 15) digits = 0;
                else
                {
                    long divisor = Pow10[drop];
                    digits = Math.DivRem(fifteen, divisor, out long rest);
                    if (rest * 2 >= divisor) digits++;
                }
            }
            else digits = fifteen * Pow10[decimals - scale];
        }

        Span<char> d = stackalloc char[24];
        if (!digits.TryFormat(d, out int n, default, Inv)) return null;
        bool minus = value < 0 && digits != 0;
        int whole = Math.Max(n - decimals, 1);
        int total = (minus ? 1 : 0) + whole + (decimals > 0 ? 1 + decimals : 0);
        Span<char> text = stackalloc char[32];
        int at = 0;
        if (minus) text[at++] = '-';
        // the digits right-aligned under the places, zeros in front where there are fewer
        int width = whole + decimals;
        for (int i = 0; i < width; i++)
        {
            int from = i - (width - n);
            if (decimals > 0 && i == whole) text[at++] = '.';
            text[at++] = from >= 0 ? d[from] : '0';
        }
        return new string(text[..total]);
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
