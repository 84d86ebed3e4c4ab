namespace Dravok.Engine;

/// <summary>
/// A static whose value belongs to a run: each scene keeps its own, read through <see cref="Scene.Active"/>,
/// so two scenes (two tests on two threads, or a scene and the one built after it) never see each other's.
/// Outside any scene it falls back to one value of its own.
/// </summary>
public sealed class SceneLocal<T>
{
    private readonly Func<T> _initial;
    private readonly Holder _outside;

    public SceneLocal(Func<T>? initial = null)
    {
        _initial = initial ?? (() => default!);
        _outside = new Holder { Value = _initial() };
    }

    public T Value
    {
        get => Slot().Value;
        set => Slot().Value = value;
    }

    private Holder Slot()
    {
        if (!Scene.HasActive) return _outside;
        var locals = Scene.Active.Locals;
        if (locals.TryGetValue(this, out var found)) return (Holder)found;
        var made = new Holder { Value = _initial() };
        locals[this] = made;
        return made;
    }

    private sealed class Holder { public T Value = default!; }
}

/// <summary>The scene's one instance of a type: what a static <c>Instance</c> forwards to.</summary>
public static class SceneSingle<T> where T : class
{
    private static readonly SceneLocal<T?> s_slot = new();

    public static T? Value
    {
        get => s_slot.Value;
        set => s_slot.Value = value;
    }
}
