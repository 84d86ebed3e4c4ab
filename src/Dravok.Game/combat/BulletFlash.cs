using System.Numerics;
using Dravok.Engine;

namespace Dravok.Game.Combat;

/// <summary>One primitive of a flash: how its size and colour run over a share of the flash.</summary>
[Serializable]
public sealed class BulletFlashLayer
{
    public int primitive;
    public Vector3 fromSize, toSize;
    public Color from, to;
    /// <summary>The share of the flash (0 to 1) in which the layer shows.</summary>
    public float start, end = 1f;
    /// <summary>Shown only on an object of this name (its pool key); empty: on any.</summary>
    public string? showOn;
}

/// <summary>
/// The solid part of a hit effect: primitives that grow and fade while the effect's particle system
/// runs its one cycle, and vanish when the effect is stopped or the cycle is over. Effects are pooled by
/// name alone, so a blast made under the glow's name must look like a glow: layers can ask for a name.
/// </summary>
public class BulletFlash : MonoBehaviour
{
    public MeshRenderer? flashRenderer;
    public ParticleSystem? clock;
    public List<BulletFlashLayer> layers = new();

    protected override void Awake()
    {
        flashRenderer ??= GetComponent<MeshRenderer>();
        clock ??= GetComponent<ParticleSystem>();
        Show(-1);
    }

    protected override void LateUpdate()
    {
        var ps = clock;
        bool on = ps != null && ps.isEmitting && ps.duration > 0;
        Show(on ? Math.Clamp(ps!.time / ps.duration, 0f, 1f) : -1);
    }

    /// <summary>The flash at share <paramref name="t"/>; below 0 nothing shows.</summary>
    public void Show(float t)
    {
        var r = flashRenderer;
        if (r == null) return;
        r.enabled = t >= 0;
        if (t < 0) return;
        string key = gameObject.name;
        foreach (var layer in layers)
        {
            if ((uint)layer.primitive >= (uint)r.Primitives.Count) continue;
            var p = r.Primitives[layer.primitive];
            if (t < layer.start || t > layer.end || (layer.showOn != null && layer.showOn != key))
            {
                p.Size = Vector3.Zero;
                continue;
            }
            float span = layer.end - layer.start;
            float k = span > 0 ? (t - layer.start) / span : 1f;
            // swells fast and stays bright, then fades at the end: a flash, not a slow dimming
            p.Size = Vector3.Lerp(layer.fromSize, layer.toSize, 1f - (1f - k) * (1f - k));
            p.Color = Color.Lerp(layer.from, layer.to, k * k);
        }
    }
}
