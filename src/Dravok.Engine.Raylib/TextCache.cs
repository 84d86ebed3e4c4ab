using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Dravok.Engine.Raylib;

/// <summary>
/// Outlined text drawn once into a texture and then shown as one quad a frame. An outline is the
/// text drawn nine times, which a software rasteriser feels; labels and damage numbers mostly stay
/// the same from frame to frame. When the texture is full it starts over.
/// </summary>
internal sealed class TextCache : IDisposable
{
    private const int Side = 2048;
    private readonly Dictionary<Key, Slot> _slots = new();
    private readonly List<(int y, int height, int used)> _rows = new();
    private RenderTexture2D _target;
    private bool _ready;
    private int _bottom;

    private readonly record struct Key(string Text, int Size, uint Colour, uint Outline, int Width);
    private readonly record struct Slot(int X, int Y, int W, int H, float Margin, float TextWidth);

    public int Count => _slots.Count;

    /// <summary>False when the text does not fit; the caller then draws it directly.</summary>
    public bool Draw(FontAtlas font, string text, Vector2 topLeft, float size, RlColor colour, RlColor outline, float outlineWidth, float fade, float pop)
    {
        if (!_ready)
        {
            // making it unbinds whatever picture is being drawn into
            PictureTarget.Suspend();
            _target = ColourTarget.Load(Side, Side);
            PictureTarget.Resume();
            if (_target.Id == 0) return false;
            // drawn pixel for pixel, so smoothing only shows while a text pops
            RL.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            _ready = true;
            Reset();
        }
        var key = new Key(text, (int)MathF.Round(size * 4), Pack(colour), Pack(outline), (int)MathF.Round(outlineWidth * 4));
        if (!_slots.TryGetValue(key, out var slot))
        {
            float drawSize = key.Size / 4f, ow = key.Width / 4f;
            float margin = MathF.Ceiling(ow + drawSize * 0.12f + 2);
            float textWidth = font.Measure(text, drawSize).X;
            int w = (int)MathF.Ceiling(textWidth + 2 * margin);
            int h = (int)MathF.Ceiling(drawSize * 1.1f + 2 * margin);
            if (w > Side || h > Side / 4) return false;
            if (!Place(w, h, out int x, out int y))
            {
                Reset();
                if (!Place(w, h, out x, out y)) return false;
            }
            slot = new Slot(x, y, w, h, margin, textWidth);
            _slots[key] = slot;
            Render(font, text, slot, drawSize, colour, outline, ow);
        }
        var src = new Rectangle(slot.X, Side - slot.Y - slot.H, slot.W, -slot.H);
        var dst = new Rectangle(MathF.Round(topLeft.X - slot.Margin), MathF.Round(topLeft.Y - slot.Margin), slot.W, slot.H);
        if (pop != 1f)
        {
            // grown about the middle of the text
            var mid = topLeft + new Vector2(slot.TextWidth / 2, size / 2);
            dst = new Rectangle(mid.X - (slot.TextWidth / 2 + slot.Margin) * pop, mid.Y - (size / 2 + slot.Margin) * pop, slot.W * pop, slot.H * pop);
        }
        byte a = (byte)Math.Clamp(MathF.Round(fade * 255f), 0, 255);
        RL.DrawTexturePro(_target.Texture, src, dst, Vector2.Zero, 0, new RlColor((byte)255, (byte)255, (byte)255, a));
        return true;
    }

    /// <summary>Drops every cached picture (the font changed, or the texture is full).</summary>
    public void Reset()
    {
        _slots.Clear();
        _rows.Clear();
        _bottom = 0;
        if (!_ready) return;
        BeginPicture();
        RL.ClearBackground(new RlColor(0, 0, 0, 0));
        EndPicture();
    }

    private bool Place(int w, int h, out int x, out int y)
    {
        // shelves: a text goes on a row about its height, or opens a new one
        for (int i = 0; i < _rows.Count; i++)
        {
            var (ry, rh, used) = _rows[i];
            if (h <= rh && h * 4 >= rh * 3 && used + w <= Side)
            {
                _rows[i] = (ry, rh, used + w);
                x = used; y = ry;
                return true;
            }
        }
        if (_bottom + h <= Side)
        {
            _rows.Add((_bottom, h, w));
            x = 0; y = _bottom;
            _bottom += h;
            return true;
        }
        x = y = 0;
        return false;
    }

    private void Render(FontAtlas font, string text, Slot slot, float size, RlColor colour, RlColor outline, float ow)
    {
        BeginPicture();
        // alpha adds up instead of being blended in, so the picture keeps the text's coverage
        PictureTarget.BeginCoverageBlend();
        font.DrawOutlinedDirect(text, new Vector2(slot.X + slot.Margin, slot.Y + slot.Margin), size, colour, outline, ow);
        RL.EndBlendMode();
        EndPicture();
    }

    // a list's clip is in window pixels: drawn under it, the picture would be cut or missing; a canvas
    // picture being drawn is left meanwhile and taken up again after
    private void BeginPicture()
    {
        Scissor.Lift();
        PictureTarget.Suspend();
        RL.BeginTextureMode(_target);
    }

    private void EndPicture()
    {
        RL.EndTextureMode();
        PictureTarget.Resume();
        Scissor.Restore();
    }

    private static uint Pack(RlColor c) => c.R | (uint)c.G << 8 | (uint)c.B << 16 | (uint)c.A << 24;

    public void Dispose()
    {
        if (_ready) RL.UnloadRenderTexture(_target);
        _ready = false;
        _slots.Clear();
    }
}
