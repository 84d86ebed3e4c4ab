using System.Numerics;

namespace Dravok.Engine;

/// <summary>
/// How a floating text looks and moves. Sizes and outline are in reference-canvas pixels; the rise is in
/// world units per second; the text is fully opaque until <see cref="FadeFrom"/> of its life, then fades out.
/// </summary>
public readonly record struct FloatingTextLook(
    Color Color, float FontSize, float RiseSpeed, float Life, float FadeFrom, float Jitter, Color Outline, float OutlineWidth);

/// <summary>One live floating text.</summary>
public sealed class FloatingTextEntry
{
    // the look is held by a box the list keeps per look: a damage number shows one of a few looks, and its
    // own copy would be half the entry
    private readonly FloatingText.LookBox _look;

    internal FloatingTextEntry(Vector3 origin, string text, int kind, FloatingText.LookBox look, Color color)
    {
        Origin = origin; Text = text; Kind = kind; _look = look; Color = color;
    }

    /// <summary>Where it started, jitter included.</summary>
    public Vector3 Origin { get; }
    public string Text { get; }
    /// <summary>What kind of text it is, as the caller numbers its kinds.</summary>
    public int Kind { get; }
    public FloatingTextLook Look => _look.Value;
    public Color Color { get; }
    /// <summary>Seconds of scene time since it was shown.</summary>
    public float Age { get; internal set; }

    public bool Alive => Age < Look.Life;
    public float NormalizedAge => Look.Life > 0 ? Math.Clamp(Age / Look.Life, 0f, 1f) : 1f;

    /// <summary>Where it is now: risen from its origin, quickly at first.</summary>
    public Vector3 Position
    {
        get
        {
            float t = NormalizedAge;
            float eased = 1f - (1f - t) * (1f - t);
            return Origin + new Vector3(0, Look.RiseSpeed * Look.Life * eased, 0);
        }
    }

    /// <summary>1 until the fade starts, then down to 0 at the end of its life.</summary>
    public float Alpha
    {
        get
        {
            float t = NormalizedAge;
            if (t <= Look.FadeFrom) return 1f;
            return Look.FadeFrom >= 1f ? 0f : Math.Clamp(1f - (t - Look.FadeFrom) / (1f - Look.FadeFrom), 0f, 1f);
        }
    }

    /// <summary>A short pop when it appears: 1.25 times its size, settling within the first tenth.</summary>
    public float Scale
    {
        get
        {
            float t = NormalizedAge;
            return t >= 0.1f ? 1f : 1.25f - 0.25f * (t / 0.1f);
        }
    }
}

/// <summary>
/// Text anchored to scene positions that rises and fades, in the look its caller gives.
/// Entries age on the scene's scaled clock, so a paused game holds them still. The window host
/// draws them over the world and under the interface.
/// </summary>
public sealed class FloatingText : ISceneSystem
{
    /// <summary>At most this many at once; a new one pushes out the oldest.</summary>
    public const int Capacity = 64;

    private readonly List<FloatingTextEntry> _entries = new();
    private readonly Dictionary<FloatingTextLook, LookBox> _looks = new();

    internal sealed class LookBox(FloatingTextLook value)
    {
        public readonly FloatingTextLook Value = value;
    }

    /// <summary>The live entries, oldest first.</summary>
    public IReadOnlyList<FloatingTextEntry> Entries => _entries;

    /// <summary>The scene's floating-text list, made on first use.</summary>
    public static FloatingText For(Scene scene)
    {
        var sys = scene.GetSystem<FloatingText>();
        if (sys == null) { sys = new FloatingText(); scene.AddSystem(sys); }
        return sys;
    }

    /// <summary>Shows text above a point of the active scene; <paramref name="color"/> overrides the look's.</summary>
    public static FloatingTextEntry? Show(Vector3 worldPos, string text, FloatingTextLook look, Color? color = null, int kind = 0) =>
        Scene.HasActive ? For(Scene.Active).Add(worldPos, text, look, color, kind) : null;

    public FloatingTextEntry? Add(Vector3 worldPos, string text, FloatingTextLook look, Color? color = null, int kind = 0)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var origin = worldPos;
        if (look.Jitter > 0)
        {
            // numbers landing on the same spot must not stack
            float dx = Random.Range(-look.Jitter, look.Jitter);
            float dy = Random.Range(-look.Jitter, look.Jitter);
            origin += new Vector3(dx, dy, 0);
        }
        if (_entries.Count >= Capacity) _entries.RemoveRange(0, _entries.Count - Capacity + 1);
        if (!_looks.TryGetValue(look, out var box))
        {
            if (_looks.Count >= 64) _looks.Clear();
            _looks[look] = box = new LookBox(look);
        }
        var entry = new FloatingTextEntry(origin, text, kind, box, color ?? look.Color);
        _entries.Add(entry);
        return entry;
    }

    public void Step(Scene scene, FrameStage stage, float dt)
    {
        if (stage != FrameStage.BeforeDestroy || dt <= 0) return;
        foreach (var e in _entries) e.Age += dt;
        _entries.RemoveAll(static e => !e.Alive);
    }
}
