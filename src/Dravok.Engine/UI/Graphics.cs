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
}

public enum SpriteShape { Rect, Rounded, Circle, Pill }

/// <summary>Marks the root of a UI tree; elements are drawn in sibling order, last on top.</summary>
public sealed class Canvas : Behaviour
{
    public int sortingOrder;

    public Canvas() { CanvasIndex.Enlist(this); }
}

/// <summary>Base of drawn UI elements.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    public bool raycastTarget = true;
    public RectTransform rectTransform => GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
}

public enum FillMethod { Horizontal, Vertical, Radial360 }
public enum ImageType { Simple, Sliced, Filled }

public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    public float fillAmount = 1f;
    /// <summary>Grey look of disabled buttons (the "Sprite/SpriteGray" material).</summary>
    public bool grey;
    /// <summary>Corner radius in reference pixels; negative uses the sprite's.</summary>
    public float cornerRadius = -1;
    public Color outlineColor = Color.clear;
    public float outlineWidth;

    public void SetNativeSize()
    {
        if (sprite != null) rectTransform.sizeDelta = sprite.NativeSize;
    }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public sealed class Text : Graphic
{
    public string text = "";
    public int fontSize = 32;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public Color outlineColor = Color.clear;
    public float outlineWidth;
    /// <summary>Shrinks the text to fit its rect instead of overflowing (never wraps).</summary>
    public bool shrinkToFit = true;

    public Text() { raycastTarget = false; }
}
