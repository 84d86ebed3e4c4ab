/*
 * Holds damage labels and target searches to zero allocation once they are warm. Each test makes
 * the calls once before measuring, then compares the thread's allocated bytes around a loop and
 * expects no difference at all.
 */
using Dravok.Engine;

namespace Dravok.Game.Tests;

public class HitAllocationTests
{
    [Theory]
    [InlineData(640, "640")]
    [InlineData(1500, "1.50K")]
    [InlineData(2.5e6, "2.50M")]
    public void A_damage_number_shown_again_is_the_same_text(double damage, string label)
    {
        using var g = new GameScene(load: false);
        new GameObject("UnitOrganize").AddComponent<UnitOrganize>();
        var first = Bullet.Label(damage);
        Assert.Equal(label, first);
        Assert.Same(first, Bullet.Label(damage));
        Assert.Same(UnitOrganize.Instance.HurtText(first), UnitOrganize.Instance.HurtText(Bullet.Label(damage)));
        Assert.Equal("-" + label, UnitOrganize.Instance.HurtText(first));
        // Read after the first calls, so building the label and its "-" text is not counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) UnitOrganize.Instance.HurtText(Bullet.Label(damage));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Looking_for_a_monster_to_shoot_makes_no_array()
    {
        using var g = new GameScene();
        g.Host.RunSeconds(8);
        var shooter = new GameObject("Shooter").transform;
        string[] monsters = { AppConst.MonsterTag };
        // ToArray takes a snapshot, so the next search is compared with a copy even if the search
        // hands out the same list again.
        var expected = TransformHelper.AroundObject(shooter, 500, 180, monsters).ToArray();
        // An empty result would make the measured loop prove nothing.
        Assert.NotEmpty(expected);
        Assert.Equal(expected, TransformHelper.AroundObject(shooter, 500, 180, monsters));
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) TransformHelper.AroundObject(shooter, 500, 180, monsters);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
