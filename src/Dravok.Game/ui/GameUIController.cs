using System.Numerics;
using Dravok.Engine;

namespace Dravok.Game.UI;

/// <summary>
/// The HUD's counters and the points reward pickups fly to. It keeps the gold and diamond totals that
/// arriving pickups pay; the counters' drawing, the task bar and the buttons come with the HUD itself.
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
        Bind(UICode.UPDATECURRENCY, UICode.UPDATADIAMOND);
        RewardCollectionBottle ??= Point("RewardCollectionBottle", new Vector2(0, 1), new Vector2(110, -60));
        DiamondCollectionBottle ??= Point("DiamondCollectionBottle", new Vector2(0, 1), new Vector2(330, -60));
        Medicalpos ??= Point("Medicalpos", new Vector2(1, 0), new Vector2(-56, 560));
        _rewardParent ??= new GameObject("RewardParent").transform;
        _goldText = Pill("GoldPill", new Vector2(24, -24), "#FFC93C");
        _diamondText = Pill("DiamondPill", new Vector2(264, -24), "#3FD6FF");
        Refresh();
    }

    private Text? _goldText, _diamondText;

    /// <summary>A counter pill at the top: a coin or gem disc, then the number.</summary>
    private Text Pill(string name, Vector2 topLeft, string iconHex)
    {
        var pill = new GameObject(name);
        pill.transform.SetParent(transform, false);
        pill.AddComponent<RectTransform>().Place(new Vector2(0, 1), topLeft, new Vector2(220, 72));
        pill.GetComponent<RectTransform>()!.pivot = new Vector2(0, 1);
        var bg = pill.AddComponent<Image>();
        bg.color = Color.Hex("#141B2D").WithAlpha(0.8f);
        bg.cornerRadius = 36;
        bg.raycastTarget = false;
        var icon = new GameObject("Icon");
        icon.transform.SetParent(pill.transform, false);
        icon.AddComponent<RectTransform>().Place(new Vector2(0, 0.5f), new Vector2(36, 0), new Vector2(48, 48));
        var ii = icon.AddComponent<Image>();
        ii.color = Color.Hex(iconHex);
        ii.sprite = new Sprite(name + "Icon", Color.white, SpriteShape.Circle);
        ii.raycastTarget = false;
        var label = new GameObject("Value");
        label.transform.SetParent(pill.transform, false);
        label.AddComponent<RectTransform>().Stretch(84, 4, 14, 4);
        var t = label.AddComponent<Text>();
        t.fontSize = 40;
        t.alignment = TextAnchor.MiddleLeft;
        t.color = Color.white;
        return t;
    }

    public void Refresh()
    {
        if (_goldText != null) _goldText.text = UnitOrganize.Instance.GetUnitHandler(CurrenyTotal, 1000);
        if (_diamondText != null) _diamondText.text = UnitOrganize.Instance.GetUnitHandler(_currentDiamond, 1000);
    }

    private Transform Point(string name, Vector2 anchor, Vector2 position)
    {
        var go = new GameObject(name);
        go.transform.SetParent(transform, false);
        go.AddComponent<RectTransform>().Place(anchor, position, new Vector2(72, 72));
        return go.transform;
    }

    public override void Execute(UICode code, object[] message)
    {
        if (!message.TryDouble(0, code, out double amount)) return;
        switch (code)
        {
            case UICode.UPDATECURRENCY: CurrenyTotal += amount; break;
            case UICode.UPDATADIAMOND: _currentDiamond += amount; break;
        }
        Refresh();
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
