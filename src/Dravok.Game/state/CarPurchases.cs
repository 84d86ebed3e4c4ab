using Dravok.Engine;
using Dravok.Game.Framework;

namespace Dravok.Game.State;

/// <summary>How a car tap ended: bought, refused as not on sale (owned, or not next in line), or refused for the gold.</summary>
public enum CarPurchaseResult { Bought, NotOffered, Short }

/// <summary>Why a car can be neither bought nor used: it waits for a map, or for the car before it.</summary>
public enum CarLock { None, WaitsForMap, WaitsForCar }

/// <summary>
/// The cars for gold: which car is on sale, its price, the purchase and putting an owned car into battle.
/// The cars are bought in table order, each once the maps are unlocked far enough. One per scene; a
/// purchase pays through the <see cref="Wallet"/>.
/// </summary>
public sealed class CarPurchases
{
    private static readonly SceneLocal<CarPurchases> s_current = new(static () => new CarPurchases(RunModel.Current, Wallet.Current));

    /// <summary>The car purchases of the scene that is running on this thread.</summary>
    public static CarPurchases Current => s_current.Value;

    public const int FirstCarId = CarIds.First;
    public const int LastCarId = CarIds.Last;
    public const int FirstMapId = 1000001;

    private readonly RunModel _run;
    private readonly Wallet _wallet;

    public CarPurchases(RunModel run, Wallet wallet)
    {
        _run = run;
        _wallet = wallet;
    }

    /// <summary>The record a car's values are read from: in battle, else owned, else the table's.</summary>
    public static CarStatRecord? RecordOf(int id)
    {
        var run = RunModel.Current;
        if (run.currentCombatCar.TryGetValue(id, out var r)) return r;
        if (run.CurrentOwnCars.TryGetValue(id, out r)) return r;
        return run.AllCars.TryGetValue(id, out r) ? r : null;
    }

    /// <summary>A number through its 15-digit text and back, as prices are kept.</summary>
    public static double ChangeDataToD(double value) => UnitOrganize.ChangeDataToD(NumberFormat.G15(value));

    public static double PriceOf(CarStatRecord? record) =>
        record != null && record.TryGetValue(AppConst.GoldPurchaseValue, out double v) ? ChangeDataToD(v) : double.PositiveInfinity;

    public static double PriceOf(int id) => PriceOf(RecordOf(id));

    /// <summary>The car offered for gold now, or 0: the next id in line once the maps are unlocked far enough.</summary>
    public static int OfferedCar()
    {
        var run = RunModel.Current;
        int k = run.CurrentOwnCars.Count;
        if (k < 1 || k > LastCarId - FirstCarId) return 0;
        int next = FirstCarId + k;
        return !run.CurrentOwnCars.ContainsKey(next) && run.UnLockMapID > FirstMapId - 1 + k ? next : 0;
    }

    /// <summary>The car in battle.</summary>
    public static bool InBattle(int id) => id == RunModel.Current.CurrentBattleCar && RunModel.Current.currentCombatCar.ContainsKey(id);

    /// <summary>Owned, or the car in battle.</summary>
    public static bool IsOwned(int id) => RunModel.Current.CurrentOwnCars.ContainsKey(id) || InBattle(id);

    /// <summary>
    /// What keeps a car from being bought or used, and for a car waiting for a map, the map's number:
    /// the next car in line waits for the map after as many maps as cars are owned.
    /// </summary>
    public static (CarLock Lock, int Map) LockOf(int id)
    {
        if (IsOwned(id) || id == OfferedCar()) return (CarLock.None, 0);
        int k = RunModel.Current.CurrentOwnCars.Count;
        return id == FirstCarId + k ? (CarLock.WaitsForMap, k + 1) : (CarLock.WaitsForCar, 0);
    }

    /// <summary>The gold pays the car's price.</summary>
    public bool CanPay(int id) => _wallet.CanAfford(PriceOf(id));

    /// <summary>
    /// Buys car <paramref name="id"/>, tested again here as the gold may have gone since its price showed:
    /// paid, owned, and the grid told to open the cells it brings.
    /// </summary>
    public CarPurchaseResult TryBuy(int id)
    {
        if (_run.CurrentOwnCars.ContainsKey(id) || id != OfferedCar() || !_run.AllCars.TryGetValue(id, out var record))
            return CarPurchaseResult.NotOffered;
        if (!_wallet.TrySpend(PriceOf(id))) return CarPurchaseResult.Short;
        _run.CurrentOwnCars[id] = record;
        Bus?.Dispatch(UICode.PURCHASENEWCAR, new CarPurchased(id));
        return CarPurchaseResult.Bought;
    }

    /// <summary>
    /// Puts owned car <paramref name="id"/> into battle: the car and its heroes are built again and both car
    /// records go up. The first time also ends the car lesson and brings the plane. False for a car not
    /// owned or already in battle.
    /// </summary>
    public bool TryUse(int id)
    {
        if (!_run.CurrentOwnCars.ContainsKey(id) || InBattle(id)) return false;
        var bus = Bus;
        if (Tutorial.MarkDone(Lesson.CarPurchase))
        {
            Debuger.Log("-----------------刷飞机出来");
            bus?.Dispatch(AirplaneCode.REWARDINIT);
        }
        bus?.Dispatch(GameCode.SAVECURRENTCOMBATCARDATA);
        bus?.Dispatch(GameCode.CHANGENEWCAR, new CarChanged(id));
        bus?.Dispatch(CharacterCode.REMOVEBINDEVENT);
        bus?.Dispatch(EnvirmentCode.PLAYERCLEAR);
        if (GameController.Instance is { IsAlive: true } gc) gc.SaveCarDataToServer(0);
        return true;
    }

    private static MsgCenter? Bus => MsgCenter.Instance is { IsAlive: true } bus ? bus : null;
}
