using System.Numerics;

namespace Dravok.Engine;

/// <summary>A sprite: a named picture, drawn as its colour and shape since sprites are generated.</summary>
public sealed class Sprite
{
    public Sprite(string name, Color color, SpriteShape shape = SpriteShape.Rounded, string? glyph = null)
    {
        this.name = name; Color = color; Shape = shape; Glyph = glyph;
    }
    public string name { get; }
    public Color Color { get; }
    public SpriteShape Shape { get; }
    /// <summary>A short text drawn on the sprite (an icon's letter or symbol).</summary>
    public string? Glyph { get; }
    public Vector2 NativeSize { get; init; } = new(100, 100);
    public float CornerRadius { get; init; } = 16;
    /// <summary>A generated icon's shapes, drawn in order over the sprite's box instead of its shape.</summary>
    public IReadOnlyList<IconPart>? Parts { get; init; }
}

public enum SpriteShape { Rect, Rounded, Circle, Pill }

public enum IconPartKind { Circle, Ring, Box, Polygon }

/// <summary>
/// One shape of a generated icon, in the icon's unit box (0..1, y down from the top-left, as drawn):
/// a circle or ring about <see cref="A"/> with radius <see cref="R"/> (inner radius <see cref="R2"/>),
/// a box from <see cref="A"/> of size <see cref="B"/> with corner radius <see cref="R"/>, or a convex
/// polygon through <see cref="Points"/> in clockwise order.
/// </summary>
public sealed record IconPart(IconPartKind Kind, Color Color, Vector2 A = default, Vector2 B = default, float R = 0, float R2 = 0, Vector2[]? Points = null)
{
    public static IconPart Circle(float x, float y, float r, Color c) => new(IconPartKind.Circle, c, new(x, y), R: r);
    public static IconPart Ring(float x, float y, float inner, float outer, Color c) => new(IconPartKind.Ring, c, new(x, y), R: outer, R2: inner);
    public static IconPart Box(float x, float y, float w, float h, Color c, float radius = 0) => new(IconPartKind.Box, c, new(x, y), new(w, h), radius);
    public static IconPart Polygon(Color c, params Vector2[] points) => new(IconPartKind.Polygon, c, Points: points);
}

/// <summary>
/// Icons drawn from shapes, by name: "coin", "diamond", "bossSkull", "kitBox", "gear", "map", "car" and
/// "heroHead". Each call gives a new sprite; tint it through the image's colour.
/// </summary>
public static class GeneratedIcons
{
    public static readonly IReadOnlyList<string> Names = Array.AsReadOnly(new[] { "coin", "diamond", "bossSkull", "kitBox", "gear", "map", "car", "heroHead" });

    /// <summary>The icon of that name, or a plain grey square (and a warning) for an unknown one.</summary>
    public static Sprite Create(string name, float nativeSize = 100)
    {
        var parts = PartsOf(name);
        if (parts == null)
        {
            Log.Warning($"no generated icon is called \"{name}\"");
            return new Sprite(name, Color.Hex("#8A8F9C"), SpriteShape.Rounded) { NativeSize = new(nativeSize, nativeSize) };
        }
        return new Sprite(name, Color.white) { NativeSize = new(nativeSize, nativeSize), Parts = parts };
    }

    private static Vector2 P(float x, float y) => new(x, y);

    private static IconPart[]? PartsOf(string name) => name switch
    {
        "coin" => new[]
        {
            IconPart.Circle(0.5f, 0.5f, 0.46f, Color.Hex("#C7831A")),
            IconPart.Circle(0.5f, 0.5f, 0.38f, Color.Hex("#F6C343")),
            IconPart.Ring(0.5f, 0.5f, 0.27f, 0.31f, Color.Hex("#D99A22")),
            IconPart.Box(0.44f, 0.3f, 0.12f, 0.4f, Color.Hex("#D99A22"), 0.04f),
            IconPart.Circle(0.36f, 0.34f, 0.06f, Color.Hex("#FFF1B8")),
        },
        "diamond" => new[]
        {
            IconPart.Polygon(Color.Hex("#2FA8E0"), P(0.08f, 0.38f), P(0.28f, 0.14f), P(0.72f, 0.14f), P(0.92f, 0.38f)),
            IconPart.Polygon(Color.Hex("#1C7FC0"), P(0.08f, 0.38f), P(0.92f, 0.38f), P(0.5f, 0.9f)),
            IconPart.Polygon(Color.Hex("#8FE3FF"), P(0.32f, 0.38f), P(0.42f, 0.14f), P(0.58f, 0.14f), P(0.68f, 0.38f)),
            IconPart.Polygon(Color.Hex("#5CC6F2"), P(0.32f, 0.38f), P(0.68f, 0.38f), P(0.5f, 0.9f)),
        },
        "bossSkull" => new[]
        {
            IconPart.Circle(0.5f, 0.42f, 0.36f, Color.Hex("#EDE6D6")),
            IconPart.Box(0.3f, 0.56f, 0.4f, 0.3f, Color.Hex("#EDE6D6"), 0.06f),
            IconPart.Circle(0.36f, 0.44f, 0.1f, Color.Hex("#B3151B")),
            IconPart.Circle(0.64f, 0.44f, 0.1f, Color.Hex("#B3151B")),
            IconPart.Polygon(Color.Hex("#3A2E2A"), P(0.5f, 0.55f), P(0.56f, 0.65f), P(0.44f, 0.65f)),
            IconPart.Box(0.36f, 0.74f, 0.05f, 0.12f, Color.Hex("#3A2E2A")),
            IconPart.Box(0.475f, 0.74f, 0.05f, 0.12f, Color.Hex("#3A2E2A")),
            IconPart.Box(0.59f, 0.74f, 0.05f, 0.12f, Color.Hex("#3A2E2A")),
        },
        "kitBox" => new[]
        {
            IconPart.Box(0.36f, 0.1f, 0.28f, 0.16f, Color.Hex("#7A1E1E"), 0.05f),
            IconPart.Box(0.08f, 0.22f, 0.84f, 0.66f, Color.Hex("#F2F2F2"), 0.1f),
            IconPart.Box(0.42f, 0.34f, 0.16f, 0.42f, Color.Hex("#D62F2F")),
            IconPart.Box(0.29f, 0.47f, 0.42f, 0.16f, Color.Hex("#D62F2F")),
        },
        "gear" => Gear(),
        "map" => new[]
        {
            IconPart.Polygon(Color.Hex("#E8D9A8"), P(0.06f, 0.2f), P(0.36f, 0.1f), P(0.36f, 0.8f), P(0.06f, 0.9f)),
            IconPart.Polygon(Color.Hex("#CDBB84"), P(0.36f, 0.1f), P(0.64f, 0.2f), P(0.64f, 0.9f), P(0.36f, 0.8f)),
            IconPart.Polygon(Color.Hex("#E8D9A8"), P(0.64f, 0.2f), P(0.94f, 0.1f), P(0.94f, 0.8f), P(0.64f, 0.9f)),
            IconPart.Polygon(Color.Hex("#D62F2F"), P(0.38f, 0.42f), P(0.62f, 0.42f), P(0.5f, 0.66f)),
            IconPart.Circle(0.5f, 0.38f, 0.13f, Color.Hex("#D62F2F")),
            IconPart.Circle(0.5f, 0.38f, 0.05f, Color.Hex("#FFFFFF")),
        },
        "car" => new[]
        {
            IconPart.Polygon(Color.Hex("#2E7D4F"), P(0.26f, 0.44f), P(0.36f, 0.24f), P(0.66f, 0.24f), P(0.78f, 0.44f)),
            IconPart.Polygon(Color.Hex("#9FD6F0"), P(0.34f, 0.42f), P(0.4f, 0.3f), P(0.5f, 0.3f), P(0.5f, 0.42f)),
            IconPart.Polygon(Color.Hex("#9FD6F0"), P(0.54f, 0.42f), P(0.54f, 0.3f), P(0.63f, 0.3f), P(0.7f, 0.42f)),
            IconPart.Box(0.06f, 0.42f, 0.88f, 0.26f, Color.Hex("#3FA566"), 0.08f),
            IconPart.Circle(0.27f, 0.7f, 0.14f, Color.Hex("#22252B")),
            IconPart.Circle(0.73f, 0.7f, 0.14f, Color.Hex("#22252B")),
            IconPart.Circle(0.27f, 0.7f, 0.05f, Color.Hex("#B8BEC8")),
            IconPart.Circle(0.73f, 0.7f, 0.05f, Color.Hex("#B8BEC8")),
        },
        "heroHead" => new[]
        {
            IconPart.Circle(0.5f, 0.56f, 0.34f, Color.Hex("#F0C39A")),
            IconPart.Polygon(Color.Hex("#4E6B2F"), P(0.14f, 0.5f), P(0.2f, 0.24f), P(0.38f, 0.1f), P(0.62f, 0.1f), P(0.8f, 0.24f), P(0.86f, 0.5f)),
            IconPart.Box(0.1f, 0.46f, 0.8f, 0.07f, Color.Hex("#3A5222"), 0.03f),
            IconPart.Box(0.3f, 0.58f, 0.4f, 0.1f, Color.Hex("#1B1F2A"), 0.04f),
            IconPart.Box(0.4f, 0.78f, 0.2f, 0.04f, Color.Hex("#A0674A"), 0.02f),
        },
        _ => null,
    };

    private static IconPart[] Gear()
    {
        var metal = Color.Hex("#9AA3B2");
        var parts = new List<IconPart>();
        const int teeth = 8;
        for (int i = 0; i < teeth; i++)
        {
            // each tooth a quad standing out of the rim
            float a = MathF.Tau * i / teeth;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var n = new Vector2(-d.Y, d.X);
            var c = new Vector2(0.5f, 0.5f);
            Vector2 inner = c + d * 0.3f, outer = c + d * 0.47f;
            parts.Add(IconPart.Polygon(metal, inner - n * 0.09f, outer - n * 0.065f, outer + n * 0.065f, inner + n * 0.09f));
        }
        parts.Add(IconPart.Circle(0.5f, 0.5f, 0.36f, metal));
        parts.Add(IconPart.Ring(0.5f, 0.5f, 0.2f, 0.26f, Color.Hex("#6E7686")));
        parts.Add(IconPart.Circle(0.5f, 0.5f, 0.12f, Color.Hex("#4A505C")));
        return parts.ToArray();
    }
}

/// <summary>Marks the root of a UI tree; elements are drawn in sibling order, last on top.</summary>
public sealed class Canvas : Behaviour
{
    private int _sortingOrder;

    public int sortingOrder { get => _sortingOrder; set { if (_sortingOrder == value) return; _sortingOrder = value; RectTransform.Changed(Owner?.tf); } }

    public Canvas() { CanvasIndex.Enlist(this); }

    /// <summary>The scene's live canvases, kept as they come and go rather than looked for each frame.</summary>
    public static IReadOnlyList<Canvas> InScene(Scene scene)
    {
        var index = CanvasIndex.For(scene);
        index.Refresh(scene);
        return index.Canvases;
    }

    /// <summary>Whether <paramref name="a"/> comes after <paramref name="b"/> in the scene's order (drawn later at the same sorting order).</summary>
    public static bool IsLaterInScene(Canvas a, Canvas b) => CanvasIndex.IsLaterInScene(a, b);

    private protected override void OnEnabledChanged() => RectTransform.Changed(Owner?.tf);
}

/// <summary>Base of drawn UI elements.</summary>
public abstract class Graphic : Behaviour
{
    private Color _color = Color.white;
    public Color color { get => _color; set => Set(ref _color, value); }
    public bool raycastTarget = true;
    public RectTransform rectTransform => GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    /// <summary>Sets a field that changes the look, and tells the canvas when it did.</summary>
    private protected void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Changed();
    }

    /// <summary>Tells the canvas above that this element looks different now.</summary>
    private protected void Changed() => RectTransform.Changed(Owner?.tf);

    internal override void OnAttached() => Changed();
    internal override void OnEngineDestroy() => Changed();
    private protected override void OnEnabledChanged() => Changed();
}

public enum FillMethod { Horizontal, Vertical, Radial360 }
public enum ImageType { Simple, Sliced, Filled }

public sealed class Image : Graphic
{
    private Sprite? _sprite, _overrideSprite;
    private ImageType _type = ImageType.Simple;
    private FillMethod _fillMethod = FillMethod.Horizontal;
    private float _fillAmount = 1f, _cornerRadius = -1, _outlineWidth;
    private bool _grey;
    private Color _outlineColor = Color.clear;

    public Sprite? sprite { get => _sprite; set => Set(ref _sprite, value); }
    /// <summary>Shown instead of <see cref="sprite"/> while set: a control's pressed or disabled look.</summary>
    public Sprite? overrideSprite { get => _overrideSprite; set => Set(ref _overrideSprite, value); }
    public Sprite? activeSprite => _overrideSprite ?? _sprite;
    public ImageType type { get => _type; set => Set(ref _type, value); }
    public FillMethod fillMethod { get => _fillMethod; set => Set(ref _fillMethod, value); }
    public float fillAmount { get => _fillAmount; set => Set(ref _fillAmount, value); }
    /// <summary>Grey look of disabled buttons (the "Sprite/SpriteGray" material).</summary>
    public bool grey { get => _grey; set => Set(ref _grey, value); }
    /// <summary>Corner radius in reference pixels; negative uses the sprite's.</summary>
    public float cornerRadius { get => _cornerRadius; set => Set(ref _cornerRadius, value); }
    public Color outlineColor { get => _outlineColor; set => Set(ref _outlineColor, value); }
    public float outlineWidth { get => _outlineWidth; set => Set(ref _outlineWidth, value); }

    public void SetNativeSize()
    {
        var s = activeSprite;
        if (s != null) rectTransform.sizeDelta = s.NativeSize;
    }

    /// <summary>
    /// The part of <paramref name="r"/> a horizontal or vertical fill shows: from the left, or from the
    /// bottom; the whole rect for other types and methods.
    /// </summary>
    public Rect FilledPart(Rect r)
    {
        if (type != ImageType.Filled || fillMethod == FillMethod.Radial360) return r;
        float f = Math.Clamp(float.IsNaN(fillAmount) ? 0f : fillAmount, 0f, 1f);
        return fillMethod == FillMethod.Horizontal ? r with { width = r.width * f } : r with { height = r.height * f };
    }

    /// <summary>How much shows, 0 to 1; a fill that is not a number shows nothing.</summary>
    public float VisibleFill => type != ImageType.Filled ? 1f : float.IsNaN(fillAmount) ? 0f : Math.Clamp(fillAmount, 0f, 1f);
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public sealed class Text : Graphic
{
    private string _text = "";
    private int _fontSize = 32;
    private TextAnchor _alignment = TextAnchor.MiddleCenter;
    private Color _outlineColor = Color.clear;
    private float _outlineWidth;
    private bool _shrinkToFit = true, _wrap;

    public string text { get => _text; set => Set(ref _text, value); }
    public int fontSize { get => _fontSize; set => Set(ref _fontSize, value); }
    public TextAnchor alignment { get => _alignment; set => Set(ref _alignment, value); }
    public Color outlineColor { get => _outlineColor; set => Set(ref _outlineColor, value); }
    public float outlineWidth { get => _outlineWidth; set => Set(ref _outlineWidth, value); }
    /// <summary>Shrinks the text to fit its rect instead of overflowing (never wraps).</summary>
    public bool shrinkToFit { get => _shrinkToFit; set => Set(ref _shrinkToFit, value); }
    /// <summary>Breaks the text into lines inside the rect's width (see <see cref="TextWrap"/>); with shrinkToFit it then shrinks only to fit the height.</summary>
    public bool wrap { get => _wrap; set => Set(ref _wrap, value); }

    /// <summary>The lines as laid out in the rect's width at the font size.</summary>
    public List<string> WrappedLines() =>
        wrap ? TextWrap.Lines(text, rectTransform.worldRect.width, fontSize) : new List<string>(text.Replace("\r", "").Split('\n'));

    public Text() { raycastTarget = false; }
}
