using System.Numerics;

namespace Dravok.Engine;

/// <summary>
/// The canvas drawn over every other, for effects that play over the panels (taps, fireworks, flying
/// rewards). Nothing on it takes a hit, so an effect never eats a click meant for a panel under it.
/// </summary>
public static class EffectLayer
{
    public const int SortingOrder = 10000;
    public const string Name = "EffectCanvas";

    /// <summary>The scene's effect canvas, made on first use.</summary>
    public static Transform For(Scene scene)
    {
        foreach (var root in scene.Roots)
            if (root.gameObject.IsAlive && root.gameObject.name == Name && root.gameObject.GetComponent<Canvas>() != null)
                return root;
        var go = new GameObject(scene, Name);
        go.AddComponent<Canvas>().sortingOrder = SortingOrder;
        go.AddComponent<RectTransform>().Stretch();
        return go.transform;
    }

    /// <summary>A burst of sparks on the effect canvas, centred on a canvas point.</summary>
    public static UIParticles Burst(Scene scene, Vector2 canvasPoint, Color color, int count = 24, float size = 16f)
    {
        var go = new GameObject(scene, "Burst");
        go.transform.SetParent(For(scene), false);
        go.AddComponent<RectTransform>().Place(Vector2.Zero, canvasPoint, new Vector2(size, size));
        var p = go.AddComponent<UIParticles>();
        p.color = color;
        p.particleSize = size;
        p.Emit(count);
        return p;
    }
}

/// <summary>
/// Sparks drawn on a canvas: each flies out from the rect's centre, slows, falls and fades over its life.
/// Runs on unscaled time by default, as interface effects play while the game is paused. With
/// <see cref="destroyWhenDone"/> the object goes once the last spark dies.
/// </summary>
public sealed class UIParticles : Graphic
{
    public struct Spark
    {
        public Vector2 position; // from the rect's centre, reference pixels
        public Vector2 velocity;
        public float age, lifetime;
        public readonly float Life => lifetime > 0 ? Math.Clamp(age / lifetime, 0f, 1f) : 1f;
    }

    private readonly List<Spark> _sparks = new();

    public float speedMin = 200f, speedMax = 600f;
    public float lifetime = 0.8f;
    public float gravity = -900f;
    public float drag = 2f;
    public float particleSize = 16f;
    public bool unscaledTime = true;
    public bool destroyWhenDone = true;

    public UIParticles() { raycastTarget = false; }

    public IReadOnlyList<Spark> Sparks => _sparks;

    public void Emit(int count)
    {
        for (int i = 0; i < count; i++)
        {
            float a = Random.Range(0f, MathF.Tau);
            float v = Random.Range(speedMin, speedMax);
            _sparks.Add(new Spark { velocity = new Vector2(MathF.Cos(a), MathF.Sin(a)) * v, lifetime = lifetime * Random.Range(0.7f, 1f) });
        }
        if (count > 0) Changed();
    }

    /// <summary>Advances the sparks; the scene calls it through <see cref="UIParticlesDriver"/>.</summary>
    public void Simulate(float dt)
    {
        // live sparks move every step
        if (_sparks.Count > 0) Changed();
        for (int i = _sparks.Count - 1; i >= 0; i--)
        {
            var s = _sparks[i];
            s.age += dt;
            if (s.age >= s.lifetime) { _sparks.RemoveAt(i); continue; }
            s.velocity *= MathF.Max(0f, 1f - drag * dt);
            s.velocity.Y += gravity * dt;
            s.position += s.velocity * dt;
            _sparks[i] = s;
        }
        if (_sparks.Count == 0 && destroyWhenDone && IsAlive && !gameObject.IsDoomed) gameObject.scene.Destroy(gameObject);
    }

    internal override void OnAttached()
    {
        base.OnAttached();
        UIParticlesDriver.For(gameObject.scene).Add(this);
    }
}

/// <summary>Steps the canvas sparks once a frame with the tweens, scaled or unscaled as each asks.</summary>
internal sealed class UIParticlesDriver : ISceneSystem
{
    private readonly List<UIParticles> _live = new();

    public static UIParticlesDriver For(Scene scene)
    {
        var d = scene.GetSystem<UIParticlesDriver>();
        if (d != null) return d;
        d = new UIParticlesDriver();
        scene.AddSystem(d);
        return d;
    }

    public void Add(UIParticles p) { if (!_live.Contains(p)) _live.Add(p); }

    public void Step(Scene scene, FrameStage stage, float dt)
    {
        if (stage != FrameStage.AfterTimers) return;
        for (int i = _live.Count - 1; i >= 0; i--)
        {
            var p = _live[i];
            if (!p.IsAlive || p.gameObject.IsDoomed) { _live.RemoveAt(i); continue; }
            if (!p.isActiveAndEnabled) continue;
            p.Simulate(p.unscaledTime ? scene.Time.unscaledDeltaTime : dt);
        }
    }
}
