using Dravok.Engine;

namespace Dravok.Game.State;

/// <summary>What the run asks of the screen without naming its views; the composition root hands it in.</summary>
public interface IRunScreen
{
    /// <summary>The loading screen has gone and the HUD is up.</summary>
    bool PlayShown { get; }
}

/// <summary>The scene's screen; a scene built without views has nothing to wait for.</summary>
public static class RunScreen
{
    private sealed class NoViews : IRunScreen
    {
        public bool PlayShown => true;
    }

    private static readonly SceneLocal<IRunScreen> s_current = new(static () => new NoViews());

    public static IRunScreen Current { get => s_current.Value; set => s_current.Value = value; }
}
