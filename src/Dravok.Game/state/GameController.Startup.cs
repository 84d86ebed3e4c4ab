using System.Globalization;
using Dravok.Engine;

namespace Dravok.Game;

// Start-up steps of the data start. The local save and the backend sync fill these in;
// until then the game plays a fresh local run.
public partial class GameController
{
    /// <summary>Where the local save lives: the per-user data folder on the desktop.</summary>
    public void GetPath()
    {
        dataPath = Path.Combine(Application.persistentDataPath, userBin);
    }

    /// <summary>Login and the new-player decision; offline when no backend is set.</summary>
    public void CheckNetWorkConnectionStatus()
    {
        ConnectToServer = false;
        DetIsGreenHand();
    }

    public void DetIsGreenHand() => IsGreenHand = !PlayerPrefs.HasKey("AirPlaneInTroFinish");

    /// <summary>Player state and boosts: from the local save while no backend answers.</summary>
    public void GetDataToServer() => ReadLocalPlayerData();

    public void ReadLocalPlayerData()
    {
        Log.Info("--------------------------------------读取本地数据");
        DetIsGreenHand();
        DetIsExistLocalData();
        IsLocalData = true;
        userInfoData = UserInfoData.From(_userData!);
    }

    /// <summary>Loads the save or a new record, and takes the reset and special-task values from it.</summary>
    public void DetIsExistLocalData()
    {
        _userData = LoadByBin() ?? new UserInfo();
        SpecialBossHpRatio = float.Parse(_userData.SpecialBossHpRatio, CultureInfo.InvariantCulture);
        SpecialTask = int.Parse(_userData.SpecialTask, CultureInfo.InvariantCulture);
        ResetSystemCount = int.Parse(_userData.ResetSystemCount, CultureInfo.InvariantCulture);
        TaskNumber = int.Parse(_userData.TaskCount, CultureInfo.InvariantCulture);
    }

    /// <summary>Reads the save file; null when there is none.</summary>
    public virtual UserInfo? LoadByBin() => SaveFile?.Load(dataPath);

    public void SaveByBin()
    {
        if (!isSavelocalData) return;
        SaveFile?.Save(dataPath, CreateUserInfo());
    }

    /// <summary>Switches saving off for the run and deletes the save file.</summary>
    public void DelectLocalData()
    {
        isSavelocalData = false;
        if (dataPath == null) return;
        try { if (File.Exists(dataPath)) File.Delete(dataPath); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Error($"the save file could not be deleted: {ex.Message}"); }
    }

    /// <summary>The save file's reader and writer; absent until the save format is in.</summary>
    public static ISaveFile? SaveFile { get; set; }

    public UserInfo CreateUserInfo()
    {
        var u = _userData ?? new UserInfo();
        u.MapID = _currentMapID.ToString(CultureInfo.InvariantCulture);
        u.UnLockMapID = UnLockMapID.ToString(CultureInfo.InvariantCulture);
        u.CanUnlockMapID = CanUnlockMapID.ToString(CultureInfo.InvariantCulture);
        u.parrainage = DateTime.Now.ToString(CultureInfo.CurrentCulture);
        u.ResetSystemCount = ResetSystemCount.ToString(CultureInfo.InvariantCulture);
        u.TaskCount = TaskNumber.ToString("G15", CultureInfo.InvariantCulture);
        u.SpecialBossHpRatio = SpecialBossHpRatio.ToString(CultureInfo.InvariantCulture);
        u.SpecialTask = SpecialTask.ToString(CultureInfo.InvariantCulture);
        return u;
    }

    /// <summary>Applies the loaded state to this controller and the parts that hold it.</summary>
    public void PlayerDataInit()
    {
        var d = userInfoData;
        if (d == null) return;
        _currentMapID = d.CurrentMapID;
        UnLockMapID = d.UnLockMapID;
        CanUnlockMapID = d.CanUnlockMapID;
        CurrentIsPurchaseMap = d.CurrentPurchaseMap;
        IsShowNextMap = d.IsShowNextMap;
        IsSatisfy = d.IsSatisfy;
        var hud = GameUIController.Instance;
        if (hud is not null && hud.IsAlive)
        {
            hud.CurrenyTotal = d.Gold;
            hud._currentDiamond = d.Diamond;
            hud._currentCurreny = d.CurrentCurrency;
            hud.currentTask = d.CurrentTask;
            hud._currentRequirePower = d.BossdemandValue;
            hud.isFinishMapTask = d.IsFinishMapTask;
            hud.Refresh();
        }
    }

    /// <summary>Seconds from a save time to now; 0 when the time is unknown ("0") or unreadable.</summary>
    public static double SecondsSinceSave(string saveTime)
    {
        if (string.IsNullOrEmpty(saveTime) || saveTime == "0") return 0;
        if (!DateTime.TryParse(saveTime, CultureInfo.CurrentCulture, DateTimeStyles.None, out var t)) return 0;
        return Math.Max(0, (DateTime.Now - t).TotalSeconds);
    }

    public double GetLocalOfflineTime() => SecondsSinceSave(_userData?.parrainage ?? "0");

    public void GetTimeInterval()
    {
        OfflineTime = GetLocalOfflineTime();
        OfflineEarningsHandler();
    }

    /// <summary>The offline reward of <see cref="OfflineTime"/>; nothing is earned until the formula is in.</summary>
    public void OfflineEarningsHandler() => OfflineEarning = 0;

    public void CalculateOfflineEarnings()
    {
        if (OfflineEarning > 0)
        {
            UIManager.TogglePanel(Panels.OfflineEarningPanel, true);
            Dispatch(AreaCode.UI, NotificationList.OFFINEEARNING, new object[] { OfflineEarning, OfflineTime, RewadType.OFFLINE });
        }
        else
        {
            UIManager.TogglePanel(Panels.OfflineEarningPanel, false);
        }
    }

    /// <summary>First-purchase flags; all "0" while the backend does not answer.</summary>
    public void GetTopUpData()
    {
        topUpStatus = 0;
        currentTopUpstring = "0000";
        for (int i = 0; i < 4; i++) Status[i] = "0";
    }

    public string CurrentTopUpstring => currentTopUpstring;

    public void LoadModalCards()
    {
        // the backend is not reached offline; the "Modal" preference key is read by the medal cards
    }

    public void AfterTheCustomsClearance(bool isKillBoss) => Invoke(nameof(BossNoticeShow), _noticeTimer);

    public void BossNoticeShow() { }

    public void SystemDataResetHandler() { }

    private void BuildMonsterStates()
    {
        try
        {
            ConfigFSM();
        }
        catch (AIConfigurationException ex)
        {
            // no monster can start without its states; say why once, here
            states = new List<FSMState>();
            Log.Error(ex.Message);
        }
        AIPathInit();
    }
}

/// <summary>Reads and writes the local save record.</summary>
public interface ISaveFile
{
    UserInfo? Load(string? path);
    void Save(string? path, UserInfo record);
}
