using System.Globalization;
using Dravok.Engine;
using Dravok.Game.Framework;
using Dravok.Game.Items;
using Dravok.Game.Services;

namespace Dravok.Game.State;

/// <summary>
/// The start-up and the save: runs the data start on every resume, hands over to the scene build after
/// the last table, and saves on pause and quit. The run's state is in <see cref="RunModel"/>.
/// </summary>
public partial class GameController : ControllerBase
{
    /// <summary>The run's state, which this class reads and writes throughout.</summary>
    private static RunModel Run => RunModel.Current;

    public static GameController Instance { get => SceneSingle<GameController>.Value!; set => SceneSingle<GameController>.Value = value; }

    // the start-up's and the save's state
    public bool ConnectToServer;
    public bool IsLocalData;
    public bool IsLoad = true;
    public bool isSavelocalData = true;
    public bool isFirstInit = true;
    public int topUpStatus;
    public string[] Status = new string[4];
    public string currentTopUpstring = "0000";
    public string userBin = "userData.txt";
    public string? dataPath;
    public UserInfo? _userData;
    public UserInfoData? userInfoData;
    public string? CurrentCombatTeamString, OwnTeamString, CombatCarString, OwncarString;

    private static readonly Panels[] s_hiddenAtStart =
    {
        Panels.NoticePanel, Panels.PurchsePanel, Panels.StorePanel, Panels.ItemStorePanel,
        Panels.GuidePanel, Panels.UpgradePanel, Panels.AlertPanel,
    };

    /// <summary>The save written at the last pause; a resume reloads progress only from it.</summary>
    private bool _savedAtLastPause;

    protected override void Awake()
    {
        Run.OwnerItemInfo = new Dictionary<int, int>(50);
        Run.ItemPrice = new Dictionary<int, double>(60);
        CreateRecordMaps();

        Instance = this;
        DontDestroyOnLoad(gameObject);
        Application.targetFrameRate = 30;

        foreach (var p in s_hiddenAtStart) UIManager.TogglePanel(p, false);

        Bind(GameCode.SAVECURRENTCOMBATCARDATA);

        // the volumes the player chose last time, before the first sound
        AudioManager.Instance.RestoreVolumes();
        AudioEffectCtrl.Instance.PlayClip("Audio/BG");

        // a crash or a power cut then costs at most a minute of play
        InvokeRepeating(nameof(AutoSave), AutoSaveSeconds, AutoSaveSeconds);
    }

    public const float AutoSaveSeconds = 60f;

    /// <summary>The save during play, under the same conditions as the save at a pause.</summary>
    public void AutoSave()
    {
        if (isSavelocalData && !PurchaserManager.purchaseStatus) SaveWithBoostsSettled();
    }

    // the boosts' copy carries the minutes counted so far, so a clock set back while closed takes none back
    private bool SaveWithBoostsSettled()
    {
        if (BufferManager.Instance is { IsAlive: true } boosts) boosts.Settle();
        return SaveByBin();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            // only a save that was really written may be reloaded at the resume
            _savedAtLastPause = isSavelocalData && !PurchaserManager.purchaseStatus && SaveWithBoostsSettled();
        }
        else
        {
            DataInit();
        }
    }

    protected override void OnApplicationQuit()
    {
        if (isSavelocalData) SaveWithBoostsSettled();
    }

    /// <summary>The one entry of the data start: the start path until a shooter is seated, then the resume path.</summary>
    public void DataInit()
    {
        if (Run.SceneCharacter.Count == 0)
        {
            // the rest runs once the player's state is in
            BeginStartPath();
            return;
        }
        ResumePath();
        AfterDataStart();
    }

    private void AfterDataStart()
    {
        // the prizes a quit left unpaid come before the time away
        SaveMoments.Current.RaiseDataStarted();
        OfflineGold.Instance.OfferSinceSave();
        // the boosts that ended while the game was away go once the offline gold has counted them
        if (BufferManager.Instance is { IsAlive: true } boosts) boosts.RefreshBufferDic();

        GetTopUpData();
        if (PurchaserManager.purchaseStatus) PurchaserManager.purchaseStatus = false;
    }

    private void StartPath()
    {
        PlayerDataInit();
        CurrentCombatCharacterDataInit();
        if (isFirstInit)
        {
            isFirstInit = false;
            ConfigReader.Instance.DicInit();
        }
        else
        {
            Dispatch(UICode.DATAINIT);
        }
    }

    private void ResumePath()
    {
        Log.Info("DataInit: resume path");
        if (_savedAtLastPause)
        {
            // only a save written at this pause holds the running progress
            try
            {
                DetIsExistLocalData();
                if (_userData != null) Run.TaskNumber = ParseInt(_userData.TaskCount);
            }
            catch (FileUnreadableException ex)
            {
                // the running values are what the save holds: nothing older takes their place
                Log.Warning($"DataInit: the save written at the pause cannot be read back ({ex.Reason}); keeping the running values");
            }
        }
        else
        {
            Log.Info("DataInit: no save at the last pause; keeping the running values");
        }
        if (userInfoData != null && _userData != null)
        {
            double seconds = SecondsSinceSave(_userData.parrainage);
            userInfoData.Parrainage = seconds.ToString("G15", CultureInfo.InvariantCulture);
        }
    }

    private static int ParseInt(string text) =>
        int.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>Called by the configuration reader right after the ninth table.</summary>
    public void EnvirmentInit()
    {
        Log.Info("EnvirmentInit");
        CheckSavedMaps();
        try { LoadModalCards(); }
        catch (Exception ex) { Log.Exception(ex, "medal cards"); }
        MedalsLoaded();
        Dispatch(UICode.STARTCREATSMAP);
        Dispatch(UICode.MODALDATAINIT);
        bool anySaved = Run.currentCombatTeam.Count > 0 || Run.currentOwnTeam.Count > 0 || Run.currentCombatCar.Count > 0 || Run.CurrentOwnCars.Count > 0;
        if (anySaved) CompleteSavedRecords();
        if (Run.currentCombatTeam.Count == 0) NewGameKeepingSavedCars();
        else { HeroDataInit(); CarDataInit(); }
        Dispatch(EnvirmentCode.ENVIRMENTCREATE);
        Dispatch(UICode.REFRESHCARVALUE, CarValuesRefresh.Full);
    }

    public override void Execute(GameCode code, BusMessage? message)
    {
        switch (code)
        {
            case GameCode.SAVECURRENTCOMBATCARDATA:
                CarDataTrim();
                break;
        }
    }

    // the pools tear down their own objects; the controller only lets go of what it holds
    protected override void OnDestroy()
    {
        base.OnDestroy();
        CancelInvoke();
        Run.SceneCharacter.Clear();
        Run.currentCombatTeam.Clear();
        Run.currentOwnTeam.Clear();
        Run.AllHeros.Clear();
        Run.AllCars.Clear();
        Run.ItemPrice.Clear();
        Util.ClearMemory();
    }
}
