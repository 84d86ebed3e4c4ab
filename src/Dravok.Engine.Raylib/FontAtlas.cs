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
    private byte[]? _fontBytes;
    private string _fileType = ".ttf";
    private Font _font;
    private bool _ownsFont;

    public FontAtlas(GlyphSet glyphs) { Glyphs = glyphs; }

    public GlyphSet Glyphs { get; }
    /// <summary>The font file in use; null on the built-in fallback.</summary>
    public string? FilePath { get; private set; }
    public int LoadedSize { get; private set; }
    public bool HasSystemFont => _fontBytes != null;

    /// <summary>Finds and loads the font; call once the window exists.</summary>
    public void Load()
    {
        var path = FontFinder.Find();
        if (path != null)
        {
            try
            {
                var raw = File.ReadAllBytes(path);
                int faces = FontCollection.FaceCount(raw);
                _fontBytes = FontCollection.ExtractFace(raw, 0);
                _fileType = FontCollection.IsCff(_fontBytes) ? ".otf" : ".ttf";
                FilePath = path;
                if (Build())
                {
                    Log.Info($"Font: {path}{(faces > 1 ? $" (face 1 of {faces})" : "")}, {Glyphs.Count} characters at {LoadedSize} px.");
                    return;
                }
                Log.Warning($"The font {path} could not be loaded.");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Log.Warning($"The font {path} could not be read: {ex.Message}");
            }
        }
        _fontBytes = null;
        FilePath = null;
        UseDefault();
        Log.Warning("No Chinese-capable font was found; text falls back to raylib's built-in Latin font and Chinese will not show. Install fonts-wqy-microhei or fonts-noto-cjk.");
    }

    /// <summary>Rebuilds the atlas when drawn text brought characters it lacks.</summary>
    public void RebuildIfNeeded()
    {
        if (!Glyphs.TakePending() || _fontBytes == null) return;
        if (Build()) Log.Info($"Font atlas rebuilt: {Glyphs.Count} characters at {LoadedSize} px.");
    }

    private bool Build()
    {
        var codepoints = Glyphs.ToArray();
        int size = GlyphSet.LoadSize(codepoints.Length);
        var font = RL.LoadFontFromMemory(_fileType, _fontBytes!, size, codepoints, codepoints.Length);
        if (!RL.IsFontValid(font) || font.Texture.Id == 0 || font.GlyphCount == 0) return false;
        Release();
        _font = font;
        _ownsFont = true;
        LoadedSize = size;
        // most text is drawn well below the atlas size: mipmaps keep it from shimmering
        RL.GenTextureMipmaps(ref _font.Texture);
        RL.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        return true;
    }

    private void UseDefault()
    {
        Release();
        _font = RL.GetFontDefault();
        _ownsFont = false;
        LoadedSize = _font.BaseSize;
    }

    private float Spacing(float size) => HasSystemFont ? 0f : size / 10f;

    /// <summary>Width and height of the text at a pixel size; notes characters the atlas lacks.</summary>
    public Vector2 Measure(string text, float size)
    {
        if (HasSystemFont) Glyphs.NoteMissing(text);
        return RL.MeasureTextEx(_font, text, size, Spacing(size));
    }

    public void Draw(string text, Vector2 topLeft, float size, RlColor color) =>
        RL.DrawTextEx(_font, text, topLeft, size, Spacing(size), color);

    private void Release()
    {
        if (_ownsFont) RL.UnloadFont(_font);
        _ownsFont = false;
    }

    public void Dispose() => Release();
}
