/*
 * Names the monster states, triggers and patrol modes; the monster-AI file must spell states and
 * triggers exactly as here.
 */
namespace AI.FSM;

public enum FSMStateID
{
    None = 0,
    Default = 1,
    Dead = 2,
    Idle = 3,
    Pursuit = 4,
    Attacking = 5,
    Patrolling = 6,
}

public enum FSMTriggerID
{
    NoHealth = 0,
    SawTarget = 1,
    ReachTarget = 2,
    KilledTarget = 3,
    WithoutAttackRange = 4,
    LoseTarget = 5,
    CompletePatrol = 6,
}

public enum PatrolMode { Once = 0, Loop = 1, PingPong = 2 }
