using Dravok.Engine;

namespace Dravok.Game.Services;

/// <summary>
/// Work handed to the main thread by the advert network's and the remote configuration's threads: posted
/// from anywhere, run in the next frame in posting order. Its lock is the only one the game holds.
/// </summary>
public class MainThreadQueue : MonoBehaviour
{
    public static MainThreadQueue? Instance { get => SceneSingle<MainThreadQueue>.Value; set => SceneSingle<MainThreadQueue>.Value = value; }

    private readonly object _gate = new();
    private List<Action> _pending = new();
    private List<Action> _running = new();
    // read without the lock: most frames have nothing to run
    private volatile bool _nothingPending = true;

    protected override void Awake() => Instance ??= this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Queues an action for the next frame; safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_gate)
        {
            _pending.Add(action);
            _nothingPending = false;
        }
    }

    protected override void Update() => Drain();

    /// <summary>Runs what was posted before this call, outside the lock, so an action may post again.</summary>
    public void Drain()
    {
        if (_nothingPending) return;
        lock (_gate)
        {
            (_running, _pending) = (_pending, _running);
            _nothingPending = true;
        }
        foreach (var action in _running)
        {
            try { action(); }
            catch (Exception ex) { Log.Exception(ex, "a posted action"); }
        }
        _running.Clear();
    }
}
