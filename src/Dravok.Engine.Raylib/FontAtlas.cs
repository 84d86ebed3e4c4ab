using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Dravok.Engine.Raylib;

/// <summary>
/// The one font the window draws with: a system CJK font cut to the characters in use, or raylib's
/// built-in Latin font when the machine has none.
/// </summary>
public sealed class FontAtlas : IDisposable
{
    private FontBytes? _fontBytes;
    private string _fileType = ".ttf";
    private Font _font;
    private bool _ownsFont;
    private TextCache? _cache;
    public int CachedTexts => _cache?.Count ?? 0;
    // raylib looks glyphs up by walking the whole set; with a CJK set that is thousands per character
    private readonly Dictionary<int, int> _index = new();
    private int _fallback;

    public FontAtlas(GlyphSet glyphs) { Glyphs = glyphs; }

    public GlyphSet Glyphs { get; }
    /// <summary>The font file in use; null on the built-in fallback.</summary>
    public string? FilePath { get; private set; }
    public int LoadedSize { get; private set; }
    /// <summary>
    /// Outlined text drawn straight rather than through the picture cache, for the first frame: the
    /// software GL takes a while to make the cache's large picture.
    /// </summary>
    internal bool OutlinesStraight { get; set; }

    /// <summary>Goes up each time the atlas is replaced: text drawn before may look different with the new one.</summary>
    public int Version { get; private set; }
    public bool HasSystemFont => _fontBytes != null;

    /// <summary>
    /// Finds the font and cuts its characters into an atlas picture, on a worker thread: none of it
    /// needs the window, so it runs while the window opens. The glyph set must not change meanwhile.
    /// </summary>
    public void StartCutting()
    {
        if (_cutting != null) return;
        var codepoints = Glyphs.ToArray();
        _cutting = Task.Run(() => Cut(codepoints));
    }

    /// <summary>
    /// Loads the font cut by <see cref="StartCutting"/> (started here if it was not) on the thread whose
    /// GL context is current; call once the window exists. Its lines go to <paramref name="log"/>
    /// (the log of the thread that will draw, when that is another one).
    /// </summary>
    public void Load(Action<LogLevel, string>? log = null)
    {
        log ??= Log.Write;
        StartCutting();
        var cut = _cutting!.GetAwaiter().GetResult();
        _cutting = null;
        foreach (var warning in cut.Warnings) log(LogLevel.Warning, warning);
        if (cut.Path != null && cut.Bytes != null)
        {
            _fontBytes?.Dispose();
            _fontBytes = cut.Bytes;
            _fileType = cut.FileType;
            FilePath = cut.Path;
            if (cut.Atlas != null && Adopt(cut.Atlas))
            {
                log(LogLevel.Info, $"Font: {cut.Path}{(cut.Faces > 1 ? $" (face 1 of {cut.Faces})" : "")}, {Glyphs.Count} characters at {LoadedSize} px.");
                return;
            }
            log(LogLevel.Warning, $"The font {cut.Path} could not be loaded.");
        }
        _fontBytes?.Dispose();
        _fontBytes = null;
        FilePath = null;
        UseDefault();
        log(LogLevel.Warning, "No Chinese-capable font was found; text falls back to raylib's built-in Latin font and Chinese will not show. Install fonts-wqy-microhei or fonts-noto-cjk.");
    }

    private Task<CutFont>? _cutting;

    private sealed record CutFont(string? Path, FontBytes? Bytes, string FileType, int Faces, CutAtlas? Atlas, List<string> Warnings)
    {
        /// <summary>Hands back what a cut the window never took holds.</summary>
        public void Free()
        {
            Atlas?.Free();
            Bytes?.Dispose();
        }
    }

    /// <summary>
    /// The font file's one face, kept outside the managed heap: a CJK font is megabytes, and an array that
    /// large would bring a full collection at the start and stay for the run.
    /// </summary>
    private sealed unsafe class FontBytes : IDisposable
    {
        public byte* Data { get; private set; }
        public int Length { get; }

        private FontBytes(int length)
        {
            Length = length;
            Data = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)Math.Max(length, 1));
        }

        public ReadOnlySpan<byte> Span => new(Data, Length);

        /// <summary>Reads the file's first face.</summary>
        /// <exception cref="InvalidDataException">The file is not a well-formed font or collection.</exception>
        public static FontBytes Read(string path, out int faces)
        {
            using var file = File.OpenRead(path);
            if (file.Length > int.MaxValue) throw new InvalidDataException("The font file is too large.");
            using var raw = new FontBytes((int)file.Length);
            file.ReadExactly(new Span<byte>(raw.Data, raw.Length));
            faces = FontCollection.FaceCount(raw.Span);
            var face = new FontBytes(FontCollection.FaceLength(raw.Span, 0));
            try { FontCollection.WriteFace(raw.Span, 0, new Span<byte>(face.Data, face.Length)); }
            catch { face.Dispose(); throw; }
            return face;
        }

        public void Dispose()
        {
            if (Data == null) return;
            System.Runtime.InteropServices.NativeMemory.Free(Data);
            Data = null;
        }
    }

    /// <summary>Rasterised glyphs and their atlas picture, in raylib's memory until adopted.</summary>
    private sealed unsafe class CutAtlas
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Raylib_cs.Image Picture;
        public int Count, Size;

        public void Free()
        {
            if (Glyphs != null) RL.UnloadFontData(Glyphs, Count);
            if (Recs != null) RL.MemFree(Recs);
            if (Picture.Data != null) RL.UnloadImage(Picture);
            Glyphs = null;
            Recs = null;
            Picture = default;
        }
    }

    private const int GlyphPadding = 4;

    private static CutFont Cut(int[] codepoints)
    {
        var warnings = new List<string>();
        var path = FontFinder.Find();
        if (path == null) return new CutFont(null, null, ".ttf", 0, null, warnings);
        try
        {
            var bytes = FontBytes.Read(path, out int faces);
            var fileType = FontCollection.IsCff(bytes.Span) ? ".otf" : ".ttf";
            return new CutFont(path, bytes, fileType, faces, CutAtlasOf(bytes, codepoints), warnings);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            warnings.Add($"The font {path} could not be read: {ex.Message}");
            return new CutFont(null, null, ".ttf", 0, null, warnings);
        }
    }

    private static unsafe CutAtlas? CutAtlasOf(FontBytes bytes, int[] codepoints)
    {
        int size = GlyphSet.LoadSize(codepoints.Length);
        GlyphInfo* glyphs;
        fixed (int* cps = codepoints)
            glyphs = RL.LoadFontData(bytes.Data, bytes.Length, size, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var picture = RL.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
        AddMipmaps(ref picture);
        return new CutAtlas { Glyphs = glyphs, Recs = recs, Picture = picture, Count = codepoints.Length, Size = size };
    }

    /// <summary>
    /// The smaller copies most text is drawn from, made here on the cutting thread: the software GL takes
    /// a long while over its first mipmaps. Each is the two-by-two average of the one above, rounded, as
    /// the GL makes them.
    /// </summary>
    internal static unsafe void AddMipmaps(ref Raylib_cs.Image picture)
    {
        if (picture.Data == null || picture.Format != PixelFormat.UncompressedGrayAlpha || picture.Mipmaps > 1) return;
        int w = picture.Width, h = picture.Height;
        if (w <= 0 || h <= 0 || (w & (w - 1)) != 0 || (h & (h - 1)) != 0) return;
        long total = 0;
        int levels = 0;
        for (int lw = w, lh = h; ; lw = Math.Max(1, lw / 2), lh = Math.Max(1, lh / 2))
        {
            total += 2L * lw * lh;
            levels++;
            if (lw == 1 && lh == 1) break;
        }
        var data = (byte*)RL.MemAlloc((uint)total);
        if (data == null) return;
        new ReadOnlySpan<byte>(picture.Data, 2 * w * h).CopyTo(new Span<byte>(data, 2 * w * h));
        byte* src = data;
        for (int lw = w, lh = h; lw > 1 || lh > 1;)
        {
            int nw = Math.Max(1, lw / 2), nh = Math.Max(1, lh / 2);
            byte* dst = src + 2L * lw * lh;
            MipmapLevel(new ReadOnlySpan<byte>(src, 2 * lw * lh), lw, lh, new Span<byte>(dst, 2 * nw * nh), nw, nh);
            src = dst;
            lw = nw;
            lh = nh;
        }
        RL.MemFree(picture.Data);
        picture.Data = data;
        picture.Mipmaps = levels;
    }

    /// <summary>One level down of a grey-and-alpha picture: each texel the rounded mean of the (up to) four under it, both channels.</summary>
    public static void MipmapLevel(ReadOnlySpan<byte> src, int w, int h, Span<byte> dst, int nw, int nh)
    {
        int sx = w > 1 ? 2 : 1, sy = h > 1 ? 2 : 1;
        for (int y = 0; y < nh; y++)
        {
            var r0 = src.Slice(2 * (y * sy) * w, 2 * w);
            var r1 = src.Slice(2 * (y * sy + sy - 1) * w, 2 * w);
            var o = dst.Slice(2 * y * nw, 2 * nw);
            for (int x = 0; x < nw; x++)
            {
                int a = 2 * x * sx, b = 2 * (x * sx + sx - 1);
                o[2 * x] = (byte)((r0[a] + r0[b] + r1[a] + r1[b] + 2) >> 2);
                o[2 * x + 1] = (byte)((r0[a + 1] + r0[b + 1] + r1[a + 1] + r1[b + 1] + 2) >> 2);
            }
        }
    }

    private sealed record FullCut(int[] Codepoints, CutAtlas? Atlas, List<string> Warnings, List<string> Empty);

    private Task<FullCut>? _fullCut;

    /// <summary>
    /// Cuts the whole set on a worker: the characters held now and those of every packaged text under the
    /// folders, so the first frame need not wait for them. <see cref="TakeFullCut"/> puts it in place.
    /// </summary>
    public void StartFullCut(IReadOnlyList<string> textFolders)
    {
        if (_fullCut != null) return;
        var set = Glyphs.Copy();
        var bytes = _fontBytes;
        int held = Glyphs.Count;
        var folders = textFolders.ToArray();
        _fullCut = Task.Run(() =>
        {
            var warnings = new List<string>();
            var empty = new List<string>();
            foreach (var folder in folders)
                if (set.AddFolder(folder, warnings) == 0) empty.Add(folder);
            var codepoints = set.ToArray();
            // the built-in font holds what it holds: only the characters are worth knowing
            var atlas = bytes != null && codepoints.Length > held ? CutAtlasOf(bytes, codepoints) : null;
            return new FullCut(codepoints, atlas, warnings, empty);
        });
    }

    /// <summary>Whether the whole set is still being cut.</summary>
    public bool Cutting => _fullCut is { IsCompleted: false };

    /// <summary>Takes the whole set once it is cut (on the window's thread); false while it is not ready.</summary>
    public bool TakeFullCut()
    {
        if (_fullCut is not { IsCompleted: true } task) return false;
        _fullCut = null;
        var cut = task.GetAwaiter().GetResult();
        foreach (var w in cut.Warnings) Log.Warning(w);
        foreach (var folder in cut.Empty) Log.Warning($"No packaged texts found in {folder}.");
        Glyphs.AddCodepoints(cut.Codepoints);
        if (cut.Atlas == null) return true;
        if (Adopt(cut.Atlas)) Log.Info($"Font atlas: {cut.Atlas.Count} characters at {LoadedSize} px.");
        else Log.Warning("The font's whole set could not be loaded; characters are added as they are drawn.");
        return true;
    }

    /// <summary>Puts a cut atlas on the GPU and takes it as the font.</summary>
    private unsafe bool Adopt(CutAtlas atlas)
    {
        if (atlas.Picture.Data == null || atlas.Recs == null) { atlas.Free(); return false; }
        var font = new Font
        {
            BaseSize = atlas.Size,
            GlyphCount = atlas.Count,
            GlyphPadding = GlyphPadding,
            Glyphs = atlas.Glyphs,
            Recs = atlas.Recs,
            Texture = RL.LoadTextureFromImage(atlas.Picture),
        };
        RL.UnloadImage(atlas.Picture);
        atlas.Picture = default;
        atlas.Glyphs = null;
        atlas.Recs = null;
        if (font.Texture.Id == 0) { RL.UnloadFont(font); return false; }
        Take(font, atlas.Size);
        return true;
    }

    /// <summary>
    /// Cuts the characters drawn text noted missing into the atlas at once, mipmaps made here rather than
    /// by the GL: for the first frame, whose texts (the loading screen's, in Chinese) must not wait.
    /// True when the atlas changed.
    /// </summary>
    public bool CutMissingNow()
    {
        if (_fontBytes == null || !Glyphs.TakePending()) return false;
        var atlas = CutAtlasOf(_fontBytes, Glyphs.ToArray());
        if (atlas == null || !Adopt(atlas)) return false;
        Log.Info($"Font: {Glyphs.Count} characters at {LoadedSize} px for the first screen.");
        return true;
    }

    /// <summary>Rebuilds the atlas when drawn text brought characters it lacks.</summary>
    public void RebuildIfNeeded()
    {
        TakeFullCut();
        // the whole set on its way may well hold them
        if (Cutting || !Glyphs.TakePending() || _fontBytes == null) return;
        if (Build()) Log.Info($"Font atlas rebuilt: {Glyphs.Count} characters at {LoadedSize} px.");
    }

    private unsafe bool Build()
    {
        var codepoints = Glyphs.ToArray();
        int size = GlyphSet.LoadSize(codepoints.Length);
        Font font;
        using (var type = _fileType.ToUtf8Buffer())
            fixed (int* cps = codepoints)
                font = RL.LoadFontFromMemory(type.AsPointer(), _fontBytes!.Data, _fontBytes.Length, size, cps, codepoints.Length);
        if (!RL.IsFontValid(font) || font.Texture.Id == 0 || font.GlyphCount == 0) return false;
        Take(font, size);
        return true;
    }

    private void Take(Font font, int size)
    {
        Release();
        _font = font;
        _ownsFont = true;
        LoadedSize = size;
        Version++;
        IndexGlyphs();
        // pictures made with the old atlas may show '?' for what it lacked
        _cache?.Reset();
        // most text is drawn well below the atlas size: mipmaps keep it from shimmering
        if (_font.Texture.Mipmaps <= 1) RL.GenTextureMipmaps(ref _font.Texture);
        RL.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
    }

    private void UseDefault()
    {
        Release();
        _font = RL.GetFontDefault();
        _ownsFont = false;
        LoadedSize = _font.BaseSize;
        Version++;
        IndexGlyphs();
    }

    private unsafe void IndexGlyphs()
    {
        _index.Clear();
        _fallback = 0;
        for (int i = 0; i < _font.GlyphCount; i++)
        {
            int cp = _font.Glyphs[i].Value;
            _index.TryAdd(cp, i);
            if (cp == '?') _fallback = i;
        }
    }

    private int GlyphIndex(int codepoint) => _index.TryGetValue(codepoint, out int i) ? i : _fallback;

    private float Spacing(float size) => HasSystemFont ? 0f : size / 10f;

    /// <summary>Width and height of the text at a pixel size; notes characters the atlas lacks.</summary>
    public unsafe Vector2 Measure(string text, float size)
    {
        if (HasSystemFont) Glyphs.NoteMissing(text);
        if (_font.GlyphCount == 0 || _font.BaseSize == 0) return Vector2.Zero;
        float k = size / _font.BaseSize, spacing = Spacing(size);
        float widest = 0, line = 0;
        int lines = 1, inLine = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                widest = MathF.Max(widest, LineWidth(line, inLine, k, spacing));
                line = 0; inLine = 0; lines++;
                continue;
            }
            int i = GlyphIndex(rune.Value);
            var g = _font.Glyphs[i];
            line += g.AdvanceX > 0 ? g.AdvanceX : _font.Recs[i].Width + g.OffsetX;
            inLine++;
        }
        widest = MathF.Max(widest, LineWidth(line, inLine, k, spacing));
        return new Vector2(widest, lines * size);
    }

    private static float LineWidth(float units, int glyphs, float k, float spacing) =>
        units * k + (glyphs > 1 ? (glyphs - 1) * spacing : 0);

    /// <summary>One line of text, its top-left corner at <paramref name="topLeft"/>.</summary>
    public unsafe void Draw(string text, Vector2 topLeft, float size, RlColor color)
    {
        if (_font.GlyphCount == 0 || _font.BaseSize == 0 || color.A == 0) return;
        float k = size / _font.BaseSize, spacing = Spacing(size);
        float pad = _font.GlyphPadding;
        float x = topLeft.X, y = topLeft.Y;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp == '\n') { x = topLeft.X; y += size; continue; }
            int i = GlyphIndex(cp);
            var g = _font.Glyphs[i];
            var rec = _font.Recs[i];
            if (cp != ' ' && cp != '\t')
            {
                var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                var dst = new Rectangle(x + (g.OffsetX - pad) * k, y + (g.OffsetY - pad) * k, (rec.Width + 2 * pad) * k, (rec.Height + 2 * pad) * k);
                RL.DrawTexturePro(_font.Texture, src, dst, Vector2.Zero, 0, color);
            }
            x += (g.AdvanceX > 0 ? g.AdvanceX : rec.Width) * k + spacing;
        }
    }

    /// <summary>
    /// Text with an outline of <paramref name="outlineWidth"/> pixels around it, faded by
    /// <paramref name="fade"/> and grown by <paramref name="pop"/> about its middle; outlined text
    /// comes from the picture cache when it fits.
    /// </summary>
    public void DrawOutlined(string text, Vector2 topLeft, float size, RlColor color, RlColor outline, float outlineWidth, float fade = 1f, float pop = 1f)
    {
        if (fade <= 0.004f) return;
        if (outlineWidth > 0 && outline.A > 0 && !OutlinesStraight)
        {
            _cache ??= new TextCache();
            if (_cache.Draw(this, text, topLeft, size, color, outline, outlineWidth, fade, pop)) return;
        }
        if (pop != 1f)
        {
            var mid = topLeft + new Vector2(Measure(text, size).X / 2, size / 2);
            size *= pop;
            outlineWidth *= pop;
            topLeft = mid - new Vector2(Measure(text, size).X / 2, size / 2);
        }
        DrawOutlinedDirect(text, topLeft, size, Faded(color, fade), Faded(outline, fade), outlineWidth);
    }

    private static RlColor Faded(RlColor c, float fade) =>
        fade >= 1f ? c : new RlColor(c.R, c.G, c.B, (byte)Math.Clamp(MathF.Round(c.A * fade), 0, 255));

    /// <summary>The outline as eight offset copies under the text.</summary>
    internal void DrawOutlinedDirect(string text, Vector2 topLeft, float size, RlColor color, RlColor outline, float outlineWidth)
    {
        if (outlineWidth > 0 && outline.A > 0)
        {
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI / 4;
                Draw(text, topLeft + new Vector2(MathF.Cos(a), MathF.Sin(a)) * outlineWidth, size, outline);
            }
        }
        Draw(text, topLeft, size, color);
    }

    private void Release()
    {
        if (_ownsFont) RL.UnloadFont(_font);
        _ownsFont = false;
    }

    public void Dispose()
    {
        if (_cutting != null)
        {
            // cut but never loaded (the window failed): hand raylib's memory back
            try { _cutting.GetAwaiter().GetResult().Free(); } catch (Exception ex) { Log.Warning($"The font cut failed: {ex.Message}"); }
            _cutting = null;
        }
        if (_fullCut != null)
        {
            try { _fullCut.GetAwaiter().GetResult().Atlas?.Free(); } catch (Exception ex) { Log.Warning($"The font cut failed: {ex.Message}"); }
            _fullCut = null;
        }
        _cache?.Dispose();
        _cache = null;
        Release();
        _fontBytes?.Dispose();
        _fontBytes = null;
    }
}
