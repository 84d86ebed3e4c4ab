using Dravok.Game.Framework;

namespace Dravok.Game.Combat;

/// <summary>
/// The flame hero fires no bullets: the flame burns for <see cref="interval"/> seconds and is out for
/// as long; its particles deal the damage where they touch monsters. Its skill calls the fire plane.
/// </summary>
public class FireSoldierController : SoldierController
{
    /// <summary>The flame on the hero.</summary>
    public EffectHelper? FireBullet;

    protected override string AttackRoutine => nameof(FindClosetAttack);
    protected override string IntensifyEndRoutine => nameof(WaitIntensifyFinishHandler);
    protected override float AttackAudioTime => interval;
    protected override bool AttackTimerPending => base.AttackTimerPending || IsInvoking(nameof(StopFire));

    /// <summary>Whether the flame is burning now.</summary>
    public bool Burning { get; private set; }

    public override void RandomAttackHandler()
    {
        IsReleaseSkill = false;
        base.RandomAttackHandler();
    }

    public void FindClosetAttack()
    {
        try
        {
            var target = ChooseTarget();
            if (target == null)
            {
                PutOut();
                RandomAttackHandler();
                return;
            }
            TurnTo(AimPoint(target));
            StartAttackAudio();
            StartFire();
        }
        finally
        {
            listHelper.Clear();
        }
    }

    private void StartFire()
    {
        if (FireBullet) FireBullet!.PlayingTheEffects();
        Burning = true;
        Invoke(nameof(StopFire), interval);
    }

    public void StopFire()
    {
        PutOut();
        RandomAttackHandler();
    }

    private void PutOut()
    {
        if (FireBullet) FireBullet!.StopPlayingTheEffets();
        Burning = false;
    }

    // a cancelled StopFire would leave the flame burning until the next burn ends
    protected override void FinishPendingWork()
    {
        if (IsInvoking(nameof(StopFire))) PutOut();
    }

    public override void SkillRelease()
    {
        IsReleaseSkill = true;
        CancelAll();
        Dispatch(AirplaneCode.FIRESKILLRELEASE);
        FindClosetAttack();
    }

    public void WaitIntensifyFinishHandler() => EndIntensify();

    // the shot animation calls this by name at its end
    public void CharacterFinishCallback() { }
}
