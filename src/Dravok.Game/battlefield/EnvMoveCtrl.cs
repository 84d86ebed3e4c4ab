/*
 * Turns bus messages into road, car and movement changes: Awake binds the codes and Execute routes
 * each one to its handler. Creating the scene builds the road first and the car second, and a map
 * change rebuilds only the road. Movement runs on three repeating timers, one for each road
 * segment and one for the monster container, which read the shared speed at every tick. isMove
 * tells whether those timers run, and currentPos holds the segment spacing, set by EnvInit and
 * used again at each leapfrog.
 */
using System.Globalization;
using System.Numerics;
using Dravok.Engine;
using Dravok.Game.Combat;
using Dravok.Game.Content;
using Dravok.Game.Framework;
using Dravok.Game.State;

namespace Dravok.Game.Battlefield;

/// <summary>
/// The car never moves: this scrolls two road segments and the monster container toward it,
/// leapfrogs the segments, builds the car with its seated heroes, and starts and stops the run.
/// </summary>
public class EnvMoveCtrl : EnvBase
{
    public static EnvMoveCtrl Instance { get => SceneSingle<EnvMoveCtrl>.Value!; set => SceneSingle<EnvMoveCtrl>.Value = value; }

    /// <summary>
    /// Units per second toward negative Z. ACCELERATED raises it and StopMove puts it back to
    /// cacheSpeed.
    /// </summary>
    public float speed = 6f;
    public float cacheSpeed;
    public GameObject? RoadOne, RoadTwo;
    public Vector3 currentPos;
    public static readonly Vector3 StartPosX = new(0, 0, 350);
    public static readonly Vector3 StartPos2 = new(0, 0, 720);
    public Transform BuildParent = null!;
    public Transform PlayerParent = null!;
    public Transform MonsterPos = null!;
    public AudioSource? CarAudio;
    public string Player = "Car";
    /// <summary>
    /// The index is shared: entry i is the seat of CurrentBattleGroup[i], whose animator goes to
    /// _characterAnimManager[i] and whose icon is announced with the same i.
    /// </summary>
    public string[] characterPoint = { "characterpoint01", "characterpoint02", "characterpoint03", "characterpoint04", "characterpoint05", "characterpoint06" };
    public Animator?[] _characterAnimManager = new Animator?[6];
    public GameObject? player;
    /// <summary>
    /// Holds road and car templates together, keyed by segment name or car id, so a car id must
    /// never equal a segment name.
    /// </summary>
    public readonly Dictionary<string, Template> EnvObjectPool = new(20);
    public readonly List<GameObject> PathSensorContainer = new();
    public bool isMove;
    public bool isLoadFinish;

    /// <summary>
    /// Both the timer interval and the time factor in ScrollStep. Sharing one constant keeps speed
    /// in units per second if the interval is changed.
    /// </summary>
    private const float Step = 0.02f;
    private MonsterInjuredShow? _rewardShow;

    protected override void Awake()
    {
        Instance = this;
        // Taken before any message can raise the speed, so StopMove returns to the configured
        // value.
        cacheSpeed = speed;
        Bind(
            EnvirmentCode.ENVIRMENTCREATE, EnvirmentCode.CHANGEENVIRMENT, EnvirmentCode.CHARACTERANIM, EnvirmentCode.STOPMOVE,
            EnvirmentCode.STARTMOVE, EnvirmentCode.PLAYERCLEAR, EnvirmentCode.CHANGEMAP, EnvirmentCode.STARTFIGHT,
            EnvirmentCode.SHOWTASKREWARD, EnvirmentCode.ACCELERATED);
    }

    public override void Execute(EnvirmentCode code, BusMessage? message)
    {
        // Cases with a payload also test its type; a code that arrives with another message, or
        // none, matches no case and is ignored.
        switch (code)
        {
            case EnvirmentCode.ENVIRMENTCREATE: CreateSceneHandler(); break;
            case EnvirmentCode.CHANGEENVIRMENT when message is SegmentEntered m: ChangePosHandler(m.Segment); break;
            case EnvirmentCode.CHARACTERANIM when message is HeroAnimation m:
                foreach (var a in _characterAnimManager) if (a) a!.enabled = m.On;
                break;
            case EnvirmentCode.STOPMOVE: StopMove(); break;
            case EnvirmentCode.STARTMOVE: StartMove(); break;
            case EnvirmentCode.PLAYERCLEAR:
                if (player) DestroyImmediate(player);
                PlayerInit();
                break;
            case EnvirmentCode.CHANGEMAP: ChangeMapHandler(); break;
            case EnvirmentCode.STARTFIGHT: StartFight(); break;
            case EnvirmentCode.SHOWTASKREWARD when message is TaskRewardShown m:
                ShowTaskReward(m.Amount);
                break;
            case EnvirmentCode.ACCELERATED:
                // StartMove returns early while isMove is set, and timers left running would move
                // everything twice per tick, so both are cleared first. From the default 6, speed
                // becomes 20 and a step grows from 0.12 to 0.4 units. A second message before a
                // stop adds another 14, and a standing road starts moving.
                isMove = false;
                CancelInvoke();
                speed += 14f;
                StartMove();
                break;
        }
    }

    public void CreateSceneHandler()
    {
        // Must come before PlayerInit, which fills the array seat by seat; a seat left without a
        // hero stays null.
        _characterAnimManager = new Animator?[6];
        EnvInit();
        PlayerInit();
        Dispatch(GameCode.CHANGEANIM, CarAnimationChanged.Of(true));
        Dispatch(UICode.DATAINIT);
        CameraFllow.Instance.StartFloowMove();
        isLoadFinish = true;
        Log.Info($"road built: map {RunModel.Current.CurrentMapID}, car {RunModel.Current.CurrentBattleCar}");
    }

    /// <summary>Segment template name of a map: maps past the fourth reuse the four road looks in turn.</summary>
    public static string SegmentName(int mapId)
    {
        if (mapId > 1000004)
        {
            // The remainder picks the look: 1000005 gives 1 and so "1000002", 1000007 gives 3 and
            // so "1000004", 1000008 gives 0 and so "1000001". Ids up to 1000004 skip this and name
            // their own template.
            return ((mapId - 1000000) % 4) switch
            {
                1 => "1000002",
                2 => "1000003",
                3 => "1000004",
                _ => "1000001",
            };
        }
        return mapId.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Spacing of the segments: the length of the road look actually used.</summary>
    public static Vector3 SpacingOf(string segmentName) => segmentName == "1000002" ? StartPosX : StartPos2;

    public void EnvInit()
    {
        var name = SegmentName(RunModel.Current.CurrentMapID);
        // the folded look decides the length, or a hole opens in the road
        currentPos = SpacingOf(name);
        BattleScene.Instance.RoadShadows.Clear();
        var template = LoadCached("Env/" + name, name);
        if (template == null) return;
        RoadOne = BuildSegment(template, "EnvOne", Vector3.Zero);
        RoadTwo = BuildSegment(template, "EnvTwo", currentPos);
        // The search can return sensors already listed when the road is built again without a
        // clear, hence the duplicate check.
        foreach (var s in GameObject.FindGameObjectsWithTag("pathSensor"))
            if (!PathSensorContainer.Contains(s)) PathSensorContainer.Add(s);
    }

    private GameObject BuildSegment(Template template, string name, Vector3 localPos)
    {
        var go = Instantiate(template);
        go.name = name;
        var shadow = go.transform.Find("shadow")?.gameObject.GetComponent<ShadowHelper>();
        if (shadow != null) BattleScene.Instance.RoadShadows[name] = shadow;
        go.transform.SetParent(BuildParent, false);
        go.transform.localPosition = localPos;
        go.transform.localScale = Vector3.One;
        go.transform.localRotation = Quaternion.Identity;
        return go;
    }

    /// <summary>
    /// Only a successful load is stored, so a missing template is logged and tried again at the
    /// next call.
    /// </summary>
    private Template? LoadCached(string path, string key)
    {
        if (EnvObjectPool.TryGetValue(key, out var t)) return t;
        t = Resources.Load<Template>(path);
        if (t == null)
        {
            Log.Error($"EnvMoveCtrl: no template {path}");
            return null;
        }
        EnvObjectPool[key] = t;
        return t;
    }

    public void PlayerInit()
    {
        var key = RunModel.Current.CurrentBattleCar.ToString(CultureInfo.InvariantCulture);
        var template = LoadCached("CarPrefabs/" + key, key);
        if (template == null) return;
        player = Instantiate(template, PlayerParent.position, Quaternion.Identity);
        player.name = Player;
        Place(player.transform, PlayerParent);

        // monsters are run over at this car's own front
        var dead = player.transform.Find("DeadPoints");
        // Monsters test their distance to these points in FSMBase.DetTouchCarDestroyMy, so they
        // must be replaced with each new car. A car without the child leaves the previous array in
        // place.
        if (dead != null) BattleScene.Instance.DeadPoints = dead.Children().ToArray();

        Dispatch(CharacterCode.MACHINEGUNDATAINIT);

        int n = 0;
        if (RunModel.Current.CurrentOwnCars.TryGetValue(RunModel.Current.CurrentBattleCar, out var rec) && rec.TryGetValue(AppConst.CarNumber, out var seats))
            n = Math.Min(6, (int)seats);
        // The hero count is the smallest of six, the car's seats and the group's length: 4 seats
        // and a group of 3 give 3. A car missing from CurrentOwnCars, or without a seat entry,
        // gets none.
        n = Math.Min(n, RunModel.Current.CurrentBattleGroup.Length);
        // Sent before the loop, so that the clearing cannot remove icons the loop creates.
        Dispatch(UICode.CLEARHEROICON, new HeroIconsCleared(n));
        for (int i = 0; i < n; i++)
        {
            var seat = TransformHelper.FindChildByName(player.transform, characterPoint[i]);
            // A missing seat or hero template costs only that hero; the others keep their own
            // indexes.
            if (seat == null) { Log.Error($"EnvMoveCtrl: car {key} has no seat {characterPoint[i]}"); continue; }
            var type = RunModel.Current.CurrentBattleGroup[i];
            var path = Heroes.TryGet(type, out var row) ? HeroContent.TemplatePath(row) : "Character/" + type;
            var heroTemplate = Resources.Load<Template>(path);
            if (heroTemplate == null) { Log.Error($"EnvMoveCtrl: no hero template {path}"); continue; }
            var hero = Instantiate(heroTemplate, seat.position, Quaternion.Identity);
            hero.name = heroTemplate.Name;
            Place(hero.transform, seat);
            var anim = hero.GetComponentInChildren<Animator>(true);
            _characterAnimManager[i] = anim;
            anim?.SetBool("StartMove", true);
            if (DataInitCode(type) is CharacterCode code) Dispatch(code);
            Dispatch(UICode.CHARACTERICONCREATE, new HeroIconCreated(i, type));
        }
    }

    private static void Place(Transform t, Transform parent)
    {
        // The world pose kept here is overwritten at once by the local values, so the object ends
        // exactly on its parent at unit scale.
        t.SetParent(parent, true);
        t.localScale = Vector3.One;
        t.localPosition = Vector3.Zero;
        t.localRotation = Quaternion.Identity;
    }

    public static CharacterCode? DataInitCode(CharacterType type) => Heroes.Of(type).DataInitCode;

    public void ChangePosHandler(string name)
    {
        if (RoadOne == null || RoadTwo == null) return;
        // The names are those EnvInit gives the segments. Entering "EnvTwo" means RoadOne has been
        // passed and goes ahead; any other name moves RoadTwo.
        if (name == "EnvTwo") Leapfrog(RoadOne, RoadTwo, nameof(MoveRoadOne));
        else Leapfrog(RoadTwo, RoadOne, nameof(MoveRoadTwo));
    }

    private void Leapfrog(GameObject back, GameObject front, string timer)
    {
        // Without this the segment would have two timers and scroll at double speed.
        CancelInvoke(timer);
        var p = back.transform.localPosition;
        // Measured from the front segment's present position, not from a fixed point, so the joint
        // stays closed however far the road has scrolled: with spacing 720 and the front at -5,
        // the back one lands at 715.
        back.transform.localPosition = new Vector3(p.X, p.Y, front.transform.localPosition.Z + currentPos.Z);
        // a stopped road must stay stopped, or this segment drifts alone
        if (isMove) InvokeRepeating(timer, 0f, Step);
    }

    public void StartMove()
    {
        // A repeated start must not stack a second set of timers.
        if (isMove) return;
        isMove = true;
        InvokeRepeating(nameof(MoveRoadOne), 0f, Step);
        InvokeRepeating(nameof(MoveRoadTwo), 0f, Step);
        // The container uses the same step and interval as the road, so standing monsters keep
        // their place on it.
        InvokeRepeating(nameof(MoveMonsterPos), 0f, Step);
    }

    public void StopMove()
    {
        isMove = false;
        CarAudio?.Stop();
        CancelInvoke();
        Dispatch(GameCode.CHANGEANIM, CarAnimationChanged.Of(false));
        speed = cacheSpeed;
    }

    private Vector3 ScrollStep => new(0, 0, -Step * speed);
    private void MoveRoadOne() { if (RoadOne) RoadOne!.transform.Translate(ScrollStep, Space.World); }
    private void MoveRoadTwo() { if (RoadTwo) RoadTwo!.transform.Translate(ScrollStep, Space.World); }
    private void MoveMonsterPos() => MonsterPos.Translate(ScrollStep, Space.World);

    public void ChangeMapHandler()
    {
        // Running timers are left alone: they read RoadOne and RoadTwo at each tick, so they skip
        // the gap and pick up the new segments without another StartMove. The sensor list is
        // emptied because its objects belonged to the old road.
        if (RoadOne) DestroyImmediate(RoadOne);
        if (RoadTwo) DestroyImmediate(RoadTwo);
        PathSensorContainer.Clear();
        Util.ClearMemory();
        EnvInit();
        Dispatch(UICode.BOSSCANVASHIDE, BossCanvasHidden.Of(true));
    }

    public void StartFight()
    {
        CarAudio?.Play();
        Dispatch(MakerMonsterCode.CREATEMONSTER);
        if (Tutorial.PlanesFly)
            Dispatch(AirplaneCode.REWARDINIT);
        // Does nothing if the road is already moving.
        StartMove();
    }

    public void ShowTaskReward(double amount)
    {
        // Looked up on the car's parent rather than on the car, so the cached component outlives a
        // car replaced by PLAYERCLEAR.
        _rewardShow ??= PlayerParent.gameObject.GetComponent<MonsterInjuredShow>();
        _rewardShow?.ShowHurtValueHandler("+" + RewardText(amount), true, true, false);
    }

    /// <summary>The amount in big-number units with limit 1000.</summary>
    public static string RewardText(double amount) => UnitOrganize.Instance.GetUnitHandler(amount, 1000);

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Util.ClearMemory();
    }
}
