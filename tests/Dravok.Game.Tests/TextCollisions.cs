using Dravok.Engine;

namespace Dravok.Game.Tests;

/// <summary>
/// The texts of a card or an alert drawn over texts of another layer (the HUD, another panel, the numbers
/// floating over the road) where what lies between them lets the lower text show through. The world's
/// floating texts come first, then the canvases as the window draws them: by sorting order, then scene
/// order, each depth first in sibling order, clipped by masks. A text is the box its lines take in its
/// rect; a picture with a word on it (the fight's result) counts as one.
/// </summary>
public static class TextCollisions
{
    /// <summary>How much of a lower text may show through before it collides with the text above it.</summary>
    public const float MostShowingThrough = 0.01f;

    private sealed record Drawn(string Name, Transform? Node, Transform? Layer, Rect Box, float Alpha, string? Words, IReadOnlyList<(Rect Box, float Alpha)> Covers);

    /// <summary>
    /// The pairs of texts where one under <paramref name="uppers"/> lies over a text of another layer, and of
    /// them those where the lower text shows through ("lower" under "upper" and how much of it shows).
    /// </summary>
    public static (int Pairs, List<string> Collisions) Under(Scene scene, params Transform[] uppers)
    {
        var drawn = Drawing(scene);
        var found = new List<string>();
        int pairs = 0;
        for (int upper = 0; upper < drawn.Count; upper++)
        {
            if (drawn[upper].Words == null || !uppers.Any(u => IsUnder(drawn[upper].Node, u))) continue;
            for (int lower = 0; lower < upper; lower++)
            {
                if (drawn[lower].Words == null || drawn[lower].Layer == drawn[upper].Layer) continue;
                if (Intersect(drawn[lower].Box, drawn[upper].Box) is not { } both) continue;
                pairs++;
                float through = ShowsThrough(drawn, lower, upper, both);
                if (through > MostShowingThrough)
                    found.Add($"\"{drawn[lower].Words}\" ({drawn[lower].Name}) shows at {through:P1} under \"{drawn[upper].Words}\" ({drawn[upper].Name})");
            }
        }
        return (pairs, found);
    }

    /// <summary>The texts of other layers that lie under <paramref name="card"/>, and those of them that show through it.</summary>
    public static (List<string> Under, List<string> Showing) Through(Scene scene, Transform card)
    {
        var drawn = Drawing(scene);
        int top = drawn.FindIndex(d => d.Node == card);
        if (top < 0) throw new InvalidOperationException($"{card.name} is not drawn");
        List<string> under = new(), showing = new();
        for (int lower = 0; lower < top; lower++)
        {
            if (drawn[lower].Words == null || drawn[lower].Layer == drawn[top].Layer) continue;
            if (Intersect(drawn[lower].Box, drawn[top].Box) is not { } both) continue;
            under.Add(drawn[lower].Words!);
            float through = ShowsThrough(drawn, lower, drawn.Count, both);
            if (through > MostShowingThrough) showing.Add($"\"{drawn[lower].Words}\" ({drawn[lower].Name}) shows at {through:P1}");
        }
        return (under, showing);
    }

    // how much of a text is left to see over a part of it once everything drawn after it up to a point is laid over it
    private static float ShowsThrough(List<Drawn> drawn, int lower, int upTo, Rect part)
    {
        float through = drawn[lower].Alpha;
        for (int k = lower + 1; k < upTo; k++)
            foreach (var (box, alpha) in drawn[k].Covers)
                if (Contains(box, part)) through *= 1 - alpha;
        return through;
    }

    private static List<Drawn> Drawing(Scene scene)
    {
        var drawn = new List<Drawn>();
        var eye = Camera.main;
        foreach (var e in FloatingText.For(scene).Entries)
        {
            if (!e.Alive || e.Alpha <= 0.002f || eye == null || CanvasPoints.WorldToCanvas(e.Position, eye) is not { } at) continue;
            float size = e.Look.FontSize * e.Scale, w = TextWrap.Measure(e.Text, size);
            drawn.Add(new Drawn("floating text", null, null, new Rect(at.X - w / 2, at.Y - size * 0.6f, w, size * 1.2f), e.Alpha, e.Text, Array.Empty<(Rect, float)>()));
        }
        var canvases = Canvas.InScene(scene).Where(c => c.IsAlive && c.isActiveAndEnabled && !HasCanvasAbove(c)).ToList();
        canvases.Sort((a, b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder)
            : ReferenceEquals(a, b) ? 0 : Canvas.IsLaterInScene(a, b) ? 1 : -1);
        foreach (var canvas in canvases)
            for (int i = 0; i < canvas.transform.childCount; i++)
            {
                var layer = canvas.transform.GetChild(i);
                Walk(layer, layer, null, drawn);
            }

        return drawn;
    }

    private static bool IsUnder(Transform? t, Transform root)
    {
        for (; t != null; t = t.parent)
            if (t == root) return true;
        return false;
    }

    private static void Walk(Transform t, Transform layer, Rect? clip, List<Drawn> drawn)
    {
        var go = t.gameObject;
        if (!go.IsAlive || !go.activeSelf) return;
        if (go.GetComponent<Graphic>() is { enabled: true } g && go.GetComponent<RectTransform>() is { } rt)
        {
            var r = rt.worldRect;
            if (g is Text text && text.text.Length > 0 && text.color.a > 0.002f && Clip(InkBox(text, r), clip) is { } ink)
                drawn.Add(new Drawn(go.name, t, layer, ink, text.color.a, text.text, Array.Empty<(Rect, float)>()));
            else if (g is Image img && img.VisibleFill >= 1f && Clip(r, clip) is { } seen)
            {
                var sprite = img.activeSprite;
                float alpha = img.color.a * (sprite?.Color.a ?? 1f);
                string? word = sprite?.Glyph is { Length: > 0 } glyph && alpha > 0.002f ? glyph : null;
                var box = word != null ? GlyphBox(r, sprite!.Glyph!) : seen;
                drawn.Add(new Drawn(go.name, t, layer, box, alpha, word, Covers(sprite, r, alpha)));
            }
        }
        if (go.GetComponent<RectMask>() is { enabled: true } mask)
        {
            // nothing of the children shows outside the mask
            clip = Clip(mask.ClipRect, clip);
            if (clip == null) return;
        }
        for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i), layer, clip, drawn);
    }

    /// <summary>What an image hides of what is under it: its plain fill, or each of its icon's boxes; round shapes are left out.</summary>
    private static List<(Rect, float)> Covers(Sprite? sprite, Rect r, float tint)
    {
        var covers = new List<(Rect, float)>();
        if (sprite?.Parts is { } parts)
        {
            foreach (var p in parts.Where(p => p.Kind == IconPartKind.Box))
                covers.Add((new Rect(r.x + p.A.X * r.width, r.yMax - (p.A.Y + p.B.Y) * r.height, p.B.X * r.width, p.B.Y * r.height), tint * p.Color.a));
        }
        else if (sprite?.Shape != SpriteShape.Circle && tint > 0.002f)
            covers.Add((r, tint));
        return covers;
    }

    /// <summary>The box a text's lines take in its rect, by its alignment.</summary>
    private static Rect InkBox(Text t, Rect r)
    {
        var lines = t.WrappedLines();
        float w = MathF.Min(r.width, lines.Max(l => TextWrap.Measure(l, t.fontSize)));
        float h = MathF.Min(r.height, lines.Count * t.fontSize * 1.2f);
        int a = (int)t.alignment;
        float x = (a % 3) switch { 0 => r.x, 1 => r.center.X - w / 2, _ => r.xMax - w };
        float y = (a / 3) switch { 0 => r.yMax - h, 1 => r.center.Y - h / 2, _ => r.y };
        return new Rect(x, y, w, h);
    }

    // a sprite's word is drawn in its middle at 55 % of its smaller side
    private static Rect GlyphBox(Rect r, string glyph)
    {
        float size = MathF.Min(r.width, r.height) * 0.55f;
        float w = MathF.Min(r.width, TextWrap.Measure(glyph, size));
        return new Rect(r.center.X - w / 2, r.center.Y - size * 0.6f, w, size * 1.2f);
    }

    private static bool HasCanvasAbove(Canvas c)
    {
        for (var t = c.transform.parent; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { IsAlive: true }) return true;
        return false;
    }

    private static Rect? Clip(Rect r, Rect? clip) => clip is { } c ? Intersect(r, c) : r;

    private static Rect? Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.x, b.x), y0 = MathF.Max(a.y, b.y), x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return x1 - x0 > 1 && y1 - y0 > 1 ? new Rect(x0, y0, x1 - x0, y1 - y0) : null;
    }

    private static bool Contains(Rect outer, Rect inner) =>
        outer.x <= inner.x + 0.01f && outer.y <= inner.y + 0.01f && outer.xMax >= inner.xMax - 0.01f && outer.yMax >= inner.yMax - 0.01f;
}
