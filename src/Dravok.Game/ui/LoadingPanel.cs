using Dravok.Engine;
using Dravok.Game.Battlefield;
using Dravok.Game.Framework;
using Dravok.Game.State;

namespace Dravok.Game.UI;

/// <summary>
/// The loading screen: fills its bar in ten steps of 0.2 s of unscaled time, waits for the battlefield,
/// then starts the run or the tutorial. Carries the data-reset button, which asks before it wipes anything.
/// </summary>
public class LoadingPanel : UIBase
{
    public Slider? progressBar;
    public Button? PP;
    public float timer;
    public float count;

    /// <summary>The confirmation shown before a data reset; null until the button is first pressed.</summary>
    public GameObject? ConfirmBox;
    public Button? ConfirmYes, ConfirmNo;

    public bool IsFinished { get; private set; }

    protected override void Start()
    {
        PP?.onClick.AddListener(AskDataReset);
        ConfirmYes?.onClick.AddListener(ConfirmDataReset);
        ConfirmNo?.onClick.AddListener(() => ConfirmBox?.SetActive(false));
        ConfirmBox?.SetActive(false);
    }

    protected override void Update()
    {
        timer += Time.unscaledDeltaTime;
        if (timer < 0.2f) return;
        timer = 0;
        count += 1;
        if (progressBar != null) progressBar.value = count / 10f;
        if (count / 10f >= 1f && EnvMoveCtrl.Instance != null && EnvMoveCtrl.Instance.isLoadFinish) Finish();
    }

    private void Finish()
    {
        var gc = GameController.Instance;
        if (!RunModel.Current.IsGreenHand)
        {
            StartRun();
        }
        else
        {
            if (!Tutorial.IsDone(Lesson.Upgrade)) RunModel.Current.IsFirstAttackBossFinish = true;
            if (!Tutorial.IsOver)
            {
                UIManager.TogglePanel(Panels.GuidePanel, true);
                Dispatch(UICode.STARTGUIDE);
            }
            else
            {
                Time.timeScale = 1f;
                StartRun();
            }
        }
        AudioEffectCtrl.Instance.StopAudioHandler(true);
        CancelInvoke();
        IsFinished = true;
        Log.Info("loading finished");
        gameObject.SetActive(false);
    }

    private void StartRun()
    {
        Dispatch(GameCode.CHNAGESTATE, StateChanged.InGame);
        Dispatch(EnvirmentCode.STARTFIGHT);
    }

    /// <summary>One tap must not wipe a player's progress: ask first.</summary>
    public void AskDataReset()
    {
        if (ConfirmBox != null) ConfirmBox.SetActive(true);
        else Log.Warning("data reset asked without a confirmation box; nothing was deleted");
    }

    public void ConfirmDataReset()
    {
        ConfirmBox?.SetActive(false);
        PlayerPrefs.DeleteAll();
        var gc = GameController.Instance;
        // cleared first, so no upload (delayed ones included) writes old progress to the reset backend
        gc.IsLoad = false;
        NetworkAssistant.ResetPlayerData();
        gc.DelectLocalData();
        Log.Info("player data reset; the next start begins as a new player");
    }
}
