using System.Globalization;
using System.Text.Json;
using Dravok.Engine;

namespace Dravok.Game.State;

// Start-up steps of the data start and the local save. The backend sync fills in the rest;
// until then the game plays from the local save.
public partial class GameController
{
    /// <summary>Where the local save lives: the per-user data folder on the desktop.</summary>
    public void GetPath()
    {
        dataPath = Path.Combine(Application.persistentDataPath, userBin);
        if (_folderChecked || SaveFile == null) return;
        _folderChecked = true;
        // said once at start; every save still tries, so progress is kept as soon as the folder allows
        if (SafeWrite.Problem(dataPath) is { } why)
            Log.Error($"the data folder {Path.GetDirectoryName(dataPath)} cannot be written ({why}); progress is not kept until it can be");
    }

    private bool _folderChecked;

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
        SaveRecordCheck.Repair(_userData);
        SpecialBossHpRatio = float.Parse(_userData.SpecialBossHpRatio, CultureInfo.InvariantCulture);
        SpecialTask = int.Parse(_userData.SpecialTask, CultureInfo.InvariantCulture);
        ResetSystemCount = int.Parse(_userData.ResetSystemCount, CultureInfo.InvariantCulture);
        TaskNumber = int.Parse(_userData.TaskCount, CultureInfo.InvariantCulture);
    }

    /// <summary>Reads the save file; null when there is none.</summary>
    public virtual UserInfo? LoadByBin() => SaveFile?.Load(dataPath);

    /// <summary>Writes the save; true only when the file was written. The boost and medal copies come with their owners.</summary>
    public bool SaveByBin()
    {
        if (!isSavelocalData || SaveFile == null) return false;
        try
        {
            return SaveFile.Save(dataPath, CreateUserInfo());
        }
        catch (Exception ex)
        {
            // a save that failed half way is still a failed save, never a written one
            Log.Exception(ex, "the save could not be built");
            return false;
        }
    }

    /// <summary>Switches saving off for the run and deletes the save file.</summary>
    public void DelectLocalData()
    {
        isSavelocalData = false;
        if (dataPath == null) return;
        // the previous save goes too, or the next start would bring it back
        try
        {
            if (File.Exists(dataPath)) File.Delete(dataPath);
            if (File.Exists(dataPath + NrbfSaveFile.BackupSuffix)) File.Delete(dataPath + NrbfSaveFile.BackupSuffix);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Error($"the save file could not be deleted: {ex.Message}"); }
    }

    /// <summary>The save file's reader and writer; none means nothing is read or written.</summary>
    public static ISaveFile? SaveFile { get => s_saveFile.Value; set => s_saveFile.Value = value; }
    private static readonly SceneLocal<ISaveFile?> s_saveFile = new();

    /// <summary>The save record from the live state: the HUD, the teams and cars, the map, the spawner.</summary>
    public UserInfo CreateUserInfo()
    {
        var inv = CultureInfo.InvariantCulture;
        var u = new UserInfo();

        var hud = GameUIController.Instance;
        if (hud is not null && hud.IsAlive)
        {
            u.Gold = hud.CurrenyTotal.ToString("G15", inv);
            u.Diamond = hud._currentDiamond.ToString("G15", inv);
            u.CurrentTask = hud.currentTask.ToString(inv);
            u.currentCurreny = hud._currentCurreny.ToString("G15", inv);
            u.rewardknapsack = hud._CurrentRewordCount.ToString(inv);
        }
        else if (_userData != null)
        {
            // without the HUD the defaults would wipe the gold; keep what was loaded
            (u.Gold, u.Diamond, u.CurrentTask, u.currentCurreny, u.rewardknapsack, u.bossdemandValue, u.isFinishMapTask) =
                (_userData.Gold, _userData.Diamond, _userData.CurrentTask, _userData.currentCurreny, _userData.rewardknapsack, _userData.bossdemandValue, _userData.isFinishMapTask);
        }

        SaveCurrentCombatTeamInfo();
        u.currentCombatTeam = CurrentCombatTeamString!;
        u.currentOwnTeam = OwnTeamString!;
        SaveCarDataToServer(1);
        u.currentCombatCar = CombatCarString!;
        u.currentOwnCar = OwncarString!;

        u.MapID = _currentMapID.ToString(inv);
        u.UnLockMapID = UnLockMapID.ToString(inv);
        u.CanUnlockMapID = CanUnlockMapID.ToString(inv);
        if (hud is not null && hud.IsAlive) u.bossdemandValue = hud._currentRequirePower.ToString("G15", inv);
        var maker = MonsterMakerCtrl.Instance;
        if (maker is not null && maker.IsAlive)
        {
            u.monsterCurrentHp = maker._currentHp.ToString("G15", inv);
            u.bossCurrentHp = maker._currentBossHp.ToString("G15", inv);
            u.monsterCurrentValue = maker._currentValue.ToString("G15", inv);
            u.bossCurrentValue = maker._currentBossValue.ToString("G15", inv);
        }
        else if (_userData != null)
        {
            (u.monsterCurrentHp, u.bossCurrentHp, u.monsterCurrentValue, u.bossCurrentValue) =
                (_userData.monsterCurrentHp, _userData.bossCurrentHp, _userData.monsterCurrentValue, _userData.bossCurrentValue);
        }

        if (hud is not null && hud.IsAlive) u.isFinishMapTask = hud.isFinishMapTask.ToString();
        u.currentPurchaseMap = CurrentIsPurchaseMap.ToString();
        u.IsShowNextMap = IsShowNextMap.ToString();
        u.IsSatisfy = IsSatisfy.ToString();

        u.parrainage = SaveTime.Format(DateTime.Now);

        u.ItemInfo = DictionaryJson(OwnerItemInfo);
        u.CurrentItemPrice = DictionaryJson(ItemPrice);

        u.ResetSystemCount = ResetSystemCount.ToString(inv);
        u.TaskCount = TaskNumber.ToString("G15", inv);
        u.SpecialBossHpRatio = SpecialBossHpRatio.ToString(inv);
        u.SpecialTask = SpecialTask.ToString(inv);
        return u;
    }

    /// <summary>Both team strings rebuilt from the shared records, then offered to the backend.</summary>
    public void SaveCurrentCombatTeamInfo()
    {
        PlayerDataTrim();
        OwnTeamString = DicToStringHandler(currentOwnTeam);
        CurrentCombatTeamString = DicToStringHandler(currentCombatTeam);
        NetworkAssistant.SetCurrentCombatTeamToServer(CurrentCombatTeamString);
        NetworkAssistant.SetCurrentOwnTeamToServer(OwnTeamString);
    }

    /// <summary>Both car strings rebuilt; index 0 also uploads them (the save passes 1).</summary>
    public void SaveCarDataToServer(int index)
    {
        CarDataTrim();
        CombatCarString = CarDicToStringHandler(currentCombatCar);
        OwncarString = CarDicToStringHandler(CurrentOwnCars);
        if (index == 0 && Application.internetReachability != NetworkReachability.NotReachable)
        {
            NetworkAssistant.SetOwnCarDataToServer(OwncarString);
            NetworkAssistant.SetCurrentCombatCarDataToServer(CombatCarString);
        }
    }

    private static string DictionaryJson<TKey, TValue>(Dictionary<TKey, TValue> map) where TKey : notnull =>
        JsonSerializer.Serialize(new { keys = map.Keys, values = map.Values });

    /// <summary>Reads {"keys":[…],"values":[…]} into the map (emptied first); a broken text keeps what it had.</summary>
    private static void ReadDictionaryJson<TKey, TValue>(Dictionary<TKey, TValue> map, string text) where TKey : notnull
    {
        try
        {
            var shape = JsonSerializer.Deserialize<DictionaryShape<TKey, TValue>>(text);
            if (shape?.keys == null || shape.values == null || shape.keys.Length != shape.values.Length)
                throw new JsonException("keys and values do not pair up");
            map.Clear();
            for (int i = 0; i < shape.keys.Length; i++) map[shape.keys[i]] = shape.values[i];
        }
        catch (JsonException ex)
        {
            Log.Error($"saved items could not be read ({ex.Message}); keeping the current ones");
        }
    }

    private sealed class DictionaryShape<TKey, TValue>
    {
        public TKey[]? keys { get; set; }
        public TValue[]? values { get; set; }
    }

    /// <summary>Applies the loaded state to this controller and the parts that hold it.</summary>
    public void PlayerDataInit()
    {
        var d = userInfoData;
        if (d == null) return;
        if (d.CurrentCombatTeam.Length > 0) StringToDicHandler(currentCombatTeam, d.CurrentCombatTeam);
        if (d.CurrentOwnTeam.Length > 0) StringToDicHandler(currentOwnTeam, d.CurrentOwnTeam);
        if (d.CurrentCombatCar.Length > 0) CarStringToDicHandler(currentCombatCar, d.CurrentCombatCar, true);
        if (d.CurrentOwnCar.Length > 0) CarStringToDicHandler(CurrentOwnCars, d.CurrentOwnCar, false);
        _currentMapID = d.CurrentMapID;
        UnLockMapID = d.UnLockMapID;
        CanUnlockMapID = d.CanUnlockMapID;
        CurrentIsPurchaseMap = d.CurrentPurchaseMap;
        IsShowNextMap = d.IsShowNextMap;
        IsSatisfy = d.IsSatisfy;
        if (d.ItemInfo.Length > 0) ReadDictionaryJson(OwnerItemInfo, d.ItemInfo);
        if (d.CurrentItemPrice.Length > 0) ReadDictionaryJson(ItemPrice, d.CurrentItemPrice);
        // the spawner holds the loaded values from here on, so no save can write its defaults over them
        var maker = MonsterMakerCtrl.Instance;
        if (maker is not null && maker.IsAlive) maker.LoadCurrentValues();
        // a start path after the tables are in completes the records now; the first one does it in EnvirmentInit
        if (!isFirstInit)
        {
            CheckSavedMaps();
            if (ConfigReader.Instance.HeroDataContainer.Count > 0 && currentCombatTeam.Count > 0) CompleteSavedRecords();
        }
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

    /// <summary>Seconds from a save time to now; 0 when the time is unknown ("0"), unreadable or ahead of the clock.</summary>
    public static double SecondsSinceSave(string saveTime)
    {
        if (string.IsNullOrEmpty(saveTime) || saveTime == "0") return 0;
        var now = DateTime.Now;
        return SaveTime.SecondsBetween(SaveTime.Parse(saveTime, now), now);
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
            Dispatch(UICode.OFFINEEARNING, new object[] { OfflineEarning, OfflineTime, RewadType.OFFLINE });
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

    public void AfterTheCustomsClearance(bool isKillBoss)
    {
        // a boss fight is the biggest step of progress: keep it at once
        if (isSavelocalData) SaveByBin();
        Invoke(nameof(BossNoticeShow), _noticeTimer);
    }

    public void BossNoticeShow() { }

    public void SystemDataResetHandler() { }

    // the AI file's faults are caught and said by ConfigFSM itself
    private void BuildMonsterStates()
    {
        ConfigFSM();
        AIPathInit();
    }
}

/// <summary>Reads and writes the local save record.</summary>
public interface ISaveFile
{
    UserInfo? Load(string? path);
    /// <summary>True only when the record is in the file.</summary>
    bool Save(string? path, UserInfo record);
}
