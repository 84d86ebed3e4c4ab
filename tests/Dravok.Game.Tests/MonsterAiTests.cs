/*
 * Follows the monster AI from its configuration text to its behaviour on the road. The first tests
 * feed text to the reader and the state builder and check the exact errors; the later ones spawn
 * monsters in a MonsterScene and call triggers and state actions by hand, or let the host run. The
 * scene must be created before BattleScene is changed or a monster spawned, as both belong to the
 * running game. States are shared between monsters, so each monster carries its own progress.
 */
using System.Numerics;
using Dravok.Engine;

namespace Dravok.Game.Tests;

public class MonsterAiTests
{
    /// <summary>
    /// The steps fail differently: parsing knows the line and reports its number, while building
    /// works on whole sections and names the section and pair.
    /// </summary>
    private static List<FSMState> Build(string text) => FSMRegistry.BuildStates(AIConfigurationReader.Parse(text));

    [Fact]
    public void The_reader_keeps_file_order_takes_any_line_end_and_ignores_a_second_arrow()
    {
        // The text mixes all three line ends and a blank line. "ReachTarget>Attacking>x" keeps
        // "Attacking" as its value, and what follows the second arrow is dropped.
        var map = AIConfigurationReader.Parse("[Pursuit]\r\nNoHealth>Dead\rReachTarget>Attacking>x\n\n[Dead]\n");
        Assert.Equal(new[] { "Pursuit", "Dead" }, map.Keys);
        Assert.Equal(new[] { ("NoHealth", "Dead"), ("ReachTarget", "Attacking") },
            map["Pursuit"].Select(p => (p.Key, p.Value)));
        Assert.Empty(map["Dead"]);
    }

    [Theory]
    [InlineData("[Idle]\n[Dead]\n[Idle]", 3, "the section [Idle] is given twice")]
    [InlineData("[Idle]\nNoHealth>Dead\nNoHealth>Idle", 3, "\"NoHealth\" is given twice in [Idle]")]
    [InlineData("NoHealth>Dead\n[Idle]", 1, "comes before the first section")]
    [InlineData("[Idle]\nNoHealth", 2, "has no \">\"")]
    // nothing is trimmed: a line of spaces is a pair without its arrow
    [InlineData("[Idle]\n  ", 2, "has no \">\"")]
    [InlineData("[]", 1, "opens a section without a name")]
    public void The_reader_stops_at_a_malformed_line(string text, int line, string message)
    {
        var ex = Assert.Throws<AIConfigurationException>(() => AIConfigurationReader.Parse(text));
        Assert.Equal(line, ex.Line);
        Assert.Contains(message, ex.Message);
        Assert.StartsWith("AI_01.txt line " + line + ": ", ex.Message);
    }

    /// <summary>
    /// Names must match exactly: "dead" is not Dead, and "0" is refused although enum parsing would
    /// accept a number. A known state is not enough either, since its section must exist too, as
    /// the row with None shows.
    /// </summary>
    [Theory]
    // a space after the bracket makes the section "Patrolling]", which names no state
    [InlineData("[Patrolling] \n[Dead]", "the section [Patrolling]] names no state")]
    [InlineData("[Patrolling]\n[Walking]", "the section [Walking] names no state")]
    [InlineData("[Patrolling]\nNoHeath>Dead\n[Dead]", "[Patrolling] NoHeath>Dead: \"NoHeath\" is no trigger")]
    [InlineData("[Patrolling]\n0>Dead\n[Dead]", "[Patrolling] 0>Dead: \"0\" is no trigger")]
    [InlineData("[Patrolling]\nNoHealth>dead\n[Dead]", "[Patrolling] NoHealth>dead: \"dead\" is no state")]
    [InlineData("[Patrolling]\nNoHealth>Dead", "[Patrolling] NoHealth>Dead: there is no section [Dead]")]
    [InlineData("[Patrolling]\nLoseTarget>None", "[Patrolling] LoseTarget>None: there is no section [None]")]
    [InlineData("[Idle]\n[Dead]", "there is no section [Patrolling], the state monsters start in")]
    public void Building_stops_at_a_name_that_is_no_class_member_or_section(string text, string message)
    {
        var ex = Assert.Throws<AIConfigurationException>(() => Build(text));
        Assert.Equal("AI_01.txt: " + message, ex.Message);
    }

    [Fact]
    public void The_packaged_file_gives_the_game_its_five_states_and_every_dying_state_goes_dead_first()
    {
        using var g = new GameScene();
        var states = BattleScene.Instance.MonsterStates;
        Assert.Equal(new[] { FSMStateID.Patrolling, FSMStateID.Pursuit, FSMStateID.Attacking, FSMStateID.Idle, FSMStateID.Dead },
            states.Select(s => s.StateID));
        foreach (var state in states.Where(s => s.StateID != FSMStateID.Dead))
        {
            // Reason takes the first trigger that holds, so NoHealth has to lead; behind another
            // trigger, a dying monster could be sent elsewhere first.
            Assert.Equal(FSMTriggerID.NoHealth, state.Triggers[0].TriggerID);
            Assert.Equal(FSMStateID.Dead, state.map[FSMTriggerID.NoHealth]);
            Assert.Equal(state.map.Keys, state.Triggers.Select(t => t.TriggerID));
        }
        // Without triggers the state machine has no way out of Dead.
        Assert.Empty(states.Single(s => s.StateID == FSMStateID.Dead).Triggers);
    }

    [Theory]
    [InlineData("LoseTarget>Idle\nCompletePatrol>Dead", FSMStateID.Idle)]
    [InlineData("CompletePatrol>Dead\nLoseTarget>Idle", FSMStateID.Dead)]
    [InlineData("SawTarget>Dead", FSMStateID.Patrolling)]
    [InlineData("", FSMStateID.Patrolling)]
    public void Reason_follows_the_first_trigger_that_holds(string pairs, FSMStateID expected)
    {
        using var s = new MonsterScene();
        var fsm = s.Spawn(MonsterScene.O + new Vector3(0, 0, 30));
        // Every target needs a section and Patrolling is the required start, so the empty [Idle]
        // and [Dead] are there to let the text build.
        fsm.states = Build("[Patrolling]\n" + pairs + "\n[Idle]\n[Dead]");
        // The current state still comes from the set the monster was spawned with; this call
        // switches it to the newly built one.
        fsm.ChangeActiveState(FSMStateID.Patrolling);
        // Now CompletePatrol holds, and LoseTarget holds too for this fresh monster, so the first
        // two rows differ only in the order of their pairs. SawTarget does not hold, which leaves
        // the third row in Patrolling.
        fsm.isPatrolComplete = true;
        fsm.currentState!.Reason(fsm);
        Assert.Equal(expected, fsm.currentState.StateID);
    }

    [Theory]
    [InlineData(5.9f, true)]
    [InlineData(6f, true)]
    [InlineData(6.1f, false)]
    public void Reaching_the_target_is_within_the_attack_distance(float distance, bool reached)
    {
        using var s = new MonsterScene();
        var fsm = s.Spawn(MonsterScene.O + new Vector3(0, 0, distance));
        fsm.targetTF = s.Car;
        // The attack distance itself counts as reached: 6 is in and 6.1 is out. The next trigger
        // must give the exact opposite, or a monster on the boundary could flip between states or
        // match neither.
        Assert.Equal(reached, new ReachTargetTrigger().HandlerTrigget(fsm));
        Assert.Equal(!reached, new WithoutAttackRangeTrigger().HandlerTrigget(fsm));
        Assert.False(new KilledTargetTrigger().HandlerTrigget(fsm));
        // Until here the car had health, so the trigger was false at every distance; only the
        // health changes before it turns true.
        s.Car.GetComponent<PlayerInfo>()!.HP = 0;
        Assert.True(new KilledTargetTrigger().HandlerTrigget(fsm));
    }

    [Theory]
    [InlineData(PatrolMode.Loop, new[] { 1, 2, 0, 1 }, false)]
    [InlineData(PatrolMode.Once, new[] { 1, 2, 2, 2 }, true)]
    // at the last point the array turns round: the next point is the one it stands on, then back
    [InlineData(PatrolMode.PingPong, new[] { 1, 2, 0, 1 }, false)]
    public void Each_monster_walks_its_own_round(PatrolMode mode, int[] indices, bool complete)
    {
        using var s = new MonsterScene();
        var points = Enumerable.Range(0, 3)
            .Select(i => { var t = new GameObject("wp" + i).transform; t.position = MonsterScene.O + new Vector3(i * 5, 0, 40); return t; })
            .ToArray();
        // A copy of the order, because a reversal done on the shared array would change points as
        // well and go unnoticed.
        var order = points.ToArray();
        BattleScene.Instance.WayPoints = points;
        var walker = s.Spawn(MonsterScene.O + new Vector3(0, 0, 60));
        var other = s.Spawn(MonsterScene.O + new Vector3(-5, 0, 60));
        // a monster of its own with a shorter round
        other.wayPoints = points.Take(1).ToArray();
        walker.patrolMode = other.patrolMode = mode;
        var patrol = walker.currentState!;
        Assert.Equal(FSMStateID.Patrolling, patrol.StateID);

        var seen = new List<int>();
        foreach (var _ in indices)
        {
            // Puts the walker on its current point, so each Action counts as an arrival and moves
            // the index on by one step.
            walker.transform.position = walker.wayPoints[walker.patrolIndex].position;
            patrol.Action(walker);
            // The same state object serves both monsters. The other one never reaches its single
            // point, so its index must stay 0 while the walker moves on.
            patrol.Action(other);
            seen.Add(walker.patrolIndex);
        }
        Assert.Equal(indices, seen);
        Assert.Equal(complete, walker.isPatrolComplete);
        Assert.Equal(0, other.patrolIndex);
        // the shared array keeps its order for everyone else
        Assert.Equal(order, BattleScene.Instance.WayPoints);
        // The ping-pong turn reverses the walker's own array. On arrival at index 2 the array
        // becomes wp2, wp1, wp0 and the index 0, which is the point it already stands on.
        Assert.Equal(mode == PatrolMode.PingPong ? Enumerable.Reverse(order) : order, walker.wayPoints);
        // A finished Once round has no next point, so destination and speed are checked only for
        // rounds that go on.
        if (!complete)
        {
            Assert.Equal(walker.wayPoints[walker.patrolIndex].position, walker.NavAgent!.destination);
            Assert.Equal(1.5f, walker.NavAgent.speed);
        }
    }

    [Fact]
    public void Without_way_points_a_patrolling_monster_waits()
    {
        using var s = new MonsterScene();
        BattleScene.Instance.WayPoints = Array.Empty<Transform>();
        var fsm = s.Spawn(MonsterScene.O + new Vector3(0, 0, 30));
        fsm.currentState!.Action(fsm);
        Assert.False(fsm.NavAgent!.hasPath);
    }

    [Fact]
    public void The_way_points_are_random_picks_of_the_targets()
    {
        using var s = new MonsterScene();
        var targets = Enumerable.Range(0, 4).Select(i => new GameObject("t" + i).transform).ToArray();
        BattleScene.Instance.WayTargets = targets;
        // Each draw now gives index 2, so the way points are the same target four times: picks may
        // repeat and are not a shuffle.
        s.Rng.Int = 2;
        BattleScene.Instance.DrawPatrol();
        Assert.Equal(Enumerable.Repeat(targets[2], 4), BattleScene.Instance.WayPoints);
    }

    [Theory]
    // the spawn points stand a little above the road; the car stands on it
    [InlineData(0f)]
    [InlineData(0.15f)]
    [InlineData(1.5f)]
    public void A_monster_that_pursues_a_standing_car_attacks_where_it_stops(float height)
    {
        using var s = new MonsterScene();
        // the run has begun and the road has stopped for the fight
        s.G.Host.WaitFor(() => EnvMoveCtrl.Instance.isMove);
        EnvMoveCtrl.Instance.StopMove();
        // In a boss fight a monster is neither recycled for leaving the view nor run over, so it
        // can walk up and settle.
        RunModel.Current.State = GameStatus.BOSS;
        var fsm = s.Spawn(MonsterScene.O + new Vector3(0, height, 16));
        s.G.Host.RunSeconds(12f);
        var ground = fsm.transform.position - MonsterScene.O;
        // The car stands at the origin, so this offset is the distance to it. The height is
        // dropped, because a spawn 1.5 above the road would otherwise make the distance longer
        // than it is along the ground.
        ground.Y = 0;
        Assert.InRange(ground.Length(), fsm.Status!.attackDistance - 0.05f, fsm.Status.attackDistance + 0.05f);
        Assert.Equal(FSMStateID.Attacking, fsm.currentState!.StateID);
        Assert.True(fsm.Anim!.GetBool("attack1"));
    }
}
