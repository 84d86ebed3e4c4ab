using System.Numerics;
using Dravok.Engine;
using static Dravok.Game.Build;

namespace Dravok.Game;

/// <summary>Hero figures "Character/" + type name: 1.1 tall, helmet in the type colour, a gun that says what they fire.</summary>
public static class HeroContent
{
    public static readonly Dictionary<CharacterType, string> TypeColour = new()
    {
        [CharacterType.Normal] = "#9AA5B1",
        [CharacterType.MachineGun] = "#3A3F47",
        [CharacterType.SHOTGUNSOLDIER] = "#2F6FE4",
        [CharacterType.ROCKETSOLDIER] = "#E0479E",
        [CharacterType.SNIPERSOLDIER] = "#8B5CF6",
        [CharacterType.FIREBAT] = "#F26B1D",
        [CharacterType.GATLINGGUNNERSOLDIER] = "#14B8A6",
        [CharacterType.GRENADIERSOLDIER] = "#7CC43A",
    };

    public static void Register()
    {
        foreach (var type in Enum.GetValues<CharacterType>())
            Resources.Register("Character/" + type, new Template(type.ToString(), root => BuildHero(root, type)));
    }

    private static void BuildHero(GameObject root, CharacterType type)
    {
        var colour = TypeColour[type];
        var body = Child(root, "body", Vector3.Zero);
        var r = Mesh(body);
        r.shadowRadius = 0.45f;
        bool wide = type == CharacterType.GATLINGGUNNERSOLDIER;
        r.Add(PrimitiveShape.Capsule, C("#343C4C"), new Vector3(0, 0.45f, 0), new Vector3(wide ? 0.55f : 0.42f, 0.8f, 0.36f));
        r.Add(PrimitiveShape.Sphere, C("#F2C9A0"), new Vector3(0, 0.96f, 0), new Vector3(0.3f, 0.3f, 0.3f));
        if (type == CharacterType.SNIPERSOLDIER)
            r.Add(PrimitiveShape.Cylinder, C(colour), new Vector3(0, 1.1f, 0.03f), new Vector3(0.36f, 0.06f, 0.36f));
        else
            r.Add(PrimitiveShape.Sphere, C(colour), new Vector3(0, 1.04f, 0), new Vector3(0.34f, 0.2f, 0.34f));
        // a band of the type colour on the chest, so the type reads at a distance
        r.Add(PrimitiveShape.Cube, C(colour), new Vector3(0, 0.6f, 0.17f), new Vector3(wide ? 0.5f : 0.38f, 0.12f, 0.04f));

        var gun = Child(body, "gun", new Vector3(0.12f, 0.62f, 0.18f));
        var gr = Mesh(gun, ShadowCastingMode.Off);
        switch (type)
        {
            case CharacterType.SHOTGUNSOLDIER:
                gr.Add(PrimitiveShape.Cylinder, C("#2B2E33"), new Vector3(-0.05f, 0, 0.3f), new Vector3(0.1f, 0.6f, 0.1f), new Vector3(90, 0, 0));
                gr.Add(PrimitiveShape.Cylinder, C("#2B2E33"), new Vector3(0.05f, 0, 0.3f), new Vector3(0.1f, 0.6f, 0.1f), new Vector3(90, 0, 0));
                break;
            case CharacterType.ROCKETSOLDIER:
                gun.transform.localPosition = new Vector3(0.2f, 1.0f, 0);
                gr.Add(PrimitiveShape.Cylinder, C("#5B6270"), new Vector3(0, 0, 0.2f), new Vector3(0.28f, 1.3f, 0.28f), new Vector3(90, 0, 0));
                gr.Add(PrimitiveShape.Cone, C("#F2F2F2"), new Vector3(0, 0, 0.95f), new Vector3(0.24f, 0.3f, 0.24f), new Vector3(90, 0, 0));
                break;
            case CharacterType.SNIPERSOLDIER:
                gr.Add(PrimitiveShape.Cylinder, C("#2B2E33"), new Vector3(0, 0, 0.6f), new Vector3(0.07f, 1.6f, 0.07f), new Vector3(90, 0, 0));
                gr.Add(PrimitiveShape.Cylinder, C("#8B5CF6"), new Vector3(0, 0.1f, 0.3f), new Vector3(0.09f, 0.35f, 0.09f), new Vector3(90, 0, 0));
                break;
            case CharacterType.FIREBAT:
                r.Add(PrimitiveShape.Capsule, C("#F26B1D"), new Vector3(-0.11f, 0.55f, -0.24f), new Vector3(0.18f, 0.5f, 0.18f));
                r.Add(PrimitiveShape.Capsule, C("#F26B1D"), new Vector3(0.11f, 0.55f, -0.24f), new Vector3(0.18f, 0.5f, 0.18f));
                gr.Add(PrimitiveShape.Cone, C("#2B2E33"), new Vector3(0, 0, 0.35f), new Vector3(0.18f, 0.5f, 0.18f), new Vector3(90, 0, 0));
                break;
            case CharacterType.GATLINGGUNNERSOLDIER:
                gr.Add(PrimitiveShape.Cylinder, C("#2B2E33"), new Vector3(0, 0, 0.35f), new Vector3(0.26f, 0.7f, 0.26f), new Vector3(90, 0, 0));
                break;
            case CharacterType.GRENADIERSOLDIER:
                gr.Add(PrimitiveShape.Cylinder, C("#2B2E33"), new Vector3(0, 0, 0.2f), new Vector3(0.2f, 0.4f, 0.2f), new Vector3(90, 0, 0));
                for (int i = -1; i <= 1; i++)
                    r.Add(PrimitiveShape.Sphere, C("#3F5A2A"), new Vector3(i * 0.11f, 0.72f, 0.19f), new Vector3(0.09f, 0.09f, 0.09f));
                break;
            default:
                gr.Add(PrimitiveShape.Cylinder, C("#2B2E33"), new Vector3(0, 0, 0.3f), new Vector3(0.08f, 0.6f, 0.08f), new Vector3(90, 0, 0));
                break;
        }
    }
}
