using Dravok.Engine;
using Dravok.Game.Framework;
using Dravok.Game.Items;

namespace Dravok.Game.State;

// The gold earned while the game was closed, offered at a start or a resume.
public partial class GameController
{
    /// <summary>
    /// The offline seconds: from the local save's time when the run came from it, else the seconds the
    /// backend or the resume gave as text. "0" keeps the previous figure.
    /// </summary>
    public void GetTimeInterval()
    {
        string parrainage = userInfoData?.Parrainage ?? "0";
        _offlineFresh = false;
        if (parrainage != "0")
        {
            OfflineTime = IsLocalData ? GetLocalOfflineTime() : OfflineEarnings.Seconds(parrainage);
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

    /// <summary>The last <see cref="GetTimeInterval"/> found new offline time; a figure kept from before is never offered twice.</summary>
    private bool _offlineFresh;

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
