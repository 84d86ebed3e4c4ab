using Dravok.Engine;
using Dravok.Game.State;

namespace Dravok.Game.UI;

/// <summary>The views' answers to what the run asks of the screen.</summary>
public sealed class PlayScreen : IRunScreen
{
    public bool PlayShown =>
        EngineObject.FindFirst<LoadingPanel>() is not { IsFinished: false } && GameUIController.Instance is { IsAlive: true };
}
