using System.Numerics;
using Dravok.Engine;
using Dravok.Game.Framework;
using Dravok.Game.State;
using Dravok.Game.UI;
using Random = Dravok.Engine.Random;

namespace Dravok.Game.Battlefield;

/// <summary>
/// Flies the reward planes on their schedule and the flame hero's fire plane, and turns taps on a plane
/// into its box drop.
/// </summary>
public class AirPlaneFly : AirplaneBase, IMsgSender
{
    public const int PlaneLayer = GameLayers.Airplane;
    public const float TapRange = 300f;

    public Transform[] _flightEntrance = Array.Empty<Transform>();
    public Transform[] _rotateFlyPath = Array.Empty<Transform>();
    public AirPathInOutWay? InOutWay;
    public AirRotatingWayPath? RotatingWay;
    public Transform? _fireSkillPos;
    public Template? AirPlanePrefab, FirePlanePrefab;
    public float _moveSpeed = 1.6f;
    public Ease _currentstate = Ease.InOutSine;
    public float flyTimer = 20f;
    public float timerCount;
    public int _currentindex;
    /// <summary>The circling point where the guide's arrow points at the first plane, which waits there for the tap.</summary>
    public int IntroStop;
    public float[] FlyRange = { 15f, 25f };
    /// <summary>The last drawn delay between two planes.</summary>
    public float _currentRandomAirPlaneTime = 15f;
    public float rotateTimer = 4f;
    public Transform? _currentEntrance;
    public AirPlaneDetHandler? _currentDet;
    public readonly Dictionary<int, AirPlaneDetHandler> AirDetManager = new(5);
    public readonly Dictionary<int, AirPlaneRotate> FireAirPlaneManager = new(5);

    private Tween? _leg;
    private readonly List<AirPlaneRotate> _firePlanes = new();
    // with fewer than two entrances no plane can enter and leave
    private bool _pathsUsable;

    private static readonly AirplaneCode[] s_codes =
    {
        AirplaneCode.REWARDINIT, AirplaneCode.FIREAIRPLANEOUTOFSCREEN, AirplaneCode.FIRESKILLRELEASE,
        AirplaneCode.REWARDAIRPLANEOUTOFSCREEN, AirplaneCode.RESETREWARDTIME, AirplaneCode.STOPFLASHANIEPLANE,
    };

    protected override void Awake() => Bind(s_codes);

    protected override void Start()
    {
        if (InOutWay != null) _flightEntrance = InOutWay.Points;
        if (RotatingWay != null) _rotateFlyPath = RotatingWay.Points;
        _pathsUsable = _flightEntrance.Length >= 2 && _rotateFlyPath.Length >= 1;
        if (!_pathsUsable)
            Log.Error($"the planes need at least 2 entrances and 1 circling point (have {_flightEntrance.Length} and {_rotateFlyPath.Length}); no plane will fly");
    }

    public override void Execute(AirplaneCode code, BusMessage? message)
    {
        switch (code)
        {
            case AirplaneCode.REWARDINIT:
            case AirplaneCode.RESETREWARDTIME:
                RewordFlyShowHandler();
                break;
            case AirplaneCode.FIRESKILLRELEASE:
                FireSkillHandler();
                break;
            case AirplaneCode.FIREAIRPLANEOUTOFSCREEN:
                FireOutOfScreenHandler();
                break;
            case AirplaneCode.REWARDAIRPLANEOUTOFSCREEN:
                OutOfScreenHandler();
                break;
            case AirplaneCode.STOPFLASHANIEPLANE:
                // a plane in flight finishes its flight on its tweens
                CancelInvoke();
                break;
        }
    }

    private static bool IntroDone => Tutorial.IsDone(Lesson.Plane);

    private int IntroPoint => Math.Clamp(IntroStop, 0, _rotateFlyPath.Length - 1);

    /// <summary>Draws the next delay and starts the maker on it; a new player gets the first plane at once.</summary>
    public void RewordFlyShowHandler()
    {
        float t = Random.Range(FlyRange[0], FlyRange[1]);
        _currentRandomAirPlaneTime = t;
        CancelInvoke(nameof(AirPlaneMaker));
        CancelInvoke(nameof(RewordFlyShowHandler));
        InvokeRepeating(nameof(AirPlaneMaker), IntroDone ? t : 0, t);
    }

    public void AirPlaneMaker()
    {
        var hud = GameUIController.Instance;
        if (hud is { IsAlive: true } && RunModel.Current.Kits >= TaskRules.MaxKits)
        {
            CancelInvoke();
            return;
        }
        if (_currentEntrance != null || !_pathsUsable || AirPlanePrefab == null) return;

        // the last entrance is only ever an exit
        var entrance = _flightEntrance[Random.Range(0, _flightEntrance.Length - 1)];
        _currentEntrance = entrance;
        var go = GameObjectPool.Instance.CreateObject(AirPlanePrefab.name, AirPlanePrefab, entrance.position, Quaternion.Identity);
        int id = go.GetInstanceID();
        if (!AirDetManager.TryGetValue(id, out var det))
        {
            det = go.GetComponent<AirPlaneDetHandler>()!;
            AirDetManager[id] = det;
        }
        go.transform.position = entrance.position;
        go.transform.localEulerAngles = new Vector3(0, 180, 0);
        det.RestoreBox();
        _currentDet = det;
        timerCount = 0;
        // the first plane flies straight to where the guide's arrow points
        if (!IntroDone) _currentindex = IntroPoint;
        FlyLeg(go.transform, _rotateFlyPath[_currentindex].position, UpdatePosHandler);

        CancelInvoke(nameof(AirPlaneMaker));
        Invoke(nameof(RewordFlyShowHandler), _currentRandomAirPlaneTime);
    }

    private void FlyLeg(Transform plane, Vector3 to, Action done)
    {
        _leg.Kill();
        _leg = plane.DOMove(to, _moveSpeed).SetEase(_currentstate).OnComplete(done);
    }

    /// <summary>A circling leg has ended: the next one, or away once the plane has circled long enough.</summary>
    private void UpdatePosHandler()
    {
        // the lesson asks for a tap on the plane: while a panel covers the road it circles on, uncounted, for later
        bool waitsForRoad = !IntroDone && Tutorial.PlayerPanelOpen();
        if (!waitsForRoad) timerCount += _moveSpeed;
        if (timerCount >= flyTimer)
        {
            OutOfScreenHandler();
            return;
        }
        if (!IntroDone && !waitsForRoad && _currentindex == IntroPoint)
        {
            // the guide points at the plane; the game waits for the tap
            Time.timeScale = 0;
            Dispatch(UICode.STARTINRODUCEAIRPLANE);
        }
        _currentindex = (_currentindex + 1) % _rotateFlyPath.Length;
        if (_currentDet != null && _currentDet.IsAlive)
            FlyLeg(_currentDet.transform, _rotateFlyPath[_currentindex].position, UpdatePosHandler);
    }

    /// <summary>The reward plane leaves by any entrance and goes back to the pool with its box.</summary>
    public void OutOfScreenHandler()
    {
        _leg.Kill();
        _leg = null;
        _currentindex = 0;
        timerCount = 0;
        var det = _currentDet;
        if (det == null || !det.IsAlive || !_pathsUsable) return;
        var exit = _flightEntrance[Random.Range(0, _flightEntrance.Length)];
        FlyLeg(det.transform, exit.position, () =>
        {
            _currentEntrance = null;
            if (_currentDet == det) _currentDet = null;
            GameObjectPool.Instance.CollectObject(det.gameObject, 0.5f);
            det.RestoreBox();
        });
    }

    private void FireSkillHandler()
    {
        if (!_pathsUsable || FirePlanePrefab == null || _fireSkillPos == null) return;
        var entrance = _flightEntrance[Random.Range(0, _flightEntrance.Length - 1)];
        var go = GameObjectPool.Instance.CreateObject(FirePlanePrefab.name, FirePlanePrefab, entrance.position, Quaternion.Identity);
        int id = go.GetInstanceID();
        if (!FireAirPlaneManager.TryGetValue(id, out var rotate))
        {
            rotate = go.GetComponent<AirPlaneRotate>()!;
            FireAirPlaneManager[id] = rotate;
        }
        rotate.SpinDone = false;
        if (rotate.lightFire != null) rotate.lightFire.enabled = RunModel.Current.isDaTime;
        _firePlanes.Add(rotate);
        go.transform.DOMove(_fireSkillPos.position, _moveSpeed).SetEase(_currentstate).OnComplete(() => rotate.StartSpin(rotateTimer));
    }

    private void FireOutOfScreenHandler()
    {
        for (int i = _firePlanes.Count - 1; i >= 0; i--)
        {
            var rotate = _firePlanes[i];
            if (!rotate.SpinDone) continue;
            _firePlanes.RemoveAt(i);
            rotate.SpinDone = false;
            var exit = _flightEntrance[Random.Range(0, _flightEntrance.Length)];
            rotate.transform.DOMove(exit.position, _moveSpeed).SetEase(_currentstate)
                .OnComplete(() => GameObjectPool.Instance.CollectObject(rotate.gameObject, 0.5f));
        }
    }

    // the mouse is touch 0: a tap on a plane, not through the interface, drops its box
    protected override void Update()
    {
        if (Input.touchCount != 1) return;
        var touch = Input.GetTouch(0);
        if (touch.phase is not (TouchPhase.Began or TouchPhase.Moved)) return;
        if (PointerEvents.IsPointerOverUI(Scene.Active)) return;
        var cam = Camera.main;
        if (cam == null) return;
        var ray = cam.ScreenPointToRay(new Vector3(touch.position, 0));
        if (!Physics.Raycast(ray, out var hit, TapRange, 1 << PlaneLayer)) return;
        // a plane body without its handler above it is not a reward plane
        var det = hit.collider.transform.parent?.GetComponent<AirPlaneDetHandler>();
        if (det == null) return;
        det.BodyOnClickHandler();
        if (!IntroDone)
        {
            Time.timeScale = 1;
            MsgDispatcher.SendLogicMsg(this, "FinishAirPlaneIntro");
        }
    }
}
