namespace AI.FSM;

/// <summary>
/// One state of the monster state machine. A single object serves every monster, so anything a
/// monster must keep for itself lives on its <see cref="FSMBase"/>, not here.
/// </summary>
public abstract class FSMState
{
    /// <summary>Tested in this order by <see cref="Reason"/>.</summary>
    public List<FSMTrigger> Triggers;
    public Dictionary<FSMTriggerID, FSMStateID> map;
    public FSMStateID StateID;

    protected FSMState()
    {
        Triggers = new List<FSMTrigger>();
        map = new Dictionary<FSMTriggerID, FSMStateID>();
        Init();
    }

    /// <summary>Sets <see cref="StateID"/>.</summary>
    public abstract void Init();

    /// <summary>Adds the transition and the trigger object that tests it.</summary>
    public void AddMap(FSMTriggerID triggerID, FSMStateID stateID)
    {
        if (map.ContainsKey(triggerID))
            throw new AIConfigurationException($"state {StateID}: the trigger {triggerID} is given twice");
        map.Add(triggerID, stateID);
        Triggers.Add(FSMRegistry.CreateTrigger(FSMRegistry.Namespace + "." + triggerID + "Trigger"));
    }

    /// <summary>The first trigger that holds switches the monster; none holding changes nothing.</summary>
    public void Reason(FSMBase fsm)
    {
        foreach (var trigger in Triggers)
        {
            if (!trigger.HandlerTrigget(fsm)) continue;
            fsm.ChangeActiveState(map[trigger.TriggerID]);
            return;
        }
    }

    public virtual void EnterState(FSMBase fsm) { }
    public virtual void ExitState(FSMBase fsm) { }
    public virtual void Action(FSMBase fsm) { }
}

/// <summary>One condition a state tests; shared by every monster like the states.</summary>
public abstract class FSMTrigger
{
    public FSMTriggerID TriggerID;

    protected FSMTrigger() { Init(); }

    /// <summary>Sets <see cref="TriggerID"/>.</summary>
    public abstract void Init();

    public abstract bool HandlerTrigget(FSMBase fsm);
}
