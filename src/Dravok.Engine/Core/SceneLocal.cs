namespace Dravok.Engine;

/// <summary>
/// A static whose value belongs to a run: each scene keeps its own, read through <see cref="Scene.Active"/>,
/// so two scenes (two tests on two threads, or a scene and the one built after it) never see each other's.
/// A thread outside any scene has a value of its own, apart from every other thread's.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "held by statics for the life of the process")]
public sealed class SceneLocal<T>
{
    private readonly Func<T> _initial;
    private readonly ThreadLocal<Holder> _outside;

    public SceneLocal(Func<T>? initial = null)
    {
        _initial = initial ?? (() => default!);
        _outside = new(() => new Holder { Value = _initial() });
    }

    public T Value
    {
        get => Slot().Value;
        set => Slot().Value = value;
    }

    // each value of a scene sits at this local's place in the scene's slots: every Instance of the game
    // reads through here, and a place is found without hashing
    private readonly int _place = SceneLocalPlaces.Next();

    private Holder Slot()
    {
        var scene = Scene.ActiveOrNull;
        if (scene == null) return _outside.Value!;
        var slots = scene.LocalSlots;
        if ((uint)_place < (uint)slots.Length && slots[_place] is Holder found) return found;
        if (_place >= slots.Length) Array.Resize(ref scene.LocalSlots, Math.Max(_place + 1, slots.Length * 2));
        var made = new Holder { Value = _initial() };
        scene.LocalSlots[_place] = made;
        return made;
    }

    private sealed class Holder { public T Value = default!; }
}

/// <summary>Hands out the places of the scene locals of every type (a generic class's statics are per type).</summary>
internal static class SceneLocalPlaces
{
    private static int s_count;
    internal static int Next() => Interlocked.Increment(ref s_count) - 1;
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
