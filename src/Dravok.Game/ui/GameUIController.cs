using System.Numerics;
using Dravok.Engine;

namespace Dravok.Game.UI;

/// <summary>
/// The HUD's money and task state, which the top bar keeps, and the points reward pickups fly to; the
/// buttons, the countdown digits and the result picture come with the HUD itself.
/// </summary>
public class GameUIController : UIBase
{
    public static GameUIController Instance { get => SceneSingle<GameUIController>.Value!; set => SceneSingle<GameUIController>.Value = value; }

    public double CurrenyTotal;
    public double _currentDiamond;
    public double _currentCurreny;
    public double _currentRequirePower = 3000;
    public int currentTask;
    public int _CurrentRewordCount;
    public bool isFinishMapTask;
    public bool _currentBossKilled = true;

    /// <summary>UI points under the canvas: the gold and diamond counters and the kit slot.</summary>
    public Transform? RewardCollectionBottle, DiamondCollectionBottle, Medicalpos;
    /// <summary>Parent of every flying pickup (a world object: the pickups are part of the scene).</summary>
    public Transform? _rewardParent;
    /// <summary>How far in front of the camera a pickup ends its flight, under its counter on screen.</summary>
    public float FlightDepth = 5f;

    protected override void Awake()
    {
        Instance = this;
        Bind(UICode.DATAINIT);
        RewardCollectionBottle ??= Point("RewardCollectionBottle", new Vector2(0, 1), new Vector2(110, -60));
        DiamondCollectionBottle ??= Point("DiamondCollectionBottle", new Vector2(0, 1), new Vector2(330, -60));
        Medicalpos ??= Point("Medicalpos", new Vector2(1, 0), new Vector2(-56, 560));
        _rewardParent ??= new GameObject("RewardParent").transform;
    }

    /// <summary>The boss button and its pulse; none until the HUD has its own.</summary>
    public Button? bossButton;
    public BossAniCtrl? bossAniCtrl;

    /// <summary>The counters are the top bar's: it draws them again.</summary>
    public void Refresh()
    {
        var bar = CommonPanel.Instance;
        if (bar is not null && bar.IsAlive) bar.DrawMoney();
    }

    /// <summary>The fight's result for the after-boss sequence.</summary>
    public void AfterTheMonsterAttackHandler(bool isKilled)
    {
        _currentBossKilled = isKilled;
        Dispatch(GameCode.AFTERATTACKTHEBOSS, new object[] { isKilled });
    }

    /// <summary>The red dots have no pictures yet.</summary>
    public void DetUpHandler() { }

    private Transform Point(string name, Vector2 anchor, Vector2 position)
    {
        var go = new GameObject(name);
        go.transform.SetParent(transform, false);
        go.AddComponent<RectTransform>().Place(anchor, position, new Vector2(72, 72));
        return go.transform;
    }

    public override void Execute(UICode code, object[] message)
    {
        if (code != UICode.DATAINIT) return;
        var d = GameController.Instance.userInfoData;
        if (d != null)
        {
            currentTask = d.CurrentTask;
            _currentRequirePower = d.BossdemandValue;
            _currentCurreny = d.CurrentCurrency;
        }
        Dispatch(UICode.INITCOMMONDTA, Array.Empty<object>());
    }

    /// <summary>
    /// The world point where a UI point shows on screen, <see cref="FlightDepth"/> in front of the battle
    /// camera; an object that is not a UI point gives its own position.
    /// </summary>
    public Vector3 WorldPointOf(Transform? point)
    {
        if (!point) return transform.position;
        var rect = point!.GetComponent<RectTransform>();
        var cam = Global.Instance.BuildCamera;
        if (rect == null || cam == null) return point.position;
        var screen = CanvasScaler.ReferenceToScreen(rect.worldRect.center);
        return cam.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, FlightDepth));
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (ReferenceEquals(Instance, this)) Instance = null!;
    }
}

/// <summary>The boss button's pulse: running shows the button, stopping hides it.</summary>
public class BossAniCtrl : MonoBehaviour
{
    public bool isOpen;

    public void BreathingAniHandler()
    {
        if (isOpen) return;
        isOpen = true;
        gameObject.SetActive(true);
    }

    public void StopAniHandler()
    {
        if (!isOpen) return;
        isOpen = false;
        gameObject.SetActive(false);
    }
}
