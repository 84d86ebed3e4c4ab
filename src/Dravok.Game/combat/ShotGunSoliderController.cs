using Dravok.Engine;
using Dravok.Game.Framework;
using Dravok.Game.State;

namespace Dravok.Game.Combat;

/// <summary>The shotgun hero: a volley of pellets, one per trajectory point; its skill is five quick volleys.</summary>
public class ShotGunSoliderController : SoldierController
{
    /// <summary>Where each pellet leaves the gun.</summary>
    public Transform? bulletSpawnOne;
    /// <summary>One pellet per point, in order; the points turn with the hero.</summary>
    public Transform[] Trajectory = Array.Empty<Transform>();
    /// <summary>Parent of the muzzle effect.</summary>
    public Transform? GunPoint;
    public string? currentGunEffectName;
    public ParticleSystem? currentguneffect;
    /// <summary>Counted volleys since the last interval draw.</summary>
    public int count;
    public int SkillCount = 5;
    public int SkillCountCache;
    public float NormalAttackAudioTime = 0.8f;
    /// <summary>Sound time of a skill volley, and the period of the skill's volleys.</summary>
    public float SkillAttackAudioTime = 0.35f;

    /// <summary>Counted volleys after which the interval is drawn again.</summary>
    public const int VolleysPerDraw = 10;

    protected override string AttackRoutine => nameof(FindClosetAttack);
    protected override string IntensifyEndRoutine => nameof(WaitIntensifyFinishHandler);
    protected override float AttackAudioTime => IsReleaseSkill ? SkillAttackAudioTime : NormalAttackAudioTime;
    protected override bool ReadsTableInSinglePrecision => true;
    protected override bool AttackTimerPending => base.AttackTimerPending || IsInvoking(nameof(SkillDelayRelease));

    protected override void Awake()
    {
        SkillCountCache = SkillCount;
        base.Awake();
    }

    // the shotgun hero keeps its record through a trip to the background
    protected override void OnBackgroundEnter() { }

    protected override void AfterUpgrade()
    {
        hurtvalue = 0;
        CancelAll();
        RandomAttackHandler();
    }

    // made once: the hero attacks every second or so
    private Action<Transform>? _attack;

    public void FindClosetAttack()
    {
        audio?.Stop();
        AttackNearest(_attack ??= target =>
        {
            if (Tutorial.SkillLessonDue && RunModel.Current.HeroRecoveryFinish)
                Dispatch(UICode.HEROSKILLRELEASE, new HeroSkillReleased(LevelText(Record[Lv])));
            TurnTo(AimPoint(target));
            SetShoot(true);
            StartFire();
        });
    }

    private void StartFire()
    {
        // no handle kept: every volley starts its own, and the first to end silences them all
        StartCoroutine(nameof(StopAttackAudio));
        CurrentGunEffect()?.Play();
        if (!IsReleaseSkill) count++;
        var data = RowBullet(BulletsType.Pellet);
        double amount = CachedAmount(IsReleaseSkill ? Record[S] : Record[N]);
        foreach (var point in Trajectory)
        {
            if (point == null) continue;
            var bullet = CreateBullet(data);
            if (bullet != null) Launch(bullet, data, point, amount, IsReleaseSkill);
        }
        CalculateBulletCount();
    }

    private Bullet? CreateBullet(BulletData data) =>
        TakeBullet(data, bulletSpawnOne ? bulletSpawnOne! : transform, characterPool: false, markInUse: false, firstUseScale: 3, placeAtSpawn: false);

    private void CalculateBulletCount()
    {
        if (count >= VolleysPerDraw)
        {
            count = 0;
            CancelAll();
            interval = DrawInterval();
            RandomAttackHandler();
        }
        else if (!IsReleaseSkill)
        {
            RandomAttackHandler();
        }
        if (IsReleaseSkill) SetShoot(false);
    }

    public ParticleSystem? CurrentGunEffect() => MuzzleEffect(GunPoint, ref currentGunEffectName, ref currentguneffect);

    /// <summary>Five volleys 0.35 s apart, with the skill damage; the normal attack resumes after the last.</summary>
    public override void SkillRelease()
    {
        CancelAll();
        IsReleaseSkill = true;
        hurtvalue = 0;
        InvokeRepeating(nameof(SkillDelayRelease), 0, SkillAttackAudioTime);
    }

    public void SkillDelayRelease()
    {
        SkillCount -= 1;
        FindClosetAttack();
        if (SkillCount <= 0)
        {
            EndSkill();
            CancelAll();
            RandomAttackHandler();
        }
    }

    private void EndSkill()
    {
        IsReleaseSkill = false;
        hurtvalue = 0;
        SkillCount = SkillCountCache;
    }

    protected override void FinishPendingWork()
    {
        if (IsReleaseSkill) EndSkill();
    }

    public void WaitIntensifyFinishHandler() => EndIntensify();

    // the shot animation calls this by name at its end
    public void CharacterFinishCallback() => SetShoot(false);

    // the shot animation calls this by name halfway
    public void StopEffect() => currentguneffect?.Stop();
}
