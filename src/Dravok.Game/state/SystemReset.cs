using System.Globalization;
using Dravok.Engine;
using Dravok.Game.Battlefield;
using Dravok.Game.Content;
using Dravok.Game.Framework;

namespace Dravok.Game.State;

/// <summary>
/// The reset to the first map, and the reset a confirmation has paid for: the award and the pending reset
/// are written together at the confirmation, so a quit before the reset runs neither loses nor repeats it.
/// It sits beside the controller, whose records and save it uses.
/// </summary>
public class SystemReset : ControllerBase
{
    /// <summary>The run's state, which this class reads and writes throughout.</summary>
    private static RunModel Run => RunModel.Current;

    public static SystemReset Instance { get => SceneSingle<SystemReset>.Value!; set => SceneSingle<SystemReset>.Value = value; }

    /// <summary>Seconds from a reset to the next run's start.</summary>
    public const float ResetFightDelay = 3f;

    public const string ResetPendingKey = "SystemResetPending";
    public const float PendingResetCheck = 0.5f;

    private static GameController Gc => GameController.Instance;

    /// <summary>The single-precision 0.2 the reset scales by, widened.</summary>
    internal const double ResetRatio = 0.20000000298023224;

    /// <summary>A medal was awarded for a reset that has not run yet.</summary>
    public bool SystemResetPending;


    protected override void Awake()
    {
        Instance = this;
        Bind(GameCode.SYSTEMRESET);
    }

    public override void Execute(GameCode code, BusMessage? message)
    {
        if (code == GameCode.SYSTEMRESET) SystemDataResetHandler();
    }

    /// <summary>Once the medals are loaded: a reset left over from the last run runs when the HUD is there.</summary>
    public void ResumePending()
    {
        SystemResetPending = PlayerPrefs.GetString(ResetPendingKey) == "1";
        if (!SystemResetPending) return;
        Log.Info("a system reset paid for last time is still to run");
        CancelInvoke(nameof(RunPendingReset));
        InvokeRepeating(nameof(RunPendingReset), PendingResetCheck, PendingResetCheck);
    }

    /// <summary>At the confirmation: the award and the pending reset go to the preferences at once.</summary>
    public void BeginPendingReset()
    {
        SystemResetPending = true;
        PlayerPrefs.SetString(ResetPendingKey, "1");
        if (Run.OwnerCardContainer.Count > 0) PlayerPrefs.SetString("Modal", SerializeTools.DicToJson(Run.OwnerCardContainer));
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
        if (!RunScreen.Current.PlayShown) return;
        CancelInvoke(nameof(RunPendingReset));
        Dispatch(GameCode.SYSTEMRESET);
    }

    /// <summary>The reset has run: it is saved first, then no longer pending.</summary>
    private void EndPendingReset()
    {
        if (!SystemResetPending && !PlayerPrefs.HasKey(ResetPendingKey)) return;
        Gc.SaveByBin();
        SystemResetPending = false;
        PlayerPrefs.DeleteKey(ResetPendingKey);
        PlayerPrefs.Save();
    }

    /// <summary>Back to the first map with a fifth of the gold and every hero at level 1; the run starts again 3 s later.</summary>
    public void SystemDataResetHandler()
    {
        Log.Info("system reset");
        Run.State = GameStatus.INGAME;
        Dispatch(MakerMonsterCode.CLEAR);

        OwnerHeroDataReset();

        Run.CanUnlockMapID = 0;
        Run.UnLockMapID = 1000001;
        Run.CurrentMapID = 1000001;
        if (Gc._userData != null) Gc._userData.CurrentTask = "1";
        if (Gc.userInfoData != null) Gc.userInfoData.CurrentTask = 1;
        Run.CurrentIsPurchaseMap = false;

        double requirement = double.Parse(new UserInfo().bossdemandValue, NumberStyles.Float, CultureInfo.InvariantCulture);

        var road = EnvMoveCtrl.Instance;
        if (road is not null && road.IsAlive && road.speed != road.cacheSpeed) road.speed = road.cacheSpeed;
        Dispatch(CharacterCode.SHOWACCELERATINGEFFECTS, AcceleratingEffects.Of(false));

        if (Gc.userInfoData != null)
        {
            Gc.userInfoData.CurrentTask = 1;
            Gc.userInfoData.BossdemandValue = requirement;
            Gc.userInfoData.CurrentCurrency = 0;
        }
        Wallet.Current.Reset(ResetRatio, requirement);

        Dispatch(UICode.UPDATECURRENCY, new CurrencyChanged(0));
        RedDots.Current.Check();

        Dispatch(UICode.BOSSNOTICE, BossNotice.Of(false));
        Dispatch(TimeCode.STOPTIME);
        Dispatch(UICode.TIMEIMAGESTATE, TimeDigitsShown.Hidden);

        UIManager.TogglePanel(Panels.BattleNoticePanel, true);
        Dispatch(UICode.CHANGEMAPCANVAS);
        Dispatch(UICode.UPDATAMAPTOTALTASK);

        Dispatch(MakerMonsterCode.RESETMONSTERHP);
        Dispatch(UICode.REFRESHCARVALUE, CarValuesRefresh.TotalsOnly);

        Run.TaskNumber = 0;
        EventCenter.Broadcast(EventDefine.TaskProgress);

        CancelInvoke(nameof(WaitFightStartHandler));
        Invoke(nameof(WaitFightStartHandler), ResetFightDelay);
        Run.IsSatisfy = false;
        ResetDataToSever();
        EndPendingReset();
        Util.ClearMemory();
    }

    /// <summary>The system reset's part for heroes: every owned hero back to level 1.</summary>
    public void OwnerHeroDataReset()
    {
        // records read from a save are separate objects per map until the first save shares them;
        // share them now, or the heroes in battle keep their levels and the next save undoes the reset
        Gc.PlayerDataTrim();

        var table = ConfigReader.Instance.HeroDataContainer;
        foreach (var (type, record) in Run.currentOwnTeam)
        {
            if (!Heroes.IsHero(type)) continue;
            var row = table[GameController.HeroTableIDs[type]];
            if (record[AppConst.CurrentLv] != 1)
            {
                record[AppConst.CurrentLv] = 1;
                record[AppConst.CurrentSkillLv] = 1;
                record[AppConst.NormalAttackIntervalMin] = ConfigReader.ParseDouble(row[AppConst.NormalAttackIntervalMin]);
                record[AppConst.NormalAttackIntervalMax] = ConfigReader.ParseDouble(row[AppConst.NormalAttackIntervalMax]);

                double reduced = Math.Round(record[AppConst.NormalAttackBasicDamageValue] * ResetRatio);
                double basic = ConfigReader.ParseDouble(row[AppConst.NormalAttackBasicDamageValue]);
                record[AppConst.NormalAttackBasicDamageValue] = reduced < basic ? basic : reduced;

                int intervalLevel = ConfigReader.ParseInt(row[AppConst.IntervalLevel]);
                int satisfy = ConfigReader.ParseInt(row[AppConst.Satisfy]);
                int basicAdded = ConfigReader.ParseInt(row[AppConst.BasicAddedValue]);
                int k = intervalLevel == 0 ? 0 : (int)(record[AppConst.CurrentLv] + 1) / intervalLevel;
                record[AppConst.NextLvAttackValue] = record[AppConst.NormalAttackBasicDamageValue] + (k >= 1 ? satisfy * (k + 1) : basicAdded);

                double cost = ConfigReader.ParseDouble(row[AppConst.HeroLvUpgradeGoldNumber]);
                record[AppConst.HeroLvUpgradeGoldNumber] = cost;
                record[AppConst.SkillLvUpgradeGoldNumber] = cost;

                Dispatch(UICode.UPDATEHEROLV, new HeroLevelShown(type, 1));
            }
            if (record[AppConst.CurrentSkillLv] != 1)
                record[AppConst.SkillAttackBasicDamageValue] = Math.Round(record[AppConst.SkillAttackBasicDamageValue] * ResetRatio);
        }
    }

    /// <summary>
    /// The reset count goes up; the special task comes from the backend, or from the table when it does not
    /// answer. A run without a backend counts its resets itself: there is no copy to keep in step with, and
    /// an offline player would otherwise never reach the special boss.
    /// </summary>
    public void ResetDataToSever()
    {
        if (!AppConst.HasBackend)
        {
            CountResetFromTable();
            return;
        }
        if (!Util.NetAvailable)
        {
            Log.Info("system reset: no network, the reset count stays");
            return;
        }
        NetworkAssistant.SetResetMapDataToServer(call =>
        {
            // read and held to the game's reach as the start reads them: a reply past it would go into the save
            if (call.Succeeded
                && StartupSync.TryReadInt(call.Text("stask"), out int task)
                && StartupSync.TryReadFloat(call.Text("bbratio"), out float ratio))
            {
                if (StartupSync.IsTaskCount(task) && StartupSync.IsBossRatio(ratio))
                {
                    Run.SpecialTask = task;
                    Run.SpecialBossHpRatio = ratio;
                    Run.ResetSystemCount += 1;
                    return;
                }
                Log.Warning($"system reset: the backend's special task {task} or ratio {ratio} is past what a game can reach; the table's is taken");
            }
            CountResetFromTable();
        });
    }

    private void CountResetFromTable()
    {
        Run.ResetSystemCount += 1;
        if (ConfigReader.Instance.SpecialTaskContainer.TryGetValue(Run.ResetSystemCount, out var row)
            && StartupSync.TryReadInt(row["specialTask"], out int t)
            && StartupSync.TryReadFloat(row["bossHpBonusRatio"], out float r))
        {
            Run.SpecialTask = t;
            Run.SpecialBossHpRatio = r;
        }
    }

    public void WaitFightStartHandler() => Dispatch(EnvirmentCode.STARTFIGHT);
}
