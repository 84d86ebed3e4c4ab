using Dravok.Engine;
using Dravok.Game.Framework;

namespace Dravok.Game.State;

/// <summary>An owned car put into battle from the car tab becomes the car in use. It sits beside the controller.</summary>
public class CarChange : ControllerBase
{
    /// <summary>The run's state, which this class reads and writes throughout.</summary>
    private static RunModel Run => RunModel.Current;

    protected override void Awake() => Bind(GameCode.CHANGENEWCAR);

    public override void Execute(GameCode code, BusMessage? message)
    {
        if (code == GameCode.CHANGENEWCAR && message is CarChanged m) ChangeNewCar(m.CarId);
    }

    /// <summary>An owned car becomes the car in use.</summary>
    private static void ChangeNewCar(int ID)
    {
        if (!Run.CurrentOwnCars.TryGetValue(ID, out var record))
        {
            // clearing first would leave the run without a car
            Log.Error($"ChangeNewCar: car {ID} is not owned; car {Run.CurrentBattleCar} stays in use");
            return;
        }
        Run.CurrentBattleCar = ID;
        Run.currentCombatCar.Clear();
        Run.currentCombatCar[ID] = record;
    }
}
