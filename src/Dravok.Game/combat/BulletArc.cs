using System.Numerics;
using Dravok.Engine;

namespace Dravok.Game.Combat;

/// <summary>
/// Lifts a bullet's visible body on a parabola over its straight flight, so a grenade reads as thrown
/// while its hit test still looks straight ahead of the bullet.
/// </summary>
public class BulletArc : MonoBehaviour
{
    /// <summary>Peak height as a share of the distance to the target, and its cap.</summary>
    public float heightPerUnit = 0.15f;
    public float maxHeight = 3f;

    private Vector3 _start;
    private float _distance;
    private float _height;
    private bool _flying;

    public void Begin(Vector3 from, Vector3 to)
    {
        _start = from;
        _distance = Vector3.Distance(from, to);
        _height = MathF.Min(maxHeight, _distance * heightPerUnit);
        _flying = _distance > 1e-3f;
        Apply(0);
    }

    public void Stop()
    {
        _flying = false;
        Apply(0);
    }

    protected override void LateUpdate()
    {
        if (!_flying) return;
        var root = transform.parent;
        if (root == null) return;
        float s = Math.Clamp(Vector3.Distance(_start, root.position) / _distance, 0f, 1f);
        Apply(4f * _height * s * (1f - s));
    }

    private void Apply(float lift)
    {
        var root = transform.parent;
        if (root == null) return;
        transform.position = root.position + new Vector3(0, lift, 0);
    }
}
