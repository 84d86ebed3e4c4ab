using Dravok.Engine;
using Dravok.Game.Battlefield;

namespace AI.FSM;

public class IdleState : FSMState
{
    public override void Init() => StateID = FSMStateID.Idle;
    public override void EnterState(FSMBase fsm) => fsm.SetAnimBool(fsm.AnimParams.idle, true);
    public override void ExitState(FSMBase fsm) => fsm.SetAnimBool(fsm.AnimParams.idle, false);
}

public class PatrollingState : FSMState
{
    public override void Init() => StateID = FSMStateID.Patrolling;

    public override void EnterState(FSMBase fsm)
    {
        fsm.isPatrolComplete = false;
        fsm.SetAnimBool(fsm.AnimParams.walk, true);
    }

    public override void ExitState(FSMBase fsm) => fsm.SetAnimBool(fsm.AnimParams.walk, false);

    /// <summary>
    /// One patrol step. The way-point index is the monster's own: monsters may carry way-point arrays of
    /// different lengths, and one monster reaching a point must not move the others on.
    /// </summary>
    public override void Action(FSMBase fsm)
    {
        var points = fsm.wayPoints;
        // nothing to walk between: the monster waits for its target
        if (points == null || points.Length == 0) return;
        if ((uint)fsm.patrolIndex >= (uint)points.Length) fsm.patrolIndex = 0;
        var current = points[fsm.patrolIndex];
        if (!current) return;

        bool reached = fsm.IsWithin(current.position, fsm.patrolStopDistance);
        bool last = fsm.patrolIndex == points.Length - 1;
        bool move = true;
        switch (fsm.patrolMode)
        {
            case PatrolMode.Once:
                if (reached && last) { fsm.isPatrolComplete = true; move = false; }
                else if (reached) fsm.patrolIndex++;
                break;
            case PatrolMode.Loop:
                if (reached) fsm.patrolIndex = (fsm.patrolIndex + 1) % points.Length;
                break;
            case PatrolMode.PingPong:
                if (reached)
                {
                    // a reversed copy, so a shared array keeps its order for the other monsters
                    if (last)
                    {
                        var reversed = (Transform[])points.Clone();
                        Array.Reverse(reversed);
                        fsm.wayPoints = points = reversed;
                    }
                    fsm.patrolIndex = (fsm.patrolIndex + 1) % points.Length;
                }
                break;
        }

        var next = points[fsm.patrolIndex];
        if (!next) return;
        if (move) fsm.MoveToTarget(next.position, fsm.walkSpeed, fsm.patrolStopDistance);
        TransformHelper.LookPosition(fsm.transform, next.position, fsm.rotateSpeed);
    }
}

public class PursuitState : FSMState
{
    public override void Init() => StateID = FSMStateID.Pursuit;
    public override void EnterState(FSMBase fsm) => fsm.SetAnimBool(fsm.AnimParams.walk, true);

    public override void ExitState(FSMBase fsm)
    {
        fsm.SetAnimBool(fsm.AnimParams.walk, false);
        // only the legs stop: a monster at the car must stay a target for the heroes
        fsm.AgentStop();
    }

    public override void Action(FSMBase fsm)
    {
        if (!fsm.HasTarget || fsm.Status == null) return;
        fsm.MoveToTarget(fsm.targetTF!.position, fsm.runSpeed, fsm.Status.attackDistance);
    }
}

public class AttackingState : FSMState
{
    /// <summary>Earliest time of the next attack animation; one clock for all monsters.</summary>
    public float AttackTime;

    public override void Init() => StateID = FSMStateID.Attacking;
    public override void ExitState(FSMBase fsm) => fsm.SetAnimBool(fsm.AnimParams.attack1, false);

    public override void Action(FSMBase fsm)
    {
        if (Time.time <= AttackTime) return;
        AttackTime = Time.time + (fsm.Status?.attackInterval ?? 0f);
        fsm.SetAnimBool(fsm.AnimParams.attack1, true);
    }
}

public class DeadState : FSMState
{
    public override void Init() => StateID = FSMStateID.Dead;

    // a monster the blow already laid down keeps the clip it fell with
    public override void EnterState(FSMBase fsm) => fsm.FallDead(false);

    public override void ExitState(FSMBase fsm) => fsm.SetAnimBool(fsm.AnimParams.walk, true);
}
