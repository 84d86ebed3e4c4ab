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
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) UnitOrganize.Instance.HurtText(Bullet.Label(damage));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
