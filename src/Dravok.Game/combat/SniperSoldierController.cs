using Dravok.Engine;
using Dravok.Game.Framework;

namespace Dravok.Game.Combat;

/// <summary>The sniper: single shots at the target's aim point; its skill is one shot that hops from monster to monster.</summary>
public class SniperSoldierController : SoldierController
{
    public const string SkillLogLine = "------------------技能的释放------------------------";

    /// <summary>Where the bullet leaves the gun.</summary>
    public Transform? bulletSpawn;
    /// <summary>Parent of the muzzle effect.</summary>
    public Transform? GunPoint;
    public string? currentGunEffectName;
    public ParticleSystem? currentguneffect;
    /// <summary>Counted shots since the last interval draw.</summary>
    public int count;

    public const int ShotsPerDraw = 10;

    protected override string AttackRoutine => nameof(FindClosetAttack);
    protected override string IntensifyEndRoutine => nameof(WaitIntensifyFinishHandler);
    protected override float AttackAudioTime => 1f;

    /// <summary>Every arming also ends a skill and drops the cached damage.</summary>
    public override void RandomAttackHandler()
    {
        IsReleaseSkill = false;
        hurtvalue = 0;
        base.RandomAttackHandler();
    }

    // made once: the hero attacks every second or so
    private Action<Transform>? _attack, _fire;

    public void FindClosetAttack() => AttackNearest(_attack ??= target => TurnAndFire(target, _fire ??= StartFire));

    private void StartFire(Transform aim)
    {
        CurrentGunEffect()?.Play();
        count++;
        var data = RowBullet(BulletsType.Sniper);
        var bullet = TakeBullet(data, bulletSpawn ? bulletSpawn! : transform, characterPool: false, markInUse: true, firstUseScale: 3, placeAtSpawn: true);
        if (IsReleaseSkill)
        {
            // the skill shot does not count toward the next draw
            count--;
            if (bullet != null) Launch(bullet, data, aim, CachedAmount(Record[S]), true);
        }
        else if (bullet != null)
        {
            Launch(bullet, data, aim, CachedAmount(Record[N]), false);
        }
        CalculateBulletCount();
    }

    private void CalculateBulletCount()
    {
        if (count >= ShotsPerDraw)
        {
            count = 0;
            CancelAll();
            interval = DrawInterval();
        }
        RandomAttackHandler();
    }

    public ParticleSystem? CurrentGunEffect() => MuzzleEffect(GunPoint, ref currentGunEffectName, ref currentguneffect);

    /// <summary>One hopping shot now; with nothing in range the skill is dropped.</summary>
    public override void SkillRelease()
    {
        Debuger.Log(SkillLogLine);
        CancelAll();
        IsReleaseSkill = true;
        hurtvalue = 0;
        FindClosetAttack();
    }

    public void WaitIntensifyFinishHandler() => EndIntensify();

    // the shot animation calls this by name at its end
    public void CharacterFinishCallback() => SetShoot(false);

    // the shot animation calls this by name halfway
    public void StopEffect() => currentguneffect?.Stop();
}
