using System.Numerics;
using Dravok.Engine;
using Dravok.Game.Framework;

namespace Dravok.Game.Combat;

/// <summary>
/// The gatling: bursts of <see cref="LimitCount"/> bullets, one every 0.2 s, an <see cref="interval"/>
/// pause between bursts, and a turret that turns toward the last target every frame. Its skill makes
/// every later gatling bullet pierce and fires uncounted skill bullets until a poll finds nothing.
/// </summary>
public class GatlingSoldierController : SoldierController
{
    public const float PollPeriod = 0.2f;
    public const float AudioStopDelay = 5f;

    public Transform? GunPoint;
    /// <summary>Every bullet is launched at this point ahead of the barrel; it turns with the hero.</summary>
    public Transform? TargetPoint;
    public EffectHelper? BulletSpawnEffect;
    /// <summary>Aim point of the last target chosen.</summary>
    public Transform? Target;
    public int BulletCount;
    public int LimitCount = 40;
    public bool AttackAudio = true;
    public float per_second_rotate = 1080f;
    public Quaternion raw_rotation, lookat_rotation;
    public float lerp_speed, lerp_tm;

    // below this the two rotations are taken as one: the turn speed would be unbounded
    private const float SnapAngle = 1e-3f;

    protected override string AttackRoutine => nameof(FindClosetAttack);
    protected override string IntensifyEndRoutine => nameof(WaitIntensifyFinishHandler);
    protected override bool IntensifyClearsCache => false;
    protected override bool AttackTimerPending => IsInvoking(nameof(MiddleHandler)) || IsInvoking(nameof(FindClosetAttack));

    /// <summary>The pause before the next burst; the flags go even when a timer is already pending.</summary>
    public override void RandomAttackHandler()
    {
        IsReleaseSkill = false;
        hurtvalue = 0;
        if (characterData == null) return;
        if (characterData.TryGetValue(StartShoot, out var shoots) && shoots != 1) return;
        if (AttackTimerPending) return;
        if (isAttackIntensify) base.RandomAttackHandler();
        else Invoke(nameof(MiddleHandler), interval);
    }

    /// <summary>Starts a burst: a poll now and every 0.2 s.</summary>
    public void MiddleHandler() => InvokeRepeating(nameof(FindClosetAttack), 0, PollPeriod);

    protected override void AfterUpgrade()
    {
        hurtvalue = 0;
        CancelAll();
        RandomAttackHandler();
    }

    public void FindClosetAttack()
    {
        try
        {
            var target = ChooseTarget();
            if (target == null)
            {
                if (BulletSpawnEffect) BulletSpawnEffect!.StopPlayingTheEffets();
                // inside a burst this only ends the skill: the running poller goes on and now counts
                if (IsReleaseSkill) RandomAttackHandler();
                return;
            }
            Target = AimPoint(target);
            SetShoot(true);
            if (AttackAudio)
            {
                AttackAudio = false;
                if (audio != null && audio.enabled) audio.Play();
                Invoke(nameof(StopAttackAudioHandler), AudioStopDelay);
            }
            StartFire();
        }
        finally
        {
            listHelper.Clear();
        }
    }

    private void StartFire()
    {
        if (BulletSpawnEffect) BulletSpawnEffect!.PlayingTheEffects();
        var data = RowBullet(BulletsType.Gatling);
        var bullet = TakeBullet(data, GunPoint ? GunPoint! : transform, characterPool: true, markInUse: true, firstUseScale: 3, placeAtSpawn: true);
        var aim = TargetPoint ? TargetPoint! : Target!;
        if (bullet != null) Launch(bullet, data, aim, CachedAmount(IsReleaseSkill ? Record[S] : Record[N]), IsReleaseSkill);
        if (IsReleaseSkill) return;
        BulletCount++;
        if (BulletCount >= LimitCount)
        {
            AttackAudio = true;
            CancelInvoke(nameof(StopAttackAudioHandler));
            BulletCount = 0;
            if (BulletSpawnEffect) BulletSpawnEffect!.StopPlayingTheEffets();
            CancelAll();
            RandomAttackHandler();
        }
    }

    public void StopAttackAudioHandler()
    {
        if (audio != null && audio.enabled) audio.Stop();
        AttackAudio = true;
    }

    protected override void FinishPendingWork()
    {
        // the stop is the only thing that lets the next burst sound again
        if (IsInvoking(nameof(StopAttackAudioHandler))) StopAttackAudioHandler();
    }

    /// <summary>Every gatling bullet pierces from now on; skill bullets fly until a poll finds nothing.</summary>
    public override void SkillRelease()
    {
        BulletManager.Instance._GatlingBullet.IsOpenBreakDown = true;
        hurtvalue = 0;
        IsReleaseSkill = true;
        FindClosetAttack();
    }

    public void WaitIntensifyFinishHandler() => EndIntensify();

    // the shot animation calls this by name at its end
    public void CharacterFinishCallback() => SetShoot(false);

    protected override void Update()
    {
        base.Update();
        if (Target == null || BulletCount >= LimitCount) return;
        Turn(Time.deltaTime);
    }

    /// <summary>One frame of the turret: toward the target at <see cref="per_second_rotate"/>, snapping on when closer.</summary>
    public void Turn(float deltaTime)
    {
        if (Target == null || !(deltaTime > 0) || !float.IsFinite(deltaTime)) return;
        var t = transform;
        raw_rotation = t.rotation;
        var dir = Target.position - t.position;
        if (!(dir.LengthSquared() > 1e-12f) || !float.IsFinite(dir.LengthSquared())) return;
        lookat_rotation = Rotations.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
        float angle = Rotations.Angle(raw_rotation, lookat_rotation);
        if (!float.IsFinite(angle) || angle <= SnapAngle)
        {
            if (IsFinite(lookat_rotation)) t.rotation = lookat_rotation;
            return;
        }
        lerp_tm = 0;
        lerp_speed = per_second_rotate / angle;
        lerp_tm += deltaTime * lerp_speed;
        var next = lerp_tm >= 1 ? lookat_rotation : Rotations.Lerp(raw_rotation, lookat_rotation, lerp_tm);
        if (IsFinite(next)) t.rotation = next;
    }

    private static bool IsFinite(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
