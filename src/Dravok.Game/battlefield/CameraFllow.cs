/*
 * After StartFloowMove, eases the camera at each fixed step towards the car's position less a
 * stored offset.
 */
using System.Numerics;
using Dravok.Engine;
using Dravok.Game.Framework;

namespace Dravok.Game.Battlefield;

/// <summary>Keeps the camera behind the car at the offset it had at the first follow step.</summary>
public class CameraFllow : MonoSingleton<CameraFllow>
{
    public float speed = 5f;
    private bool _following;
    private bool _hasOffset;
    private Vector3 _offset;
    private Transform? _car;

    public void StartFloowMove() => _following = true;

    protected override void FixedUpdate()
    {
        if (!_following) return;
        // A destroyed car is looked up again by tag, while the offset is kept.
        if (_car == null || !_car.IsAlive) _car = GameObject.FindWithTag("player")?.transform;
        if (_car == null) return;
        if (!_hasOffset)
        {
            _offset = _car.position - transform.position;
            _hasOffset = true;
        }
        // With speed 5 and a 0.02 s step, a tenth of the remaining gap is closed; the clamp
        // prevents overshoot.
        transform.position = Vector3.Lerp(transform.position, _car.position - _offset, Math.Clamp(Time.fixedDeltaTime * speed, 0f, 1f));
    }
}
