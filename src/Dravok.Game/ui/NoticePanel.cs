/*
 * Asks the player to confirm a move to another map. A map id arrives either as a bus message
 * through Execute or as an event, and both routes end in CurrentOnclickMapNotice, which keeps it
 * in MapID. Confirming copies MapID into the run state and then tells the other panels; cancelling
 * only closes the dialog and leaves the run state as it was.
 */
using Dravok.Engine;
using Dravok.Game.Framework;
using Dravok.Game.State;

namespace Dravok.Game.UI;

/// <summary>
/// The map switch dialog: asks whether to move to an unlocked map; on yes the map becomes the current one
/// and the battle curtain falls while the road is built for it.
/// </summary>
public class NoticePanel : BasePanel
{
    public const string PurchasedLog = "--------------------CurrentIsPurchaseMap True------------------------------";
    public const string CancelLog = "--------------------------------取消";
    /// <summary>Seconds between a confirmed switch and the upload of the map ids.</summary>
    public const float UploadDelay = 0.3f;

    public Button? sureButton, cancelButton;
    public Text? MapText;
    public GameObject? Arrow;
    public int MapID;

    protected override void SetUp()
    {
        Bind(UICode.CURRENTCLICKMAPID);
        EventCenter.AddListener<int>(EventDefine.CurrentOnclickMapNotice, CurrentOnclickMapNotice);
    }

    protected override void Start()
    {
        sureButton?.onClick.AddListener(SureButtonOnclick);
        cancelButton?.onClick.AddListener(CancelButtonOnclick);
    }

    /// <summary>
    /// The event listener added in SetUp has to come off here, with the same method, or the event
    /// would still call a destroyed panel.
    /// </summary>
    protected override void OnDestroy()
    {
        base.OnDestroy();
        EventCenter.RemoveListener<int>(EventDefine.CurrentOnclickMapNotice, CurrentOnclickMapNotice);
    }

    public override void Execute(UICode code, BusMessage? message)
    {
        if (code == UICode.CURRENTCLICKMAPID && message is MapClicked m) CurrentOnclickMapNotice(m.MapId);
    }

    public override void Show()
    {
        base.Show();
        // opened without a row (a check by hand): it offers the newest map
        if (MapID == 0) CurrentOnclickMapNotice(RunModel.Current.UnLockMapID);
    }

    public void CurrentOnclickMapNotice(int mapId)
    {
        MapID = mapId;
        if (MapText != null) MapText.text = MapUIPanel.NameFor(mapId);
        // While the map lesson holds dialogs, cancel is locked so that confirming is the way on;
        // SureButtonOnclick unlocks it once MarkDone returns true.
        if (Tutorial.Current.MapLessonHoldsDialogs)
        {
            MapTweens.StartArrow(Arrow);
            SetCancel(false);
        }
    }

    public void SureButtonOnclick()
    {
        var gc = GameController.Instance;
        if (Tutorial.MarkDone(Lesson.MapUnlock))
        {
            MapTweens.StopArrow(Arrow);
            SetCancel(true);
        }
        AudioEffectCtrl.Instance.PlayClip("Audio/Change");
        // The flag is cleared once used, so a later confirm does not start the same bought map
        // again.
        if (RunModel.Current.CurrentIsPurchaseMap)
        {
            Debuger.Log(PurchasedLog);
            Wallet.Current.StartBoughtMap();
            RunModel.Current.CurrentIsPurchaseMap = false;
        }
        // Set before the dispatches below, so that handlers reading the current map find the new
        // one.
        RunModel.Current.CurrentMapID = MapID;
        UIManager.TogglePanel(Panels.BattleNoticePanel, true);
        Dispatch(UICode.CHANGEMAPCANVAS);
        // Invoke counts game time, so at a time scale of 0 the delayed upload would not come due;
        // other speeds are kept.
        if (Time.timeScale == 0) Time.timeScale = 1f;
        // Dropping the pending call merges quick switches: confirms at 0 s and 0.2 s give one
        // upload, at 0.5 s.
        gc.CancelInvoke(nameof(GameController.SaveMapInfoToServer));
        gc.Invoke(nameof(GameController.SaveMapInfoToServer), UploadDelay);
        Dispatch(UICode.UPDATAMAPTOTALTASK);
        Dispatch(UICode.UPDATEMAPDATA);
        Dispatch(UICode.REFRESHMAPDATA);
        UIManager.TogglePanel(Panels.NoticePanel, false);
    }

    public void CancelButtonOnclick()
    {
        Debuger.Log(CancelLog);
        AudioEffectCtrl.Instance.PlayClip("Audio/Change");
        UIManager.TogglePanel(Panels.NoticePanel, false);
    }

    private void SetCancel(bool on)
    {
        if (cancelButton == null) return;
        cancelButton.interactable = on;
        Content.PanelKit.Restyle(cancelButton, on ? Content.ButtonStyle.Cancel : Content.ButtonStyle.Disabled);
    }
}
