using Dravok.Engine;
using Dravok.Game.Framework;
using Dravok.Game.Items;
using Dravok.Game.UI;

namespace Dravok.Game.State;

/// <summary>
/// The medal cards' start and the reset a confirmation has paid for: the award and the pending reset are
/// written together at the confirmation, so a quit before the reset runs neither loses nor repeats it.
/// </summary>
public partial class GameController
{
    public const string ResetPendingKey = "SystemResetPending";
    public const float PendingResetCheck = 0.5f;

    /// <summary>A medal was awarded for a reset that has not run yet.</summary>
    public bool SystemResetPending;

    /// <summary>Once the medals are loaded: their rates, their readers, and a reset left over from the last run.</summary>
    private void MedalsLoaded()
    {
        try
        {
            var medals = new ModalDataManager(OwnerCardContainer);
            ModalDataManager.Instance = medals;
            medals.GetGrowValueByModalDic();
            medals.ConnectReaders();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "medal rates");
        }
        SystemResetPending = PlayerPrefs.GetString(ResetPendingKey) == "1";
        if (SystemResetPending)
        {
            Log.Info("a system reset paid for last time is still to run");
            CancelInvoke(nameof(RunPendingReset));
            InvokeRepeating(nameof(RunPendingReset), PendingResetCheck, PendingResetCheck);
        }
    }

    /// <summary>At the confirmation: the award and the pending reset go to the preferences at once.</summary>
    public void BeginPendingReset()
    {
        SystemResetPending = true;
        PlayerPrefs.SetString(ResetPendingKey, "1");
        if (OwnerCardContainer.Count > 0) PlayerPrefs.SetString("Modal", SerializeTools.DicToJson(OwnerCardContainer));
        PlayerPrefs.Save();
    }

    /// <summary>The left-over reset runs once the loading screen has gone and the HUD is there.</summary>
    public void RunPendingReset()
    {
        if (!SystemResetPending)
        {
            CancelInvoke(nameof(RunPendingReset));
            return;
        }
        var loading = FindFirst<LoadingPanel>();
        if (loading is { IsFinished: false } || GameUIController.Instance is not { IsAlive: true }) return;
        CancelInvoke(nameof(RunPendingReset));
        Dispatch(GameCode.SYSTEMRESET);
    }

    /// <summary>The reset has run: it is saved first, then no longer pending.</summary>
    private void EndPendingReset()
    {
        if (!SystemResetPending && !PlayerPrefs.HasKey(ResetPendingKey)) return;
        SaveByBin();
        SystemResetPending = false;
        PlayerPrefs.DeleteKey(ResetPendingKey);
        PlayerPrefs.Save();
    }
}
