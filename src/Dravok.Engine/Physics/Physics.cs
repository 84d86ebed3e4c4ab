/*
 * Forwards static physics queries and settings to the PhysicsWorld of whichever scene is active at
 * the moment of the call. That world is looked up afresh on each use and created on first need, so
 * nothing is stored here and settings belong to a scene. Ray queries pass straight through, while
 * the sphere queries collect into a temporary list and copy it out.
 */
using System.Numerics;

namespace Dravok.Engine;

/// <summary>Queries and settings of the active scene's physics.</summary>
public static class Physics
{
    public const int DefaultRaycastLayers = LayerMask.DefaultRaycastLayers;
    /// <summary>
    /// All 32 bits are set, so the world's test of the mask against 1 &lt;&lt; layer passes for any
    /// layer.
    /// </summary>
    public const int AllLayers = ~0;

    private static PhysicsWorld W => PhysicsWorld.For(Scene.Active);

    public static bool queriesHitTriggers { get => W.queriesHitTriggers; set => W.queriesHitTriggers = value; }
    /// <summary>
    /// Advances the world's sync stamp, so a query later in the same stage works from moves made
    /// since the stage began.
    /// </summary>
    public static void SyncTransforms() => W.SyncTransforms();

    /// <summary>The nearest collider along the ray (a ray starting inside a collider does not see it).</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.Raycast(origin, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// The world normalises direction, so its length does not scale the reach: (0, 0, 2) with
    /// maxDistance 10 still stops at 10 units.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Hits come nearest first, with no set order between equal distances; a near-zero direction or
    /// a maxDistance not above zero gives an empty array.
    /// </summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.RaycastAll(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Colliders touching the sphere, in creation order.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        // A negative radius is treated as zero.
        W.OverlapSphere(position, radius, list, layerMask, queryTriggerInteraction);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (no more than it holds) and returns how many it got.</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        W.OverlapSphere(position, radius, list, layerMask, queryTriggerInteraction);
        // With five colliders touching and room for three, the first three in list order are kept
        // and 3 is returned; slots from n on keep their old contents.
        int n = Math.Min(list.Count, results.Length);
        for (int i = 0; i < n; i++) results[i] = list[i];
        return n;
    }
}
