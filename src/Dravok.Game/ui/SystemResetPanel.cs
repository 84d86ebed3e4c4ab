using System.Globalization;
using Dravok.Engine;
using Dravok.Game.Battlefield;
using Dravok.Game.Framework;
using Dravok.Game.Items;
using Dravok.Game.State;

namespace Dravok.Game.UI;

/// <summary>
/// The system reset panel: the progress towards a reset, its confirmation, the medal it awards and the
/// hand-over of the reset itself to the game controller.
/// </summary>
public class SystemResetPanel : BasePanel
{
    public static SystemResetPanel? Instance { get => SceneSingle<SystemResetPanel>.Value; set => SceneSingle<SystemResetPanel>.Value = value; }

    public const float FinishTime = 1f;

    public float RequireTask = 150;
    public Image? TaskProgress;
    public Text? TaskProgressText;
    public Button? sureButton, GetNewCard, CloseButton;
    public PageViewScript? pageViewScript;
    /// <summary>Set from the confirming click until the reset is handed over; a second click does nothing.</summary>
    public bool isClick;

    protected override void SetUp()
    {
        Instance = this;
        CloseButton ??= Find<Button>("CloseButton");
        CloseButton?.onClick.AddListener(OnBackToMainClick);
        GetNewCard?.onClick.AddListener(OnGetNewCard);
        EventCenter.AddListener(EventDefine.TaskProgress, TaskProgressHandler);
        Bind(UICode.RESETSYSTEM);
    }

    // started shown so its parts wake with the scene; hidden until the HUD opens it
    protected override void Start() => gameObject.SetActive(false);

    public override void Execute(UICode code, BusMessage? message)
    {
        if (code != UICode.RESETSYSTEM) return;
        TaskProgressHandler();
        ResetSystemDetHandler();
    }

    public void TaskProgressHandler()
    {
        if (TaskProgress) TaskProgress!.fillAmount = Math.Min(1f, RunModel.Current.TaskNumber / RequireTask);
        if (TaskProgressText)
            TaskProgressText!.text = RunModel.Current.TaskNumber.ToString(CultureInfo.InvariantCulture) + "/" + RequireTask.ToString(CultureInfo.InvariantCulture);
        if (RunModel.Current.TaskNumber >= RequireTask) RunModel.Current.IsSatisfy = true;
    }

    /// <summary>The confirm button: live only once the requirement is met.</summary>
    public void ResetSystemDetHandler()
    {
        if (sureButton == null) return;
        sureButton.onClick.RemoveAllListeners();
        // a reset already paid for and about to run takes no second confirmation
        bool ready = SystemReset.Instance is { IsAlive: true, SystemResetPending: false } && RunModel.Current.IsSatisfy;
        var img = sureButton.GetComponent<Image>();
        if (img != null) img.color = img.color.WithAlpha(ready ? 1f : 0.4f);
        sureButton.interactable = ready;
        if (ready) sureButton.onClick.AddListener(OnSure);
    }

    private void OnGetNewCard()
    {
        RunModel.Current.IsSatisfy = true;
        ResetSystemDetHandler();
    }

    private void OnSure()
    {
        if (isClick || SystemReset.Instance is not { IsAlive: true }) return;
        isClick = true;
        RunModel.Current.IsSatisfy = false;
        var got = ModalDataManager.Instance.RandomGetModal();
        // the award and the reset it pays for are kept together, so a quit now neither loses nor repeats them
        SystemReset.Instance.BeginPendingReset();
        ResetSystemDetHandler();
        if (got == null)
        {
            // every medal is at its top level: nothing flies in, the reset goes on at once
            ResetHandler();
            return;
        }
        pageViewScript?.ShowPageOf(got[0]);
        EventCenter.Broadcast(EventDefine.ShowModal, got[0], got[1]);
    }

    /// <summary>The award has landed: back to the first page, and a second later the reset.</summary>
    public void ResetHandler()
    {
        if (pageViewScript != null)
        {
            pageViewScript.UpdateAllDots();
            pageViewScript.OnDotClicked(0);
        }
        transform.DOKill();
        transform.DOScale(1f, FinishTime).SetUpdate(true).OnComplete(() =>
        {
            Dispatch(GameCode.SYSTEMRESET);
            isClick = false;
            // the reset restarts the fight itself, a few seconds later
            Dispatch(UICode.CHANGEUPGRADEUI);
            gameObject.SetActive(false);
        });
    }

    /// <summary>The close button: the spawner goes on where it was stopped for the panel, and the HUD gets its buttons back.</summary>
    public void OnBackToMainClick()
    {
        var maker = MonsterMakerCtrl.Instance;
        if (maker is { IsAlive: true } && maker.IsStopCreateMonster && RunModel.Current.State != GameStatus.BOSS)
            maker.StartCreateMonster();
        Dispatch(UICode.CHANGEUPGRADEUI);
        gameObject.SetActive(false);
    }
}
