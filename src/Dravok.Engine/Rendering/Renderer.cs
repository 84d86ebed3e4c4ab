using System.Numerics;

namespace Dravok.Engine;

public enum PrimitiveShape { Cube, Sphere, Cylinder, Capsule, Plane, Quad, Cone }

public enum ShadowCastingMode { Off, On, TwoSided, ShadowsOnly }

/// <summary>One drawn shape, placed in its renderer's local space.</summary>
public sealed class Primitive
{
    private PrimitiveShape _shape;
    private Vector3 _offset, _size = Vector3.One;
    private Quaternion _rotation = Quaternion.Identity;
    private Color _color = Color.white;
    private bool _unlit;
    // the list it is in, told of every change
    internal PrimitiveList? owner;

    public PrimitiveShape Shape { get => _shape; set { if (_shape != value) { _shape = value; owner?.Count1(); } } }
    public Vector3 Offset { get => _offset; set { if (_offset != value) { _offset = value; owner?.Count1(); } } }
    /// <summary>
    /// The shape's extent along its own axes: a cube's sides; a sphere's diameters; cylinder, capsule
    /// and cone: diameter on x and z, full height on y (the cone's tip up); a plane lies in x–z facing
    /// up; a quad lies in x–y facing −Z.
    /// </summary>
    public Vector3 Size { get => _size; set { if (_size != value) { _size = value; owner?.Count1(); } } }
    public Quaternion Rotation { get => _rotation; set { if (_rotation != value) { _rotation = value; owner?.Count1(); } } }
    public Color Color { get => _color; set { if (_color != value) { _color = value; owner?.Count1(); } } }
    /// <summary>Unlit shapes (effects, glows) ignore the light.</summary>
    public bool Unlit { get => _unlit; set { if (_unlit != value) { _unlit = value; owner?.Count1(); } } }

    public Primitive() { }
    public Primitive(PrimitiveShape shape, Color color, Vector3 offset, Vector3 size)
    {
        Shape = shape; Color = color; Offset = offset; Size = size;
    }
}

/// <summary>
/// A renderer's shapes. <see cref="Changes"/> goes up whenever a shape comes, goes or changes, so a
/// drawer that keeps the shapes cut into triangles knows without comparing them. A shape is in one list
/// at a time.
/// </summary>
public sealed class PrimitiveList : IList<Primitive>, IReadOnlyList<Primitive>
{
    private readonly List<Primitive> _items = new();

    /// <summary>Goes up at every change of the list or of a shape in it (a value set again unchanged counts nothing).</summary>
    public int Changes { get; private set; }

    internal void Count1() => Changes++;

    public int Count => _items.Count;
    public bool IsReadOnly => false;

    public Primitive this[int index]
    {
        get => _items[index];
        set
        {
            if (ReferenceEquals(_items[index], value)) return;
            Take(value);
            var old = _items[index];
            _items[index] = value;
            Let(old);
            Changes++;
        }
    }

    public void Add(Primitive item) { Take(item); _items.Add(item); Changes++; }
    public void Insert(int index, Primitive item) { Take(item); _items.Insert(index, item); Changes++; }

    public void RemoveAt(int index)
    {
        var old = _items[index];
        _items.RemoveAt(index);
        Let(old);
        Changes++;
    }

    public bool Remove(Primitive item)
    {
        int at = _items.IndexOf(item);
        if (at < 0) return false;
        RemoveAt(at);
        return true;
    }

    public void Clear()
    {
        if (_items.Count == 0) return;
        foreach (var p in _items) p.owner = null;
        _items.Clear();
        Changes++;
    }

    public int IndexOf(Primitive item) => _items.IndexOf(item);
    public bool Contains(Primitive item) => _items.Contains(item);
    public void CopyTo(Primitive[] array, int arrayIndex) => _items.CopyTo(array, arrayIndex);
    public List<Primitive>.Enumerator GetEnumerator() => _items.GetEnumerator();
    IEnumerator<Primitive> IEnumerable<Primitive>.GetEnumerator() => _items.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => _items.GetEnumerator();

    // a shape listed twice stays this list's until its last place goes
    private void Let(Primitive item)
    {
        if (!_items.Contains(item)) item.owner = null;
    }

    private void Take(Primitive item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (item.owner != null && item.owner != this) throw new InvalidOperationException("A shape is in one renderer at a time.");
        item.owner = this;
    }
}

/// <summary>A renderer is data: primitives with colours, a shadow mode and an enabled flag.</summary>
public class MeshRenderer : Component
{
    public readonly PrimitiveList Primitives = new();
    public bool enabled = true;
    public ShadowCastingMode shadowCastingMode = ShadowCastingMode.On;
    /// <summary>Multiplies every primitive's colour (flashes, fades).</summary>
    public Color tint = Color.white;
    /// <summary>Radius of the blob shadow drawn under the object; 0 derives it from the shapes.</summary>
    public float shadowRadius;
    /// <summary>
    /// The least light its lit shapes receive, per channel (0: none): what must stay readable in the dark
    /// (actors, pickups) keeps at least this much whatever the sun and the lamps give.
    /// </summary>
    public float lightFloor;

    public MeshRenderer Add(PrimitiveShape shape, Color color, Vector3 offset, Vector3 size, Vector3? euler = null, bool unlit = false)
    {
        Primitives.Add(new Primitive(shape, color, offset, size) { Rotation = euler.HasValue ? Rotations.Euler(euler.Value) : Quaternion.Identity, Unlit = unlit });
        return this;
    }

    /// <summary>Gives every renderer under <paramref name="root"/> (itself, hidden ones too) the light floor.</summary>
    public static void SetLightFloor(GameObject root, float floor)
    {
        float f = float.IsFinite(floor) ? Math.Clamp(floor, 0f, 1f) : 0f;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.lightFloor = f;
    }
}

public enum LightType { Directional, Point, Spot }

public sealed class Light : Component
{
    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;
    public float range = 10f;
    public bool enabled = true;
}

/// <summary>Scene-wide lighting settings.</summary>
public static class RenderSettings
{
    // each scene keeps its own light, as day and night turn in it
    public static Color ambientLight { get => s_ambient.Value; set => s_ambient.Value = value; }
    public static Color skyTop { get => s_skyTop.Value; set => s_skyTop.Value = value; }
    public static Color skyHorizon { get => s_skyHorizon.Value; set => s_skyHorizon.Value = value; }
    private static readonly SceneLocal<Color> s_ambient = new(() => new(0.55f, 0.55f, 0.55f));
    private static readonly SceneLocal<Color> s_skyTop = new(() => Color.Hex("#5DB8F0")), s_skyHorizon = new(() => Color.Hex("#CDEBFA"));
}
