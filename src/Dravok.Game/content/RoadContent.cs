using System.Numerics;
using Dravok.Engine;
using Dravok.Game.Battlefield;
using static Dravok.Game.Content.Build;

namespace Dravok.Game.Content;

/// <summary>The four road looks, "Env/1000001" to "Env/1000004"; each segment is as long as its map's spacing.</summary>
public static class RoadContent
{
    private sealed record Look(string Id, float Length, string Verge, string Decor);

    // each look follows its map's name: the woodland, the desert, the town in ice, the abandoned city
    private static readonly Look[] s_looks =
    {
        new("1000001", 720, "#4E5B3F", "woodland"),
        new("1000002", 350, "#7A6A4E", "desert"),
        new("1000003", 720, "#A3AFBD", "ice"),
        new("1000004", 720, "#5D6470", "ruins"),
    };

    /// <summary>Where the road starts behind the segment's origin, so the car is never at an edge.</summary>
    public const float Back = 60f;
    /// <summary>The sensor stands this far ahead of the segment's origin, on the car's line.</summary>
    public const float SensorZ = 40f;
    public const float RoadHalfWidth = 8f;
    /// <summary>The width of the ground beside and under the road.</summary>
    public const float GroundWidth = 160f;
    /// <summary>The top of the floor collider, just above the ground plane at 0.</summary>
    public const float FloorTop = 0.02f;
    private const float FloorDepth = 0.2f;

    public static void Register()
    {
        foreach (var look in s_looks)
            Resources.Register("Env/" + look.Id, new Template(look.Id, root => BuildSegment(root, look)));
    }

    private static void BuildSegment(GameObject root, Look look)
    {
        float len = look.Length, mid = len / 2 - Back;

        var ground = Child(root, "ground", Vector3.Zero);
        var g = Mesh(ground, ShadowCastingMode.Off);
        g.Add(PrimitiveShape.Cube, C(look.Verge), new Vector3(0, -0.12f, mid), new Vector3(GroundWidth, 0.1f, len));
        g.Add(PrimitiveShape.Cube, C("#3E424A"), new Vector3(0, -0.05f, mid), new Vector3(RoadHalfWidth * 2, 0.1f, len));
        g.Add(PrimitiveShape.Cube, C("#A9A49A"), new Vector3(-RoadHalfWidth - 0.3f, 0, mid), new Vector3(0.6f, 0.2f, len));
        g.Add(PrimitiveShape.Cube, C("#A9A49A"), new Vector3(RoadHalfWidth + 0.3f, 0, mid), new Vector3(0.6f, 0.2f, len));
        for (float z = -Back + 4; z < len - Back; z += 10)
        {
            g.Add(PrimitiveShape.Cube, C("#E8E4D8"), new Vector3(-3.9f, 0.01f, z), new Vector3(0.25f, 0.02f, 4f));
            g.Add(PrimitiveShape.Cube, C("#E8E4D8"), new Vector3(3.9f, 0.01f, z), new Vector3(0.25f, 0.02f, 4f));
        }

        // the floor a dead body's limbs vanish on: its top a hair above the ground they land on, so a
        // landed limb is sure to touch it; a solid box out of every ray's way, met by triggers only
        var floor = Child(root, "floor", new Vector3(0, FloorTop - FloorDepth / 2, mid));
        floor.tag = FregmentTouchFloorHandler.FloorTag;
        floor.layer = LayerMask.IgnoreRaycastLayer;
        floor.AddComponent<BoxCollider>().size = new Vector3(GroundWidth, FloorDepth, len);

        var sensor = Child(root, "pathSensor", new Vector3(0, 0, SensorZ));
        sensor.tag = "pathSensor";

        // decor stays at |x| >= 20 so it never hides the spawn band
        var shadow = Child(root, "shadow", Vector3.Zero);
        shadow.AddComponent<ShadowHelper>();
        int i = 0;
        for (float z = -Back + 12; z < len - Back; z += 24, i++)
        {
            foreach (int side in new[] { -1, 1 })
            {
                float x = side * (22 + (i * 7 + (side > 0 ? 3 : 0)) % 9);
                Decor(shadow, look.Decor, new Vector3(x, 0, z + side * 5), i);
            }
        }
        for (float z = -Back + 20; z < len - Back; z += 48)
            foreach (int side in new[] { -1, 1 })
                Lamp(root, new Vector3(side * 20f, 0, z), side);
    }

    private static void Decor(GameObject parent, string kind, Vector3 pos, int i)
    {
        var go = Child(parent, "decor", pos);
        var r = Mesh(go);
        // the side of the decor that faces the road
        float road = pos.X > 0 ? -1 : 1;
        switch (kind)
        {
            case "woodland":
                Tree(r, Vector3.Zero, i % 3 == 2 ? null : "#3E6B3A");
                if (i % 2 == 0) Tree(r, new Vector3(-road * 3.5f, 0, 2.5f), "#355C33", size: 0.8f);
                else r.Add(PrimitiveShape.Sphere, C("#355C33"), new Vector3(road * 1f, 0.5f, 2.2f), new Vector3(1.8f, 1f, 1.8f));
                break;
            case "desert":
                r.Add(PrimitiveShape.Sphere, C("#9C8A66"), new Vector3(-road * 1f, 0.5f, 0), new Vector3(5f, 1.4f, 3.6f));
                if (i % 2 == 0)
                {
                    // a cactus with two arms
                    r.Add(PrimitiveShape.Cylinder, C("#5E8C3A"), new Vector3(road * 1f, 1.6f, 0), new Vector3(0.6f, 3.2f, 0.6f));
                    r.Add(PrimitiveShape.Cylinder, C("#5E8C3A"), new Vector3(road * 1f + 0.75f, 2.1f, 0), new Vector3(0.4f, 1.2f, 0.4f));
                    r.Add(PrimitiveShape.Cylinder, C("#5E8C3A"), new Vector3(road * 1f - 0.75f, 1.7f, 0), new Vector3(0.4f, 1f, 0.4f));
                    r.Add(PrimitiveShape.Cube, C("#5E8C3A"), new Vector3(road * 1f, 1.5f, 0), new Vector3(1.6f, 0.35f, 0.35f));
                }
                else r.Add(PrimitiveShape.Sphere, C("#8A7458"), new Vector3(road * 1.2f, 0.4f, 1.5f), new Vector3(1.6f, 1f, 1.3f));
                break;
            case "ice":
                if (i % 2 == 0)
                {
                    // a pale house under a snowed roof
                    float h = 3.5f + i % 3;
                    r.Add(PrimitiveShape.Cube, C(i % 4 == 0 ? "#C9D3DE" : "#AEBBCB"), new Vector3(0, h / 2, 0), new Vector3(6, h, 8));
                    r.Add(PrimitiveShape.Cube, C("#F2F6FA"), new Vector3(0, h + 0.3f, 0), new Vector3(6.6f, 0.6f, 8.6f));
                    r.Add(PrimitiveShape.Cube, C("#4A5A70"), new Vector3(road * 3.02f, h * 0.55f, 0), new Vector3(0.1f, 1.2f, 1.4f));
                }
                else
                {
                    Tree(r, Vector3.Zero, "#2F5446", snow: true);
                    Tree(r, new Vector3(-road * 3f, 0, 2.5f), "#2F5446", snow: true, size: 0.75f);
                }
                break;
            default:
            {
                // a gutted block: a broken top, dark empty windows and rubble at its foot
                float h = 4 + i % 4 * 2.5f;
                r.Add(PrimitiveShape.Cube, C(i % 2 == 0 ? "#8E98A4" : "#9A9384"), new Vector3(0, h / 2, 0), new Vector3(7, h, 9));
                r.Add(PrimitiveShape.Cube, C("#6E7682"), new Vector3(0.8f, h + 0.6f, -1.5f), new Vector3(4, 1.4f, 5), new Vector3(0, 0, 14));
                r.Add(PrimitiveShape.Cube, C("#2B2E33"), new Vector3(road * 3.52f, h * 0.7f, -2), new Vector3(0.1f, 1.2f, 1.6f));
                r.Add(PrimitiveShape.Cube, C("#2B2E33"), new Vector3(road * 3.52f, h * 0.7f, 2), new Vector3(0.1f, 1.2f, 1.6f));
                r.Add(PrimitiveShape.Cube, C("#5B6572"), new Vector3(road * 2f, 0.35f, 5.6f), new Vector3(1.6f, 0.7f, 1.2f), new Vector3(0, 25, 10));
                break;
            }
        }
    }

    /// <summary>A fir in the cone's colour, or a round leafy tree when no cone colour is given.</summary>
    private static void Tree(MeshRenderer r, Vector3 at, string? cone, bool snow = false, float size = 1)
    {
        r.Add(PrimitiveShape.Cylinder, C("#6B4A2E"), at + new Vector3(0, 1f * size, 0), new Vector3(0.5f, 2f, 0.5f) * size);
        if (cone == null)
        {
            r.Add(PrimitiveShape.Sphere, C("#4C7A3C"), at + new Vector3(0, 3.2f * size, 0), new Vector3(3.4f, 3f, 3.4f) * size);
            return;
        }
        r.Add(PrimitiveShape.Cone, C(cone), at + new Vector3(0, 3.4f * size, 0), new Vector3(3f, 4f, 3f) * size);
        if (snow) r.Add(PrimitiveShape.Cone, C("#EEF4F8"), at + new Vector3(0, 4.6f * size, 0), new Vector3(1.7f, 1.8f, 1.7f) * size);
    }

    private static void Lamp(GameObject parent, Vector3 pos, int side)
    {
        var lamp = Child(parent, "lamp", pos);
        var r = Mesh(lamp);
        r.Add(PrimitiveShape.Cylinder, C("#2B2E33"), new Vector3(0, 3f, 0), new Vector3(0.25f, 6f, 0.25f));
        r.Add(PrimitiveShape.Cube, C("#2B2E33"), new Vector3(-side * 0.9f, 5.9f, 0), new Vector3(1.8f, 0.15f, 0.15f));
        r.Add(PrimitiveShape.Sphere, C("#FFE9A8"), new Vector3(-side * 1.7f, 5.7f, 0), new Vector3(0.5f, 0.5f, 0.5f), unlit: true);
        var bulb = Child(lamp, "bulb", new Vector3(-side * 1.7f, 5.5f, 0));
        var light = bulb.AddComponent<Light>();
        light.type = LightType.Point;
        light.color = C("#FFD48A");
        light.range = 14;
        light.intensity = 1.2f;
        light.enabled = false;
        bulb.AddComponent<LightSwitchDet>();
    }
}
