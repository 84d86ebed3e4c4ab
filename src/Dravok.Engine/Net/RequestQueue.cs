namespace Dravok.Engine;

/// <summary>A request handed to a <see cref="RequestQueue"/>; a routine can yield it to wait for its reply.</summary>
public abstract class QueuedRequest : IAsyncHandle
{
    internal QueuedRequest() { }

    /// <summary>True once the reply has been applied on the main thread (or the request was dropped).</summary>
    public bool isDone { get; internal set; }

    /// <summary>True when the request was never sent (the queue was closed).</summary>
    public bool Dropped { get; internal set; }

    internal Exception? Fault;
    internal abstract void Run();
    internal abstract void Apply();
    internal abstract void Abandon();
}

public sealed class QueuedRequest<T> : QueuedRequest
{
    private readonly Func<T> _work;
    private readonly Action<QueuedRequest<T>>? _apply;

    internal QueuedRequest(Func<T> work, Action<QueuedRequest<T>>? apply)
    {
        _work = work;
        _apply = apply;
    }

    /// <summary>What the work returned; default until it has run.</summary>
    public T? Result { get; private set; }

    internal override void Run() => Result = _work();

    internal override void Apply()
    {
        isDone = true;
        _apply?.Invoke(this);
    }

    internal override void Abandon()
    {
        Dropped = true;
        isDone = true;
    }
}

/// <summary>
/// Runs blocking requests one at a time on a worker thread and applies their replies on the main thread, in
/// the order they were sent, when the scene drains it at the start of each frame. One worker keeps the
/// server seeing the requests in the order the game made them.
/// </summary>
public sealed class RequestQueue : ISceneSystem
{
    private readonly object _gate = new();
    private readonly Queue<QueuedRequest> _waiting = new();
    private readonly Queue<QueuedRequest> _finished = new();
    private int _unsent; // waiting or on the worker
    private bool _workerRunning;
    private bool _closed;

    /// <summary>Requests not yet answered (waiting or being sent).</summary>
    public int Unsent { get { lock (_gate) return _unsent; } }

    /// <summary>Requests answered but not yet applied.</summary>
    public int Unapplied { get { lock (_gate) return _finished.Count; } }

    /// <summary>
    /// Queues <paramref name="work"/> for the worker thread; <paramref name="apply"/> runs on the main thread at
    /// a later drain. After <see cref="Close"/> the request is dropped at once and apply never runs.
    /// </summary>
    public QueuedRequest<T> Enqueue<T>(Func<T> work, Action<QueuedRequest<T>>? apply = null)
    {
        ArgumentNullException.ThrowIfNull(work);
        var request = new QueuedRequest<T>(work, apply);
        lock (_gate)
        {
            if (_closed)
            {
                request.Abandon();
                return request;
            }
            _waiting.Enqueue(request);
            _unsent++;
            if (!_workerRunning)
            {
                _workerRunning = true;
                // the worker ends when the queue runs dry, so an idle game holds no thread
                new Thread(Work) { IsBackground = true, Name = "Dravok requests" }.Start();
            }
        }
        return request;
    }

    private void Work()
    {
        while (true)
        {
            QueuedRequest next;
            lock (_gate)
            {
                if (_waiting.Count == 0 || _closed)
                {
                    _workerRunning = false;
                    Monitor.PulseAll(_gate);
                    return;
                }
                next = _waiting.Dequeue();
            }
            try { next.Run(); }
            catch (Exception ex) { next.Fault = ex; }
            lock (_gate)
            {
                _unsent--;
                if (!_closed) _finished.Enqueue(next);
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>Applies every finished reply, oldest first. Main thread only.</summary>
    public int Drain()
    {
        int applied = 0;
        while (true)
        {
            QueuedRequest next;
            lock (_gate)
            {
                if (_finished.Count == 0) return applied;
                next = _finished.Dequeue();
            }
            applied++;
            if (next.Fault != null) Log.Exception(next.Fault, "A queued request failed");
            try { next.Apply(); }
            catch (Exception ex) { Log.Exception(ex, "Applying a reply"); }
        }
    }

    /// <summary>
    /// Blocks until every queued request has been answered or <paramref name="max"/> has passed; true when
    /// nothing is left unsent. Replies are not applied here.
    /// </summary>
    public bool WaitForIdle(TimeSpan max)
    {
        var until = DateTime.UtcNow + max;
        lock (_gate)
        {
            while (_unsent > 0)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_gate, left);
            }
            return true;
        }
    }

    /// <summary>
    /// Takes no more requests: those still waiting are dropped, one already on the worker finishes unapplied.
    /// </summary>
    public void Close()
    {
        List<QueuedRequest> dropped;
        lock (_gate)
        {
            if (_closed) return;
            _closed = true;
            dropped = new List<QueuedRequest>(_waiting);
            _unsent -= _waiting.Count;
            _waiting.Clear();
            _finished.Clear();
            Monitor.PulseAll(_gate);
        }
        foreach (var r in dropped) r.Abandon();
    }

    public void Step(Scene scene, FrameStage stage, float dt)
    {
        if (stage == FrameStage.Input) Drain();
    }
}
