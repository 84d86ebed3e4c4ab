using System.Collections.Immutable;
using System.Globalization;
using Dravok.Engine;
using Dravok.Game.Framework;
using Dravok.Game.State;

namespace Dravok.Game.UI;

/// <summary>
/// The map panel: the newest unlocked map's name and the list of maps (<see cref="PullToLoadMore"/>) from
/// which the player picks a map to play on or reaches the purchase of the next one.
/// </summary>
public class MapUIPanel : BasePanel, IMsgReceiver
{
    public static MapUIPanel? Instance { get => SceneSingle<MapUIPanel>.Value; set => SceneSingle<MapUIPanel>.Value = value; }

    public const int FirstMapID = 1000001;
    public const string ClosePurchaseMessage = "ClosePurchaeMap";

    public static readonly ImmutableArray<string> MapNamesC = ["林間小道", "荒漠地帶", "冰封城鎮", "廢棄城市"];
    public static readonly ImmutableArray<string> MapNamesE = ["path in the woodland", "deserted place", "towns in ice", "abandoned city"];

    public readonly Dictionary<int, string> MapToName = new();
    /// <summary>Rows of the map table; the list never offers a map past them.</summary>
    public int MapCount = 16;
    public Text? CurrentMapText;
    public GameObject? PurchaseArrow;
    public PullToLoadMore? pullToLoad;
    public Button? CloseButton;

    private Action? _onClosePurchase;

    /// <summary>A map's shown name: one of four names in turn, then its number, with no space.</summary>
    public static string NameOf(int mapId, bool chinese)
    {
        var names = chinese ? MapNamesC : MapNamesE;
        int n = mapId - 1000000;
        return names[(((mapId - FirstMapID) % 4) + 4) % 4] + n.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The name the panel built for a map, or the formula's for one past the table.</summary>
    public static string NameFor(int mapId)
    {
        var panel = Instance;
        if (panel != null && panel.IsAlive && panel.MapToName.TryGetValue(mapId, out var name)) return name;
        return NameOf(mapId, LanguageManager.isChineseVersion);
    }

    protected override void SetUp()
    {
        Instance = this;
        Bind(UICode.MAPCOMEINUI, UICode.PACKUPMAPUI, UICode.UPDATEMAPDATA);
        _onClosePurchase = () => MapTweens.StopArrow(PurchaseArrow);
        MsgDispatcher.RegisterLogicMsg(this, ClosePurchaseMessage, _onClosePurchase);
        pullToLoad ??= transform.Find("BG/ScrollView_BottomToTop")?.GetComponent<PullToLoadMore>();
        if (pullToLoad != null) pullToLoad.mapUIPanel = this;
        CloseButton ??= Find<Button>("CloseButton");
        CloseButton?.onClick.AddListener(OnBackToMainClick);
    }

    // hidden under the loading screen from the first frame; the list is built when the tables come in
    protected override void Start() => UIManager.TogglePanel(Panels.MapPanel, false);

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_onClosePurchase != null) MsgDispatcher.UnRegisterLogicMsg(this, ClosePurchaseMessage, _onClosePurchase);
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public override void Execute(UICode code, BusMessage? message)
    {
        switch (code)
        {
            case UICode.MAPCOMEINUI:
            case UICode.UPDATEMAPDATA:
                DrawCurrentMap();
                break;
            case UICode.PACKUPMAPUI:
                PackUpMapPanel();
                break;
        }
    }

    private void DrawCurrentMap()
    {
        if (CurrentMapText != null) CurrentMapText.text = NameFor(RunModel.Current.UnLockMapID);
    }

    /// <summary>The names, once the tables are in; the panel is hidden until the HUD opens it.</summary>
    public void MapNameInit()
    {
        if (MapToName.Count == 0)
        {
            var gc = GameController.Instance;
            // the table's own rows: the padding after its last map is not a map to offer
            MapCount = RunModel.Current.FinallyMapID >= FirstMapID ? RunModel.Current.FinallyMapID - FirstMapID + 1 : ConfigReader.Instance.MapDataContainer.Count;
            bool zh = LanguageManager.isChineseVersion;
            for (int i = 0; i < MapCount; i++) MapToName[FirstMapID + i] = NameOf(FirstMapID + i, zh);
        }
        UIManager.TogglePanel(Panels.MapPanel, false);
    }

    public void PackUpMapPanel()
    {
        if (Time.timeScale == 0) Time.timeScale = 1f;
        Dispatch(UICode.CHANGEMAPUI);
        UIManager.TogglePanel(Panels.MapPanel, false);
    }

    public void OnBackToMainClick()
    {
        pullToLoad?.List?.MovePanelToItemIndex(0);
        PackUpMapPanel();
    }
}

/// <summary>
/// The map list: one row per unlocked map and the next one, and a tip row at its end that loads one more
/// row when the panel opens or the player pulls past the end, until the next map is shown.
/// </summary>
public class PullToLoadMore : UIBase
{
    public enum TipStatus { Idle = 0, WaitingForRelease = 1, Loading = 2 }

    public const string TipTemplate = "ItemPrefab0";
    public static readonly ImmutableArray<string> MapNames = ["ItemPrefab1", "ItemPrefab2", "ItemPrefab3", "ItemPrefab4"];

    public float mLoadingTipItemHeight = 100f;
    public int mLoadMoreCount = 1;
    public TipStatus mLoadingTipStatus = TipStatus.Idle;
    public MapUIPanel? mapUIPanel;
    /// <summary>Map ids by row; rows are added a little after each request, on game time.</summary>
    public ListDataSource<int>? DataSource;

    public ScrollList? List => GetComponent<ScrollList>();
    public int RowCount => DataSource?.Count ?? 0;

    protected override void Awake()
    {
        Bind(UICode.STARTCREATSMAP, UICode.REFRESHMAPDATA);
    }

    public override void Execute(UICode code, BusMessage? message)
    {
        switch (code)
        {
            case UICode.STARTCREATSMAP:
                InitMapData();
                break;
            case UICode.REFRESHMAPDATA:
                RefreshMapData();
                break;
        }
    }

    private int MapCount => mapUIPanel != null ? mapUIPanel.MapCount : Math.Max(1, RunModel.Current.FinallyMapID - MapUIPanel.FirstMapID + 1);

    /// <summary>The rows end at the next map, and never past the table's last one.</summary>
    public bool ShowsEveryMap => RowCount >= Math.Min(RunModel.Current.UnLockMapID - 1000000 + 1, MapCount);

    public void InitMapData()
    {
        var list = List;
        if (list == null) return;
        // the names first: they settle how many maps the table has
        mapUIPanel ??= MapUIPanel.Instance;
        mapUIPanel?.MapNameInit();
        int unlocked = Math.Clamp(RunModel.Current.UnLockMapID - 1000000, 1, Math.Max(1, MapCount));
        DataSource = new ListDataSource<int>(i => MapUIPanel.FirstMapID + i, unlocked) { unscaledTime = false };
        list.onDrag = _ => OnDragging();
        list.onEndDrag = _ => OnEndDrag();
        list.InitListView(RowCount + 1, OnGetItemByIndex);
    }

    public ListItem? OnGetItemByIndex(ScrollList list, int index)
    {
        if (index < 0 || index > RowCount) return null;
        if (index == RowCount)
        {
            var tip = list.NewListViewItem(TipTemplate);
            if (!tip.IsInitHandlerCalled)
            {
                tip.IsInitHandlerCalled = true;
                OnLoadMoreBtnClicked();
            }
            UpdateLoadingTip(tip);
            return tip;
        }
        var item = list.NewListViewItem(MapNames[index % 4]);
        item.IsInitHandlerCalled = true;
        item.GetComponent<MapItemCtrl>()?.ReceiveMsg(index, index % 4);
        return item;
    }

    public void RefreshMapData()
    {
        if (Time.timeScale == 0) Time.timeScale = 1f;
        if (List == null || DataSource == null) return;
        if (ShowsEveryMap)
        {
            SetTip(TipStatus.Idle);
            MoveToOffered();
        }
        else
        {
            SetTip(TipStatus.Loading);
            RequestMore();
        }
    }

    /// <summary>Scrolls to the row after the offered map's; with nothing offered the rows are only drawn again.</summary>
    private void MoveToOffered()
    {
        var list = List!;
        int index = RunModel.Current.CanUnlockMapID - 1000000;
        if (index >= 0) list.MovePanelToItemIndex(index);
        else list.RefreshAllShownItems();
    }

    private void RequestMore()
    {
        if (DataSource == null) return;
        if (!DataSource.RequestLoadMore(mLoadMoreCount, OnDataSourceLoadMoreFinished))
            Log.Info("PullToLoadMore: a load is already on its way");
    }

    public void OnDataSourceLoadMoreFinished()
    {
        var list = List;
        if (list == null || !IsAlive || list.ItemCount == 0 || mLoadingTipStatus != TipStatus.Loading) return;
        mLoadingTipStatus = TipStatus.Idle;
        list.SetListItemCount(RowCount + 1, false);
        MoveToOffered();
    }

    public void OnLoadMoreBtnClicked()
    {
        var list = List;
        if (list == null || list.ItemCount == 0 || mLoadingTipStatus != TipStatus.Idle)
        {
            Debuger.Log("PullToLoadMore: no load while the list is empty or loading");
            return;
        }
        Debuger.Log("PullToLoadMore: rows " + RowCount.ToString(CultureInfo.InvariantCulture));
        if (ShowsEveryMap) return;
        var tip = list.GetShownItemByIndex(RowCount);
        if (tip == null)
        {
            Debuger.Log("item == null");
            return;
        }
        mLoadingTipStatus = TipStatus.Loading;
        UpdateLoadingTip(tip);
        RequestMore();
    }

    private bool TipAndLastRowShown(ScrollList list) =>
        list.GetShownItemByIndex(RowCount) != null && list.GetShownItemByIndex(RowCount - 1) != null;

    private void OnDragging()
    {
        var list = List;
        if (list == null || list.ItemCount == 0 || mLoadingTipStatus == TipStatus.Loading) return;
        // the list stops at its end: being there with the tip in view is the pull
        bool pulled = TipAndLastRowShown(list) && list.offset >= list.MaxOffset - 1f;
        if (pulled && mLoadingTipStatus == TipStatus.Idle) SetTip(TipStatus.WaitingForRelease);
        else if (!pulled && mLoadingTipStatus == TipStatus.WaitingForRelease) SetTip(TipStatus.Idle);
    }

    private void OnEndDrag()
    {
        var list = List;
        if (list == null || list.ItemCount == 0 || mLoadingTipStatus == TipStatus.Loading) return;
        if (mLoadingTipStatus != TipStatus.WaitingForRelease) return;
        SetTip(TipStatus.Loading);
        // paused: the tip waits for the next refresh
        if (Time.deltaTime == 0) return;
        if (ShowsEveryMap)
        {
            SetTip(TipStatus.Idle);
            list.RefreshAllShownItems();
        }
        else RequestMore();
    }

    private void SetTip(TipStatus status)
    {
        mLoadingTipStatus = status;
        var list = List;
        if (list?.GetShownItemByIndex(RowCount) is { } tip)
        {
            UpdateLoadingTip(tip);
            // the list takes a row's length when it draws it again
            list.RefreshAllShownItems();
        }
    }

    public void UpdateLoadingTip(ListItem tip)
    {
        var content = tip.transform.Find("Content")?.gameObject;
        var text = tip.transform.Find("Content/Text")?.GetComponent<Text>();
        var arrow = tip.transform.Find("Content/Arrow")?.gameObject;
        var waiting = tip.transform.Find("Content/Loading")?.gameObject;
        var size = tip.rect.sizeDelta;
        switch (mLoadingTipStatus)
        {
            case TipStatus.Loading:
                content?.SetActive(true);
                waiting?.SetActive(true);
                arrow?.SetActive(false);
                if (text != null) text.text = "Loading ...";
                tip.rect.sizeDelta = new(size.X, mLoadingTipItemHeight);
                break;
            case TipStatus.WaitingForRelease:
                content?.SetActive(true);
                waiting?.SetActive(false);
                arrow?.SetActive(true);
                if (text != null) text.text = "Release to Load More";
                tip.rect.sizeDelta = new(size.X, mLoadingTipItemHeight);
                break;
            default:
                content?.SetActive(false);
                // the list reads a length of 0 as "not measured": a sliver stands for none
                tip.rect.sizeDelta = new(size.X, 0.01f);
                break;
        }
    }
}
