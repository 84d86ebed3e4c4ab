using Dravok.Engine;
using Dravok.Game.Content;
using Dravok.Game.Framework;

namespace Dravok.Game.Combat;

/// <summary>The settings of the six bullet types, one record each, and the damage each type was last launched with.</summary>
public class BulletManager : MonoSingleton<BulletManager>
{
    public BulletData _GrenadeBullet = new(BulletsType.Grenade);
    public BulletData _shotBullet = new(BulletsType.Pellet);
    public BulletData _machineGunBullet = new(BulletsType.MachineGunBullet);
    public BulletData _rocketBullet = new(BulletsType.Rocket);
    public BulletData _sniperBullet = new(BulletsType.Sniper);
    public BulletData _GatlingBullet = new(BulletsType.Gatling);

    /// <summary>
    /// Where the heroes' medal growth rate comes from; nothing set reads 0. The medal cards plug in here.
    /// </summary>
    public static Func<float>? HeroAttackGrowthRate { get => s_growth.Value; set => s_growth.Value = value; }
    private static readonly SceneLocal<Func<float>?> s_growth = new();

    protected override void Awake()
    {
        base.Awake();
        // a manager made on demand gets the game's own templates
        BulletContent.SetUp(this);
    }

    /// <summary>The record of a type; car-body and flame damage have none.</summary>
    public BulletData? GetRecord(BulletsType type) => type switch
    {
        BulletsType.Grenade => _GrenadeBullet,
        BulletsType.Pellet => _shotBullet,
        BulletsType.MachineGunBullet => _machineGunBullet,
        BulletsType.Rocket => _rocketBullet,
        BulletsType.Sniper => _sniperBullet,
        BulletsType.Gatling => _GatlingBullet,
        _ => null,
    };

    /// <summary>Shotgun, rocket and sniper bullets live in the object pool; the rest in the character pool.</summary>
    public static bool InObjectPool(BulletsType type) =>
        type is BulletsType.Pellet or BulletsType.Rocket or BulletsType.Sniper;

    public static float HeroGrowthRate()
    {
        var source = HeroAttackGrowthRate;
        return source == null ? 0f : source();
    }
}
