using System.Collections.Immutable;
using System.Numerics;
using Dravok.Engine;
using Dravok.Game.Battlefield;
using Dravok.Game.Combat;
using Dravok.Game.Framework;
using static Dravok.Game.Content.Build;

namespace Dravok.Game.Content;

/// <summary>The reward plane, the fire plane, the box they drop, and the paths over the road they fly.</summary>
public static class PlaneContent
{
    // off screen to the left, right and far ahead; the last one is only ever an exit
    public static readonly ImmutableArray<Vector3> Entrances =
    [
        new(-26, 9, 14), new(26, 9, 14), new(0, 14, 70),
    ];

    // above the road in front of the car, every point inside the portrait view
    public static readonly ImmutableArray<Vector3> Circle =
    [
        new(-3.5f, 6, 8), new(0, 6.5f, 12), new(3.5f, 6, 8), new(0, 5.5f, 5),
    ];

    // the point straight ahead, under which the guide's arrow points at the first plane
    public const int PointedCircle = 1;

    public static readonly Vector3 FireSkillPos = new(0, 6, 12);

    public const float PlaneScale = 1.6f;

    public static AirPlaneFly BuildSceneObjects()
    {
        var root = new GameObject("AirPlaneFly");
        var fly = root.AddComponent<AirPlaneFly>();
        var inOut = Child(root, "AirPathInOutWay", Vector3.Zero);
        foreach (var (p, i) in Entrances.Select((p, i) => (p, i))) Child(inOut, "in" + i, p);
        fly.InOutWay = inOut.AddComponent<AirPathInOutWay>();
        var circle = Child(root, "AirRotatingWayPath", Vector3.Zero);
        foreach (var (p, i) in Circle.Select((p, i) => (p, i))) Child(circle, "p" + i, p);
        fly.RotatingWay = circle.AddComponent<AirRotatingWayPath>();
        fly.IntroStop = PointedCircle;
        fly._fireSkillPos = Child(root, "FireSkillPos", FireSkillPos).transform;

        var box = new Template("AirPlaneBox", BuildBox);
        fly.AirPlanePrefab = new Template("AirPlane", go => BuildRewardPlane(go, box));
        fly.FirePlanePrefab = new Template("FirePlane", BuildFirePlane);
        return fly;
    }

    private static GameObject Body(GameObject root, string hex)
    {
        var body = Child(root, "wurenji", Vector3.Zero);
        var mesh = Mesh(body);
        mesh.Add(PrimitiveShape.Cube, C(hex), Vector3.Zero, new Vector3(0.6f, 0.35f, 1.6f));
        mesh.Add(PrimitiveShape.Cube, C("#D8DCE0"), new Vector3(0, 0.1f, 0), new Vector3(2.6f, 0.08f, 0.45f));
        mesh.Add(PrimitiveShape.Cube, C("#D8DCE0"), new Vector3(0, 0.25f, -0.7f), new Vector3(0.08f, 0.4f, 0.3f));
        body.layer = AirPlaneFly.PlaneLayer;
        body.AddComponent<BoxCollider>().size = new Vector3(3f, 1.2f, 2.2f);
        return body;
    }

    private static void BuildRewardPlane(GameObject root, Template box)
    {
        // big enough to read and to hit on a phone, high over the road
        root.transform.localScale = new Vector3(PlaneScale);
        var det = root.AddComponent<AirPlaneDetHandler>();
        var body = Body(root, "#3F7FD0");
        body.AddComponent<AirPlaneBodyHover>();
        det.body = body.GetComponent<MeshRenderer>();
        det._boxPrefab = box;
        det.boxMode = Part(root, "boxMode", PrimitiveShape.Cube, "#C8463C", new Vector3(0, -0.45f, 0), new Vector3(0.55f, 0.45f, 0.55f));
        KeepLit(root);
    }

    private static void BuildFirePlane(GameObject root)
    {
        root.transform.localScale = new Vector3(PlaneScale);
        var rotate = root.AddComponent<AirPlaneRotate>();
        Body(root, "#C85A28");
        rotate._fireEH = SkillFire(root);
        var light = Child(root, "lightFire", new Vector3(0, -1, 0)).AddComponent<Light>();
        light.type = LightType.Point;
        light.color = C("#FFB060");
        light.range = 12;
        light.intensity = 1.2f;
        rotate.lightFire = light;
        KeepLit(root);
    }

    /// <summary>
    /// The skill's fire: a wide cone pouring down and ahead from under the plane, tagged as the skill
    /// attack. The plane spins, so the cone sweeps a ring of road; each particle burns the first monster it
    /// touches.
    /// </summary>
    private static EffectHelper SkillFire(GameObject plane)
    {
        var go = Child(plane, "fire", new Vector3(0, -0.4f, 0));
        go.tag = BurningSkillCtrl.SkillTag;
        // straight down is 90 degrees about x; less tips the cone forward
        go.transform.localEulerAngles = new Vector3(FireTilt, 0, 0);
        // falling as it spreads, so the ring it sweeps lies on the road rather than ahead of it
        return Flames.Cone(go, new FlameLook(Speed: 11f, Size: 0.7f, Rate: 200, Angle: 30, Radius: 0.3f, EndScale: 2.4f,
            Light: 1f, LightRange: 4f, HitRadius: 0.7f, Gravity: 0.6f));
    }

    /// <summary>The skill fire's angle below the plane's level, in degrees.</summary>
    public const float FireTilt = 45f;

    private static void BuildBox(GameObject root)
    {
        var reward = root.AddComponent<RewordMoveController>();
        reward._currentType = RewardType.Medical;
        root.AddComponent<AirPlaneBox>();
        Mesh(root).Add(PrimitiveShape.Cube, C("#C8463C"), Vector3.Zero, new Vector3(0.55f, 0.45f, 0.55f));
        Part(root, "cross", PrimitiveShape.Cube, "#F4F4F4", new Vector3(0, 0.23f, 0), new Vector3(0.35f, 0.02f, 0.1f));
        KeepLit(root);
    }
}
