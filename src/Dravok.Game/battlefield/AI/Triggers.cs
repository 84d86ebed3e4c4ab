/*
 * Tests the conditions that move a monster between states: FSMState.Reason asks its triggers in
 * file order, and the first that holds picks the next state through its TriggerID. Monsters share
 * these objects, so each test reads the FSMBase it is given and stores nothing.
 */
using Dravok.Game.Battlefield;

namespace AI.FSM;

public class NoHealthTrigger : FSMTrigger
{
    public override void Init() => TriggerID = FSMTriggerID.NoHealth;
    public override bool HandlerTrigget(FSMBase fsm) => fsm.Status != null && fsm.Status.HP <= 0;
}

public class SawTargetTrigger : FSMTrigger
{
    public override void Init() => TriggerID = FSMTriggerID.SawTarget;
    public override bool HandlerTrigget(FSMBase fsm) => fsm.HasTarget;
}

public class ReachTargetTrigger : FSMTrigger
{
    public override void Init() => TriggerID = FSMTriggerID.ReachTarget;
    public override bool HandlerTrigget(FSMBase fsm) =>
        fsm.HasTarget && fsm.Status != null && fsm.InAttackReach();
}

public class KilledTargetTrigger : FSMTrigger
{
    public override void Init() => TriggerID = FSMTriggerID.KilledTarget;
    public override bool HandlerTrigget(FSMBase fsm)
    {
        // Must come first, as targetTF is dereferenced next.
        if (!fsm.HasTarget) return false;
        var player = fsm.targetTF!.GetComponent<PlayerInfo>();
        return player != null && player.HP <= 0;
    }
}

public class WithoutAttackRangeTrigger : FSMTrigger
{
    public override void Init() => TriggerID = FSMTriggerID.WithoutAttackRange;
    /// <summary>
    /// Not the plain opposite of ReachTargetTrigger: without a target or a Status both are false.
    /// </summary>
    public override bool HandlerTrigget(FSMBase fsm) =>
        fsm.HasTarget && fsm.Status != null && !fsm.InAttackReach();
}

public class LoseTargetTrigger : FSMTrigger
{
    public override void Init() => TriggerID = FSMTriggerID.LoseTarget;
    public override bool HandlerTrigget(FSMBase fsm) => !fsm.HasTarget;
}

public class CompletePatrolTrigger : FSMTrigger
{
    public override void Init() => TriggerID = FSMTriggerID.CompletePatrol;
    /// <summary>
    /// PatrollingState clears the flag on entry and sets it at the last way-point in Once mode.
    /// </summary>
    public override bool HandlerTrigget(FSMBase fsm) => fsm.isPatrolComplete;
}
