namespace AI.FSM;

/// <summary>
/// The state and trigger classes by full name, so the monster-AI file can name them. A class the file
/// names must be registered here.
/// </summary>
public static class FSMRegistry
{
    public const string Namespace = "AI.FSM";

    private static readonly Dictionary<string, Func<FSMState>> s_states = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Func<FSMTrigger>> s_triggers = new(StringComparer.Ordinal);

    static FSMRegistry()
    {
        State<IdleState>();
        State<PatrollingState>();
        State<PursuitState>();
        State<AttackingState>();
        State<DeadState>();
        Trigger<NoHealthTrigger>();
        Trigger<SawTargetTrigger>();
        Trigger<ReachTargetTrigger>();
        Trigger<KilledTargetTrigger>();
        Trigger<WithoutAttackRangeTrigger>();
        Trigger<LoseTargetTrigger>();
        Trigger<CompletePatrolTrigger>();
    }

    private static void State<T>() where T : FSMState, new() => s_states[typeof(T).FullName!] = static () => new T();
    private static void Trigger<T>() where T : FSMTrigger, new() => s_triggers[typeof(T).FullName!] = static () => new T();

    public static bool HasState(string className) => s_states.ContainsKey(className);

    public static FSMState CreateState(string className) =>
        s_states.TryGetValue(className, out var make) ? make() : throw new AIConfigurationException($"there is no state class {className}");

    public static FSMTrigger CreateTrigger(string className) =>
        s_triggers.TryGetValue(className, out var make) ? make() : throw new AIConfigurationException($"there is no trigger class {className}");

    /// <summary>
    /// The states of the file, in file order, each with its triggers and transitions. Every state a
    /// transition leads to, and the state monsters start in, must have a section.
    /// </summary>
    public static List<FSMState> BuildStates(OrderedDictionary<string, OrderedDictionary<string, string>> config,
        FSMStateID defaultStateID = FSMStateID.Patrolling)
    {
        var states = new List<FSMState>(config.Count);
        foreach (var (section, pairs) in config)
        {
            string stateClass = Namespace + "." + section + "State";
            if (!HasState(stateClass)) throw new AIConfigurationException($"the section [{section}] names no state");
            var state = CreateState(stateClass);
            foreach (var (key, value) in pairs)
            {
                if (!TryMember(key, out FSMTriggerID trigger))
                    throw new AIConfigurationException($"[{section}] {key}>{value}: \"{key}\" is no trigger");
                if (!TryMember(value, out FSMStateID target))
                    throw new AIConfigurationException($"[{section}] {key}>{value}: \"{value}\" is no state");
                state.AddMap(trigger, target);
            }
            states.Add(state);
        }

        if (!states.Exists(s => s.StateID == defaultStateID))
            throw new AIConfigurationException($"there is no section [{defaultStateID}], the state monsters start in");
        foreach (var state in states)
            foreach (var (trigger, target) in state.map)
            {
                if (target == FSMStateID.Default || states.Exists(s => s.StateID == target)) continue;
                throw new AIConfigurationException($"[{state.StateID}] {trigger}>{target}: there is no section [{target}]");
            }
        return states;
    }

    /// <summary>An exact member name; numbers and combinations, which the enum parser would take, are not.</summary>
    private static bool TryMember<T>(string name, out T value) where T : struct, Enum
    {
        foreach (var n in Enum.GetNames<T>())
        {
            if (n != name) continue;
            value = Enum.Parse<T>(n);
            return true;
        }
        value = default;
        return false;
    }
}
