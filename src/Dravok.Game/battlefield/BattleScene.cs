using AI.FSM;
using Dravok.Engine;
using Dravok.Game.Framework;
using Dravok.Game.State;
using Random = Dravok.Engine.Random;

namespace Dravok.Game.Battlefield;

/// <summary>
/// What the fight shares across the scene: the places monsters head for and die at, the templates that
/// are loaded once and kept, the monsters' state machine and the road's shadows. The builder and the
/// scene's own objects fill it; beyond switching the road's shadows it decides nothing.
/// </summary>
public class BattleScene : ControllerBase
{
    public static BattleScene Instance { get => SceneSingle<BattleScene>.Value!; set => SceneSingle<BattleScene>.Value = value; }

    /// <summary>The car's parent: what a monster with no other target walks at.</summary>
    public Transform? PlayerParent;
    /// <summary>The points at the car's front where a monster is run over.</summary>
    public Transform[] DeadPoints = Array.Empty<Transform>();
    /// <summary>The scene's way points, from which the patrol is drawn.</summary>
    public Transform[] WayTargets = Array.Empty<Transform>();
    /// <summary>The patrol every monster without one of its own walks.</summary>
    public Transform[] WayPoints = Array.Empty<Transform>();
    /// <summary>The states of the monster-AI file with their triggers and transitions.</summary>
    public List<FSMState> MonsterStates = new();
    /// <summary>The monsters' cries, one drawn at each death.</summary>
    public AudioClip[] Cries = Array.Empty<AudioClip>();

    /// <summary>Where the dead bodies are kept.</summary>
    public Transform? BodyParent;
    /// <summary>The dead bodies' templates by name, loaded at the first death of each kind.</summary>
    public readonly Dictionary<string, Template> BodyTemplates = new(100);
    /// <summary>The car gun's bullet templates by name, loaded at the first use of each level.</summary>
    public readonly Dictionary<string, Template> GunBulletTemplates = new(40);
    /// <summary>The bullet the car gun fires now.</summary>
    public Template? GunBullet;
    public Template? BleedEffect, RewardPickup;

    /// <summary>The shadows of the road segments' decor, by segment.</summary>
    public readonly Dictionary<string, ShadowHelper> RoadShadows = new();

    // built after the controller, so a broken AI file can still stop the run before anything is saved
    protected override void Awake()
    {
        Instance = this;
        ReadMonsterStates();
        DrawPatrol();
        Bind(GameCode.DETENVISSHADOW);
    }

    public override void Execute(GameCode code, BusMessage? message)
    {
        if (code == GameCode.DETENVISSHADOW && message is ShadowsSwitched m) SwitchRoadShadows(m.Open);
    }

    private void SwitchRoadShadows(bool open)
    {
        foreach (var helper in RoadShadows.Values)
        {
            if (open) helper.StartGetShadow();
            else helper.StopGetShadow();
        }
    }

    private void ReadMonsterStates()
    {
        try
        {
            MonsterStates = FSMRegistry.BuildStates(AIConfigurationReader.ReadFile());
        }
        catch (AIConfigurationException ex)
        {
            // no monster can run without its states: the run stops here, before anything is saved
            MonsterStates = new List<FSMState>();
            Log.Error($"{ex.Message.TrimEnd('.')}. The game cannot start.");
            string file = AIConfigurationReader.FileName;
            string reason = ex.Message.StartsWith(file, StringComparison.Ordinal) ? ex.Message[file.Length..].TrimStart(':', ' ') : ex.Message;
            ConfigReader.StopTheRun(file, reason);
        }
    }

    /// <summary>As many way points as there are targets, each a random pick among them.</summary>
    public void DrawPatrol()
    {
        var targets = WayTargets ?? Array.Empty<Transform>();
        WayPoints = new Transform[targets.Length];
        for (int i = 0; i < WayPoints.Length; i++) WayPoints[i] = targets[Random.Range(0, targets.Length)];
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        BodyTemplates.Clear();
        GunBulletTemplates.Clear();
        MonsterStates.Clear();
    }
}
