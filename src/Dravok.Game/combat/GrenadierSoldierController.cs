using Dravok.Engine;
using Dravok.Game.Content;
using Dravok.Game.Framework;
using Dravok.Game.State;

namespace Dravok.Game.Combat;

/// <summary>
/// The grenadier: one grenade per attack; its skill deals nothing itself but intensifies every hero
/// seated on the car, itself included.
/// </summary>
public class GrenadierSoldierController : SoldierController
{
    public const string RatioKey = "IntensifyAttackRatio";
    public const string MachineGunLogLine = "----------------车载机枪-------------------------";

    /// <summary>Extra delay of the grenadier's own next attack after its skill.</summary>
    public static readonly float shotTimer = 1f;

    /// <summary>Where grenades leave the tube; parent of the muzzle effect.</summary>
    public Transform? ShootPoint;
    public string? CurrentGunEffectName;
    public ParticleSystem? currentguneffect;
    /// <summary>What the skill hands out: damage ratio, speed ratio and hold time.</summary>
    public float IntensifyAttackRatio = 0.2f;
    public float IntensifyAttackSpeedRatio = 0.5f;
    public float IntensifyHoldTime = 10f;

    protected override string AttackRoutine => nameof(GrenadierInit);
    protected override string IntensifyEndRoutine => nameof(WaitIntensifyFinishHandler);
    protected override float AttackAudioTime => 1f;
    protected override bool IntensifyClearsCache => false;
    protected override bool TakesAnimatorWhenCreated => false;

    protected override void Start()
    {
        characterAttribute!.SoliderAnimController = GetComponent<Animator>();
        CurrentGunEffectName = characterAttribute.GunEffectPrefab?.name;
    }

    protected override HeroStatRecord CreateRecord()
    {
        var r = base.CreateRecord();
        r[RatioKey] = IntensifyAttackRatio;
        IntensifyAttackRatio = (float)r[RatioKey];
        return r;
    }

    protected override void OnRecordTaken(HeroStatRecord record)
    {
        if (!record.ContainsKey(RatioKey)) record[RatioKey] = IntensifyAttackRatio;
    }

    /// <summary>One skill level: only the cost grows; the skill shows no damage of its own.</summary>
    public override void UpgradeSKill()
    {
        var r = Record;
        r[SkillCost] = HeroFormulas.NextCost(r[SkillCost], _currentHeroLvUpgradeGoldRatio);
        r[S] = 0;
        if (r.TryGetValue(RatioKey, out var ratio)) IntensifyAttackRatio = (float)ratio;
        r[SkillLv] = r[SkillLv] + 1;
    }

    // made once: the hero attacks every second or so
    private Action<Transform>? _attack, _fire;

    public void GrenadierInit() => AttackNearest(_attack ??= target => TurnAndFire(target, _fire ??= StartFire));

    private void StartFire(Transform aim)
    {
        CurrentGunEffect()?.Play();
        var data = RowBullet(BulletsType.Grenade);
        var bullet = TakeBullet(data, ShootPoint ? ShootPoint! : transform, characterPool: true, markInUse: true, firstUseScale: 0, placeAtSpawn: true);
        double amount = isAttackIntensify ? CachedAmount(Record[N]) : Record[N];
        if (bullet != null) Launch(bullet, data, aim, amount, false);
        RandomAttackHandler();
    }

    /// <summary>Every seated hero, this one included, attacks faster and harder for the hold time.</summary>
    public override void SkillRelease()
    {
        CancelAll();
        var payload = new AttackIntensified(IntensifyAttackRatio, IntensifyAttackSpeedRatio, IntensifyHoldTime);
        foreach (var type in RunModel.Current.CurrentBattleGroup)
        {
            switch (type)
            {
                case CharacterType.Normal:
                    break;
                case CharacterType.MachineGun:
                    Debuger.Log(MachineGunLogLine);
                    break;
                default:
                    // its own intensify is taken at once, not through the bus
                    if (type == heroType) AttackIntensifyHandler(IntensifyAttackRatio, IntensifyAttackSpeedRatio, IntensifyHoldTime);
                    else if (IntensifyCode(type) is CharacterCode code) Dispatch(code, payload);
                    break;
            }
        }
        // the own intensify's timer already carries the next attack; only a grenadier off the seats needs one
        if (!AttackTimerPending) Invoke(nameof(GrenadierInit), interval + shotTimer);
    }

    /// <summary>The intensify code of a seated hero's kind; the car gun and the plain soldier have none.</summary>
    public static CharacterCode? IntensifyCode(CharacterType type) => Heroes.TryGet(type, out var row) ? row.IntensifyCode : null;

    public ParticleSystem? CurrentGunEffect() => MuzzleEffect(ShootPoint, ref CurrentGunEffectName, ref currentguneffect);

    public void WaitIntensifyFinishHandler() => EndIntensify();

    // the shot animation calls this by name at its end
    public void RocketCharacterFinishCallback() => SetShoot(false);
}
