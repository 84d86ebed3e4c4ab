namespace Dravok.Engine;

/// <summary>
/// The components an engine system steps, in creation order. A component enlists from its constructor,
/// before it has an object, so the roster sorts newcomers into their object's scene when it next looks.
/// </summary>
internal sealed class ComponentRoster<T> where T : Component
{
    private readonly List<T> _items = new();
    private readonly List<T> _pending = new();
    private bool _dirty;

    public void Enlist(T c) => _pending.Add(c);

    public void MarkDirty() => _dirty = true;

    /// <summary>Goes up whenever the live list changes.</summary>
    public int Version { get; private set; }

    /// <summary>The live list (destroyed ones dropped), newcomers of other scenes handed to their roster.</summary>
    public List<T> Items(Scene scene, Func<Scene, ComponentRoster<T>> rosterOf)
    {
        if (_pending.Count > 0)
        {
            for (int i = 0; i < _pending.Count; i++)
            {
                var c = _pending[i];
                if (c.destroyed) continue;
                var owner = c.Owner;
                if (owner == null) continue; // not attached (never added to an object)
                if (owner.scene == scene) { _items.Add(c); Version++; }
                else rosterOf(owner.scene).Enlist(c);
            }
            _pending.RemoveAll(c => c.destroyed || c.Owner != null);
        }
        if (_dirty)
        {
            if (_items.RemoveAll(static c => c.destroyed) > 0) Version++;
            _dirty = false;
        }
        return _items;
    }
}
