using Dravok.Engine;

namespace Dravok.Game.Framework;

/// <summary>Base of every area-bus participant: one handler, switched on the code.</summary>
public class MonoBase : MonoBehaviour
{
    public virtual void Execute(int eventCode, BusMessage? message) { }
}

/// <summary>An area's manager: code → receivers in registration order; delivery newest first.</summary>
public class ManagerBase : MonoBase
{
    public readonly Dictionary<int, DeliveryList<MonoBase>> dict = new();

    // a code that keeps arriving unbound (or keeps being unbound twice) is worth one line, not one per send
    private readonly HashSet<int> _warnedUnbound = new();
    private readonly HashSet<int> _warnedUnknownRemoval = new();

    /// <summary>The area this manager serves, for its diagnostics.</summary>
    public int Area => this switch
    {
        UIManager => AreaCode.UI,
        GameManager => AreaCode.GAME,
        CharacterManager => AreaCode.CHARACTER,
        MonsterManager => AreaCode.MAKERMONSTER,
        EnvManager => AreaCode.ENVIRMENT,
        SkillManager => AreaCode.SKILL,
        AirPlaneManager => AreaCode.AIRPLANE,
        TimeManager => AreaCode.TIME,
        _ => -1,
    };

    public override void Execute(int eventCode, BusMessage? message)
    {
        if (!dict.TryGetValue(eventCode, out var list))
        {
            if (_warnedUnbound.Add(eventCode))
                Log.Warning("没有注册 " + eventCode + " (" + BusCodes.Name(Area, eventCode) + ")");
            return;
        }
        list.Deliver((eventCode, message), static (receiver, m) => receiver.Execute(m.eventCode, m.message));
    }

    public void RegisterEvent(int eventCode, MonoBase mono)
    {
        if (!dict.TryGetValue(eventCode, out var list))
        {
            list = new DeliveryList<MonoBase>();
            dict[eventCode] = list;
        }
        list.Add(mono);
    }

    public void RegisterEvent(int[] eventCode, MonoBase mono)
    {
        foreach (var c in eventCode) RegisterEvent(c, mono);
    }

    public void RemoveEvent(int eventCode, MonoBase mono)
    {
        if (!dict.TryGetValue(eventCode, out var list))
        {
            if (_warnedUnknownRemoval.Add(eventCode))
                Log.Warning("没有这个事件 " + eventCode + "被注册 (" + BusCodes.Name(Area, eventCode) + ")");
            return;
        }
        list.Remove(mono);
        if (list.Count == 0) dict.Remove(eventCode);
    }

    public void RemoveEvent(int[] eventCode, MonoBase mono)
    {
        foreach (var c in eventCode) RemoveEvent(c, mono);
    }
}

/// <summary>The area bus's router; adds the eight area managers to its own object when created.</summary>
public class MsgCenter : MonoBase
{
    public static MsgCenter Instance { get => SceneSingle<MsgCenter>.Value!; set => SceneSingle<MsgCenter>.Value = value; }

    protected override void Awake()
    {
        Instance = this;
        gameObject.AddComponent<UIManager>();
        gameObject.AddComponent<MonsterManager>();
        gameObject.AddComponent<EnvManager>();
        gameObject.AddComponent<GameManager>();
        gameObject.AddComponent<CharacterManager>();
        gameObject.AddComponent<SkillManager>();
        gameObject.AddComponent<AirPlaneManager>();
        gameObject.AddComponent<TimeManager>();
    }

    public static ManagerBase? ManagerOf(int areaCode) => areaCode switch
    {
        AreaCode.UI => UIManager.instance,
        AreaCode.GAME => GameManager.Instance,
        AreaCode.CHARACTER => CharacterManager.Instance,
        AreaCode.MAKERMONSTER => MonsterManager.Instance,
        AreaCode.ENVIRMENT => EnvManager.Instance,
        AreaCode.SKILL => SkillManager.Instance,
        AreaCode.AIRPLANE => AirPlaneManager.Instance,
        AreaCode.TIME => TimeManager.instance,
        _ => null,
    };

    // a wrong pairing is a sender's slip that repeats with every send: one line per code is enough
    private readonly HashSet<(int, int)> _warnedMismatch = new();

    /// <summary>
    /// Sends <paramref name="message"/> with the code; it must be the payload the code carries
    /// (<see cref="BusPayloads"/>), else the send is logged once per code and dropped.
    /// </summary>
    public void Dispatch(int areaCode, int eventCode, BusMessage? message = null)
    {
        if (!BusPayloads.Fits(areaCode, eventCode, message))
        {
            if (_warnedMismatch.Add((areaCode, eventCode))) Log.Warning(BusPayloads.Mismatch(areaCode, eventCode, message));
            return;
        }
        // NET, AUIO and unknown areas have no manager: dropped silently
        var manager = ManagerOf(areaCode);
        manager?.Execute(eventCode, message);
    }

    // the code's type names its area, so a code cannot travel on another area's manager
    public void Dispatch(UICode code, BusMessage? message = null) => Dispatch(AreaCode.UI, (int)code, message);
    public void Dispatch(GameCode code, BusMessage? message = null) => Dispatch(AreaCode.GAME, (int)code, message);
    public void Dispatch(CharacterCode code, BusMessage? message = null) => Dispatch(AreaCode.CHARACTER, (int)code, message);
    public void Dispatch(MakerMonsterCode code, BusMessage? message = null) => Dispatch(AreaCode.MAKERMONSTER, (int)code, message);
    public void Dispatch(EnvirmentCode code, BusMessage? message = null) => Dispatch(AreaCode.ENVIRMENT, (int)code, message);
    public void Dispatch(SkillCode code, BusMessage? message = null) => Dispatch(AreaCode.SKILL, (int)code, message);
    public void Dispatch(AirplaneCode code, BusMessage? message = null) => Dispatch(AreaCode.AIRPLANE, (int)code, message);
    public void Dispatch(TimeCode code, BusMessage? message = null) => Dispatch(AreaCode.TIME, (int)code, message);
}

public class GameManager : ManagerBase { public static GameManager Instance { get => SceneSingle<GameManager>.Value!; set => SceneSingle<GameManager>.Value = value; } protected override void Awake() => Instance = this; }
public class CharacterManager : ManagerBase { public static CharacterManager Instance { get => SceneSingle<CharacterManager>.Value!; set => SceneSingle<CharacterManager>.Value = value; } protected override void Awake() => Instance = this; }
public class MonsterManager : ManagerBase { public static MonsterManager Instance { get => SceneSingle<MonsterManager>.Value!; set => SceneSingle<MonsterManager>.Value = value; } protected override void Awake() => Instance = this; }
public class EnvManager : ManagerBase { public static EnvManager Instance { get => SceneSingle<EnvManager>.Value!; set => SceneSingle<EnvManager>.Value = value; } protected override void Awake() => Instance = this; }
public class SkillManager : ManagerBase { public static SkillManager Instance { get => SceneSingle<SkillManager>.Value!; set => SceneSingle<SkillManager>.Value = value; } protected override void Awake() => Instance = this; }
public class AirPlaneManager : ManagerBase { public static AirPlaneManager Instance { get => SceneSingle<AirPlaneManager>.Value!; set => SceneSingle<AirPlaneManager>.Value = value; } protected override void Awake() => Instance = this; }
public class TimeManager : ManagerBase { public static TimeManager instance { get => SceneSingle<TimeManager>.Value!; set => SceneSingle<TimeManager>.Value = value; } protected override void Awake() => instance = this; }

/// <summary>A manager no area routes to; its participants only send.</summary>
public class EnemyManager : ManagerBase { public static EnemyManager Instance { get => SceneSingle<EnemyManager>.Value!; set => SceneSingle<EnemyManager>.Value = value; } protected override void Awake() => Instance = this; }

/// <summary>What every participant base shares: the bound codes and their binding with one manager.</summary>
public abstract class ParticipantBase : MonoBase
{
    public List<int> list = new();

    protected abstract ManagerBase Manager { get; }

    public void Bind(int[] eventCode)
    {
        list.AddRange(eventCode);
        Manager.RegisterEvent(list.ToArray(), this);
    }

    public void UnBind()
    {
        Manager.RemoveEvent(list.ToArray(), this);
        list.Clear();
    }

    public void Dispatch(UICode code, BusMessage? message = null) => MsgCenter.Instance.Dispatch(code, message);
    public void Dispatch(GameCode code, BusMessage? message = null) => MsgCenter.Instance.Dispatch(code, message);
    public void Dispatch(CharacterCode code, BusMessage? message = null) => MsgCenter.Instance.Dispatch(code, message);
    public void Dispatch(MakerMonsterCode code, BusMessage? message = null) => MsgCenter.Instance.Dispatch(code, message);
    public void Dispatch(EnvirmentCode code, BusMessage? message = null) => MsgCenter.Instance.Dispatch(code, message);
    public void Dispatch(AirplaneCode code, BusMessage? message = null) => MsgCenter.Instance.Dispatch(code, message);
    public void Dispatch(TimeCode code, BusMessage? message = null) => MsgCenter.Instance.Dispatch(code, message);

    /// <summary>The unbinding at destruction; participants with destruction steps of their own call it.</summary>
    protected override void OnDestroy()
    {
        if (list.Count != 0) UnBind();
    }
}

public class UIBase : ParticipantBase
{
    protected override ManagerBase Manager => UIManager.instance;

    /// <summary>Binds codes of this area only.</summary>
    public void Bind(params UICode[] eventCode) => Bind(Array.ConvertAll(eventCode, c => (int)c));

    public override void Execute(int eventCode, BusMessage? message) => Execute((UICode)eventCode, message);

    /// <summary>Receivers override this one and switch on the typed code.</summary>
    public virtual void Execute(UICode code, BusMessage? message) { }
}

public class ControllerBase : ParticipantBase
{
    protected override ManagerBase Manager => GameManager.Instance;

    /// <summary>Binds codes of this area only.</summary>
    public void Bind(params GameCode[] eventCode) => Bind(Array.ConvertAll(eventCode, c => (int)c));

    public override void Execute(int eventCode, BusMessage? message) => Execute((GameCode)eventCode, message);

    /// <summary>Receivers override this one and switch on the typed code.</summary>
    public virtual void Execute(GameCode code, BusMessage? message) { }
}

public class MonsterBase : ParticipantBase
{
    protected override ManagerBase Manager => MonsterManager.Instance;

    /// <summary>Binds codes of this area only.</summary>
    public void Bind(params MakerMonsterCode[] eventCode) => Bind(Array.ConvertAll(eventCode, c => (int)c));

    public override void Execute(int eventCode, BusMessage? message) => Execute((MakerMonsterCode)eventCode, message);

    /// <summary>Receivers override this one and switch on the typed code.</summary>
    public virtual void Execute(MakerMonsterCode code, BusMessage? message) { }
}

public class SkillBase : ParticipantBase
{
    protected override ManagerBase Manager => SkillManager.Instance;

    public override void Execute(int eventCode, BusMessage? message) => Execute((SkillCode)eventCode, message);

    /// <summary>Receivers override this one and switch on the typed code.</summary>
    public virtual void Execute(SkillCode code, BusMessage? message) { }
}

public class AirplaneBase : ParticipantBase
{
    protected override ManagerBase Manager => AirPlaneManager.Instance;

    /// <summary>Binds codes of this area only.</summary>
    public void Bind(params AirplaneCode[] eventCode) => Bind(Array.ConvertAll(eventCode, c => (int)c));

    public override void Execute(int eventCode, BusMessage? message) => Execute((AirplaneCode)eventCode, message);

    /// <summary>Receivers override this one and switch on the typed code.</summary>
    public virtual void Execute(AirplaneCode code, BusMessage? message) { }
}

public class TimeBase : ParticipantBase
{
    protected override ManagerBase Manager => TimeManager.instance;

    /// <summary>Binds codes of this area only.</summary>
    public void Bind(params TimeCode[] eventCode) => Bind(Array.ConvertAll(eventCode, c => (int)c));

    public override void Execute(int eventCode, BusMessage? message) => Execute((TimeCode)eventCode, message);

    /// <summary>Receivers override this one and switch on the typed code.</summary>
    public virtual void Execute(TimeCode code, BusMessage? message) { }
}

/// <summary>No area routes to its manager, so it has no code type of its own: its participants only send.</summary>
public class EnemyBase : ParticipantBase { protected override ManagerBase Manager => EnemyManager.Instance; }

public class EnvBase : ParticipantBase
{
    protected override ManagerBase Manager => EnvManager.Instance;

    /// <summary>Binds codes of this area only.</summary>
    public void Bind(params EnvirmentCode[] eventCode) => Bind(Array.ConvertAll(eventCode, c => (int)c));

    public override void Execute(int eventCode, BusMessage? message) => Execute((EnvirmentCode)eventCode, message);

    /// <summary>Receivers override this one and switch on the typed code.</summary>
    public virtual void Execute(EnvirmentCode code, BusMessage? message) { }
}

public class CharacterBase : ParticipantBase
{
    protected override ManagerBase Manager => CharacterManager.Instance;

    /// <summary>Binds codes of this area only.</summary>
    public void Bind(params CharacterCode[] eventCode) => Bind(Array.ConvertAll(eventCode, c => (int)c));

    public override void Execute(int eventCode, BusMessage? message) => Execute((CharacterCode)eventCode, message);

    /// <summary>Receivers override this one and switch on the typed code.</summary>
    public virtual void Execute(CharacterCode code, BusMessage? message) { }

    public CharacterAttribute? characterAttribute;

    public void UnBind(int[] eventCode)
    {
        foreach (var c in eventCode) Manager.RemoveEvent(c, this);
        foreach (var c in eventCode) list.Remove(c);
    }

    // not params: a bare UnBind() must stay the one that unbinds everything
    public void UnBind(CharacterCode[] eventCode) => UnBind(Array.ConvertAll(eventCode, c => (int)c));
}
