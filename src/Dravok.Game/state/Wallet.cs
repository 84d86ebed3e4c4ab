using System.Globalization;
using Dravok.Engine;
using Dravok.Game.Framework;

namespace Dravok.Game.State;

/// <summary>How a count moved: put in as loaded (or as a reset leaves it), gained, or spent.</summary>
public enum MoneyMove { Put, Gain, Spend }

/// <summary>A change of the gold or of the diamonds: how it moved, by how much, and the count now.</summary>
public readonly record struct MoneyChange(MoneyMove Move, double Amount, double Total);

/// <summary>
/// What the task bar shows: its fill, the three task numbers under it (previous, current, next), and the
/// task gold and requirement of its "0.0/3.0K" text. While the boss button waits the bar keeps where it stopped.
/// </summary>
public readonly record struct TaskBar(float Fill, string Previous, string Current, string Next, double Gold, double Need);

/// <summary>
/// The one owner of the player's money and the map task. It writes them in <see cref="RunModel"/> and says
/// each change with an event, so whatever shows them subscribes and draws: gains (counted toward the task on
/// the road), spends that say whether they could, the task's progress, when the boss button shows, the boss
/// fight's start from a full bar or the button, and what a fight's result does to the task. One per scene;
/// the bus reaches it through <see cref="WalletDesk"/>, whether or not the HUD is there.
/// </summary>
public sealed class Wallet
{
    private static readonly SceneLocal<Wallet> s_current = new(static () => new Wallet(RunModel.Current));

    /// <summary>The wallet of the scene that is running on this thread.</summary>
    public static Wallet Current => s_current.Value;

    private readonly RunModel _run;
    // the player record the task was loaded from; the task's moves are written back to it for the spawner and the save
    private UserInfoData? _record;
    private TaskBar _bar = new(0, "", "", "", 0, TaskRules.FirstRequirement);
    private TaskBar _shown;

    public Wallet(RunModel run)
    {
        _run = run;
        _shown = _bar;
    }

    /// <summary>Raised after every change of the gold, the model already holding the new count.</summary>
    public event Action<MoneyChange>? GoldChanged;

    /// <summary>Raised after every change of the diamonds.</summary>
    public event Action<MoneyChange>? DiamondsChanged;

    /// <summary>Raised when what the task bar shows has changed.</summary>
    public event Action<TaskBar>? TaskChanged;

    /// <summary>Raised when the boss button is to show (true) or to go (false).</summary>
    public event Action<bool>? BossButtonChanged;

    /// <summary>Raised when a boss fight has ended, won (true) or lost, before the task moves on.</summary>
    public event Action<bool>? BossEnded;

    public double Gold => _run.Gold;
    public double Diamonds => _run.Diamonds;
    public TaskBar Bar => _bar;
    /// <summary>How many tasks the map being played has, as the map table says.</summary>
    public int TaskCount { get; private set; }
    /// <summary>The boss button is up: the fight waits for the player, and the bar for the fight.</summary>
    public bool BossButtonUp { get; private set; }

    // ---- gold and diamonds ----------------------------------------------------------

    /// <summary>
    /// Gold gained: the total always, the task gold too while on the road when it counts. Outside a boss
    /// fight a gain that counts checks the task, so the one that fills the bar starts the fight.
    /// </summary>
    public void Gain(double gold, bool countsToTask = true)
    {
        if (!double.IsFinite(gold))
        {
            Log.Warning($"Wallet: a gain of {gold} gold is not an amount; ignored");
            return;
        }
        var state = _run.State;
        if (countsToTask && state == GameStatus.INGAME) _run.TaskGold += gold;
        _run.Gold += gold;
        GoldChanged?.Invoke(new MoneyChange(MoneyMove.Gain, gold, _run.Gold));
        if (state != GameStatus.BOSS && countsToTask) CheckTask();
    }

    /// <summary>Whether the gold pays <paramref name="cost"/>: exactly the price does.</summary>
    public bool CanAfford(double cost) => cost >= 0 && cost <= _run.Gold;

    /// <summary>Pays <paramref name="cost"/> if the gold covers it; false, with nothing paid, if not.</summary>
    public bool TrySpend(double cost)
    {
        if (!CanAfford(cost)) return false;
        _run.Gold -= cost;
        GoldChanged?.Invoke(new MoneyChange(MoneyMove.Spend, cost, _run.Gold));
        return true;
    }

    public void GainDiamonds(double amount)
    {
        if (!double.IsFinite(amount))
        {
            Log.Warning($"Wallet: a gain of {amount} diamonds is not an amount; ignored");
            return;
        }
        _run.Diamonds += amount;
        DiamondsChanged?.Invoke(new MoneyChange(MoneyMove.Gain, amount, _run.Diamonds));
    }

    /// <summary>
    /// Pays <paramref name="price"/> in diamonds from the count kept here, which holds gains the backend has
    /// not heard of yet; false, with nothing paid, if it is short.
    /// </summary>
    public bool TrySpendDiamonds(double price)
    {
        if (!(price >= 0 && price <= _run.Diamonds)) return false;
        _run.Diamonds -= price;
        DiamondsChanged?.Invoke(new MoneyChange(MoneyMove.Spend, price, _run.Diamonds));
        return true;
    }

    /// <summary>The player's money and task as the start path read them.</summary>
    public void Put(UserInfoData saved)
    {
        _run.TaskGold = saved.CurrentCurrency;
        _run.Task = saved.CurrentTask;
        _run.Requirement = saved.BossdemandValue;
        _run.MapTaskDone = saved.IsFinishMapTask;
        PutMoney(saved.Gold, saved.Diamond);
    }

    private void PutMoney(double gold, double diamonds)
    {
        _run.Gold = gold;
        _run.Diamonds = diamonds;
        GoldChanged?.Invoke(new MoneyChange(MoneyMove.Put, gold, gold));
        DiamondsChanged?.Invoke(new MoneyChange(MoneyMove.Put, diamonds, diamonds));
    }

    /// <summary>
    /// A system reset: <paramref name="kept"/> of the gold stays, the task starts again from the first at
    /// <paramref name="requirement"/>, and the boss button goes. Before the player's state is in, the model
    /// holds only defaults and is left as it is.
    /// </summary>
    public void Reset(double kept, double requirement)
    {
        if (_run.PlayerStateIn)
        {
            PutMoney(_run.Gold * kept, _run.Diamonds);
            _run.TaskGold = 0;
            _run.Requirement = requirement;
            _run.Task = 1;
        }
        SetBossButton(false);
    }

    // ---- the task ---------------------------------------------------------------------

    /// <summary>The current map is one already beaten: its task is done and gold only adds up.</summary>
    private bool OnOlderMap => _run.CurrentMapID < _run.UnLockMapID;

    /// <summary>
    /// The task from the player record, when the road is built: the bar, the task numbers, the money drawn
    /// again, and the boss button offered if the requirement is met.
    /// </summary>
    public void LoadTask(UserInfoData? record)
    {
        _record = record;
        if (record != null)
        {
            _run.Task = record.CurrentTask;
            _run.Requirement = TaskRules.LoadedRequirement(record.BossdemandValue);
            _run.TaskGold = record.CurrentCurrency;
        }
        TaskCount = TaskCountOf(_run.CurrentMapID);
        if (OnOlderMap)
        {
            OlderMapBar();
        }
        else
        {
            ReadTask();
            _run.MapTaskDone = false;
            MoveTask(0);
            SatisfiedTest();
        }

        PutMoney(record?.Gold ?? _run.Gold, record?.Diamond ?? _run.Diamonds);

        if (OnOlderMap)
        {
            OlderMapBar();
        }
        else
        {
            ReadTask();
            if (_run.Task == TaskCount)
            {
                SetFill(1);
                SetBossButton(false);
            }
            else if (_run.TaskGold >= _run.Requirement)
            {
                SetFill(1);
                if (!_run.IsShowNextMap) SetBossButton(true);
            }
            else
            {
                Progress();
            }
            MoveTask(0);
        }
        SetProgressText();
        Publish();
    }

    /// <summary>The map just switched to: its task count and numbers; the task gold and the requirement stay.</summary>
    public void MapChanged()
    {
        TaskCount = TaskCountOf(_run.CurrentMapID);
        if (OnOlderMap)
        {
            OlderMapBar();
            Publish();
            return;
        }
        if (_record != null) _run.Task = _record.CurrentTask;
        _run.MapTaskDone = false;
        MoveTask(0);
        SatisfiedTest();
        Publish();
    }

    /// <summary>A map just bought is played for the first time: its task starts from the first, with no gold toward it.</summary>
    public void StartBoughtMap()
    {
        if (_record != null) _record.CurrentTask = 1;
        if (_run.PlayerStateIn) _run.TaskGold = 0;
        if (_record != null) _record.CurrentCurrency = 0;
    }

    /// <summary>The progress check: finishes the map, starts the boss fight, or moves the bar.</summary>
    public void CheckTask()
    {
        Progress();
        Publish();
    }

    private void Progress()
    {
        if (_run.MapTaskDone || OnOlderMap) return;
        if (_run.Task == TaskCount + 1)
        {
            Finish();
            return;
        }
        // while the button waits for the player the bar stays where it stopped
        if (BossButtonUp) return;
        double need = SafeRequirement();
        float fill = TaskRules.Fill(_run.TaskGold, need);
        if (fill >= 1 && _run.State != GameStatus.BOSS && _run.BossBeaten)
        {
            SetFill(1);
            Publish();
            StartBossFight();
            return;
        }
        SetFill(fill);
        SetProgressText();
    }

    /// <summary>Every task of the newest map is done: the next map may be bought.</summary>
    public void FinishMapTask()
    {
        Finish();
        Publish();
    }

    private void Finish()
    {
        _run.MapTaskDone = true;
        // past the table's last map there is nothing to offer
        if (_run.CanUnlockMapID == 0)
        {
            if (MayOffer(1000002)) OfferMap(1000002);
        }
        else if (_run.CanUnlockMapID == _run.UnLockMapID && MayOffer(_run.UnLockMapID + 1))
        {
            OfferMap(_run.UnLockMapID + 1);
        }
        if (_record != null) _record.CurrentCurrency = 0;
        _run.TaskGold = 0;
        SetFill(1);
        Publish();
        if (!Tutorial.FirstMapFinished)
        {
            Bus?.Dispatch(UICode.FIRSTUNLOCKMAP);
            Tutorial.MarkFirstMapFinished();
        }
        if (!_run.IsGreenHand) Bus?.Dispatch(UICode.PURCHASENOTICESHOW);

        bool MayOffer(int mapId) => _run.FinallyMapID == 0 || mapId <= _run.FinallyMapID;

        void OfferMap(int mapId)
        {
            _run.CanUnlockMapID = mapId;
            _run.IsShowNextMap = true;
        }
    }

    // ---- the boss fight ---------------------------------------------------------------

    /// <summary>The boss button pressed: the fight starts (never during one) and the button goes.</summary>
    public void PressBoss()
    {
        if (_run.State == GameStatus.BOSS) return;
        _run.BossBeaten = true;
        StartBossFight();
        SetBossButton(false);
    }

    /// <summary>After the fight's aftermath: a lost fight hands the next one to the boss button; a won one takes it away.</summary>
    public void BossButtonAfterFight() => SetBossButton(!_run.BossBeaten);

    /// <summary>
    /// A boss fight's result: kept, said, and the after-boss sequence started; a win moves the task on and
    /// raises the requirement, a loss only puts the run back on the road.
    /// </summary>
    public void BossOver(bool won)
    {
        if (Tutorial.PlanesFly) Bus?.Dispatch(AirplaneCode.REWARDINIT);
        _run.BossBeaten = won;
        BossEnded?.Invoke(won);
        Bus?.Dispatch(GameCode.AFTERATTACKTHEBOSS, BossFightOver.Of(won));
        if (won)
        {
            MoveTask(1);
            _run.Requirement = TaskRules.NextRequirement(SafeRequirement());
            if (_record != null) _record.BossdemandValue = _run.Requirement;
            Bus?.Dispatch(MakerMonsterCode.UPDATEGENERALHP);
            _run.TaskGold = 0;
            Progress();
        }
        else
        {
            // no message: the road's own start comes with the after-boss sequence
            _run.State = GameStatus.INGAME;
        }
        Publish();
    }

    /// <summary>
    /// The boss fight's start, the same for a full bar and the boss button: the road clears, the boss
    /// banner shows, the road speeds up, the car gun stops firing by itself and the army comes.
    /// </summary>
    private static void StartBossFight()
    {
        Debuger.Log("Wallet: boss fight starts");
        var bus = Bus;
        if (bus == null) return;
        bus.Dispatch(MakerMonsterCode.CLEAR);
        bus.Dispatch(GameCode.CHNAGESTATE, StateChanged.Boss);
        bus.Dispatch(UICode.BOSSNOTICE, BossNotice.Of(true));
        bus.Dispatch(EnvirmentCode.ACCELERATED);
        bus.Dispatch(CharacterCode.SHOWACCELERATINGEFFECTS, AcceleratingEffects.Of(true));
        // without this the gun's own timer runs beside the fight's and it fires twice per tick
        MsgDispatcher.SendLogicMsg(null!, "IsOpenAttack", OpenAttack.Of(false));
        bus.Dispatch(MakerMonsterCode.PREPAREATTACKBOSS);
    }

    private void SetBossButton(bool up)
    {
        if (BossButtonUp == up) return;
        BossButtonUp = up;
        BossButtonChanged?.Invoke(up);
    }

    // ---- the task's parts -------------------------------------------------------------

    private static MsgCenter? Bus => MsgCenter.Instance is { IsAlive: true } bus ? bus : null;

    private static int TaskCountOf(int mapId)
    {
        var maps = ConfigReader.Instance.MapDataContainer;
        if (maps.TryGetValue(mapId, out var row) && row.TryGetValue("TaskNumber", out var n)
            && int.TryParse(n, NumberStyles.Integer, CultureInfo.InvariantCulture, out int count))
            return count;
        Log.Warning($"map {mapId} has no task count; taking 1");
        return 1;
    }

    /// <summary>Moves the task <paramref name="by"/> tasks on and shows its numbers.</summary>
    private void MoveTask(int by)
    {
        _run.Task += by;
        SetNumbers(TaskRules.TaskTexts(_run.Task, TaskCount));
        if (_record != null) _record.CurrentTask = _run.Task;
    }

    private void ReadTask()
    {
        if (_record == null) return;
        _run.Requirement = TaskRules.LoadedRequirement(_record.BossdemandValue);
        _run.TaskGold = _record.CurrentCurrency;
        _run.Task = _record.CurrentTask;
    }

    private void OlderMapBar()
    {
        SetNumbers(TaskRules.OlderMapTexts(TaskCount));
        SetFill(1);
        SetBossButton(false);
    }

    /// <summary>A met requirement fills the bar and offers the boss button unless the next map is on offer.</summary>
    private void SatisfiedTest()
    {
        if (_run.TaskGold >= SafeRequirement())
        {
            SetFill(1);
            if (_run.IsShowNextMap) SetBossButton(false);
            else if (_run.State != GameStatus.BOSS) SetBossButton(true);
        }
        else
        {
            SetFill(TaskRules.Fill(_run.TaskGold, _run.Requirement));
        }
    }

    /// <summary>The requirement, made safe wherever it came from: never below 1.</summary>
    private double SafeRequirement()
    {
        double safe = TaskRules.LoadedRequirement(_run.Requirement);
        if (safe != _run.Requirement) _run.Requirement = safe;
        return safe;
    }

    private void SetFill(float fill) => _bar = _bar with { Fill = fill };

    private void SetNumbers((string previous, string current, string next) n) =>
        _bar = _bar with { Previous = n.previous, Current = n.current, Next = n.next };

    private void SetProgressText() => _bar = _bar with { Gold = _run.TaskGold, Need = SafeRequirement() };

    /// <summary>Says the bar once it has changed; before any message goes out, so a receiver sees it drawn.</summary>
    private void Publish()
    {
        if (_bar == _shown) return;
        _shown = _bar;
        TaskChanged?.Invoke(_bar);
    }
}
