using Dravok.Engine;
using Dravok.Game.Framework;
using Dravok.Game.Items;
using Dravok.Game.Services;

namespace Dravok.Game.State;

/// <summary>
/// The gold earned while the game was closed, offered at a start or a resume. It sits beside the
/// controller, whose player state and save time it reads.
/// </summary>
public class OfflineGold : ControllerBase
{
    /// <summary>The run's state, which this class reads and writes throughout.</summary>
    private static RunModel Run => RunModel.Current;

    public static OfflineGold Instance { get => SceneSingle<OfflineGold>.Value!; set => SceneSingle<OfflineGold>.Value = value; }

    private static GameController Gc => GameController.Instance;

    public double OfflineEarning;
    public double OfflineTime;

    /// <summary>Save time whose offline reward was already offered, so a second start path does not repeat it.</summary>
    private string? _offlineOfferedFor;

    /// <summary>The last <see cref="GetTimeInterval"/> found new offline time; a figure kept from before is never offered twice.</summary>
    private bool _offlineFresh;

    protected override void Awake() => Instance = this;

    /// <summary>
    /// The offer of a start or a resume: none in the tutorial or while a purchase is under way, and one
    /// offer per save time.
    /// </summary>
    public void OfferSinceSave()
    {
        // the offline step must never keep the rest of the data start from running; time away found while a
        // video is awaited waits in the popup for the video's end
        try
        {
            if (Run.IsGreenHand || PurchaserManager.purchaseStatus) return;
            string saveTime = Gc._userData?.parrainage ?? "0";
            if (_offlineOfferedFor != saveTime || saveTime == "0")
            {
                GetTimeInterval();
                CalculateOfflineEarnings();
                if (OfflineEarning > 0) _offlineOfferedFor = saveTime;
            }
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "offline earnings");
        }
    }

    /// <summary>
    /// The offline seconds: from the local save's time when the run came from it, else the seconds the
    /// backend or the resume gave as text. "0" keeps the previous figure.
    /// </summary>
    public void GetTimeInterval()
    {
        var gc = Gc;
        string parrainage = gc.userInfoData?.Parrainage ?? "0";
        _offlineFresh = false;
        if (parrainage != "0")
        {
            OfflineTime = gc.IsLocalData ? gc.GetLocalOfflineTime() : OfflineEarnings.Seconds(parrainage);
            // a figure from anywhere else is never less than nothing
            if (!(OfflineTime > 0) || !double.IsFinite(OfflineTime)) OfflineTime = 0;
            _offlineFresh = OfflineTime > 0;
        }
        OfflineEarningsHandler();
    }

    /// <summary>
    /// The whole-gold reward of <see cref="OfflineTime"/>, doubled for the part of it the offline boost ran;
    /// none is computed without offline time.
    /// </summary>
    public void OfflineEarningsHandler()
    {
        if (OfflineTime == 0) return;
        double boosted = BufferManager.Instance is { IsAlive: true } boosts ? boosts.RunningSecondsOfLast(BufferType.Offline, OfflineTime) : 0;
        OfflineEarning = OfflineInputsOrNull() is { } inp ? OfflineEarnings.Earning(OfflineTime, boosted, inp) : 0;
    }

    /// <summary>The reward of <paramref name="OfflineTime"/> seconds, not rounded: what the store sells for ten hours.</summary>
    public double OfflineEarningsHandler(int OfflineTime)
    {
        if (OfflineTime == 0) return 0;
        return OfflineInputsOrNull() is { } inp ? OfflineEarnings.Raw(OfflineTime, inp) : 0;
    }

    private OfflineInputs? OfflineInputsOrNull()
    {
        var userInfoData = Gc.userInfoData;
        if (userInfoData == null)
        {
            Log.Warning("no offline earnings: no player state");
            return null;
        }
        return new OfflineInputs(Run.CurrentOwnCars, Run.currentCombatCar, Run.CurrentBattleCar, Run.currentCombatTeam, Run.CurrentBattleGroup,
            userInfoData.MonsterCurrentHp, userInfoData.MonsterCurrentValue, OfflineBoostActive);
    }

    /// <summary>The boost that doubles offline earnings has minutes left now.</summary>
    public bool OfflineBoostActive => BufferManager.Instance is { IsAlive: true } boosts && boosts.DetBufferTimeStatus((int)BufferType.Offline) > 0;

    /// <summary>
    /// Offers new offline time to the popup. Nothing to offer leaves the popup alone: it may hold a prize
    /// the player has not taken yet, and an offer that comes while it does waits for it to close.
    /// </summary>
    public void CalculateOfflineEarnings()
    {
        if (OfflineEarning > 0 && _offlineFresh)
        {
            Dispatch(UICode.OFFINEEARNING, new OfflineEarningOffered(OfflineEarning, OfflineTime));
            _offlineFresh = false;
        }
    }
}
