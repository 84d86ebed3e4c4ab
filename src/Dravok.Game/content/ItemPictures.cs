using System.Numerics;
using Dravok.Engine;

namespace Dravok.Game.Content;

/// <summary>
/// The item pictures. Each tier is one part of the car, drawn in the tier's colour on a card of its dark
/// shade: scrap plating, a steel barrel, a titanium engine, a plasma core, a quantum reactor. The mark
/// within the tier (Mk1 to Mk10) fills a gauge of ten pips along the top, and every third mark adds a
/// chevron, so no two levels share a picture; the level's number is the item's own label, in the card's
/// lower right corner.
/// </summary>
public static class ItemPictures
{
    public const int LevelsPerTier = 10;

    private static readonly Color Night = Color.Hex("#141B2D");

    public static int TierOf(int level) => Math.Clamp((level - 1) / LevelsPerTier, 0, CarPanelContent.TierColours.Length - 1);

    /// <summary>The mark within the tier, 1 to 10.</summary>
    public static int MarkOf(int level) => Math.Clamp(level - TierOf(level) * LevelsPerTier, 1, LevelsPerTier);

    /// <summary>The picture of an item level (1 to 50).</summary>
    public static Sprite Of(string name, int level) =>
        new(name, Color.white) { Parts = Parts(level), CornerRadius = 14 };

    public static IconPart[] Parts(int level)
    {
        int tier = TierOf(level), mark = MarkOf(level);
        var body = CarPanelContent.TierColour(level);
        var card = Color.Lerp(Night, body, 0.28f);
        var pale = Color.Lerp(body, Color.white, 0.6f);
        var dark = Color.Lerp(Night, body, 0.55f);
        var parts = new List<IconPart> { IconPart.Box(0, 0, 1, 1, card, 0.16f) };
        for (int i = 0; i < LevelsPerTier; i++)
            parts.Add(IconPart.Circle(0.14f + i * 0.08f, 0.1f, 0.028f, i < mark ? pale : dark));
        Part(parts, tier, body, pale, dark);
        for (int c = 0; c < mark / 3; c++)
        {
            float y = 0.86f - c * 0.09f;
            parts.Add(IconPart.Polygon(pale, P(0.08f, y - 0.05f), P(0.15f, y - 0.1f), P(0.22f, y - 0.05f), P(0.22f, y), P(0.15f, y - 0.05f), P(0.08f, y)));
        }
        return parts.ToArray();
    }

    private static Vector2 P(float x, float y) => new(x, y);

    private static void Part(List<IconPart> p, int tier, Color body, Color pale, Color dark)
    {
        switch (tier)
        {
            case 0:
                // scrap plating: a bent plate with a seam and its rivets
                p.Add(IconPart.Polygon(body, P(0.2f, 0.26f), P(0.76f, 0.22f), P(0.8f, 0.7f), P(0.24f, 0.76f)));
                p.Add(IconPart.Polygon(dark, P(0.2f, 0.5f), P(0.78f, 0.44f), P(0.79f, 0.49f), P(0.21f, 0.55f)));
                foreach (var (x, y) in new[] { (0.28f, 0.32f), (0.68f, 0.29f), (0.3f, 0.67f), (0.71f, 0.63f) })
                    p.Add(IconPart.Circle(x, y, 0.035f, pale));
                break;
            case 1:
                // a steel barrel: breech, tube and muzzle, lying across the card
                p.Add(IconPart.Box(0.16f, 0.4f, 0.2f, 0.24f, body, 0.04f));
                p.Add(IconPart.Box(0.34f, 0.45f, 0.42f, 0.14f, body));
                p.Add(IconPart.Box(0.74f, 0.41f, 0.1f, 0.22f, pale, 0.02f));
                p.Add(IconPart.Box(0.36f, 0.47f, 0.38f, 0.03f, pale));
                p.Add(IconPart.Box(0.2f, 0.62f, 0.08f, 0.14f, dark, 0.02f));
                break;
            case 2:
                // a titanium engine: the block, two heads and the fan
                p.Add(IconPart.Box(0.2f, 0.4f, 0.46f, 0.34f, body, 0.04f));
                p.Add(IconPart.Box(0.24f, 0.27f, 0.16f, 0.14f, pale, 0.03f));
                p.Add(IconPart.Box(0.46f, 0.27f, 0.16f, 0.14f, pale, 0.03f));
                p.Add(IconPart.Ring(0.74f, 0.57f, 0.06f, 0.12f, pale));
                p.Add(IconPart.Box(0.26f, 0.5f, 0.34f, 0.04f, dark));
                p.Add(IconPart.Box(0.26f, 0.6f, 0.34f, 0.04f, dark));
                break;
            case 3:
                // a plasma core: the glowing sphere in its cage
                p.Add(IconPart.Circle(0.5f, 0.52f, 0.24f, body));
                p.Add(IconPart.Ring(0.5f, 0.52f, 0.27f, 0.31f, pale));
                p.Add(IconPart.Circle(0.5f, 0.52f, 0.12f, pale));
                p.Add(IconPart.Circle(0.44f, 0.46f, 0.05f, Color.white));
                p.Add(IconPart.Box(0.47f, 0.2f, 0.06f, 0.06f, pale));
                p.Add(IconPart.Box(0.47f, 0.78f, 0.06f, 0.06f, pale));
                break;
            default:
                // a quantum reactor: a hexagonal shell round its core
                p.Add(IconPart.Polygon(body, P(0.5f, 0.2f), P(0.78f, 0.36f), P(0.78f, 0.68f), P(0.5f, 0.84f), P(0.22f, 0.68f), P(0.22f, 0.36f)));
                p.Add(IconPart.Polygon(dark, P(0.5f, 0.32f), P(0.67f, 0.42f), P(0.67f, 0.62f), P(0.5f, 0.72f), P(0.33f, 0.62f), P(0.33f, 0.42f)));
                p.Add(IconPart.Ring(0.5f, 0.52f, 0.07f, 0.11f, pale));
                p.Add(IconPart.Circle(0.5f, 0.52f, 0.04f, Color.white));
                break;
        }
    }
}
