/*
 * Picks a font file path by trying sources in a fixed order: the environment override, then a
 * per-platform list of well-known paths, then a query to fontconfig. Find runs that chain and
 * returns at the first hit, so the fc-list process starts only when the earlier sources give
 * nothing. The tests are file existence and, for fontconfig results, the extension; no font is
 * opened here to check its glyphs.
 */
using System.Diagnostics;

namespace Dravok.Engine.Raylib;

/// <summary>Finds a system font that holds both Latin and Chinese glyphs.</summary>
public static class FontFinder
{
    /// <summary>Set to a font file to skip the search (also read from DRAVOK_FONT).</summary>
    public const string OverrideVariable = "DRAVOK_FONT";

    /// <summary>
    /// Candidates in order of preference, not yet checked for existence; Find takes the first that
    /// exists, so moving an entry changes which font wins.
    /// </summary>
    public static IReadOnlyList<string> KnownLocations()
    {
        if (OperatingSystem.IsWindows())
        {
            var fonts = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
            // GetFolderPath returns an empty string when the folder cannot be resolved, and
            // combining with that would give bare file names relative to the working directory.
            if (string.IsNullOrEmpty(fonts)) fonts = @"C:\Windows\Fonts";
            return new[] { "msyh.ttc", "msyh.ttf", "msyhl.ttc", "simhei.ttf", "simsun.ttc", "Deng.ttf" }
                .Select(f => Path.Combine(fonts, f)).ToArray();
        }
        if (OperatingSystem.IsMacOS())
        {
            return new[]
            {
                "/System/Library/Fonts/PingFang.ttc",
                "/System/Library/Fonts/STHeiti Medium.ttc",
                "/System/Library/Fonts/STHeiti Light.ttc",
                "/System/Library/Fonts/Hiragino Sans GB.ttc",
                "/Library/Fonts/Arial Unicode.ttf",
                "/System/Library/Fonts/Supplemental/Arial Unicode.ttf",
            };
        }
        return new[]
        {
            "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
            "/usr/share/fonts/wqy-microhei/wqy-microhei.ttc",
            "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
            "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
            "/usr/share/fonts/google-noto-cjk/NotoSansCJK-Regular.ttc",
            "/usr/share/fonts/opentype/noto-cjk/NotoSansCJK-Regular.ttc",
            "/usr/share/fonts/truetype/noto/NotoSansCJK-Regular.ttc",
            "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
            "/usr/share/fonts/wqy-zenhei/wqy-zenhei.ttc",
            "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
            "/usr/share/fonts/truetype/arphic/uming.ttc",
        };
    }

    /// <summary>The first usable font file, or null when the machine has none.</summary>
    public static string? Find()
    {
        var chosen = Environment.GetEnvironmentVariable(OverrideVariable);
        if (!string.IsNullOrEmpty(chosen))
        {
            // An override naming a missing file is not fatal: it logs a warning and falls through
            // to the normal search.
            if (File.Exists(chosen)) return chosen;
            Log.Warning($"{OverrideVariable}={chosen} does not exist; searching the system fonts.");
        }
        foreach (var path in KnownLocations())
            if (File.Exists(path)) return path;
        return FromFontConfig();
    }

    /// <summary>Asks fontconfig (when installed) for any Chinese-capable TrueType/OpenType file.</summary>
    private static string? FromFontConfig()
    {
        if (OperatingSystem.IsWindows()) return null;
        try
        {
            var psi = new ProcessStartInfo("fc-list", ":lang=zh file")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p == null) return null;
            // Reading starts before the wait because a child that fills the output pipe blocks
            // until someone drains it, and would then run into the timeout.
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException ex) { Log.Info($"fc-list ended before it could be stopped: {ex.Message}"); } return null; }
            // A line such as "/f/wqy-zenhei.ttc: " is cut to its bare path. The ordinal sort makes
            // the choice independent of the order fc-list prints. With "/f/Serif.otf" also listed,
            // the first preference skips it and takes the zenhei file, which contains "hei"; the
            // match covers the whole path, directories included.
            var files = output.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Select(l => l.TrimEnd(':').Trim())
                .Where(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase)
                         || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
                .Where(File.Exists)
                .OrderBy(f => f, StringComparer.Ordinal)
                .ToList();
            // sans faces read better at small sizes than serif ones
            return files.FirstOrDefault(f => f.Contains("Sans", StringComparison.OrdinalIgnoreCase) || f.Contains("hei", StringComparison.OrdinalIgnoreCase))
                ?? files.FirstOrDefault();
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            // Process.Start throws Win32Exception when fc-list is not installed, so that case ends
            // as null, like finding no font.
            Log.Info($"No font list from fc-list: {ex.Message}");
            return null;
        }
    }
}
