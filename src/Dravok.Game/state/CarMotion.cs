using Dravok.Game.Framework;

namespace Dravok.Game.State;

/// <summary>
/// The road starting or stopping under the car: the car's own motion and the seated heroes' animations
/// follow it. It sits beside the controller.
/// </summary>
public class CarMotion : ControllerBase
{
    protected override void Awake() => Bind(GameCode.CHANGEANIM);

    public override void Execute(GameCode code, BusMessage? message)
    {
        if (code != GameCode.CHANGEANIM || message is not CarAnimationChanged m) return;
        Dispatch(CharacterCode.STOPCARMOVE, CarMoving.Of(m.Moving));
        Dispatch(EnvirmentCode.CHARACTERANIM, HeroAnimation.Of(m.Moving));
    }
}
