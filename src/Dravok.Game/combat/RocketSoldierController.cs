using Dravok.Engine;
using Dravok.Game.Framework;
using Dravok.Game.State;

namespace Dravok.Game.Combat;

/// <summary>
/// The rocket hero: one rocket per attack from a launcher that stays empty for a second after each
/// shot; its skill is a salvo, one rocket per trajectory point, fired at the first attack that finds a target.
/// </summary>
public class RocketSoldierController : SoldierController
{
    public const string DataInitLogLine = "-----------RocketSoldierController-----------DataInit-----------------------------";

    /// <summary>Seconds the launcher stays empty after a shot or a salvo.</summary>
    public static readonly float shotTimer = 1f;

    /// <summary>Where rockets leave the launcher; parent of the muzzle effect.</summary>
    public Transform? ShootPoint;
    /// <summary>The loaded rocket shown on the launcher.</summary>
    public GameObject? BulletShow;
    /// <summary>The salvo's targets: one rocket per point, in order.</summary>
    public Transform[] Trajectory = Array.Empty<Transform>();
    public string? CurrentGunEffectName;
    public ParticleSystem? currentguneffect;

    protected override string AttackRoutine => nameof(RocketInit);
    protected override string IntensifyEndRoutine => nameof(WaitIntensifyHandler);
    protected override bool HasSound => false;
    protected override bool TakesAnimatorWhenCreated => false;
    // the salvo's reload arms the next attack itself
    protected override bool AttackTimerPending => base.AttackTimerPending || IsInvoking(nameof(WaitBulletsShowHandler));

    protected override void Start()
    {
        characterAttribute!.SoliderAnimController = GetComponent<Animator>();
        CurrentGunEffectName = characterAttribute.GunEffectPrefab?.name;
    }

    protected override HeroStatRecord CreateRecord()
    {
        Debuger.Log(DataInitLogLine);
        return base.CreateRecord();
    }

    /// <summary>One skill level; this hero takes the step from the level before it.</summary>
    public override void UpgradeSKill()
    {
        var r = Record;
        int s0 = (int)r[SkillLv];
        r[S] += HeroFormulas.LevelStep(s0, _SkillAddedValue, _SkillIntervalLv, _SkillSatisfy);
        r[SkillCost] = HeroFormulas.NextCost(r[SkillCost], _currentHeroLvUpgradeGoldRatio);
        r[SkillLv] = r[SkillLv] + 1;
    }

    /// <summary>The skill waits for the first attack that finds a living monster.</summary>
    protected override void OnSkillCode()
    {
        IsReleaseSkill = true;
        RocketInit();
    }

    // made once: the hero attacks every second or so
    private Action<Transform>? _attack;

    public void RocketInit() => AttackNearest(_attack ??= target =>
    {
        var aim = AimPoint(target);
        TurnTo(aim);
        SetShoot(true);
        HideLoaded();
        if (IsReleaseSkill)
        {
            hurtvalue = 0;
            SkillRelease();
        }
        else
        {
            StartFire(aim);
        }
    });

    private void StartFire(Transform aim)
    {
        CurrentGunEffect()?.Play();
        var data = RowBullet(BulletsType.Rocket);
        var bullet = CreateBullet(data);
        if (bullet != null) Launch(bullet, data, aim, CachedAmount(Record[N]), false);
        HideLoaded();
        // a full second empty after every shot, also when shots come faster than that
        CancelInvoke(nameof(WaitBullets));
        Invoke(nameof(WaitBullets), shotTimer);
        RandomAttackHandler();
    }

    private Bullet? CreateBullet(BulletData data) =>
        TakeBullet(data, ShootPoint ? ShootPoint! : transform, characterPool: false, markInUse: false, firstUseScale: 1, placeAtSpawn: true);

    /// <summary>The salvo: one rocket at each trajectory point with the skill damage, then a second of reload.</summary>
    public override void SkillRelease()
    {
        CancelAll();
        IsReleaseSkill = true;
        CurrentGunEffect()?.Play();
        var data = RowBullet(BulletsType.Rocket);
        foreach (var point in Trajectory)
        {
            if (point == null) continue;
            var bullet = CreateBullet(data);
            if (bullet != null) Launch(bullet, data, point, Amount(Record[S]), true);
        }
        HideLoaded();
        Invoke(nameof(WaitBulletsShowHandler), shotTimer);
    }

    /// <summary>The reload after a single shot.</summary>
    public void WaitBullets() => ShowLoaded();

    /// <summary>The reload after a salvo: the skill is over and the normal attack resumes.</summary>
    public void WaitBulletsShowHandler()
    {
        EndSalvo();
        RandomAttackHandler();
    }

    private void EndSalvo()
    {
        ShowLoaded();
        hurtvalue = 0;
        IsReleaseSkill = false;
    }

    protected override void FinishPendingWork()
    {
        if (IsInvoking(nameof(WaitBullets))) ShowLoaded();
        if (IsInvoking(nameof(WaitBulletsShowHandler))) EndSalvo();
    }

    private void HideLoaded() { if (BulletShow) BulletShow!.SetActive(false); }
    private void ShowLoaded() { if (BulletShow) BulletShow!.SetActive(true); }

    public ParticleSystem? CurrentGunEffect() => MuzzleEffect(ShootPoint, ref CurrentGunEffectName, ref currentguneffect);

    public void WaitIntensifyHandler() => EndIntensify();

    // the shot animation calls this by name at its end
    public void RocketCharacterFinishCallback() => SetShoot(false);

    // the rocket hero has no sound to take out of the audio switch
    public override void RemoveBindEvent() => UnBind(Codes.BindOrder);
}
