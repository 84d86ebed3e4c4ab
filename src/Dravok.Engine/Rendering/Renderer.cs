using System.Numerics;

namespace Dravok.Engine;

public enum PrimitiveShape { Cube, Sphere, Cylinder, Capsule, Plane, Quad, Cone }

public enum ShadowCastingMode { Off, On, TwoSided, ShadowsOnly }

/// <summary>One drawn shape, placed in its renderer's local space.</summary>
public sealed class Primitive
{
    public PrimitiveShape Shape;
    public Vector3 Offset;
    /// <summary>
    /// The shape's extent along its own axes: a cube's sides; a sphere's diameters; cylinder, capsule
    /// and cone: diameter on x and z, full height on y (the cone's tip up); a plane lies in x–z facing
    /// up; a quad lies in x–y facing −Z.
    /// </summary>
    public Vector3 Size = Vector3.One;
    public Quaternion Rotation = Quaternion.Identity;
    public Color Color = Color.white;
    /// <summary>Unlit shapes (effects, glows) ignore the light.</summary>
    public bool Unlit;

    public Primitive() { }
    public Primitive(PrimitiveShape shape, Color color, Vector3 offset, Vector3 size)
    {
        Shape = shape; Color = color; Offset = offset; Size = size;
    }
}

/// <summary>A renderer is data: primitives with colours, a shadow mode and an enabled flag.</summary>
public class MeshRenderer : Component
{
    public readonly List<Primitive> Primitives = new();
    public bool enabled = true;
    public ShadowCastingMode shadowCastingMode = ShadowCastingMode.On;
    public bool receiveShadows = true;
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

    public bool isVisible => enabled && IsAlive && gameObject.activeInHierarchy;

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
    public float shadowStrength = 1f;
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
