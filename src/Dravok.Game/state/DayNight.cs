using Dravok.Engine;
using Dravok.Game.Framework;

namespace Dravok.Game.State;

/// <summary>
/// Dusk and dawn, as the sky's clip calls them: the car's lights and the scenery's shadows follow, and the
/// model says which half of the day it is. It sits beside the controller.
/// </summary>
public class DayNight : ControllerBase
{
    /// <summary>The run's state, which this class reads and writes throughout.</summary>
    private static RunModel Run => RunModel.Current;

    public static DayNight Instance { get => SceneSingle<DayNight>.Value!; set => SceneSingle<DayNight>.Value = value; }

    protected override void Awake()
    {
        Instance = this;
        // framework/ knows nothing of the day: the effects ask the model through this
        EffectHelper.LightsLit = () => IsAlive && Run.isDaTime;
    }

    public void TimeChangeHandler()
    {
        if (Run.isDaTime)
        {
            Dispatch(CharacterCode.CARLIGHTOFF);
            Dispatch(GameCode.DETENVISSHADOW, ShadowsSwitched.Of(false));
        }
        else
        {
            Dispatch(CharacterCode.CARLIGHTOn);
            Dispatch(GameCode.DETENVISSHADOW, ShadowsSwitched.Of(true));
        }
        Run.isDaTime = !Run.isDaTime;
    }
}
