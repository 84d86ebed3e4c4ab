using System.Numerics;
using Dravok.Engine;
using Dravok.Game.Battlefield;
using static Dravok.Game.Content.Build;

namespace Dravok.Game.Content;

/// <summary>The four road looks, "Env/1000001" to "Env/1000004"; each segment is as long as its map's spacing.</summary>
public static class RoadContent
{
    private sealed record Look(string Id, float Length, string Verge, string Decor);

    private static readonly Look[] s_looks =
    {
        new("1000001", 720, "#6B6150", "city"),
        new("1000002", 350, "#4E5B3F", "forest"),
        new("1000003", 720, "#7A6A4E", "desert"),
        new("1000004", 720, "#5D6470", "industry"),
    };

    /// <summary>Where the road starts behind the segment's origin, so the car is never at an edge.</summary>
    public const float Back = 60f;
    /// <summary>The sensor stands this far ahead of the segment's origin, on the car's line.</summary>
    public const float SensorZ = 40f;
    public const float RoadHalfWidth = 8f;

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
        g.Add(PrimitiveShape.Cube, C(look.Verge), new Vector3(0, -0.12f, mid), new Vector3(160, 0.1f, len));
        g.Add(PrimitiveShape.Cube, C("#3E424A"), new Vector3(0, -0.05f, mid), new Vector3(RoadHalfWidth * 2, 0.1f, len));
        g.Add(PrimitiveShape.Cube, C("#A9A49A"), new Vector3(-RoadHalfWidth - 0.3f, 0, mid), new Vector3(0.6f, 0.2f, len));
        g.Add(PrimitiveShape.Cube, C("#A9A49A"), new Vector3(RoadHalfWidth + 0.3f, 0, mid), new Vector3(0.6f, 0.2f, len));
        for (float z = -Back + 4; z < len - Back; z += 10)
        {
            g.Add(PrimitiveShape.Cube, C("#E8E4D8"), new Vector3(-3.9f, 0.01f, z), new Vector3(0.25f, 0.02f, 4f));
            g.Add(PrimitiveShape.Cube, C("#E8E4D8"), new Vector3(3.9f, 0.01f, z), new Vector3(0.25f, 0.02f, 4f));
        }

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
        switch (kind)
        {
            case "forest":
            case "desert" when i % 3 == 0:
                r.Add(PrimitiveShape.Cylinder, C("#6B4A2E"), new Vector3(0, 1f, 0), new Vector3(0.5f, 2f, 0.5f));
                r.Add(PrimitiveShape.Cone, C(kind == "forest" ? "#3E6B3A" : "#6E7D3A"), new Vector3(0, 3.4f, 0), new Vector3(3f, 4f, 3f));
                break;
            case "desert":
                r.Add(PrimitiveShape.Sphere, C("#9C8A66"), new Vector3(0, 0.6f, 0), new Vector3(3f, 1.6f, 2.4f));
                break;
            case "industry":
                r.Add(PrimitiveShape.Cube, C(i % 2 == 0 ? "#8E98A4" : "#6E7682"), new Vector3(0, 3f, 0), new Vector3(6, 6, 8));
                r.Add(PrimitiveShape.Cylinder, C("#B9AC93"), new Vector3(1.5f, 7.5f, 0), new Vector3(1.2f, 3f, 1.2f));
                break;
            default:
                float h = 4 + i % 4 * 2.5f;
                r.Add(PrimitiveShape.Cube, C(i % 2 == 0 ? "#8E98A4" : "#B9AC93"), new Vector3(0, h / 2, 0), new Vector3(7, h, 9));
                r.Add(PrimitiveShape.Cube, C("#5B6572"), new Vector3(0, h + 0.15f, 0), new Vector3(7.4f, 0.3f, 9.4f));
                break;
        }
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
