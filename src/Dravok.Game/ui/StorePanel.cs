using Dravok.Engine;
using Dravok.Game.Battlefield;
using Dravok.Game.Framework;
using Dravok.Game.Items;
using Dravok.Game.Services;
using Dravok.Game.State;

namespace Dravok.Game.UI;

/// <summary>"DiamondExpend": a store row bought for diamonds, the backend's count before the spend, and what the row sells.</summary>
public sealed record DiamondExpend(double Price, double Backend, StoreItemType Item) : BusMessage;

/// <summary>
/// The diamond store: slides in over the HUD, lists the store table's rows (diamond items and the packs
/// bought with money), hands a row's purchase to <see cref="StorePurchases"/>, and slides out through its
/// close button.
/// </summary>
public class StorePanel : BasePanel, IMsgReceiver, IMsgSender
{
    public static StorePanel Instance { get => SceneSingle<StorePanel>.Value!; set => SceneSingle<StorePanel>.Value = value; }

    public const float SlideSeconds = 0.3f;

    public Button? BackToMain;
    public StoreTopToBottom? storeTopToBottom;
    /// <summary>[0] ten-hour gold and offline boost, [1] damage, [3] income, [4]..[7] packs One to Four.</summary>
    public Sprite?[] storeSprites = new Sprite?[8];
    /// <summary>The line that says the packs cannot be bought here.</summary>
    public Text? UnavailableNotice;
    public float xValue;
    public Tween? tweener;
    private Action<DiamondExpend>? _onExpend;

    protected override void SetUp()
    {
        Instance = this;
        BackToMain ??= Find<Button>("CloseButton");
        storeTopToBottom ??= Find<StoreTopToBottom>("floor/ScrollViewRoot");
        BackToMain?.onClick.AddListener(OnBackToMainClick);
        // the hidden place is where it was built: off the screen's side
        xValue = transform.localPosition.X;
        Bind(new[] { UICode.STORECOMEIN });
        _onExpend = DiamonExpendHandler;
        MsgDispatcher.RegisterLogicMsg(this, "DiamondExpend", _onExpend);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_onExpend != null) MsgDispatcher.UnRegisterLogicMsg(this, "DiamondExpend", _onExpend);
        tweener?.Kill();
        if (ReferenceEquals(Instance, this)) Instance = null!;
    }

    public override void Execute(UICode code, BusMessage? message)
    {
        if (code != UICode.STORECOMEIN) return;
        RefreshNotice();
        tweener?.Kill();
        tweener = transform.DOLocalMoveX(0, SlideSeconds, snapping: true).SetUpdate(true);
    }

    public void RefreshNotice()
    {
        if (UnavailableNotice != null) UnavailableNotice.gameObject.SetActive(!StorePurchases.PacksAvailable);
        storeTopToBottom?.list?.RefreshAllShownItems();
    }

    /// <summary>A row bought: paid and given, or nothing if the diamonds do not cover it.</summary>
    public void DiamonExpendHandler(DiamondExpend message) => StorePurchases.Current.Buy(message.Item, message.Price);

    public void OnBackToMainClick()
    {
        AudioEffectCtrl.Instance.PlayClip("Audio/Change");
        tweener?.Kill();
        tweener = transform.DOLocalMoveX(xValue, SlideSeconds, snapping: true).SetUpdate(true).OnComplete(() =>
        {
            var maker = MonsterMakerCtrl.Instance;
            if (maker is { IsAlive: true } && maker.IsStopCreateMonster && RunModel.Current.State != GameStatus.BOSS)
                maker.StartCreateMonster();
            Dispatch(UICode.CHANGESTOREUI);
            Hide(null);
        });
    }
}

/// <summary>The store's list: on <c>StoreDataInit</c> it takes the table's row count and builds its rows.</summary>
public class StoreTopToBottom : MonoBehaviour
{
    public const string ItemTemplate = "StoreItem";
    public ScrollList? list;

    protected override void Awake()
    {
        list ??= transform.Find("ScrollView_TopToBottom")?.GetComponent<ScrollList>();
        EventCenter.AddListener(EventDefine.StoreDataInit, StoreDataInit);
    }

    protected override void OnDestroy() => EventCenter.RemoveListener(EventDefine.StoreDataInit, StoreDataInit);

    public int RowCount => ConfigReader.Instance.StoreDateContainer.Count;

    public void StoreDataInit()
    {
        if (list == null) return;
        int n = RowCount;
        list.InitListView(n, (l, i) =>
        {
            if (i < 0 || i >= n) return null;
            var item = l.NewListViewItem(ItemTemplate);
            item.GetComponent<StoreItemScript>()?.ItemDataInitHandler(i);
            item.IsInitHandlerCalled = true;
            return item;
        });
    }

    /// <summary>Jumps to a row, drawn again (a completed pack purchase jumps to the first).</summary>
    public void MovePanelToItemIndex(int index) => list?.MovePanelToItemIndex(index);
}
