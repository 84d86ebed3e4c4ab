using System.Globalization;
using Dravok.Engine;

namespace Dravok.Game.Framework;

/// <summary>
/// Big numbers as short texts: up to the caller's limit (1000 or 1000000) plainly, above it in steps of
/// 1000 with two decimals and a unit suffix ("1.50K", "2500.00M", "3.10aa").
/// </summary>
public class UnitOrganize : MonoSingleton<UnitOrganize>
{
    public const string LimitError = "当前的limit值只能使用1000或1000000，如果想传其他的自己改一下，我现在有点忙";

    public readonly string[] _unit = UnitNames();

    /// <summary>Unit name → factor. The HUD keeps the game's copy and hands it here once it exists.</summary>
    public Dictionary<string, double> UnitToDc = BuildUnitTable();

    /// <summary>"One", "K" … "B", then "aa" … "zz", "aaa" … "zzz", "aaaa" … "iiii": 71 names.</summary>
    public static string[] UnitNames()
    {
        var names = new List<string> { "One", "K", "M", "G", "T", "P", "E", "Z", "Y", "B" };
        for (int repeat = 2; repeat <= 4; repeat++)
            for (char c = 'a'; c <= 'z' && names.Count < 71; c++)
                names.Add(new string(c, repeat));
        return names.ToArray();
    }

    /// <summary>"1", "1E+3", "1E+6" … "1E+210", in unit order.</summary>
    public static string[] FactorTexts()
    {
        var texts = new string[71];
        texts[0] = "1";
        for (int i = 1; i < texts.Length; i++) texts[i] = "1E+" + (3 * i).ToString(CultureInfo.InvariantCulture);
        return texts;
    }

    public static Dictionary<string, double> BuildUnitTable()
    {
        var names = UnitNames();
        var texts = FactorTexts();
        var table = new Dictionary<string, double>(names.Length);
        for (int i = 0; i < names.Length; i++) table[names[i]] = ChangeDataToD(texts[i]);
        return table;
    }

    private readonly Dictionary<(double value, double limit, string? format), string> _labels = new();
    private Dictionary<string, double>? _labelsTable;
    private const int MaxLabels = 512;

    /// <summary>
    /// A damage number's label: whole numbers up to the limit, above it the unit form in
    /// <paramref name="unitFormat"/> (null: two decimals). A hit shows the same few numbers again and
    /// again, so the texts are kept rather than written anew at every hit.
    /// </summary>
    public string DamageLabel(double value, double limit, string? unitFormat = null)
    {
        if (!ReferenceEquals(_labelsTable, UnitToDc) || _labels.Count >= MaxLabels)
        {
            _labels.Clear();
            _labelsTable = UnitToDc;
        }
        var key = (value, limit, unitFormat);
        if (_labels.TryGetValue(key, out var known)) return known;
        var text = value > limit ? (unitFormat == null ? GetUnitHandler(value, limit) : GetUnitHandler(value, limit, unitFormat)) : NumberFormat.F0(value);
        _labels[key] = text;
        return text;
    }

    private readonly Dictionary<string, string> _hurtTexts = new(StringComparer.Ordinal);

    /// <summary>The text a damage number shows for its label: "-" before it, kept like the labels.</summary>
    public string HurtText(string label)
    {
        if (_hurtTexts.TryGetValue(label, out var known)) return known;
        if (_hurtTexts.Count >= MaxLabels) _hurtTexts.Clear();
        return _hurtTexts[label] = "-" + label;
    }

    /// <summary>Plain numbers in the general form ("999.6"), bigger ones with two decimals.</summary>
    public string GetUnitHandler(double value, double limit) => Compose(value, limit, null, "f2") ?? "";

    /// <summary>The caller's number format (for example "f1") for both the plain and the unit text.</summary>
    public string GetUnitHandler(double value, double limit, string unit) => Compose(value, limit, unit, unit) ?? "";

    /// <summary>Null when the limit is refused. A null plain format means the general form.</summary>
    private string? Compose(double value, double limit, string? plainFormat, string unitFormat)
    {
        int offset;
        if (limit == 1000000) offset = 2;
        else if (limit == 1000) offset = 1;
        else
        {
            Log.Error(LimitError);
            return null;
        }
        if (double.IsNaN(value)) value = 0;

        if (!(value > limit))
            return plainFormat == null ? NumberFormat.G15(value) : NumberFormat.Format(value, plainFormat);

        // the gold counter is drawn at every kill: find the unit without building a text per step
        int index = UnitIndexBelow(_unit.Length - 1, value);
        if (index == 0)
        {
            // at or beyond the last factor there is no unit above: stay in the last one
            double shown = value / UnitToDc[_unit[^1]] * (limit / 1000);
            return NumberFormat.Format(shown, unitFormat) + _unit[_unit.Length - offset];
        }
        double inUnit = value / UnitToDc[_unit[index]] * limit;
        return NumberFormat.Format(inUnit, unitFormat) + _unit[index - offset];
    }

    /// <summary>
    /// Walks down from unit <paramref name="from"/> while the value stays under the unit's factor; the
    /// lowest unit passed, or 0 when the value is not under the first one.
    /// </summary>
    private int UnitIndexBelow(int from, double value)
    {
        int passed = 0;
        for (int j = from; j > 0; j--)
        {
            if (!UnitToDc.TryGetValue(_unit[j], out double factor) || !(value < factor)) break;
            passed = j;
        }
        return passed;
    }

    /// <summary>A number text as a double in the invariant culture; empty or malformed text reads as 0.</summary>
    public static double ChangeDataToD(string? strData)
    {
        if (string.IsNullOrWhiteSpace(strData)) return 0;
        var style = strData.Contains('E') ? NumberStyles.Float : NumberStyles.Float | NumberStyles.AllowThousands;
        if (double.TryParse(strData, style, CultureInfo.InvariantCulture, out double d)) return d;
        Log.Warning("ChangeDataToD: 无法解析的数字 \"" + strData + "\"，按 0 处理");
        return 0;
    }
}
