using System.Collections.Immutable;
using System.Numerics;
using Dravok.Engine;
using static Dravok.Game.Content.MonsterContent;

namespace Dravok.Game.Content;

/// <summary>
/// Every monster kind and boss, one row each: the name is the template "Monster/&lt;name&gt;" (and for a
/// kind its dead body "Monster/MonsterDie/&lt;name&gt;Die"), the rest is its look and its health and gold
/// ratios (<c>health:</c>, <c>gold:</c>, 1 by default). A new kind is a row here, or one that
/// <see cref="Add"/> takes at run time; the spawner, the pool and the templates all take their names from
/// <see cref="Kinds"/>. The kinds' order is the spawner's balancing and targeting order: append unless you
/// mean to reorder. Like the resources registry, the kinds are kept per thread.
/// </summary>
public static class MonsterKinds
{
    public static readonly ImmutableArray<Look> Looks =
    [
        Kind("SA_Dravok_Pimp", "#7B3FA0", "#2A1F33", new[]
        {
            P(Limb.Head, PrimitiveShape.Cylinder, "#2A1F33", 0, 1.33f, 0, 0.52f, 0.03f, 0.52f),
            P(Limb.Head, PrimitiveShape.Cylinder, "#2A1F33", 0, 1.41f, 0, 0.24f, 0.16f, 0.24f),
        }),
        Kind("SA_Dravok_Prisoner", "#F07A1E", "#F07A1E", new[]
        {
            P(Limb.LegL, PrimitiveShape.Sphere, "#2B2B2B", -0.16f, 0.08f, -0.16f, 0.16f, 0.16f, 0.16f),
        }),
        Kind("SA_Dravok_Prostitute", "#E2559B", Skin, new[]
        {
            P(Limb.Torso, PrimitiveShape.Cone, "#E2559B", 0, 0.66f, 0, 0.56f, 0.62f, 0.5f),
            P(Limb.Head, PrimitiveShape.Sphere, "#F2D16B", 0, 1.3f, -0.13f, 0.16f, 0.16f, 0.16f),
        }),
        Kind("SA_Dravok_RoadWorker", "#C6E51C", "#3A4A5C", new[]
        {
            P(Limb.Head, PrimitiveShape.Sphere, "#FFD500", 0, 1.3f, 0, 0.36f, 0.2f, 0.36f),
            P(Limb.ArmR, PrimitiveShape.Cone, "#FF6A13", 0.23f, 0.78f, 0.44f, 0.2f, 0.34f, 0.2f),
        }),
        Kind("SA_Dravok_Robber", "#26262B", "#26262B", new[]
        {
            P(Limb.Torso, PrimitiveShape.Sphere, "#E8E0C8", 0.08f, 0.95f, -0.24f, 0.34f, 0.38f, 0.3f),
        }, head: "#26262B"),
        Kind("SA_Dravok_Runner", "#3157A8", "#3157A8", new[]
        {
            P(Limb.Head, PrimitiveShape.Cylinder, "#F4F4F4", 0, 1.24f, 0, 0.32f, 0.05f, 0.32f),
        }, slim: 0.78f, lean: 15, steps: 3),
        Kind("SA_Dravok_Santa", "#C8262C", "#3A1F1F", new[]
        {
            P(Limb.Head, PrimitiveShape.Sphere, "#F4F4F4", 0, 1.12f, 0.09f, 0.26f, 0.2f, 0.16f),
            P(Limb.Head, PrimitiveShape.Cone, "#C8262C", 0, 1.42f, 0, 0.3f, 0.3f, 0.3f),
        }),
        Kind("SA_Dravok_Shopkeeper", "#8A5A3B", "#5C3B27", new[]
        {
            P(Limb.Torso, PrimitiveShape.Cube, "#F4F1E8", 0, 0.74f, 0.14f, 0.32f, 0.5f, 0.03f),
        }),
        Kind("SA_Dravok_Soldier", "#5E7040", "#46542F", new[]
        {
            P(Limb.Head, PrimitiveShape.Sphere, "#46542F", 0, 1.28f, 0, 0.36f, 0.22f, 0.36f),
            P(Limb.ArmR, PrimitiveShape.Cylinder, "#2B2E33", 0.12f, 0.92f, 0.42f, 0.07f, 0.8f, 0.07f, new Vector3(90, 0, 0)),
        }),
        Kind("SA_Dravok_Streetman", "#7D828C", "#4E525A", new[]
        {
            P(Limb.Head, PrimitiveShape.Sphere, "#7D828C", 0, 1.23f, -0.04f, 0.36f, 0.36f, 0.34f),
        }, lean: 25),
        Kind("SA_Dravok_Tourist", "#1FB5C9", "#E8D08A", new[]
        {
            P(Limb.Head, PrimitiveShape.Cylinder, "#E8D08A", 0, 1.34f, 0, 0.5f, 0.04f, 0.5f),
            P(Limb.Torso, PrimitiveShape.Cube, "#2B2E33", 0, 0.88f, 0.17f, 0.14f, 0.1f, 0.08f),
        }),
        Kind("SA_Dravok_Trucker", "#9C5B2E", "#3B4A66", new[]
        {
            P(Limb.Torso, PrimitiveShape.Sphere, "#9C5B2E", 0, 0.78f, 0.08f, 0.44f, 0.42f, 0.4f),
            P(Limb.Head, PrimitiveShape.Cylinder, "#F2F2F2", 0, 1.33f, 0.02f, 0.3f, 0.08f, 0.32f),
        }),
    ];

    private static Look Figure(string name, float lean, params Piece[] pieces) => new(name, pieces, lean);

    public static readonly ImmutableArray<Look> BossLooks =
    [
        Figure("boss1", 0,
            P(Limb.LegL, PrimitiveShape.Capsule, "#4A2A1E", -0.12f, 0.28f, 0, 0.22f, 0.58f, 0.22f),
            P(Limb.LegR, PrimitiveShape.Capsule, "#4A2A1E", 0.12f, 0.28f, 0, 0.22f, 0.58f, 0.22f),
            P(Limb.Torso, PrimitiveShape.Cube, "#6D3B2A", 0, 0.82f, 0, 0.62f, 0.56f, 0.42f),
            P(Limb.Head, PrimitiveShape.Sphere, Skin, 0, 1.2f, 0, 0.3f, 0.3f, 0.3f),
            P(Limb.ArmL, PrimitiveShape.Capsule, "#6D3B2A", -0.34f, 0.95f, 0.2f, 0.14f, 0.44f, 0.14f, new Vector3(90, 0, 0)),
            P(Limb.ArmR, PrimitiveShape.Capsule, "#6D3B2A", 0.34f, 0.95f, 0.2f, 0.14f, 0.44f, 0.14f, new Vector3(90, 0, 0)),
            P(Limb.ArmL, PrimitiveShape.Sphere, "#8A4B35", -0.34f, 0.95f, 0.48f, 0.34f, 0.34f, 0.34f),
            P(Limb.ArmR, PrimitiveShape.Sphere, "#8A4B35", 0.34f, 0.95f, 0.48f, 0.34f, 0.34f, 0.34f)),
        Kind("boss2", "#4A5058", "#3A3F47", new[]
        {
            P(Limb.Head, PrimitiveShape.Cube, "#FF3B30", 0, 1.22f, 0.14f, 0.24f, 0.06f, 0.05f, unlit: true),
            P(Limb.ArmL, PrimitiveShape.Cube, "#6C7480", -0.3f, 0.88f, 0.42f, 0.42f, 0.52f, 0.05f),
        }),
        Figure("boss3", 0,
            P(Limb.LegL, PrimitiveShape.Capsule, "#3E1F5C", -0.1f, 0.28f, 0, 0.16f, 0.58f, 0.16f),
            P(Limb.LegR, PrimitiveShape.Capsule, "#3E1F5C", 0.1f, 0.28f, 0, 0.16f, 0.58f, 0.16f),
            P(Limb.Torso, PrimitiveShape.Capsule, "#5A2D82", 0, 0.8f, 0, 0.42f, 0.56f, 0.3f),
            P(Limb.Head, PrimitiveShape.Sphere, Skin, 0, 1.2f, 0, 0.3f, 0.3f, 0.3f),
            P(Limb.ArmL, PrimitiveShape.Capsule, "#5A2D82", -0.28f, 0.52f, 0.04f, 0.12f, 0.92f, 0.12f),
            P(Limb.ArmR, PrimitiveShape.Capsule, "#5A2D82", 0.28f, 0.52f, 0.04f, 0.12f, 0.92f, 0.12f),
            P(Limb.Head, PrimitiveShape.Cone, "#E8E0C8", -0.11f, 1.39f, 0, 0.08f, 0.22f, 0.08f, new Vector3(0, 0, 25)),
            P(Limb.Head, PrimitiveShape.Cone, "#E8E0C8", 0.11f, 1.39f, 0, 0.08f, 0.22f, 0.08f, new Vector3(0, 0, -25))),
        Kind("boss4", "#5E8C1F", "#3F5E14", new[]
        {
            P(Limb.Torso, PrimitiveShape.Cone, "#D4E157", 0, 0.98f, -0.17f, 0.12f, 0.26f, 0.12f, new Vector3(-60, 0, 0)),
            P(Limb.Torso, PrimitiveShape.Cone, "#D4E157", 0, 0.76f, -0.18f, 0.12f, 0.26f, 0.12f, new Vector3(-60, 0, 0)),
        }, lean: 35),
        Kind("boss5", "#6E6A64", "#57534E", new[]
        {
            P(Limb.Torso, PrimitiveShape.Sphere, "#FF5A1F", 0, 0.86f, 0.13f, 0.18f, 0.18f, 0.08f, unlit: true),
        }, slim: 1.15f),
    ];

    /// <summary>The bosses' names in row order; the boss fights pick them by index.</summary>
    public static readonly ImmutableArray<string> BossNames = [.. BossLooks.Select(l => l.Name)];

    private sealed class Registry
    {
        public ImmutableArray<Look> Kinds = Looks;
        public ImmutableArray<string> Names = [.. Looks.Select(l => l.Name)];
        public Dictionary<string, Look> ByName = Looks.ToDictionary(l => l.Name, StringComparer.Ordinal);

        public void Set(ImmutableArray<Look> kinds)
        {
            Kinds = kinds;
            Names = [.. kinds.Select(l => l.Name)];
            ByName = kinds.ToDictionary(l => l.Name, StringComparer.Ordinal);
        }
    }

    [ThreadStatic] private static Registry? t_registry;

    private static Registry R => t_registry ??= new Registry();

    /// <summary>The kinds on this thread in row order: <see cref="Looks"/>, then those <see cref="Add"/> took.</summary>
    public static ImmutableArray<Look> Kinds => R.Kinds;

    /// <summary>The kinds' names in row order.</summary>
    public static ImmutableArray<string> Names => R.Names;

    /// <summary>The row of a kind by its name; null for a name that is not a kind.</summary>
    public static Look? Of(string name) => R.ByName.GetValueOrDefault(name);

    /// <summary>
    /// One more kind on this thread, last in the spawner's order, with its template and dead body. Add it before
    /// the scene is built: the spawner and the pool read the kinds when they are made.
    /// </summary>
    public static void Add(Look kind)
    {
        var reg = R;
        if (reg.ByName.ContainsKey(kind.Name) || BossNames.Contains(kind.Name))
            throw new ArgumentException($"monster kind {kind.Name} takes a name already taken");
        reg.Set(reg.Kinds.Add(kind));
        MonsterContent.RegisterKind(kind);
    }

    /// <summary>Takes back a kind <see cref="Add"/> took, with its template and dead body; the shipped kinds stay.</summary>
    public static void Remove(string name)
    {
        var reg = R;
        if (!reg.ByName.TryGetValue(name, out var kind) || Looks.Contains(kind)) return;
        reg.Set(reg.Kinds.Remove(kind));
        MonsterContent.UnregisterKind(kind);
    }
}
