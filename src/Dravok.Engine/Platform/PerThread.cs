namespace Dravok.Engine;

/// <summary>
/// A platform setting a thread sets for itself, so test scenes on several threads keep apart; a thread that
/// never set it reads the initial value. The program sets and reads them on its one thread.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "held by statics for the life of the process")]
internal sealed class PerThread<T>
{
    private sealed class Box { public T Value = default!; }

    private readonly ThreadLocal<Box?> _own = new();
    private readonly T _initial;

    public PerThread(T initial) => _initial = initial;

    public T Value
    {
        get { var own = _own.Value; return own != null ? own.Value : _initial; }
        set
        {
            var own = _own.Value;
            if (own == null) _own.Value = own = new Box();
            own.Value = value;
        }
    }
}
