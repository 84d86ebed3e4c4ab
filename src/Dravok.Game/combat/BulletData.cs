using Dravok.Engine;
using Dravok.Game.Framework;

namespace Dravok.Game.Combat;

/// <summary>
/// The settings of one bullet type, set on the bullet manager's scene object, and the damage its latest
/// launch was given.
/// </summary>
[Serializable]
public class BulletData
{
    /// <summary>The bullet template the shooter of this type takes from its pool.</summary>
    public Template? _bulletPrefab;
    /// <summary>The glow of a single hit; for rockets and grenades also their explosion.</summary>
    public Template? HitEffectPrefab;
    public float bulletSpeed = 25f;
    public BulletsType CurrentType;
    /// <summary>The damage of the latest launch of this type. Each bullet deals the amount of its own launch.</summary>
    public double HurtValue;
    /// <summary>Scale given to a blood, glow, sniper-spark or explosion object when it is first made.</summary>
    public float effectScale = 1.2f;
    /// <summary>Seconds before such an effect object goes back to the pool.</summary>
    public float HitGlowDelayTime = 0.1f;
    public Template? SquireBloodPrefab;
    /// <summary>The spark where a bullet meets a wall.</summary>
    public Template? HitSparkPrefab;
    public float HitSparkDelayTime = 0.3f;
    public float HitSparkScale = 1.5f;
    /// <summary>Piercing: a single hit does not end the bullet.</summary>
    public bool IsOpenBreakDown;
    public Template? SniperSparkPrefab;

    public BulletData() { }

    public BulletData(BulletsType type) { CurrentType = type; }
}
