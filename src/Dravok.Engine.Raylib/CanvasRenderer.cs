using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlRect = Raylib_cs.Rectangle;

namespace Dravok.Engine.Raylib;

/// <summary>
/// Draws every active canvas in the 720×1280 reference space fitted into the window, canvases by sorting
/// order, inside one depth first in sibling order, so later siblings land on top. Each child of a canvas
/// is a layer: a layer that keeps still is drawn into a picture once and that picture is laid over the
/// window each frame, until something in it changes (<see cref="RectTransform.ChangeCount"/>); a layer
/// that keeps changing is drawn straight each frame (<see cref="LayerPlan"/>).
/// </summary>
public sealed class CanvasRenderer : IDisposable
{
    private readonly FontAtlas _font;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _known = new();
    private readonly List<LayerPlan.Layer> _layers = new();
    private readonly List<(Transform t, bool own)> _layerRoots = new();
    private readonly List<LayerPlan.Segment> _segments = new();
    private readonly LayerPlan _plan = new();
    private readonly List<RenderTexture2D> _pictures = new();
    private readonly List<int> _pictureUsed = new();
    private readonly Dictionary<Transform, RectTransform?> _rects = new();
    private Vector2 _window;
    private Vector2 _picturesSize;
    private int _fontVersion = -1;
    private float _scale;

    // the clip in force (window pixels), null when nothing clips; masks inside masks intersect
    private RlRect? _clip;

    public CanvasRenderer(FontAtlas font)
    {
        _font = font;
        // wrapped text breaks where the real font runs out of room
        // (before the first frame the scale is unknown: the fixed advance stands in)
        TextWrap.Measure = (s, size) => _scale > 0 ? _font.Measure(s, size * _scale).X / _scale : TextWrap.FixedAdvance(s, size);
    }

    /// <summary>Elements drawn this frame, from pictures drawn again included.</summary>
    public int LastDrawCount { get; private set; }
    /// <summary>Layers drawn straight this frame.</summary>
    public int LastLiveLayers { get; private set; }
    /// <summary>Pictures drawn again this frame.</summary>
    public int LastRedrawnPictures { get; private set; }

    /// <summary>False under DRAVOK_CANVAS=direct: every element is then drawn straight each frame, to compare.</summary>
    public static bool PicturesWanted => Environment.GetEnvironmentVariable("DRAVOK_CANVAS") is not ("direct" or "0");

    private readonly bool _usePictures = PicturesWanted;

    /// <summary>
    /// Draws the canvases; <paramref name="straight"/> draws every layer straight to the window, without
    /// pictures (the first frame, which would otherwise wait for the software GL to make them).
    /// </summary>
    public void Draw(Scene scene, Vector2 windowSize, bool straight = false)
    {
        _window = windowSize;
        _scale = ViewMath.CanvasScale(windowSize);
        LastDrawCount = 0;
        LastLiveLayers = 0;
        LastRedrawnPictures = 0;
        FindCanvases(scene);
        if (!_usePictures || straight)
        {
            CollectLayers(split: false);
            DropCovered();
            DrawLayers(0, _layerRoots.Count);
            return;
        }
        int roots = RootsSignature();
        if (_picturesSize != windowSize || _fontVersion != _font.Version || roots != _roots)
        {
            _roots = roots;
            // the pictures hold window pixels drawn with the font as it was
            _plan.InvalidateAll();
            _fontVersion = _font.Version;
            if (_picturesSize != windowSize) ReleasePictures();
            _picturesSize = windowSize;
        }
        _plan.BeginFrame();
        CollectLayers(split: true);
        DropCovered();
        _plan.Plan(_layers, _segments);
        foreach (var seg in _segments)
        {
            if (seg.Live)
            {
                LastLiveLayers++;
                DrawLayers(seg.First, 1);
                continue;
            }
            if (!TryPicture(seg.Picture, out var picture, out bool fresh))
            {
                // no picture to be had: drawn straight, as it always can be
                DrawLayers(seg.First, seg.Count);
                continue;
            }
            // a picture just made holds nothing yet, whatever the plan remembers of it
            if (seg.Redraw || fresh)
            {
                LastRedrawnPictures++;
                PictureTarget.Begin(picture);
                RL.ClearBackground(new RlColor(0, 0, 0, 0));
                _cells = CellsOf(seg.Picture);
                _cells.Clear();
                DrawLayers(seg.First, seg.Count);
                _cells = null;
                PictureTarget.End();
            }
            ShowPicture(picture, CellsOf(seg.Picture));
        }
        ReleaseUnused();
    }

    private void DrawLayers(int first, int count)
    {
        for (int i = first; i < first + count; i++)
        {
            var (t, own) = _layerRoots[i];
            if (own) DrawOwn(t.gameObject);
            else DrawTree(t);
        }
        EndClip();
    }

    private void EndClip()
    {
        if (_clip != null) { _clip = null; Scissor.End(); }
    }

    /// <summary>The live canvases that are shown, top-level ones only (a nested canvas draws with its parent), in drawing order.</summary>
    private void FindCanvases(Scene scene)
    {
        var all = Canvas.InScene(scene);
        bool same = all.Count == _known.Count;
        for (int i = 0; same && i < all.Count; i++) same = ReferenceEquals(all[i], _known[i]);
        if (!same)
        {
            _known.Clear();
            _known.AddRange(all);
            _rects.Clear();
        }
        _canvases.Clear();
        foreach (var c in _known)
        {
            if (!c.IsAlive || !c.isActiveAndEnabled || HasCanvasAbove(c)) continue;
            _canvases.Add(c);
        }
        // stable by sorting order, then in scene order; there are only a few
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && DrawsAfter(_canvases[j], c)) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
    }

    private int _roots;

    /// <summary>
    /// What the canvases' own rects come to: a canvas moved or scaled changes every layer's place,
    /// though the layers' counts only follow what changes in them.
    /// </summary>
    private int RootsSignature()
    {
        var h = new HashCode();
        foreach (var c in _canvases)
        {
            h.Add(c);
            if (c.GetComponent<RectTransform>() is { } rt) h.Add(rt.worldRect);
        }
        return h.ToHashCode();
    }

    private static bool DrawsAfter(Canvas a, Canvas b) =>
        a.sortingOrder != b.sortingOrder ? a.sortingOrder > b.sortingOrder : Canvas.IsLaterInScene(a, b);

    private static bool HasCanvasAbove(Canvas c)
    {
        for (var t = c.transform.parent; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { IsAlive: true }) return true;
        return false;
    }

    /// <summary>The children of every canvas, in drawing order, with what each has changed so far.</summary>
    private void CollectLayers(bool split)
    {
        _split = split;
        _layers.Clear();
        _layerRoots.Clear();
        foreach (var c in _canvases)
        {
            var root = c.transform;
            var go = root.gameObject;
            // a canvas that draws or clips by itself is one layer
            if (go.GetComponent<Graphic>() != null || go.GetComponent<RectMask>() != null || root.childCount == 0)
            {
                AddLayer(root, MaxSplit, own: true);
                continue;
            }
            for (int i = 0; i < root.childCount; i++)
            {
                var child = root.GetChild(i);
                if (child.gameObject.activeSelf) AddLayer(child, 0, own: true);
            }
        }
    }

    /// <summary>
    /// Layers under one that covers the whole window with an opaque plain fill cannot show: they are
    /// left out (the loading screen over every panel, a panel over the grid).
    /// </summary>
    private void DropCovered()
    {
        for (int i = _layerRoots.Count - 1; i > 0; i--)
        {
            if (!Covers(_layerRoots[i].t.gameObject)) continue;
            _layerRoots.RemoveRange(0, i);
            _layers.RemoveRange(0, i);
            return;
        }
    }

    private bool Covers(GameObject go)
    {
        if (go.GetComponent<Graphic>() is not Image { enabled: true } img) return false;
        if (img.type != ImageType.Simple || img.grey || img.activeSprite is { } sprite && (sprite.Parts != null || sprite.Shape != SpriteShape.Rect && sprite.Shape != SpriteShape.Rounded || !string.IsNullOrEmpty(sprite.Glyph))) return false;
        var c = Mul(img.color, img.activeSprite?.Color ?? Dravok.Engine.Color.white);
        if (c.a < 1f) return false;
        float radius = img.cornerRadius >= 0 ? img.cornerRadius : img.activeSprite?.Shape == SpriteShape.Rounded ? img.activeSprite.CornerRadius : 0;
        if (radius > 0.5f / Math.Max(_scale, 1e-3f)) return false;
        if (go.GetComponent<RectTransform>() is not { } rt) return false;
        var (x, y, w, h) = ViewMath.ReferenceRectToWindow(rt.worldRect, _window);
        return x <= 0 && y <= 0 && x + w >= _window.X && y + h >= _window.Y;
    }

    private bool _split;

    /// <summary>How deep a changing layer is taken apart to find the part that changes.</summary>
    private const int MaxSplit = 12;

    /// <summary>
    /// A layer, or, when it keeps changing and nothing of it clips, its own look and its children as
    /// layers of their own: a small moving part then leaves the still rest in pictures.
    /// </summary>
    private void AddLayer(Transform t, int depth, bool own = false)
    {
        var rt = RectOf(t);
        int changes = rt?.ChangeCount ?? -1;
        var layer = new LayerPlan.Layer(t, changes);
        if (_split && depth < MaxSplit && rt != null && t.childCount > 0 && _plan.IsLive(layer) && ChildrenChanges(t, out int below))
        {
            var go = t.gameObject;
            // what the element itself drew: its count less what came from below
            if (go.GetComponent<Graphic>() != null)
            {
                _layerRoots.Add((t, true));
                _layers.Add(new LayerPlan.Layer(rt, changes - below, own));
                own = false;
            }
            for (int i = 0; i < t.childCount; i++)
            {
                var child = t.GetChild(i);
                if (!child.gameObject.activeSelf) continue;
                AddLayer(child, depth + 1, own);
                own = false;
            }
            return;
        }
        _layerRoots.Add((t, false));
        _layers.Add(new LayerPlan.Layer(t, changes, own));
    }

    /// <summary>The children's counts added up; false when the element clips them or a child cannot be followed.</summary>
    private bool ChildrenChanges(Transform t, out int sum)
    {
        sum = 0;
        if (t.gameObject.GetComponent<RectMask>() is { enabled: true }) return false;
        for (int i = 0; i < t.childCount; i++)
        {
            if (RectOf(t.GetChild(i)) is not { } child) return false;
            sum += child.ChangeCount;
        }
        return true;
    }

    private RectTransform? RectOf(Transform t)
    {
        if (!_rects.TryGetValue(t, out var rt) || rt is { IsAlive: false })
        {
            rt = t.gameObject.GetComponent<RectTransform>();
            if (_rects.Count > 4096) _rects.Clear();
            _rects[t] = rt;
        }
        return rt;
    }

    private bool TryPicture(int index, out RenderTexture2D picture, out bool fresh)
    {
        fresh = false;
        while (_pictures.Count <= index)
        {
            _pictures.Add(default);
            _pictureUsed.Add(0);
        }
        if (_pictures[index].Id == 0)
        {
            var made = ColourTarget.Load((int)_window.X, (int)_window.Y);
            if (made.Id == 0)
            {
                picture = default;
                return false;
            }
            _pictures[index] = made;
            fresh = true;
        }
        _pictureUsed[index] = _pictureFrame;
        picture = _pictures[index];
        return true;
    }

    /// <summary>Frames a picture no run of layers has used is kept before its texture is let go.</summary>
    private const int KeepUnused = 180;

    private int _pictureFrame;

    // each picture is a window-sized texture: one the plan stopped handing out (a panel closed, a run of
    // layers merged into its neighbour) would otherwise hold its memory until the window changes size
    private void ReleaseUnused()
    {
        _pictureFrame++;
        for (int i = 0; i < _pictures.Count; i++)
        {
            if (_pictures[i].Id == 0 || _pictureFrame - _pictureUsed[i] <= KeepUnused) continue;
            RL.UnloadRenderTexture(_pictures[i]);
            _pictures[i] = default;
        }
        while (_pictures.Count > 0 && _pictures[^1].Id == 0)
        {
            _pictures.RemoveAt(_pictures.Count - 1);
            _pictureUsed.RemoveAt(_pictureUsed.Count - 1);
        }
    }

    /// <summary>The parts of a picture something was drawn in, over the window: its colours already carry their coverage.</summary>
    private void ShowPicture(RenderTexture2D picture, PictureCells cells)
    {
        cells.Rects(_parts);
        if (_parts.Count == 0) return;
        var tex = picture.Texture;
        RL.BeginBlendMode(BlendMode.AlphaPremultiply);
        bool copy = BeginCopy();
        // one batch: the same texture for every part; the picture lies upside down in GL's texture space
        foreach (var (x, y, w, h) in _parts)
            RL.DrawTexturePro(tex, new RlRect(x, tex.Height - y - h, w, -h), new RlRect(x, y, w, h), Vector2.Zero, 0, RlColor.White);
        if (copy) RL.EndShaderMode();
        RL.EndBlendMode();
    }

    private Shader _copy;
    private bool _copyTried;

    /// <summary>
    /// Draws textures untinted from here to <c>EndShaderMode</c> with the plain copy shader (pictures laid
    /// over the window); false when it did not compile, and raylib's own, which gives the same, is used.
    /// </summary>
    internal bool BeginCopy()
    {
        if (!_copyTried)
        {
            _copyTried = true;
            _copy = RL.LoadShaderFromMemory(null, Shaders.CopyFragment);
            if (!RL.IsShaderValid(_copy)) _copy = default;
        }
        if (_copy.Id == 0) return false;
        RL.BeginShaderMode(_copy);
        return true;
    }

    private readonly List<(int x, int y, int w, int h)> _parts = new();

    // while a picture is drawn: the window pixels its elements may have touched, so only those are laid over
    private PictureCells? _cells;
    private readonly List<PictureCells> _pictureCells = new();

    private PictureCells CellsOf(int picture)
    {
        while (_pictureCells.Count <= picture) _pictureCells.Add(new PictureCells((int)_window.X, (int)_window.Y));
        return _pictureCells[picture];
    }

    /// <summary>Counts a drawn window rect, grown by <paramref name="margin"/> and cut to the clip, into the picture's drawn parts.</summary>
    private void Touched(RlRect r, float margin = 2f)
    {
        if (_cells == null) return;
        r = new RlRect(r.X - margin, r.Y - margin, r.Width + 2 * margin, r.Height + 2 * margin);
        if (_clip is { } c) r = Intersect(r, c);
        _cells.Mark(r.X, r.Y, r.Width, r.Height);
    }

    private void ReleasePictures()
    {
        foreach (var p in _pictures)
            if (p.Id != 0) RL.UnloadRenderTexture(p);
        _pictures.Clear();
        _pictureUsed.Clear();
        _pictureCells.Clear();
        _plan.InvalidateAll();
    }

    public void Dispose()
    {
        ReleasePictures();
        if (_copy.Id != 0) RL.UnloadShader(_copy);
        _copy = default;
        // the measure reads this renderer's font, which goes with it
        TextWrap.Measure = TextWrap.FixedAdvance;
    }

    private void DrawTree(Transform t)
    {
        var go = t.gameObject;
        if (!go.IsAlive || !go.activeSelf) return;
        DrawOwn(go);
        if (t.childCount == 0) return;
        var mask = go.GetComponent<RectMask>();
        if (mask is not { enabled: true })
        {
            for (int i = 0; i < t.childCount; i++) DrawTree(t.GetChild(i));
            return;
        }
        var outer = _clip;
        var (mx, my, mw, mh) = ViewMath.ReferenceRectToWindow(mask.ClipRect, _window);
        var inner = Intersect(new RlRect(mx, my, mw, mh), outer);
        if (inner.Width <= 0 || inner.Height <= 0) return; // nothing of the children can show
        SetClip(inner);
        for (int i = 0; i < t.childCount; i++) DrawTree(t.GetChild(i));
        SetClip(outer);
    }

    /// <summary>The element's own look, without its children.</summary>
    private void DrawOwn(GameObject go)
    {
        var g = go.GetComponent<Graphic>();
        if (g is not { enabled: true }) return;
        var rt = go.GetComponent<RectTransform>();
        if (rt == null) return;
        var r = rt.worldRect;
        if (g is Image img) DrawImage(img, r);
        else if (g is Text txt) DrawText(txt, r);
        else if (g is UIParticles fx) DrawSparks(fx, r);
    }

    private void SetClip(RlRect? clip)
    {
        _clip = clip;
        if (clip is not { } c) { Scissor.End(); return; }
        Scissor.Begin((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
    }

    private static RlRect Intersect(RlRect a, RlRect? b)
    {
        if (b is not { } o) return a;
        float x0 = MathF.Max(a.X, o.X), y0 = MathF.Max(a.Y, o.Y);
        float x1 = MathF.Min(a.X + a.Width, o.X + o.Width), y1 = MathF.Min(a.Y + a.Height, o.Y + o.Height);
        return new RlRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>Canvas sparks: small discs about the rect's centre, fading and shrinking with age.</summary>
    private void DrawSparks(UIParticles fx, Rect r)
    {
        var sparks = fx.Sparks;
        if (sparks.Count == 0 || fx.color.a <= 0.002f) return;
        LastDrawCount++;
        // sparks fly well out of their rect
        Touched(new RlRect(0, 0, _window.X, _window.Y));
        var centre = r.center;
        foreach (var s in sparks)
        {
            float life = s.Life;
            var (x, y, w, _) = ViewMath.ReferenceRectToWindow(new Rect(centre.X + s.position.X, centre.Y + s.position.Y, 0, 0), _window);
            float radius = MathF.Max(1f, fx.particleSize * 0.5f * (1f - 0.6f * life) * _scale);
            RL.DrawCircleV(new Vector2(x + w, y), radius, SceneRenderer.ToRl(fx.color.WithAlpha(fx.color.a * (1f - life))));
        }
    }

    // ---- images ---------------------------------------------------------------

    private void DrawImage(Image img, Rect r)
    {
        if (r.width <= 0 || r.height <= 0) return;
        var sprite = img.activeSprite;
        var c = Mul(img.color, sprite?.Color ?? Dravok.Engine.Color.white);
        if (img.grey) c = Desaturate(c);
        var (x, y, w, h) = ViewMath.ReferenceRectToWindow(r, _window);
        var rect = new RlRect(x, y, w, h);
        var shape = sprite?.Shape ?? SpriteShape.Rect;
        float radius = (img.cornerRadius >= 0 ? img.cornerRadius : shape == SpriteShape.Rounded ? sprite!.CornerRadius : 0) * _scale;

        float fill = img.VisibleFill;
        if (fill <= 0f) return;
        LastDrawCount++;
        bool outlined = img.outlineWidth > 0 && img.outlineColor.a > 0.002f;
        // a clear image (one that only takes taps) leaves its picture's pixels empty: nothing to lay over there
        if (c.a > 0.002f || outlined) Touched(rect, 2f + MathF.Max(0, img.outlineWidth * _scale));

        if (c.a > 0.002f)
        {
            var col = SceneRenderer.ToRl(c);
            bool radial = fill < 1f && img.fillMethod == FillMethod.Radial360;
            bool clipped = fill < 1f && !radial;
            var outerClip = _clip;
            if (clipped)
            {
                // clip the whole picture to the filled part, as a cut sprite would look
                var (cx, cy, cw, ch) = ViewMath.ReferenceRectToWindow(img.FilledPart(r), _window);
                SetClip(Intersect(new RlRect(cx, cy, cw, ch), _clip));
            }
            if (radial) FillRadial(shape, rect, fill, col);
            else if (sprite?.Parts != null) DrawIcon(sprite.Parts, rect, c);
            else FillShape(shape, rect, radius, col);
            if (clipped) SetClip(outerClip);
        }

        if (outlined)
            OutlineShape(shape, rect, radius, MathF.Max(1f, img.outlineWidth * _scale), SceneRenderer.ToRl(img.outlineColor));

        if (!string.IsNullOrEmpty(sprite?.Glyph))
        {
            // an icon's symbol: dark on pale sprites, white on the rest
            var glyphColour = Luminance(c) > 0.6f ? Dravok.Engine.Color.Hex("#1B1F2A") : Dravok.Engine.Color.white;
            DrawLine(sprite.Glyph!, rect, MathF.Min(w, h) * 0.55f, TextAnchor.MiddleCenter, glyphColour.WithAlpha(c.a), Dravok.Engine.Color.clear, 0, shrink: true);
        }
    }

    /// <summary>A generated icon: its shapes in order, from its unit box (y down) onto the rect, tinted.</summary>
    private static void DrawIcon(IReadOnlyList<IconPart> parts, RlRect rect, Dravok.Engine.Color tint)
    {
        float k = MathF.Min(rect.Width, rect.Height);
        for (int n = 0; n < parts.Count; n++)
        {
            var part = parts[n];
            var col = SceneRenderer.ToRl(Mul(tint, part.Color));
            switch (part.Kind)
            {
                case IconPartKind.Circle:
                    var centre = At(rect, part.A);
                    RL.DrawEllipse((int)MathF.Round(centre.X), (int)MathF.Round(centre.Y), part.R * rect.Width, part.R * rect.Height, col);
                    break;
                case IconPartKind.Ring:
                    RL.DrawRing(At(rect, part.A), part.R2 * k, part.R * k, 0, 360, 48, col);
                    break;
                case IconPartKind.Box:
                    var p = At(rect, part.A);
                    var box = new RlRect(p.X, p.Y, part.B.X * rect.Width, part.B.Y * rect.Height);
                    if (part.R > 0) RL.DrawRectangleRounded(box, Roundness(box, part.R * k), 8, col);
                    else RL.DrawRectangleRec(box, col);
                    break;
                case IconPartKind.Polygon when part.Points is { Length: >= 3 } pts:
                    FillConvex(pts, rect, col);
                    break;
            }
        }
    }

    private static Vector2 At(RlRect rect, Vector2 unit) => new(rect.X + unit.X * rect.Width, rect.Y + unit.Y * rect.Height);

    /// <summary>A convex polygon as a fan; either winding is drawn.</summary>
    private static void FillConvex(Vector2[] unit, RlRect rect, RlColor col)
    {
        float area = 0;
        for (int i = 0; i < unit.Length; i++)
        {
            var a = unit[i]; var b = unit[(i + 1) % unit.Length];
            area += a.X * b.Y - b.X * a.Y;
        }
        var p0 = At(rect, unit[0]);
        for (int i = 1; i + 1 < unit.Length; i++)
        {
            var p1 = At(rect, unit[i]); var p2 = At(rect, unit[i + 1]);
            // clockwise on a y-down screen: the order raylib keeps is the reverse
            if (area > 0) RL.DrawTriangle(p0, p2, p1, col);
            else RL.DrawTriangle(p0, p1, p2, col);
        }
    }

    private static void FillShape(SpriteShape shape, RlRect rect, float radius, RlColor col)
    {
        switch (shape)
        {
            case SpriteShape.Circle:
                RL.DrawEllipse((int)MathF.Round(rect.X + rect.Width / 2), (int)MathF.Round(rect.Y + rect.Height / 2), rect.Width / 2, rect.Height / 2, col);
                break;
            case SpriteShape.Pill:
                RL.DrawRectangleRounded(rect, 1f, 16, col);
                break;
            default:
                if (radius > 0.5f) RL.DrawRectangleRounded(rect, Roundness(rect, radius), 8, col);
                else RL.DrawRectangleRec(rect, col);
                break;
        }
    }

    private static void OutlineShape(SpriteShape shape, RlRect rect, float radius, float thick, RlColor col)
    {
        switch (shape)
        {
            case SpriteShape.Circle:
                var centre = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
                float outer = MathF.Min(rect.Width, rect.Height) / 2;
                RL.DrawRing(centre, MathF.Max(0, outer - thick), outer, 0, 360, 48, col);
                break;
            case SpriteShape.Pill:
                RL.DrawRectangleRoundedLinesEx(Inset(rect, thick / 2), 1f, 16, thick, col);
                break;
            default:
                if (radius > 0.5f) RL.DrawRectangleRoundedLinesEx(Inset(rect, thick / 2), Roundness(rect, radius), 8, thick, col);
                else RL.DrawRectangleLinesEx(rect, thick, col);
                break;
        }
    }

    private static RlRect Inset(RlRect r, float by) => new(r.X + by, r.Y + by, MathF.Max(0, r.Width - 2 * by), MathF.Max(0, r.Height - 2 * by));

    private static float Roundness(RlRect rect, float radius)
    {
        float minSide = MathF.Min(rect.Width, rect.Height);
        return minSide <= 0 ? 0 : Math.Clamp(2 * radius / minSide, 0f, 1f);
    }

    // a cooldown's sweep is drawn every frame: its points are made in one kept buffer
    private Vector2[] _fan = new Vector2[80];

    /// <summary>A clockwise sweep from the bottom, the default radial fill.</summary>
    private void FillRadial(SpriteShape shape, RlRect rect, float fill, RlColor col)
    {
        int count = FanPoints(fill);
        if (_fan.Length < count) _fan = new Vector2[count];
        var pts = _fan.AsSpan(0, count);
        RadialFan(pts, new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2), rect.Width / 2, rect.Height / 2, fill, shape == SpriteShape.Circle);
        // the fan is wound the way raylib expects for triangles in a y-down window
        for (int i = 1; i + 1 < pts.Length; i++) RL.DrawTriangle(pts[0], pts[i + 1], pts[i], col);
    }

    /// <summary>How many points <see cref="RadialFan"/> lays for a fill.</summary>
    public static int FanPoints(float fill) => Math.Max(2, (int)MathF.Ceiling(72 * Math.Clamp(fill, 0f, 1f))) + 2;

    /// <summary>
    /// Points of a radial fill in window space (y down), <see cref="FanPoints"/> of them: the centre, then the
    /// edge from straight down, clockwise on screen, over <paramref name="fill"/> of a full turn.
    /// </summary>
    public static void RadialFan(Span<Vector2> pts, Vector2 centre, float halfW, float halfH, float fill, bool ellipse)
    {
        fill = Math.Clamp(fill, 0f, 1f);
        int steps = pts.Length - 2;
        pts[0] = centre;
        for (int i = 0; i <= steps; i++)
        {
            float a = fill * MathF.Tau * i / steps;
            // down, then left, up, right: clockwise as seen on screen
            var d = new Vector2(-MathF.Sin(a), MathF.Cos(a));
            Vector2 edge;
            if (ellipse) edge = new Vector2(d.X * halfW, d.Y * halfH);
            else
            {
                float kx = MathF.Abs(d.X) < 1e-6f ? float.MaxValue : halfW / MathF.Abs(d.X);
                float ky = MathF.Abs(d.Y) < 1e-6f ? float.MaxValue : halfH / MathF.Abs(d.Y);
                edge = d * MathF.Min(kx, ky);
            }
            pts[i + 1] = centre + edge;
        }
    }

    // ---- text -----------------------------------------------------------------

    private void DrawText(Text txt, Rect r)
    {
        if (string.IsNullOrEmpty(txt.text) || txt.color.a <= 0.002f) return;
        var (x, y, w, h) = ViewMath.ReferenceRectToWindow(r, _window);
        LastDrawCount++;
        var outline = txt.outlineWidth > 0 ? txt.outlineColor.WithAlpha(txt.outlineColor.a * txt.color.a) : Dravok.Engine.Color.clear;
        var lines = txt.wrap ? WrappedLines(txt, r.width) : null;
        DrawLine(txt.text, new RlRect(x, y, w, h), txt.fontSize * _scale, txt.alignment, txt.color, outline, txt.outlineWidth * _scale, txt.shrinkToFit, lines);
    }

    // wrapping is measured with the font: kept while the text, size, width and the font's characters stay
    // the same (characters the atlas lacked measure wrong until it is rebuilt with them)
    private readonly Dictionary<Text, (string text, int size, float width, int glyphs, string[] lines)> _wrapped = new();

    private string[] WrappedLines(Text txt, float width)
    {
        int glyphs = _font.Glyphs.Count;
        if (_wrapped.TryGetValue(txt, out var w) && w.text == txt.text && w.size == txt.fontSize && w.width == width && w.glyphs == glyphs) return w.lines;
        if (_wrapped.Count > 512) _wrapped.Clear();
        var lines = TextWrap.Lines(txt.text, width, txt.fontSize).ToArray();
        _wrapped[txt] = (txt.text, txt.fontSize, width, glyphs, lines);
        return lines;
    }

    private void DrawLine(string text, RlRect box, float size, TextAnchor align, Dravok.Engine.Color colour, Dravok.Engine.Color outline, float outlineWidth, bool shrink, string[]? wrapped = null)
    {
        if (size < 1f) return;
        // most labels are one line: no need to cut them up every frame
        var lines = wrapped ?? (text.AsSpan().IndexOfAny('\r', '\n') < 0 ? SingleLine(text) : text.Replace("\r", "").Split('\n'));
        var widths = lines.Length == 1 ? _oneWidth : new float[lines.Length];
        float widest = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            widths[i] = _font.Measure(lines[i], size).X;
            widest = MathF.Max(widest, widths[i]);
        }
        float lineGap = size * 0.15f;
        float total = lines.Length * size + (lines.Length - 1) * lineGap;
        if (shrink)
        {
            // shrink to the rect, never wrap
            float k = 1f;
            // wrapped lines already fit the width; only their height may need shrinking
            if (wrapped == null && widest > box.Width && widest > 0) k = MathF.Min(k, box.Width / widest);
            if (total > box.Height && total > 0) k = MathF.Min(k, box.Height / total);
            if (k < 1f)
            {
                size *= k; lineGap *= k; total *= k; outlineWidth *= MathF.Max(k, 0.5f);
                for (int i = 0; i < widths.Length; i++) widths[i] *= k;
            }
        }

        int col = (int)align % 3, row = (int)align / 3;
        float top = row switch
        {
            0 => box.Y,
            1 => box.Y + (box.Height - total) / 2,
            _ => box.Y + box.Height - total,
        };
        var main = SceneRenderer.ToRl(colour);
        var edge = SceneRenderer.ToRl(outline);
        float ow = outline.a > 0.002f ? MathF.Max(1f, outlineWidth) : 0;

        for (int i = 0; i < lines.Length; i++)
        {
            if (lines[i].Length == 0) continue;
            float left = col switch
            {
                0 => box.X,
                1 => box.X + (box.Width - widths[i]) / 2,
                _ => box.X + box.Width - widths[i],
            };
            var pos = new Vector2(MathF.Round(left), MathF.Round(top + i * (size + lineGap)));
            Touched(new RlRect(pos.X, pos.Y, widths[i], size), 2f + ow + size * 0.3f);
            _font.DrawOutlined(lines[i], pos, size, main, edge, ow);
        }
    }

    private readonly string[] _oneLine = new string[1];
    private readonly float[] _oneWidth = new float[1];

    private string[] SingleLine(string text)
    {
        _oneLine[0] = text;
        return _oneLine;
    }

    // ---- colour -----------------------------------------------------------------

    private static Dravok.Engine.Color Mul(Dravok.Engine.Color a, Dravok.Engine.Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);

    private static float Luminance(Dravok.Engine.Color c) => 0.299f * c.r + 0.587f * c.g + 0.114f * c.b;

    /// <summary>The disabled look: same brightness, no colour.</summary>
    public static Dravok.Engine.Color Desaturate(Dravok.Engine.Color c)
    {
        float l = Luminance(c);
        return new Dravok.Engine.Color(l, l, l, c.a);
    }
}
