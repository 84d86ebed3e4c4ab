/*
 * Loads the sprite of each item level and checks that no two are drawn alike and that each uses
 * its tier's colour.
 */
using System.Globalization;
using Dravok.Engine;

namespace Dravok.Game.Tests;

public class ItemPictureTests
{
    /// <summary>
    /// Joins the drawing values of all parts in order, so two pictures match only if they agree
    /// part by part; a part without points adds an empty string.
    /// </summary>
    private static string Signature(IReadOnlyList<IconPart> parts) =>
        string.Join(";", parts.Select(p => $"{p.Kind}{p.Color}{p.A}{p.B}{p.R}{p.R2}{(p.Points == null ? "" : string.Join(",", p.Points))}"));

    [Fact]
    public void Every_item_level_has_a_picture_of_its_own_drawn_in_its_tiers_colour()
    {
        using var g = new GameScene();
        var seen = new HashSet<string>();
        for (int level = 1; level <= CarPanelContent.LevelCount; level++)
        {
            // The invariant culture keeps the resource path the same on any machine.
            var sprite = Resources.Load<Sprite>(ItemHelper.OpenPath + level.ToString(CultureInfo.InvariantCulture));
            Assert.NotNull(sprite);
            Assert.True(sprite!.Parts is { Count: > 3 }, $"level {level} is a plain tile");
            Assert.True(seen.Add(Signature(sprite.Parts!)), $"level {level} looks like another level");
            Assert.Contains(sprite.Parts!, p => p.Color == CarPanelContent.TierColour(level));
        }
        // the five tiers are five colours
        Assert.Equal(5, Enumerable.Range(0, 5).Select(t => CarPanelContent.TierColour(t * 10 + 1)).Distinct().Count());
    }
}
