using Dravok.Engine;

namespace Dravok.Game.State;

/// <summary>
/// The moments of the data start and of the save that a part keeping its own share of the run beside the
/// save file listens to. One per scene, so a listener may subscribe before the controller exists.
/// </summary>
public sealed class SaveMoments
{
    private static readonly SceneLocal<SaveMoments> s_current = new(static () => new SaveMoments());

    public static SaveMoments Current => s_current.Value;

    /// <summary>Raised just before the save file is written: what goes to the preferences beside it goes first.</summary>
    public event Action? Saving;

    /// <summary>Raised after each data start, before the time away is offered: what was kept from before comes first.</summary>
    public event Action? DataStarted;

    internal void RaiseSaving() => Saving?.Invoke();

    internal void RaiseDataStarted() => DataStarted?.Invoke();
}
