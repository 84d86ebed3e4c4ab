using System.Text;

namespace Dravok.Engine;

/// <summary>
/// Breaks text into lines that fit a width: Chinese may break between any two characters, other
/// scripts between words (a word wider than the line is cut where it must be). Explicit line breaks
/// always hold. Without a real font, widths come from a fixed advance so layouts are the same on
/// every machine.
/// </summary>
public static class TextWrap
{
    /// <summary>
    /// Width of a run of text at a font size; the window puts the real font's measure here. Per thread, as
    /// the screen size is: a window's font never measures another thread's scene.
    /// </summary>
    public static Func<string, float, float> Measure { get => s_measure.Value; set => s_measure.Value = value; }
    private static readonly PerThread<Func<string, float, float>> s_measure = new(FixedAdvance);

    /// <summary>A wide character takes the font size, any other half of it.</summary>
    public static float FixedAdvance(string s, float fontSize)
    {
        float w = 0;
        foreach (var ch in s) w += IsWide(ch) ? fontSize : fontSize * 0.5f;
        return w;
    }

    /// <summary>Characters set one per cell: CJK ideographs, kana, and full-width forms and punctuation.</summary>
    public static bool IsWide(char c) =>
        c is >= '\u2E80' and <= '\u9FFF' or >= '\uAC00' and <= '\uD7AF' or >= '\uF900' and <= '\uFAFF'
            or >= '\uFE30' and <= '\uFE4F' or >= '\uFF00' and <= '\uFF60' or >= '\uFFE0' and <= '\uFFE6';

    // punctuation that must not start a line: it stays with the character before it
    private static bool NoLineStart(char c) => "，。、；：！？）》」』】,.;:!?)".Contains(c);

    public static List<string> Lines(string text, float width, float fontSize) => Lines(text, width, s => Measure(s, fontSize));

    public static List<string> Lines(string text, float width, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var para in text.Replace("\r", "").Split('\n')) WrapParagraph(para, width, measure, lines);
        return lines;
    }

    private static void WrapParagraph(string para, float width, Func<string, float> measure, List<string> lines)
    {
        if (para.Length == 0 || width <= 0 || measure(para) <= width) { lines.Add(para); return; }
        var line = new StringBuilder();
        foreach (var unit in Units(para))
        {
            // a closing mark hangs on its line rather than starting the next one
            bool hangs = line.Length > 0 && unit.Length == 1 && NoLineStart(unit[0]);
            if (line.Length == 0 || hangs || measure((line + unit).TrimEnd()) <= width)
            {
                line.Append(unit);
                if (!hangs && line.Length == unit.Length && measure(unit.TrimEnd()) > width) CutLong(line, width, measure, lines);
                continue;
            }
            lines.Add(line.ToString().TrimEnd());
            line.Clear();
            line.Append(unit);
            if (measure(unit.TrimEnd()) > width) CutLong(line, width, measure, lines);
        }
        if (line.Length > 0 || lines.Count == 0) lines.Add(line.ToString().TrimEnd());
    }

    /// <summary>A word too wide for a line alone: whole lines of it go out, the rest stays in <paramref name="line"/>.</summary>
    private static void CutLong(StringBuilder line, float width, Func<string, float> measure, List<string> lines)
    {
        var s = line.ToString();
        line.Clear();
        int from = 0;
        while (from < s.Length)
        {
            int end = from + 1;
            while (end < s.Length && measure(s[from..(end + 1)].TrimEnd()) <= width) end++;
            if (end >= s.Length) { line.Append(s[from..]); return; }
            lines.Add(s[from..end]);
            from = end;
        }
    }

    /// <summary>The pieces a line may break between: each wide character alone, a word with the spaces after it.</summary>
    private static IEnumerable<string> Units(string s)
    {
        int i = 0;
        while (i < s.Length)
        {
            if (IsWide(s[i]) || NoLineStart(s[i]) && i > 0 && IsWide(s[i - 1]))
            {
                yield return s[i].ToString();
                i++;
                continue;
            }
            int start = i;
            while (i < s.Length && s[i] != ' ' && !IsWide(s[i])) i++;
            while (i < s.Length && s[i] == ' ') i++;
            yield return s[start..i];
        }
    }
}
