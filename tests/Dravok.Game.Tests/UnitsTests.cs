/*
 * Pins the exact texts that UnitOrganize and NumberFormat produce for large, tiny, tied and
 * non-finite numbers, and the values read back from text. The unit tests go through Show to a
 * component that the constructor attaches to a new GameObject, while the table, rounding and
 * parsing tests call static methods directly. xUnit constructs the class anew for each test case,
 * so every data row starts with its own component and an emptied log.
 */
using System.Globalization;
using Dravok.Engine;

namespace Dravok.Game.Tests;

public class UnitsTests
{
    private readonly UnitOrganize _units;

    public UnitsTests()
    {
        _ = new Scene();
        // The log is static and outlives an instance. Without this, an error left by an earlier
        // case could satisfy the Log.Contains check in the refused-limit test.
        Log.ClearEntries();
        _units = new GameObject("Units").AddComponent<UnitOrganize>();
    }

    /// <summary>
    /// "general" is a marker local to these tests that picks the overload without a format; any
    /// other string is handed on as the format itself.
    /// </summary>
    private string Show(string form, double value, double limit)
    {
        switch (form)
        {
            case "general": return _units.GetUnitHandler(value, limit);
            default: return _units.GetUnitHandler(value, limit, form);
        }
    }

    [Theory]
    // plain up to the limit, the limit included
    [InlineData("general", 999, 1000, "999")]
    [InlineData("general", 1000, 1000, "1000")]
    [InlineData("general", 999.6, 1000, "999.6")]
    [InlineData("general", 999999, 1000000, "999999")]
    // above it: two decimals and a unit
    [InlineData("general", 1500, 1000, "1.50K")]
    [InlineData("general", 5432, 1000, "5.43K")]
    [InlineData("general", 1000000, 1000, "1.00M")]
    [InlineData("general", 1000001, 1000000, "1000.00K")]
    [InlineData("general", 2500000, 1000000, "2500.00K")]
    [InlineData("general", 2500000000, 1000000, "2500.00M")]
    [InlineData("general", 1e27, 1000, "1.00B")]
    [InlineData("general", 9.99e29, 1000, "999.00B")]
    [InlineData("general", 1e30, 1000, "1.00aa")]
    [InlineData("general", 1e105, 1000, "1.00zz")]
    [InlineData("general", 1e108, 1000, "1.00aaa")]
    [InlineData("general", 1e186, 1000, "1.00aaaa")]
    [InlineData("general", 1e30, 1000000, "1000.00B")]
    // the last unit carries everything beyond it
    [InlineData("general", 1e210, 1000, "1.00iiii")]
    [InlineData("general", 5e212, 1000, "500.00iiii")]
    [InlineData("general", 1e210, 1000000, "1000.00hhhh")]
    [InlineData("general", double.PositiveInfinity, 1000, "Infinityiiii")]
    // the caller's format for both the plain and the unit text
    [InlineData("f1", 1234.56, 1000, "1.2K")]
    [InlineData("f1", 999.95, 1000, "1000.0")]
    [InlineData("f2", 1.005, 1000, "1.01")]
    [InlineData("f2", 0.125, 1000, "0.13")]
    [InlineData("f2", 1005, 1000, "1.01K")]
    // negative values are never above the limit
    [InlineData("general", -1500, 1000, "-1500")]
    // NaN shows as zero
    [InlineData("general", double.NaN, 1000, "0")]
    [InlineData("f1", double.NaN, 1000, "0.0")]
    public void Numbers_show_with_units(string form, double value, double limit, string expected)
    {
        // The limit also decides how far the number is scaled: 1e30 gives 1.00aa with limit 1000,
        // but 1000.00B with 1000000, one unit lower. The comparison uses the unrounded value, so
        // 999.95 in f1 stays plain and shows as 1000.0 rather than 1.0K.
        Assert.Equal(expected, Show(form, value, limit));
    }

    [Theory]
    [InlineData("general", "")]
    [InlineData("f1", "")]
    public void Another_limit_is_refused_with_the_error(string form, string expected)
    {
        Assert.Equal(expected, Show(form, 5000, 500));
        Assert.True(Log.Contains("当前的limit值只能使用1000或1000000，如果想传其他的自己改一下，我现在有点忙", LogLevel.Error));
    }

    [Theory]
    [InlineData(0, "One", 0)]
    [InlineData(1, "K", 3)]
    [InlineData(9, "B", 27)]
    [InlineData(10, "aa", 30)]
    [InlineData(35, "zz", 105)]
    [InlineData(36, "aaa", 108)]
    [InlineData(61, "zzz", 183)]
    [InlineData(62, "aaaa", 186)]
    [InlineData(70, "iiii", 210)]
    public void The_unit_table_steps_by_a_thousand(int index, string name, int exponent)
    {
        var names = UnitOrganize.UnitNames();
        var table = UnitOrganize.BuildUnitTable();
        // The table is keyed by name, so 71 entries for 71 names also means that no name repeats.
        Assert.Equal((71, 71), (names.Length, table.Count));
        Assert.Equal(name, names[index]);
        // The exponent is three times the index, as in 35 and 105. Equality is exact, so a table
        // built by repeated multiplication could fail here through accumulated rounding error.
        Assert.Equal(double.Parse("1E" + exponent, CultureInfo.InvariantCulture), table[name]);
    }

    [Theory]
    [InlineData(1.005, "f2", "1.01")]
    [InlineData(0.125, "f2", "0.13")]
    [InlineData(12.345, "F2", "12.35")]
    [InlineData(1.45, "f1", "1.5")]
    [InlineData(0.05, "f1", "0.1")]
    [InlineData(2.5, "f0", "3")]
    [InlineData(3.5, "f0", "4")]
    [InlineData(-2.5, "f0", "-3")]
    [InlineData(-0.001, "f2", "0.00")]
    [InlineData(0.30000000000000004, "f2", "0.30")]
    [InlineData(1234567890123445, "f0", "1234567890123450")]
    [InlineData(1e20, "f0", "100000000000000000000")]
    [InlineData(5e-324, "f2", "0.00")]
    [InlineData(0, "f2", "0.00")]
    [InlineData(double.NegativeInfinity, "f0", "-Infinity")]
    [InlineData(0.5, "P0", "50 %")]
    public void Display_formats_round_half_away_after_15_digits(double value, string format, string expected)
    {
        // The double nearest 1.005 lies slightly below it, so rounding its exact value would give
        // 1.00; cutting to 15 digits first restores the tie, which then goes away from zero to
        // 1.01. A negative that rounds to zero loses its sign.
        Assert.Equal(expected, NumberFormat.Format(value, format));
    }

    [Fact]
    public void The_short_fixed_form_agrees_with_the_exact_one()
    {
        // The fixed seed repeats the same values on each run, so a failure can be reproduced.
        var rng = new System.Random(7);
        var values = new List<double> { 0.125, 2.675, 1.005, 0.5, 1.5, 999999999999999.5, 99999999999999.95, 0.045, 1e-5, 123456789012.3456 };
        // ties and near-ties: multiples of a power of two at every scale, one step either side
        for (int k = 1; k <= 60; k++)
            for (int m = 0; m < 40; m++)
            {
                // An odd number over 2^k has exactly k decimals, the last a 5, so k = 3 gives ties
                // at two decimals, like 0.125. The numerator stays below 2^41 and fits a double
                // exactly.
                double tie = (2 * rng.NextInt64(1, 1L << 40) + 1) * Math.Pow(2, -k);
                values.Add(tie);
                values.Add(Math.BitDecrement(tie));
                values.Add(Math.BitIncrement(tie));
            }
        // any value at any magnitude, and the damage-like ones: small whole counts times a float rate
        for (int i = 0; i < 20000; i++)
        {
            // Drawing the bit pattern rather than the value spreads samples evenly over the
            // exponents, from 2^-31 up to just below 2^52.
            values.Add(BitConverter.Int64BitsToDouble(rng.NextInt64(0x3E00000000000000, 0x4330000000000000)));
            values.Add(rng.Next(1, 100000) * (double)(float)rng.NextDouble());
        }
        foreach (double v in values)
            for (int decimals = 0; decimals <= 4; decimals++)
            {
                Assert.Equal(NumberFormat.ExactFixed(v, decimals), NumberFormat.Fixed(v, decimals));
                Assert.Equal(NumberFormat.ExactFixed(-v, decimals), NumberFormat.Fixed(-v, decimals));
            }
    }

    [Theory]
    [InlineData(0.30000000000000004, "0.3")]
    [InlineData(123.456, "123.456")]
    [InlineData(1e21, "1E+21")]
    [InlineData(-1500, "-1500")]
    public void Stored_numbers_use_the_general_15_digit_form(double value, string expected)
    {
        Assert.Equal(expected, NumberFormat.G15(value));
    }

    [Theory]
    [InlineData("1500", 1500)]
    [InlineData("1E+30", 1e30)]
    [InlineData("2.5E-3", 0.0025)]
    [InlineData("1e3", 1000)]
    [InlineData("1,234.5", 1234.5)]
    [InlineData(" 42 ", 42)]
    [InlineData("-7.25", -7.25)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    [InlineData("abc", 0)]
    [InlineData("1.2.3", 0)]
    [InlineData("1,5E+3", 0)]
    public void Number_texts_parse_in_the_invariant_culture(string? text, double expected)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // German swaps the roles of comma and point, so a culture-dependent parse would read
            // -7.25 as -725, and formatting would give 1,50K.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal(expected, UnitOrganize.ChangeDataToD(text));
            Assert.Equal("1.50K", _units.GetUnitHandler(1500, 1000));
        }
        finally { CultureInfo.CurrentCulture = before; }
    }
}
