using System.Text;

namespace Dravok.Engine.Raylib;

/// <summary>
/// The characters the font atlas must hold: printable ASCII, common UI punctuation, the packaged
/// texts, and anything drawn later that was missing (the atlas is then rebuilt).
/// </summary>
public sealed class GlyphSet
{
    /// <summary>Full-width and Chinese punctuation, arrows and symbols the interface uses.</summary>
    public const string CommonPunctuation = "，。！？：；、“”‘’（）《》【】「」…—～·％＋－×÷＝￥¥€£°±→←↑↓★☆♥✓✔✕✖●○■□▲△▼▽◆◇　";

    private readonly HashSet<int> _codepoints = new();
    private readonly HashSet<int> _pending = new();

    public GlyphSet()
    {
        for (int c = 32; c <= 126; c++) _codepoints.Add(c);
        Add(CommonPunctuation);
    }

    public int Count => _codepoints.Count;
    public bool HasPending => _pending.Count > 0;

    public bool Contains(int codepoint) => _codepoints.Contains(codepoint);

    /// <summary>Adds every character of the text; true when something new came in.</summary>
    public bool Add(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        bool added = false;
        foreach (var rune in text.EnumerateRunes())
            if (IsDrawable(rune.Value) && _codepoints.Add(rune.Value)) added = true;
        return added;
    }

    /// <summary>Notes characters of drawn text the atlas lacks; they are merged by <see cref="TakePending"/>.</summary>
    public void NoteMissing(string text)
    {
        foreach (var rune in text.EnumerateRunes())
            if (IsDrawable(rune.Value) && !_codepoints.Contains(rune.Value)) _pending.Add(rune.Value);
    }

    /// <summary>Moves the noted characters into the set; true when the atlas needs rebuilding.</summary>
    public bool TakePending()
    {
        // a whole set put in place meanwhile may hold some already
        _pending.ExceptWith(_codepoints);
        if (_pending.Count == 0) return false;
        _codepoints.UnionWith(_pending);
        _pending.Clear();
        return true;
    }

    /// <summary>Sorted codepoints, the order the atlas is built in.</summary>
    public int[] ToArray()
    {
        var a = _codepoints.ToArray();
        Array.Sort(a);
        return a;
    }

    /// <summary>Adds every codepoint given (the characters a font was cut with).</summary>
    public void AddCodepoints(IEnumerable<int> codepoints)
    {
        foreach (int cp in codepoints)
            if (IsDrawable(cp)) _codepoints.Add(cp);
    }

    /// <summary>A copy: characters noted missing count as held.</summary>
    public GlyphSet Copy()
    {
        var copy = new GlyphSet();
        copy._codepoints.UnionWith(_codepoints);
        copy._codepoints.UnionWith(_pending);
        return copy;
    }

    /// <summary>Adds the characters of every *.json and *.txt file under a folder; a file that cannot be read is said in <paramref name="warnings"/>, else in the log.</summary>
    public int AddFolder(string folder, List<string>? warnings = null)
    {
        if (!Directory.Exists(folder)) return 0;
        int files = 0;
        foreach (var path in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            var ext = Path.GetExtension(path);
            if (!ext.Equals(".json", StringComparison.OrdinalIgnoreCase) && !ext.Equals(".txt", StringComparison.OrdinalIgnoreCase)) continue;
            try
            {
                Add(File.ReadAllText(path, Encoding.UTF8));
                files++;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                var warning = $"Could not read {path} for the font's characters: {ex.Message}";
                if (warnings != null) warnings.Add(warning);
                else Log.Warning(warning);
            }
        }
        return files;
    }

    private static bool IsDrawable(int cp) => cp >= 32 && cp != 0x7F && !(cp >= 0x80 && cp < 0xA0) && cp != 0xFEFF && !(cp >= 0xD800 && cp <= 0xDFFF);

    /// <summary>
    /// The pixel size to rasterise at: 100 as the look asks, smaller for very large sets so the
    /// atlas stays within a 4096 texture.
    /// </summary>
    public static int LoadSize(int glyphCount)
    {
        foreach (int size in new[] { 100, 80, 64, 48 })
        {
            // raylib packs rows of size + 8 px and leaves a fifth of the atlas spare
            long cell = (size + 8L) * (size + 8L);
            if (glyphCount * cell * 1.2 <= 4096L * 4096L) return size;
        }
        return 40;
    }
}
