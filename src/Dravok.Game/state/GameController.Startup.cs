using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Dravok.Engine;
using Dravok.Game.Battlefield;
using Dravok.Game.Framework;
using Dravok.Game.Items;
using Dravok.Game.Services;

namespace Dravok.Game.State;

// The data start (login, the player's state from the backend or the local save) and the local save
// with the uploads it makes.
public partial class GameController
{
    /// <summary>Where the local save lives: the per-user data folder on the desktop.</summary>
    public void GetPath()
    {
        dataPath = Path.Combine(Application.persistentDataPath, userBin);
        SaveClock.UseFolder(SaveFile == null ? null : Path.GetDirectoryName(dataPath));
        if (_folderChecked || SaveFile == null) return;
        _folderChecked = true;
        // said once at start; every save still tries, so progress is kept as soon as the folder allows
        if (SafeWrite.Problem(dataPath) is { } why)
            Log.Error($"the data folder {Path.GetDirectoryName(dataPath)} cannot be written ({why}); progress is not kept until it can be");
    }

    private bool _folderChecked;

    /// <summary>True when a logged-in start could not read the backend's copy: this run uploads no state over it.</summary>
    public bool BackendStateUnread { get; private set; }

    /// <summary>True once the backend's first-purchase flags were read in this run.</summary>
    public bool TopUpFlagsRead { get; private set; }

    /// <summary>True when the backend was asked for the first-purchase flags and never answered them in this run.</summary>
    public bool TopUpFlagsUnknown { get; private set; }

    /// <summary>Where this run's player state came from.</summary>
    public StartSource StartSource { get; private set; } = StartSource.LocalNewer;

    /// <summary>True while the start path waits for the backend; nothing is saved then, the state is not in yet.</summary>
    public bool StartPathRunning => _startPathRunning;

    private bool _startPathRunning;
    private bool _loginSaidNew;

    /// <summary>Runs the start path as a routine, so the loading screen keeps drawing while the backend answers.</summary>
    private void BeginStartPath()
    {
        // a file that cannot be read stopped this start: nothing more is read, played or written
        if (_startStopped) return;
        if (_startPathRunning)
        {
            Log.Info("DataInit: the start path is still waiting for the backend");
            return;
        }
        _startPathRunning = true;
        // offline every step completes at once, so the whole start runs within this call
        if (StartCoroutine(StartPathRoutine()) == null) _startPathRunning = false;
    }

    private IEnumerator StartPathRoutine()
    {
        try
        {
            Log.Info("DataInit: start path");
            GetPath();
            if (UnreadableAtStart() is { } unreadable)
            {
                Stop(unreadable.Path, unreadable.Reason);
                yield break;
            }
            BackendCall login;
            // the login sends the device id, read from its file
            try { login = CheckNetWorkConnectionStatus(); }
            catch (FileUnreadableException ex)
            {
                Stop(ex.FilePath, ex.Reason);
                yield break;
            }
            if (!login.isDone) yield return login;
            if (login.Succeeded && login.Data != null) LinkToServerSuccessHandler(login.Data);
            else LoginFailed();

            var read = GetDataToServer();
            while (true)
            {
                bool more;
                // the save is read in there
                try { more = read.MoveNext(); }
                catch (FileUnreadableException ex)
                {
                    Stop(ex.FilePath, ex.Reason);
                    yield break;
                }
                if (!more) break;
                yield return read.Current;
            }
        }
        finally
        {
            _startPathRunning = false;
        }
        StartPath();
        AfterDataStart();
    }

    private bool _startStopped;

    private void Stop(string path, string reason)
    {
        _startStopped = true;
        StartStop.CannotRead(path, reason);
    }

    /// <summary>The preferences or the purchase ledger, read before the start path, when one is there and could not be read.</summary>
    private static (string Path, string Reason)? UnreadableAtStart()
    {
        if (PlayerPrefs.Store is JsonFilePreferences { ReadFailure: { } why } prefs) return (prefs.UnreadablePath ?? prefs.Path, why);
        if (PurchaserManager.Instance is { IsAlive: true } pm && pm.Ledger is { ReadFailure: { } ledgerWhy } ledger) return (ledger.Path, ledgerWhy);
        return null;
    }

    /// <summary>Sends the login when a backend is set and the network is up; the call fails at once otherwise.</summary>
    public BackendCall CheckNetWorkConnectionStatus()
    {
        ConnectToServer = false;
        if (Util.NetAvailable) return NetworkAssistant.Login();
        var none = new BackendCall(NetworkAssistant.MessageType.Login, null);
        none.Complete(false, null);
        return none;
    }

    private void LoginFailed()
    {
        ConnectToServer = false;
        _loginSaidNew = false;
        DetIsGreenHand();
    }

    /// <summary>The login said yes: the new-player decision from its "isnew" and the tutorial keys.</summary>
    public void LinkToServerSuccessHandler(JsonNode data)
    {
        ConnectToServer = true;
        BackendReply.TryReadInt(data, "isnew", out int isnew);
        _loginSaidNew = isnew == 1;
        bool introSeen = Tutorial.IsOver;
        if (introSeen && isnew == 1)
        {
            NetworkAssistant.SetOldPlayerToServer();
            Run.IsGreenHand = false;
        }
        else if (isnew != 1)
        {
            Run.IsGreenHand = false;
            OldPlayerDataInit();
        }
        else
        {
            Run.IsGreenHand = true;
        }
    }

    /// <summary>A returning player on a new install has seen the tutorial: mark its steps done.</summary>
    public static void OldPlayerDataInit() => Tutorial.MarkSeenByReturningPlayer();

    public void DetIsGreenHand() => Run.IsGreenHand = !Tutorial.IsOver;

    /// <summary>The first kit was opened in this run and the backend has not been told the player is no longer new.</summary>
    public bool OldPlayerUntold { get; set; }

    /// <summary>
    /// Tells the backend once that the player is no longer new. The save calls it too, so a quit right after
    /// the first kit still lets another machine with this device id get the progress back.
    /// </summary>
    public void TellOldPlayer()
    {
        if (!OldPlayerUntold) return;
        OldPlayerUntold = false;
        NetworkAssistant.SetOldPlayerToServer();
    }

    /// <summary>The player state: the backend's copy when logged in and it reads, else the local save.</summary>
    public IEnumerator GetDataToServer()
    {
        BackendStateUnread = false;
        ReadBoostCopy();
        if (!ConnectToServer)
        {
            StartSource = StartSource.LocalNewer;
            ReadLocalPlayerData();
            yield break;
        }
        IsLocalData = false;
        if (_loginSaidNew)
        {
            // the backend holds nothing of this player yet; its defaults must not replace a local save
            Log.Info("Backend: a new player there; playing from the local save");
            StartSource = StartSource.LocalNewer;
            ReadLocalPlayerData();
            yield break;
        }
        var player = NetworkAssistant.GetPlayerDataToserver();
        if (!player.isDone) yield return player;
        if (!player.Succeeded || !StartupSync.TryReadInt(player.Text("reset_mapcount"), out int resets))
        {
            StateReadFailed("the player's state was not read");
            yield break;
        }
        var reset = NetworkAssistant.GetResetMapDataServer(resets);
        if (!reset.isDone) yield return reset;
        if (!reset.Succeeded)
        {
            StateReadFailed("the special-task values were not read");
            yield break;
        }
        if (!ServerDataInit(player.Data, reset.Data, resets, out var why))
        {
            StateReadFailed($"the player's state does not read ({why})");
            yield break;
        }
        if (StartSource != StartSource.Backend) yield break;
        // the boosts and medals travel apart from the state; the backend's copy is the newer one here
        var boosts = NetworkAssistant.GetBufferDataServer();
        if (!boosts.isDone) yield return boosts;
        if (boosts.Succeeded && boosts.Text("buffer") is { Length: > 0 } boostText) ReadBoosts(boostText, "the backend's");
        var medals = NetworkAssistant.GetModalDataServer();
        if (!medals.isDone) yield return medals;
        if (medals.Succeeded && medals.Text("Modal") is { Length: > 0 } medalText) _backendMedals = medalText;
    }

    // the backend's medal cards, read before the tables hand over to the medals
    private string? _backendMedals;

    private void StateReadFailed(string why)
    {
        BackendStateUnread = true;
        StartSource = StartSource.LocalAfterFailure;
        StartupSync.Said(why + "; playing from the local save, and this run uploads no state over the backend's copy");
        ReadLocalPlayerData();
    }

    /// <summary>The newer of the backend's copy and the local save becomes the run's state; false (with the reason) when the backend's does not read.</summary>
    public bool ServerDataInit(JsonNode? data, JsonNode? resetData, int resets, out string? why)
    {
        why = null;
        Log.Info("---------------------从服务器获取的数据");
        var local = LoadByBin();
        if (local != null) SaveRecordCheck.Repair(local);
        if (local != null && StartupSync.LocalIsNewer(local, BackendReply.ReadText(data, "parrainage")))
        {
            Log.Info("Backend: the local save is newer than the backend's copy; playing from it");
            StartSource = StartSource.LocalNewer;
            ReadLocalPlayerData();
            return true;
        }
        var merged = StartupSync.Merge(data, resetData, local, out why);
        if (merged == null) return false;
        userInfoData = merged;
        // the older local record must not stand in for the newer copy when a later save falls back on it
        _userData = RecordOf(merged);
        // but the purchases this machine credited stay known: a store that reports one again must not
        // credit it a second time, and its diamonds went up with the save that carried them
        if (local != null) _userData.CreditedPurchases = local.CreditedPurchases;
        Run.ResetSystemCount = resets;
        Run.SpecialTask = merged.SpecialTask;
        Run.SpecialBossHpRatio = merged.SpecialBossHpRatio;
        Run.TaskNumber = merged.TaskCount;
        IsLocalData = false;
        StartSource = StartSource.Backend;
        return true;
    }

    // the record later saves fall back on when a part is missing; it has no save time of its own
    private static UserInfo RecordOf(UserInfoData d)
    {
        var inv = CultureInfo.InvariantCulture;
        return new UserInfo
        {
            Gold = d.Gold.ToString("G15", inv), Diamond = d.Diamond.ToString("G15", inv), CurrentTask = d.CurrentTask.ToString(inv),
            currentCurreny = d.CurrentCurrency.ToString("G15", inv), rewardknapsack = d.Rewardknapsack,
            monsterCurrentHp = d.MonsterCurrentHp.ToString("G15", inv), bossCurrentHp = d.BossCurrentHp.ToString("G15", inv),
            monsterCurrentValue = d.MonsterCurrentValue.ToString("G15", inv), bossCurrentValue = d.BossCurrentValue.ToString("G15", inv),
            bossdemandValue = d.BossdemandValue.ToString("G15", inv), isFinishMapTask = d.IsFinishMapTask.ToString(),
            MapID = d.CurrentMapID.ToString(inv), UnLockMapID = d.UnLockMapID.ToString(inv), CanUnlockMapID = d.CanUnlockMapID.ToString(inv),
            currentCombatTeam = d.CurrentCombatTeam, currentOwnTeam = d.CurrentOwnTeam, currentCombatCar = d.CurrentCombatCar, currentOwnCar = d.CurrentOwnCar,
            currentPurchaseMap = d.CurrentPurchaseMap.ToString(), IsShowNextMap = d.IsShowNextMap.ToString(), IsSatisfy = d.IsSatisfy.ToString(),
            ItemInfo = d.ItemInfo, CurrentItemPrice = d.CurrentItemPrice, ResetSystemCount = d.ResetSystemCount.ToString(inv),
            TaskCount = d.TaskCount.ToString(inv), SpecialBossHpRatio = d.SpecialBossHpRatio.ToString(inv), SpecialTask = d.SpecialTask.ToString(inv),
        };
    }

    public void ReadLocalPlayerData()
    {
        Debuger.Log("--------------------------------------读取本地数据");
        DetIsExistLocalData();
        KeepReturningPlayer();
        DetIsGreenHand();
        IsLocalData = true;
        userInfoData = UserInfoData.From(_userData!);
    }

    /// <summary>
    /// A save that shows progress beside preferences without a single tutorial step: the preferences were lost
    /// (damaged with no copy, deleted), not the player new. The player goes on as a returning one.
    /// </summary>
    private void KeepReturningPlayer()
    {
        if (_userData == null || !SaveRecordCheck.ShowsProgress(_userData)) return;
        if (!Tutorial.NoStepDone) return;
        Log.Warning("the preferences hold no step of the tutorial while the save shows progress; the player goes on as a returning one");
        OldPlayerDataInit();
        if (ConnectToServer && _loginSaidNew) NetworkAssistant.SetOldPlayerToServer();
    }

    /// <summary>Loads the save or a new record, and takes the reset and special-task values from it.</summary>
    public void DetIsExistLocalData()
    {
        _userData = LoadByBin() ?? new UserInfo();
        SaveRecordCheck.Repair(_userData);
        Run.SpecialBossHpRatio = float.Parse(_userData.SpecialBossHpRatio, CultureInfo.InvariantCulture);
        Run.SpecialTask = int.Parse(_userData.SpecialTask, CultureInfo.InvariantCulture);
        Run.ResetSystemCount = int.Parse(_userData.ResetSystemCount, CultureInfo.InvariantCulture);
        Run.TaskNumber = int.Parse(_userData.TaskCount, CultureInfo.InvariantCulture);
    }

    /// <summary>Reads the save file; null when there is none.</summary>
    /// <exception cref="FileUnreadableException">The save is there and cannot be read: the start stops.</exception>
    public virtual UserInfo? LoadByBin() => SaveFile?.Load(dataPath);

    /// <summary>
    /// Writes the save; true only when the file was written. The file comes first: a backend that is slow
    /// or gone must never cost the local save. The uploads and the boost and medal copies follow.
    /// </summary>
    public bool SaveByBin()
    {
        // a run that cannot go on writes nothing over the player's files
        if (!isSavelocalData || SaveFile == null || Application.FailureReason != null) return false;
        if (_startPathRunning)
        {
            // the player's state is not in yet: a save now would write a new game over the real one
            Log.Info("not saved: the start is still reading the player's state");
            return false;
        }
        bool written;
        UserInfo record;
        // read before the record takes the date, so the time away it starts is never short
        var savedAt = Time.bootTime;
        try
        {
            record = CreateUserInfo();
            // the unpaid prizes first: a kill between the two writes may give a kit back, never lose its prize
            SaveMoments.Current.RaiseSaving();
            written = SaveFile.Save(dataPath, record);
        }
        catch (Exception ex)
        {
            // a save that failed half way is still a failed save, never a written one
            Log.Exception(ex, "the save could not be built");
            return false;
        }
        if (written) SaveClock.Stamp(record.parrainage, savedAt);
        try
        {
            // after the file, so a quit waiting on the backend has the progress on disk already
            if (ConnectToServer && IsLoad && Util.NetAvailable && !BackendStateUnread)
                SaveDataToServerHandler(record.Gold, record.Diamond, record.CurrentTask, record.currentCurreny, record.ItemInfo);
            UploadSavedRecords();
            UploadSavedCars();
            TellOldPlayer();
            // what an earlier write could not keep is tried again with each save
            PlayerPrefs.Save();
            if (PurchaserManager.Instance is { IsAlive: true } pm) pm.Ledger?.WriteIfBehind();
            SaveBoostAndMedalCopies();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "the copies of the save");
        }
        return written;
    }

    /// <summary>The boosts from their own copy; the save does not hold them.</summary>
    private void ReadBoostCopy()
    {
        Run.bufferContainer.Clear();
        Run.bufferClocks.Clear();
        ReadBoosts(PlayerPrefs.HasKey("buffer") ? PlayerPrefs.GetString("buffer") : "", "the local");
    }

    // a copy that does not read (logged by the reader) leaves the boosts there are
    private void ReadBoosts(string text, string whose)
    {
        var read = new Dictionary<BufferType, Dictionary<int, string>>();
        var clocks = new Dictionary<BufferType, (string Start, BootTime At)>();
        StringToDicHandler(read, text, clocks);
        if (read.Count > 0)
        {
            Run.bufferContainer.Clear();
            Run.bufferClocks.Clear();
            foreach (var (kind, entries) in read) Run.bufferContainer[kind] = entries;
            foreach (var (kind, clock) in clocks) Run.bufferClocks[kind] = clock;
            Log.Info($"boosts from {whose} copy: {read.Count}");
        }
        if (BufferManager.Instance is { IsAlive: true } boosts) boosts.ShowBuffer();
    }

    /// <summary>Once the medals are loaded: their rates, their readers, and a reset left over from the last run.</summary>
    private void MedalsLoaded()
    {
        try
        {
            var medals = new ModalDataManager(Run.OwnerCardContainer);
            ModalDataManager.Instance = medals;
            medals.GetGrowValueByModalDic();
            medals.ConnectReaders();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "medal rates");
        }
        SystemReset.Instance.ResumePending();
    }

    /// <summary>The record strings the save just wrote, offered to the backend (dropped there without a login).</summary>
    private void UploadSavedRecords()
    {
        NetworkAssistant.SetCurrentCombatTeamToServer(CurrentCombatTeamString ?? "");
        NetworkAssistant.SetCurrentOwnTeamToServer(OwnTeamString ?? "");
    }

    /// <summary>
    /// The car strings the save just wrote: a car's upgrades change its record without a car change, and
    /// without this another machine would get the car as it was bought.
    /// </summary>
    private void UploadSavedCars()
    {
        if (string.IsNullOrEmpty(OwncarString) || string.IsNullOrEmpty(CombatCarString)) return;
        NetworkAssistant.SetOwnCarDataToServer(OwncarString);
        NetworkAssistant.SetCurrentCombatCarDataToServer(CombatCarString);
    }

    /// <summary>
    /// The boosts under "buffer" and the medal cards under "Modal", each also offered to the backend; an
    /// empty container leaves its key and the backend's copy as they were.
    /// </summary>
    private void SaveBoostAndMedalCopies()
    {
        if (Run.bufferContainer.Count > 0)
        {
            string boosts = DicToStringHandler(Run.bufferContainer, Run.bufferClocks);
            NetworkAssistant.SetBufferDataServer(boosts);
            PlayerPrefs.SetString("buffer", boosts);
        }
        if (Run.OwnerCardContainer.Count > 0)
        {
            string cards = SerializeTools.DicToJson(Run.OwnerCardContainer);
            NetworkAssistant.SetModalDataServer(cards);
            PlayerPrefs.SetString("Modal", cards);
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

    /// <summary>The save record from the live state: the model, the teams and cars, the map, the spawner.</summary>
    public UserInfo CreateUserInfo()
    {
        var inv = CultureInfo.InvariantCulture;
        var u = new UserInfo();

        bool stateIn = Run.PlayerStateIn;
        if (stateIn)
        {
            u.Gold = Run.Gold.ToString("G15", inv);
            u.Diamond = Run.Diamonds.ToString("G15", inv);
            u.CurrentTask = Run.Task.ToString(inv);
            u.currentCurreny = Run.TaskGold.ToString("G15", inv);
            u.rewardknapsack = Run.Kits.ToString(inv);
        }
        else if (_userData != null)
        {
            // before the state is in the defaults would wipe the gold; keep what was loaded
            (u.Gold, u.Diamond, u.CurrentTask, u.currentCurreny, u.rewardknapsack, u.bossdemandValue, u.isFinishMapTask) =
                (_userData.Gold, _userData.Diamond, _userData.CurrentTask, _userData.currentCurreny, _userData.rewardknapsack, _userData.bossdemandValue, _userData.isFinishMapTask);
        }

        // the uploads wait until the file is written
        RefreshTeamStrings();
        u.currentCombatTeam = CurrentCombatTeamString!;
        u.currentOwnTeam = OwnTeamString!;
        SaveCarDataToServer(1);
        u.currentCombatCar = CombatCarString!;
        u.currentOwnCar = OwncarString!;

        u.MapID = Run.CurrentMapID.ToString(inv);
        u.UnLockMapID = Run.UnLockMapID.ToString(inv);
        u.CanUnlockMapID = Run.CanUnlockMapID.ToString(inv);
        if (stateIn) u.bossdemandValue = Run.Requirement.ToString("G15", inv);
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

        if (stateIn) u.isFinishMapTask = Run.MapTaskDone.ToString();
        u.currentPurchaseMap = Run.CurrentIsPurchaseMap.ToString();
        u.IsShowNextMap = Run.IsShowNextMap.ToString();
        u.IsSatisfy = Run.IsSatisfy.ToString();

        u.parrainage = SaveTime.Format(Time.now);

        u.ItemInfo = SerializeTools.DicToJson(Run.OwnerItemInfo);
        u.CurrentItemPrice = SerializeTools.DicToJson(Run.ItemPrice);

        u.ResetSystemCount = Run.ResetSystemCount.ToString(inv);
        u.TaskCount = Run.TaskNumber.ToString("G15", inv);
        u.SpecialBossHpRatio = Run.SpecialBossHpRatio.ToString(inv);
        u.SpecialTask = Run.SpecialTask.ToString(inv);
        // in the same write as the diamonds, so no kill can part a purchase from its credit
        u.CreditedPurchases = PurchaserManager.CreditedRecord(_userData);
        return u;
    }

    /// <summary>Both team strings rebuilt from the shared records, then offered to the backend.</summary>
    public void SaveCurrentCombatTeamInfo()
    {
        RefreshTeamStrings();
        UploadSavedRecords();
    }

    private void RefreshTeamStrings()
    {
        PlayerDataTrim();
        OwnTeamString = DicToStringHandler(Run.currentOwnTeam);
        CurrentCombatTeamString = DicToStringHandler(Run.currentCombatTeam);
    }

    /// <summary>Both car strings rebuilt; index 0 also uploads them (the save passes 1).</summary>
    public void SaveCarDataToServer(int index)
    {
        CarDataTrim();
        CombatCarString = CarDicToStringHandler(Run.currentCombatCar);
        OwncarString = CarDicToStringHandler(Run.CurrentOwnCars);
        if (index == 0 && Application.internetReachability != NetworkReachability.NotReachable)
        {
            NetworkAssistant.SetOwnCarDataToServer(OwncarString);
            NetworkAssistant.SetCurrentCombatCarDataToServer(CombatCarString);
        }
    }

    /// <summary>Reads a map text into the map (emptied first); a broken text keeps what it had.</summary>
    private static void ReadDictionaryJson<TKey, TValue>(Dictionary<TKey, TValue> map, string text) where TKey : notnull
    {
        try
        {
            var read = SerializeTools.DicFromJson<TKey, TValue>(text);
            map.Clear();
            foreach (var (k, v) in read) map[k] = v;
        }
        catch (WrapperFormatException ex)
        {
            Log.Error($"saved items could not be read ({ex.Message}); keeping the current ones");
        }
    }

    /// <summary>Applies the loaded state to this controller and the parts that hold it.</summary>
    public void PlayerDataInit()
    {
        var d = userInfoData;
        if (d == null) return;
        if (d.CurrentCombatTeam.Length > 0) StringToDicHandler(Run.currentCombatTeam, d.CurrentCombatTeam);
        if (d.CurrentOwnTeam.Length > 0) StringToDicHandler(Run.currentOwnTeam, d.CurrentOwnTeam);
        if (d.CurrentCombatCar.Length > 0) CarStringToDicHandler(Run.currentCombatCar, d.CurrentCombatCar, true);
        if (d.CurrentOwnCar.Length > 0) CarStringToDicHandler(Run.CurrentOwnCars, d.CurrentOwnCar, false);
        Run.CurrentMapID = d.CurrentMapID;
        Run.UnLockMapID = d.UnLockMapID;
        Run.CanUnlockMapID = d.CanUnlockMapID;
        Run.CurrentIsPurchaseMap = d.CurrentPurchaseMap;
        Run.IsShowNextMap = d.IsShowNextMap;
        Run.IsSatisfy = d.IsSatisfy;
        if (d.ItemInfo.Length > 0) ReadDictionaryJson(Run.OwnerItemInfo, d.ItemInfo);
        if (d.CurrentItemPrice.Length > 0) ReadDictionaryJson(Run.ItemPrice, d.CurrentItemPrice);
        // the spawner holds the loaded values from here on, so no save can write its defaults over them
        var maker = MonsterMakerCtrl.Instance;
        if (maker is not null && maker.IsAlive) maker.LoadCurrentValues();
        // a start path after the tables are in completes the records now; the first one does it in EnvirmentInit
        if (!isFirstInit)
        {
            CheckSavedMaps();
            if (ConfigReader.Instance.HeroDataContainer.Count > 0 && Run.currentCombatTeam.Count > 0) CompleteSavedRecords();
        }
        Wallet.Current.Put(d);
        Run.PlayerStateIn = true;
        // the red dots follow the saved money
        if (!Run.IsGreenHand && Run.currentOwnTeam != null) RedDots.Current.Check();
    }

    /// <summary>
    /// Seconds from a save to now, by the boot clock kept with it while the machine has not restarted,
    /// else by the date; 0 when the time is unknown ("0"), unreadable or ahead of the date.
    /// </summary>
    public static double SecondsSinceSave(string saveTime) => SaveClock.SecondsSince(saveTime);

    public double GetLocalOfflineTime() => SecondsSinceSave(_userData?.parrainage ?? "0");

    /// <summary>The save's four upload groups: items, gold and diamonds, the state flags, the maps.</summary>
    public void SaveDataToServerHandler(string goldString, string DiamondString, string CurrentTaskString, string currentCurrenyString, string itemInfoString)
    {
        NetworkAssistant.SetItemInfoToServer(itemInfoString);
        NetworkAssistant.SaveGDCCDataToServer(goldString, DiamondString, currentCurrenyString, CurrentTaskString);
        bool mapTask = Run.PlayerStateIn ? Run.MapTaskDone : userInfoData?.IsFinishMapTask ?? false;
        NetworkAssistant.SaveStatesDataToServer(mapTask, Run.CurrentIsPurchaseMap, Run.IsShowNextMap, Run.IsSatisfy);
        SaveMapInfoToServer();
    }

    public void SaveMapInfoToServer() => NetworkAssistant.SaveMCUMapDataToServer(Run.CurrentMapID, Run.CanUnlockMapID, Run.UnLockMapID);

    /// <summary>Reloads the first-purchase flags; a read that fails keeps the ones known before.</summary>
    public BackendCall GetTopUpData()
    {
        if (ConnectToServer && NetworkAssistant.LoginSuccess) return NetworkAssistant.GetIsTopUpFirstData(ApplyTopUp);
        // offline there is nothing to ask
        var none = new BackendCall(NetworkAssistant.MessageType.getIsTopUpFirstData, ApplyTopUp);
        none.Complete(false, null);
        return none;
    }

    private void ApplyTopUp(BackendCall call)
    {
        if (call.Succeeded && StartupSync.TryReadInt(call.Text("istopupfirst"), out int flags))
        {
            if (flags is < 0 or > 15) StartupSync.Said($"the first-purchase flags {flags} are more than four tiers; only the low four bits are kept");
            topUpStatus = flags & 15;
            TopUpFlagsRead = true;
            TopUpFlagsUnknown = false;
        }
        else if (call.Sent)
        {
            if (!TopUpFlagsRead) TopUpFlagsUnknown = true;
            StartupSync.Said("the first-purchase flags were not read; the ones known before are kept");
        }
        Status = StartupSync.TopUpStatus(topUpStatus);
        currentTopUpstring = TopUpFlagsRead ? StartupSync.TopUpDigits(topUpStatus) : "0000";
        // the flags kept on this machine too: a pack once bought stays bought
        PurchaserManager.MergeTopUpFlags(this, call.Succeeded && TopUpFlagsRead);
    }

    public string CurrentTopUpstring => currentTopUpstring;

    /// <summary>
    /// The owned medal cards: the backend's when the start read them, else their copy under "Modal"; without
    /// one, or unreadable, they stay as they are.
    /// </summary>
    public void LoadModalCards()
    {
        if (_backendMedals != null && TryLoadModalCards(_backendMedals, "the backend's")) return;
        if (PlayerPrefs.HasKey("Modal")) TryLoadModalCards(PlayerPrefs.GetString("Modal"), "the saved");
    }

    private bool TryLoadModalCards(string text, string whose)
    {
        try
        {
            var cards = SerializeTools.DicFromJson<int, int>(text);
            Run.OwnerCardContainer.Clear();
            foreach (var (id, level) in cards) Run.OwnerCardContainer[id] = level;
            return true;
        }
        catch (WrapperFormatException ex)
        {
            Log.Error($"{whose} medal cards could not be read ({ex.Message}); keeping the current ones");
            return false;
        }
    }
}

/// <summary>Reads and writes the local save record.</summary>
public interface ISaveFile
{
    UserInfo? Load(string? path);
    /// <summary>True only when the record is in the file.</summary>
    bool Save(string? path, UserInfo record);
}
