using System.Numerics;
using Dravok.Engine;

namespace Dravok.Game.Combat;

/// <summary>The glowing disc under an intensified hero: shown while the intensify's sparks are emitted, breathing a little.</summary>
public class IntensifyRing : MonoBehaviour
{
    public ParticleSystem? sparks;
    public MeshRenderer? ring;
    public float pulse = 0.12f;
    public float pulseSpeed = 5f;

    private float _phase;

    protected override void Update()
    {
        if (ring == null || sparks == null) return;
        bool on = sparks.isEmitting;
        ring.enabled = on;
        if (!on) return;
        _phase += Time.deltaTime * pulseSpeed;
        float s = 1 + pulse * MathF.Sin(_phase);
        ring.transform.localScale = new Vector3(s, 1, s);
    }
}
