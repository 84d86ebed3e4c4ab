using Dravok.Game.Framework;

namespace Dravok.Game.State;

/// <summary>
/// Keeps the run's phase in the model as the loading screen, the guide, the spawner and the boss fight's
/// start change it. It sits beside the controller.
/// </summary>
public class RunStatus : ControllerBase
{
    protected override void Awake() => Bind(GameCode.CHNAGESTATE);

    public override void Execute(GameCode code, BusMessage? message)
    {
        if (code == GameCode.CHNAGESTATE && message is StateChanged m) RunModel.Current.State = m.Status;
    }
}
