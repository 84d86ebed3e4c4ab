using System.Numerics;
using Dravok.Engine;

namespace Dravok.Game.Content;

/// <summary>Small helpers for templates made of primitives.</summary>
public static class Build
{
    public static Color C(string hex) => Color.Hex(hex);

    /// <summary>The least light an actor, a pickup or the drone gets, so each stays readable at night.</summary>
    public const float ActorLightFloor = 0.55f;

    /// <summary>Gives every renderer of a template the actors' light floor; call it once the template is built.</summary>
    public static void KeepLit(GameObject root) => MeshRenderer.SetLightFloor(root, ActorLightFloor);

    public static GameObject Child(GameObject parent, string name, Vector3 localPos)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = localPos;
        return go;
    }

    public static MeshRenderer Mesh(GameObject go, ShadowCastingMode shadows = ShadowCastingMode.On)
    {
        var r = go.GetComponent<MeshRenderer>() ?? go.AddComponent<MeshRenderer>();
        r.shadowCastingMode = shadows;
        return r;
    }

    /// <summary>A child holding one primitive.</summary>
    public static GameObject Part(GameObject parent, string name, PrimitiveShape shape, string hex, Vector3 pos, Vector3 size,
        Vector3? euler = null, ShadowCastingMode shadows = ShadowCastingMode.Off)
    {
        var go = Child(parent, name, pos);
        if (euler.HasValue) go.transform.localEulerAngles = euler.Value;
        Mesh(go, shadows).Add(shape, C(hex), Vector3.Zero, size);
        return go;
    }
}
