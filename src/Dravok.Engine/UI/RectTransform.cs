using System.Numerics;

namespace Dravok.Engine;

/// <summary>A rectangle in a 720×1280 reference space, y up, (0,0) bottom-left.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width / 2, y + height / 2);
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;
}

/// <summary>Layout of a UI element relative to its parent's rect.</summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private int _changes;

    public Vector2 anchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }
    public Vector2 anchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }
    public Vector2 pivot { get => _pivot; set => Set(ref _pivot, value); }
    public Vector2 anchoredPosition { get => _anchoredPosition; set => Set(ref _anchoredPosition, value); }
    public Vector2 sizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        Changed();
    }

    /// <summary>
    /// Goes up whenever something this element or any element under it draws changes: a text, a colour,
    /// a sprite, a fill, a rect, a move or a scale, an order, an element shown, hidden, enabled, added or
    /// gone. The window redraws a canvas's picture only when its count moved.
    /// </summary>
    public int ChangeCount => _changes;

    /// <summary>Counts a change here and in every element above.</summary>
    internal void Changed() => Changed(Owner?.tf);

    /// <summary>Counts a change in every element from <paramref name="t"/> up.</summary>
    internal static void Changed(Transform? t)
    {
        for (; t != null; t = t.parentRaw)
            if (t.uiRect is { } r) r._changes++;
    }

    internal override void OnAttached()
    {
        Owner!.tf.uiRect = this;
        Changed();
    }

    internal override void OnActivationChanged(bool active) => Changed();

    internal override void OnEngineDestroy()
    {
        Changed();
        var tf = Owner!.tf;
        if (tf.uiRect == this) tf.uiRect = null;
    }

    /// <summary>The size a canvas is laid out at; the hosts scale it to the window.</summary>
    public const float ReferenceWidth = 720f;
    public const float ReferenceHeight = 1280f;

    /// <summary>Stretches to fill the parent with the given insets.</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; pivot = new(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2((left - right) / 2, (bottom - top) / 2);
        return this;
    }

    /// <summary>Places a fixed-size box: anchor and pivot at the same point of the parent.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        anchorMin = anchorMax = pivot = anchor;
        anchoredPosition = position;
        sizeDelta = size;
        return this;
    }

    public Rect ParentRect
    {
        get
        {
            var p = transform.parent?.gameObject.GetComponent<RectTransform>();
            return p != null ? p.rect : new Rect(0, 0, ReferenceWidth, ReferenceHeight);
        }
    }

    /// <summary>The element's rect in reference space, before scale.</summary>
    public Rect rect
    {
        get
        {
            var pr = ParentRect;
            float ax0 = pr.x + pr.width * anchorMin.X, ay0 = pr.y + pr.height * anchorMin.Y;
            float ax1 = pr.x + pr.width * anchorMax.X, ay1 = pr.y + pr.height * anchorMax.Y;
            float w = ax1 - ax0 + sizeDelta.X, h = ay1 - ay0 + sizeDelta.Y;
            float px = ax0 + (ax1 - ax0) * pivot.X + anchoredPosition.X;
            float py = ay0 + (ay1 - ay0) * pivot.Y + anchoredPosition.Y;
            var lp = transform.localPosition;
            px += lp.X; py += lp.Y;
            return new Rect(px - w * pivot.X, py - h * pivot.Y, w, h);
        }
    }

    /// <summary>The rect as drawn: scaled about the pivot by this and every parent's scale.</summary>
    public Rect worldRect
    {
        get
        {
            var r = rect;
            var s = transform.localScale;
            float pvx = r.x + r.width * pivot.X, pvy = r.y + r.height * pivot.Y;
            var own = new Rect(pvx - r.width * pivot.X * s.X, pvy - r.height * pivot.Y * s.Y, r.width * s.X, r.height * s.Y);
            var parentRt = transform.parent?.gameObject.GetComponent<RectTransform>();
            if (parentRt == null) return own;
            // map through the parent's scaling about its own pivot
            var pr = parentRt.rect;
            var pw = parentRt.worldRect;
            float kx = pr.width == 0 ? 1 : pw.width / pr.width, ky = pr.height == 0 ? 1 : pw.height / pr.height;
            return new Rect(pw.x + (own.x - pr.x) * kx, pw.y + (own.y - pr.y) * ky, own.width * kx, own.height * ky);
        }
    }

    /// <summary>The centre of the rect as drawn, in the canvas's reference space.</summary>
    public Vector2 worldCenter => worldRect.center;

    /// <summary>Moves the element (through its anchored position) so that it is drawn centred on <paramref name="point"/>.</summary>
    public void SetWorldCenter(Vector2 point)
    {
        var d = point - worldRect.center;
        // the parents' scale stretches every step of the anchored position
        var parentRt = transform.parent?.gameObject.GetComponent<RectTransform>();
        float kx = 1, ky = 1;
        if (parentRt != null)
        {
            var pr = parentRt.rect; var pw = parentRt.worldRect;
            if (pr.width != 0 && pw.width != 0) kx = pw.width / pr.width;
            if (pr.height != 0 && pw.height != 0) ky = pw.height / pr.height;
        }
        anchoredPosition += new Vector2(d.X / kx, d.Y / ky);
    }
}
