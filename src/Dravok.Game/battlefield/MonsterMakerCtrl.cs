using System.Globalization;
using System.Numerics;
using AI.FSM;
using Dravok.Engine;
using Dravok.Game.Content;
using Dravok.Game.Framework;
using Dravok.Game.State;
using Random = Dravok.Engine.Random;

namespace Dravok.Game.Battlefield;

/// <summary>
/// The monster spawner: keeps the road populated, sends the boss army, counts its deaths and pays for
/// it, and grows the monsters' health and value after boss fights.
/// </summary>
public class MonsterMakerCtrl : MonsterBase
{
    public static MonsterMakerCtrl Instance { get => SceneSingle<MonsterMakerCtrl>.Value!; set => SceneSingle<MonsterMakerCtrl>.Value = value; }

    public const string BrokenTemplateLog = "请检查当前怪物的预制件是否满足要求";
    public const string ArmyBeatenLog = "---------------------EnemyDieHandler------------------------------";
    /// <summary>The lower bound of the population target.</summary>
    public const int MinMonsterCount = 15;
    public const float FirstTickDelay = 0.2f;
    public const float LeaderFromKindScale = 3.5f;
    public const float LeaderFromBossScale = 10f;
    public const float SpawnHeight = 0.15f;
    public const float TaskReportDelay = 0.3f;
    /// <summary>Minutes on the boss countdown.</summary>
    public const float BossMinutes = 0.5f;

    // settings
    public float interval = 4.5f;
    public int MonsterMaxCount = 35;
    public int distance = 80;
    public int LeftDistance = -18;
    public int RightDistance = 18;
    public Vector3 monsterInitialSize = new(1.3f, 1.3f, 1.3f);
    public double _monsterBaseHp = 900;
    public double _monsterBossBaseHp = 1500;
    public float _generalHpRatio = 1.1f;
    public float _bossHpRatio = 1.1f;
    public float _generalGoldratioValue = 1.05f;
    public float _bossGoldratioValue = 1.05f;

    /// <summary>Template names of the ordinary monster kinds (the kind table's rows); the order is the balancing and targeting order.</summary>
    public string[] MonsterNameList = [.. MonsterKinds.Names];

    // scene references
    /// <summary>Every pooled monster lives under this.</summary>
    public Transform? MonsterParent;
    public Transform? NormalBossPoint;
    public Transform[] FollowBossMonsterPath = Array.Empty<Transform>();
    public Template[] BossPrefabs = Array.Empty<Template>();

    // run state: a new player's numbers until the player record is loaded
    public double _currentHp = 900;
    public double _currentValue = 40;
    public double _currentBossHp = 1500;
    public double _currentBossValue = 40;
    public List<Vector3> BirthPos = new();
    public int CreateMonsterCount;
    public int BossCount;
    public int CacheBossCount;
    public readonly Queue<Vector3> DieQue = new();
    public bool IsStopCreateMonster;

    /// <summary>Monster templates by name, loaded the first time a kind is made.</summary>
    public readonly Dictionary<string, Template> MonsterContainer = new(20);

    private Transform? _car;
    private readonly List<FSMBase> _clearList = new(64);

    private static readonly MakerMonsterCode[] s_codes =
    {
        MakerMonsterCode.ENEMYDIE, MakerMonsterCode.CREATEMONSTER, MakerMonsterCode.CLEAR, MakerMonsterCode.NORMALFIGHT,
        MakerMonsterCode.PREPAREATTACKBOSS, MakerMonsterCode.UPDATEGENERALHP,
        MakerMonsterCode.RESETMONSTERHP, MakerMonsterCode.STOPCREATEMONSTER,
    };

    protected override void Awake()
    {
        Instance = this;
        Bind(s_codes);
    }

    protected override void Start() => BirthPos = new List<Vector3>();

    protected override void OnDestroy()
    {
        base.OnDestroy();
        MonsterContainer.Clear();
    }

    public override void Execute(MakerMonsterCode code, BusMessage? message)
    {
        switch (code)
        {
            case MakerMonsterCode.PREPAREATTACKBOSS:
                Dispatch(AirplaneCode.STOPFLASHANIEPLANE);
                UpdateBossHp();
                CreateBossArmy();
                break;
            case MakerMonsterCode.CREATEMONSTER:
                LoadCurrentValues();
                StartCreateMonster();
                break;
            case MakerMonsterCode.CLEAR:
                StopCreateMonster();
                ClearMonsters();
                break;
            case MakerMonsterCode.NORMALFIGHT:
                StartCreateMonster();
                Dispatch(EnvirmentCode.STARTMOVE);
                Dispatch(GameCode.CHNAGESTATE, StateChanged.InGame);
                break;
            case MakerMonsterCode.ENEMYDIE when message is EnemyDied m:
                EnemyDie(m.At);
                break;
            case MakerMonsterCode.UPDATEGENERALHP:
                UpdateGeneralHp();
                break;
            case MakerMonsterCode.RESETMONSTERHP:
                ResetMonsterHp();
                break;
            case MakerMonsterCode.STOPCREATEMONSTER:
                StopCreateMonster();
                break;
        }
    }

    // ---- continuous spawning ----------------------------------------------------

    public void StartCreateMonster()
    {
        IsStopCreateMonster = false;
        // a second start must not add a second tick
        CancelInvoke(nameof(CreateMonster));
        InvokeRepeating(nameof(CreateMonster), FirstTickDelay, interval);
    }

    public void StopCreateMonster()
    {
        IsStopCreateMonster = true;
        CancelInvoke(nameof(CreateMonster));
    }

    /// <summary>Monsters in use: walking, fighting or still dying, the army included.</summary>
    public int AliveCount()
    {
        if (!CharacterPool.HasInstance) return 0;
        int alive = 0;
        foreach (var fsm in CharacterPool.Instance.Monsters.Values)
            if (fsm && !fsm.isRecycle) alive++;
        return alive;
    }

    public void CreateMonster()
    {
        int alive = AliveCount();
        int target = Random.Range(MinMonsterCount, MonsterMaxCount);
        if (alive >= target) return;
        CreateMonsterCount = target - alive;

        if (BirthPos.Count < CreateMonsterCount)
        {
            float carZ = Car is { } car ? car.localPosition.Z : 0f;
            while (BirthPos.Count < CreateMonsterCount)
            {
                int x = Random.Range(LeftDistance, RightDistance);
                float z = Random.Range(carZ + distance / 2, carZ + distance);
                BirthPos.Add(new Vector3(x, SpawnHeight, z));
            }
        }

        var facing = Rotations.Euler(0, 180, 0);
        for (int i = 0; i < CreateMonsterCount; i++)
        {
            int index = Random.Range(0, MonsterNameList.Length);
            string name = GetCreateMonsterName(MonsterNameList[index], index);
            var template = MonsterTemplate(name);
            if (template == null) continue;
            var go = CharacterPool.Instance.CreateObject(name, template, BirthPos[i], facing);
            MonsterBabyInitHandler(go, Leader.None);
        }
    }

    /// <summary>The car, looked up again whenever the one found before has been destroyed (it is rebuilt after boss fights).</summary>
    public Transform? Car
    {
        get
        {
            if (!_car) _car = GameObject.FindWithTag(AppConst.PlayerTag)?.transform;
            return _car;
        }
    }

    /// <summary>
    /// The kind to take: the drawn one while its pool is small, else the first kind in list order with a
    /// free monster, else another drawn kind, whose pool then makes a new one.
    /// </summary>
    public string GetCreateMonsterName(string name, int index)
    {
        var pool = CharacterPool.Instance;
        if (!pool.cache.TryGetValue(name, out var list) || list.Count <= 2) return name;
        foreach (var kind in MonsterNameList)
        {
            if (!pool.cache.TryGetValue(kind, out var kindList)) continue;
            foreach (var go in kindList)
                if (go && pool.Monsters.TryGetValue(go.GetInstanceID(), out var fsm) && fsm.isRecycle) return kind;
        }
        // every kind is busy: any other kind will do, the pool grows by one
        if (MonsterNameList.Length < 2) return name;
        int other;
        do other = Random.Range(0, MonsterNameList.Length); while (other == index);
        return MonsterNameList[other];
    }

    private Template? MonsterTemplate(string name)
    {
        var container = MonsterContainer;
        if (container.TryGetValue(name, out var template)) return template;
        template = Resources.Load<Template>("Monster/" + name);
        if (template == null)
        {
            Log.Error("MonsterMakerCtrl: no monster template at Monster/" + name);
            return null;
        }
        container[name] = template;
        return template;
    }

    // ---- starting a monster -----------------------------------------------------

    private enum Leader { None, FromKind, FromBoss }

    /// <summary>Registers a monster met for the first time, then starts it; a monster missing a part is never started.</summary>
    private void MonsterBabyInitHandler(GameObject go, Leader leader)
    {
        var pool = CharacterPool.Instance;
        if (!pool.Monsters.TryGetValue(go.GetInstanceID(), out var fsm) || !fsm)
        {
            fsm = go.GetComponent<FSMBase>();
            if (!IsComplete(fsm))
            {
                Reject(go);
                return;
            }
            pool.RegisterMonster(go, fsm!, fsm!.Status, fsm.audio);
        }
        else if (!IsComplete(fsm))
        {
            // made in advance by the pool, which registers whatever has a controller
            Reject(go);
            return;
        }
        MonsterDataInit(go, fsm, leader);
    }

    private static bool IsComplete(FSMBase? fsm) => fsm && fsm!.MIS && fsm.Spine_jnt && fsm.Status;

    private static void Reject(GameObject go)
    {
        Log.Error(BrokenTemplateLog + go.name);
        // it can never be started: take it out of the pool for good
        CharacterPool.Instance.Discard(go);
    }

    private void MonsterDataInit(GameObject go, FSMBase fsm, Leader leader)
    {
        var spine = fsm.Spine_jnt!;
        spine.tag = AppConst.MonsterTag;
        spine.gameObject.layer = GameLayers.Character;
        if (!fsm.IsCreate)
        {
            fsm.IsCreate = true;
            if (MonsterParent) go.transform.SetParent(MonsterParent, true);
        }
        go.transform.localScale = leader switch
        {
            Leader.FromKind => new Vector3(LeaderFromKindScale),
            Leader.FromBoss => new Vector3(LeaderFromBossScale),
            _ => monsterInitialSize,
        };
        if (leader == Leader.None)
        {
            var (hp, gold) = StartValues(MonsterKinds.Of(go.name), _currentHp, _currentValue);
            fsm.StartMove(hp, gold, Random.Range(0, 7) == 3, false);
        }
        else
        {
            var gc = GameController.Instance;
            double hp = RunModel.Current.TaskNumber == RunModel.Current.SpecialTask ? _currentBossHp * RunModel.Current.SpecialBossHpRatio : _currentBossHp;
            fsm.StartMove(hp, _currentValue, true, true);
        }
    }

    /// <summary>An ordinary monster's health and gold: the current ones times its kind's ratios.</summary>
    public static (double Hp, double Gold) StartValues(MonsterContent.Look? kind, double hp, double gold) =>
        kind == null ? (hp, gold) : (hp * kind.Health, gold * kind.Gold);

    private void ClearMonsters()
    {
        _clearList.Clear();
        foreach (var fsm in CharacterPool.Instance.Monsters.Values)
            if (fsm && !fsm.IsReset) _clearList.Add(fsm);
        foreach (var fsm in _clearList)
            if (fsm) fsm.BleedFinishHandler();
        _clearList.Clear();
    }

    // ---- the boss army ----------------------------------------------------------

    private void CreateBossArmy()
    {
        int n = Random.Range(6, 12);
        BossCount = CacheBossCount = n;
        DieQue.Clear();

        var at = NormalBossPoint ? NormalBossPoint!.position : Vector3.Zero;
        if (Random.Range(1, 5) <= 2 || BossPrefabs.Length == 0)
        {
            var template = MonsterTemplate(MonsterNameList[Random.Range(0, MonsterNameList.Length)]);
            if (template != null)
                MonsterBabyInitHandler(CharacterPool.Instance.CreateObject(template.name, template, at, Quaternion.Identity), Leader.FromKind);
        }
        else
        {
            var template = BossPrefabs[Random.Range(0, BossPrefabs.Length)];
            MonsterBabyInitHandler(CharacterPool.Instance.CreateObject(template.name, template, at, Quaternion.Identity), Leader.FromBoss);
        }

        for (int i = 0; i < n - 1; i++)
        {
            int index = Random.Range(0, MonsterNameList.Length);
            var point = FollowBossMonsterPath.Length > 0 ? FollowBossMonsterPath[Random.Range(0, FollowBossMonsterPath.Length)].position : at;
            string name = GetCreateMonsterName(MonsterNameList[index], index);
            var template = MonsterTemplate(name);
            if (template == null) continue;
            MonsterBabyInitHandler(CharacterPool.Instance.CreateObject(name, template, point, Quaternion.Identity), Leader.None);
        }
    }

    /// <summary>The army's leader has come within range of the car: the countdown starts and the road stops.</summary>
    public void StartAttackBoss()
    {
        bool firstFight = !Tutorial.IsDone(Lesson.BossLine);
        if (firstFight) ShowFirstBossNotice();
        Dispatch(TimeCode.OPENTIMER, new TimerOpened(BossMinutes, firstFight));
        Dispatch(CharacterCode.SHOWACCELERATINGEFFECTS, AcceleratingEffects.Of(false));
        Dispatch(EnvirmentCode.STOPMOVE);
        SendIsOpenAttack(true);
    }

    private void EnemyDie(Vector3 p)
    {
        if (p == Vector3.Zero)
        {
            // the countdown ran out
            BossCount = 0;
            DieQue.Clear();
            return;
        }
        // a straggler dying after the fight is decided must not count toward the next army
        if (BossCount <= 0) return;
        DieQue.Enqueue(p);
        if (DieQue.Count >= BossCount - 1)
        {
            EnemyDieHandler(p);
            DieQue.Clear();
            BossCount = 0;
        }
    }

    /// <summary>The army's reward: value plus the grid's income, times the army's size.</summary>
    public static double ArmyReward(double value, double incomeTotal, int armySize) => (value + incomeTotal) * armySize;

    private void EnemyDieHandler(Vector3 p)
    {
        Debuger.Log(ArmyBeatenLog);
        Dispatch(UICode.GOLDDROPSHOW, new GoldDropShown(p));
        Dispatch(UICode.UPDATEBOSSINFO, BossOutcome.Of(true));
        // offline the army counts here, or the system reset could never be reached without a backend
        Invoke(nameof(SetTaskCountDataToServer), TaskReportDelay);
        double reward = ArmyReward(_currentValue, IncomeTotal(), CacheBossCount);
        Dispatch(EnvirmentCode.SHOWTASKREWARD, new TaskRewardShown(reward));
        Dispatch(UICode.UPDATECURRENCY, new CurrencyChanged(reward));
    }

    // ---- growth -----------------------------------------------------------------

    /// <summary>One step of growth, rounded half to even.</summary>
    public static double Grow(double value, float ratio) => Math.Round(value * ratio, MidpointRounding.ToEven);

    public void UpdateGeneralHp()
    {
        if (!(_currentHp == _monsterBaseHp && CurrentTask() == 1))
        {
            _currentHp = Grow(_currentHp, _generalHpRatio);
            _currentValue = Grow(_currentValue, _generalGoldratioValue);
        }
        SaveBMHPDataToServer();
    }

    public void UpdateBossHp()
    {
        if (_currentBossHp == _monsterBossBaseHp && CurrentTask() == 1) return;
        _currentBossHp = Grow(_currentBossHp, _bossHpRatio);
        _currentBossValue = Grow(_currentBossValue, _bossGoldratioValue);
    }

    /// <summary>The four current values from the loaded player state; also called by the start path.</summary>
    public void LoadCurrentValues()
    {
        var d = GameController.Instance.userInfoData;
        if (d == null) return;
        _currentHp = d.MonsterCurrentHp;
        _currentValue = d.MonsterCurrentValue;
        _currentBossHp = d.BossCurrentHp;
        _currentBossValue = d.BossCurrentValue;
    }

    private void ResetMonsterHp()
    {
        var fresh = new UserInfo();
        _currentHp = ParseDouble(fresh.monsterCurrentHp);
        _currentValue = ParseDouble(fresh.monsterCurrentValue);
        _currentBossHp = ParseDouble(fresh.bossCurrentHp);
        _currentBossValue = ParseDouble(fresh.bossCurrentValue);
        var d = GameController.Instance.userInfoData;
        if (d == null) return;
        d.MonsterCurrentHp = _currentHp;
        d.MonsterCurrentValue = _currentValue;
        d.BossCurrentHp = _currentBossHp;
        d.BossCurrentValue = _currentBossValue;
    }

    private static double ParseDouble(string text) => double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);

    // ---- backend ----------------------------------------------------------------

    /// <summary>Reports a beaten army; the backend answers with the task count, else it goes up by one here.</summary>
    public void SetTaskCountDataToServer()
    {
        var gc = GameController.Instance;
        // after the loading screen's data reset nothing more goes to the backend
        if (!gc.IsLoad) return;
        if (!gc.ConnectToServer)
        {
            CountBeatenArmy(null);
            return;
        }
        NetworkAssistant.SetTaskCountDataToServer(CountBeatenArmy);
    }

    private void CountBeatenArmy(BackendCall? reply)
    {
        var gc = GameController.Instance;
        if (gc is null || !gc.IsAlive) return;
        if (reply is { Succeeded: true } && BackendReply.TryReadInt(reply.Data, "taskcount", out int count) && StartupSync.IsTaskCount(count)) RunModel.Current.TaskNumber = count;
        else
        {
            if (reply is { Succeeded: true }) StartupSync.Said($"the task count {reply.Text("taskcount")} is not one the game can reach; counted here");
            RunModel.Current.TaskNumber += 1;
        }
        if (IsAlive) BroadcastTaskProgress();
    }

    public void SaveBMHPDataToServer()
    {
        var gc = GameController.Instance;
        if (!gc.IsLoad || !gc.ConnectToServer) return;
        NetworkAssistant.SaveBMHPDataToServer(_currentHp, _currentValue, _currentBossHp, _currentBossValue, RequirePower());
    }


    // The run's task and requirement once the player's state is in the model; the player record's before.
    private static int CurrentTask()
    {
        if (RunModel.Current.PlayerStateIn) return RunModel.Current.Task;
        return GameController.Instance.userInfoData?.CurrentTask ?? 1;
    }

    private static double RequirePower()
    {
        if (RunModel.Current.PlayerStateIn) return RunModel.Current.Requirement;
        return GameController.Instance.userInfoData?.BossdemandValue ?? 0;
    }

    /// <summary>The item grid's income total, which the grid also writes into the battle car's record.</summary>
    private static double IncomeTotal()
    {
        var cars = RunModel.Current.currentCombatCar;
        if (cars == null) return 0;
        foreach (var car in cars.Values)
            if (car.TryGetValue(AppConst.CurrentCarIcomeBaseReward, out var income)) return income;
        return 0;
    }

    // the HUD has no first-boss notice yet: noted in the log
    private static void ShowFirstBossNotice() => Log.Info("MonsterMakerCtrl: first boss notice");

    private static void BroadcastTaskProgress() => EventCenter.Broadcast(EventDefine.TaskProgress);

    // sent with no sender, as the heroes expect
    private static void SendIsOpenAttack(bool open) => MsgDispatcher.SendLogicMsg(null!, "IsOpenAttack", OpenAttack.Of(open));
}
