/*
 * Checks what a hurt value turns into on screen: its text, style, colour, size and place. The
 * constructor puts a monster at a known point in a fresh scene, the tests call its
 * MonsterInjuredShow, and the result is read back from that scene's FloatingText entries. xUnit
 * builds the class anew for each test, so no entries carry over.
 */
using System.Numerics;
using Dravok.Engine;

namespace Dravok.Game.Tests;

public class FloatingNumberTests
{
    private readonly Scene _scene = new();
    private readonly MonsterInjuredShow _show;

    public FloatingNumberTests()
    {
        // GameObject is given no scene here, so _scene has to exist first. Field initializers run
        // before this body and see to that.
        var monster = new GameObject("Monster");
        monster.transform.position = new Vector3(3, 2, 10);
        _show = monster.AddComponent<MonsterInjuredShow>();
    }

    private FloatingTextEntry Only()
    {
        var entries = FloatingText.For(_scene).Entries;
        Assert.Single(entries);
        return entries[0];
    }

    [Theory]
    [InlineData(false, FloatingTextStyle.Ordinary)]
    [InlineData(true, FloatingTextStyle.Car)]
    public void Damage_shows_with_a_minus_in_its_style(bool iscar, FloatingTextStyle style)
    {
        var label = new GameObject("Units").AddComponent<UnitOrganize>().GetUnitHandler(1500, 1000);
        _show.ShowHurtValueHandler(label, false, false, iscar);
        var e = Only();
        Assert.Equal(("-1.50K", style), (e.Text, e.Style));
        // The offset can reach Jitter on each of two axes, so the farthest point is Jitter times
        // the root of two. The small addition allows for float rounding.
        Assert.True(Vector3.Distance(new Vector3(3, 2, 10), e.Origin) <= e.Look.Jitter * MathF.Sqrt(2) + 1e-4f);
    }

    [Fact]
    public void A_task_reward_shows_its_text_as_given_white_at_size_100()
    {
        _show.ShowHurtValueHandler("+2.00K", true, true);
        var e = Only();
        // The origin is compared exactly, which works because a reward has no jitter.
        Assert.Equal(("+2.00K", FloatingTextStyle.TaskReward, Color.white, 100f, new Vector3(3, 2, 10)),
            (e.Text, e.Style, e.Color, e.Look.FontSize, e.Origin));
    }

    [Fact]
    public void The_three_styles_keep_the_looks_sizes_and_colours()
    {
        var ordinary = FloatingTextStyles.Look(FloatingTextStyle.Ordinary);
        var car = FloatingTextStyles.Look(FloatingTextStyle.Car);
        var reward = FloatingTextStyles.Look(FloatingTextStyle.TaskReward);
        Assert.Equal(34, ordinary.FontSize);
        Assert.Equal(42, car.FontSize);
        Assert.Equal(100, reward.FontSize);
        Assert.Equal(Color.Hex("#FFB020"), car.Color);
        foreach (var look in new[] { ordinary, car, reward })
        {
            Assert.Equal(Color.Hex("#0B0F1A"), look.Outline);
            Assert.Equal(3, look.OutlineWidth);
            Assert.True(look.Life is > 0.5f and < 2f);
        }
        Assert.Equal(0f, reward.Jitter);
    }

    [Fact]
    public void The_damage_text_does_not_pile_up_between_hits()
    {
        _show.ShowHurtValueHandler("5", false, false);
        _show.ShowHurtValueHandler("7", false, false);
        Assert.Equal(new[] { "-5", "-7" }, FloatingText.For(_scene).Entries.Select(e => e.Text));
    }
}
