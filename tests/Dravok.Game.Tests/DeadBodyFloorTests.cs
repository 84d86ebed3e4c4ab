using System.Numerics;
using Dravok.Engine;

namespace Dravok.Game.Tests;

public class DeadBodyFloorTests
{
    private static FSMBase LiveMonster(GameScene g, string? kind = null)
    {
        FSMBase? found = null;
        g.Host.WaitFor(() => (found = CharacterPool.Instance.Monsters.Values.FirstOrDefault(f =>
                f && !f.isRecycle && f.Status!.HP > 0 && (kind == null || f.Status.characterName == kind))) != null,
            1800, "no monster came onto the road");
        return found!;
    }

    /// <summary>Blows a monster on the road apart as a grenade from the car would.</summary>
    private static FregmentChangeHandler BlowUp(FSMBase monster)
    {
        var info = monster.Status!;
        info.Damage(info.HP + info.defence, BulletsType.Grenade, BattleScene.Instance.PlayerParent);
        var body = GameObjectPool.Instance.cache[info.FregmentName].Single(b => b.activeSelf);
        return body.GetComponent<FregmentChangeHandler>()!;
    }

    private static float Lowest(GameObject limb) => limb.GetComponent<Collider>()!.bounds.min.Y;

    [Fact]
    public void A_limb_that_lands_on_the_road_goes_out_of_sight_and_the_body_comes_back_to_its_pool_whole()
    {
        using var g = new GameScene(new SceneOptions { Wait = Until.Running });
        var handler = BlowUp(LiveMonster(g));
        var body = handler.gameObject;
        var limbs = handler.characterBody;
        var poses = limbs.Select(l => (l.transform.localPosition, l.transform.localRotation)).ToArray();
        var head = limbs.Single(l => l.name == "Head");
        Assert.True(Lowest(head) > RoadContent.FloorTop + 0.5f);

        // frame by frame: a limb shows while it is above the floor and is gone from the step it reaches it
        var gone = new bool[limbs.Length];
        var lastSeen = new float[limbs.Length];
        for (int frame = 0; frame < 30 && body.activeSelf; frame++)
        {
            for (int i = 0; i < limbs.Length; i++) if (limbs[i].activeSelf) lastSeen[i] = Lowest(limbs[i]);
            g.Host.Run(1);
            for (int i = 0; i < limbs.Length; i++)
            {
                if (limbs[i].activeSelf) Assert.True(Lowest(limbs[i]) > RoadContent.FloorTop, $"{limbs[i].name} shows on the floor");
                else gone[i] = true;
            }
        }
        Assert.True(body.activeSelf);
        Assert.All(gone, Assert.True);
        // the head fell to the floor before it went
        Assert.True(lastSeen[Array.IndexOf(limbs, head)] < 1f);

        g.Host.RunSeconds(1.2f);
        Assert.False(body.activeSelf);
        for (int i = 0; i < limbs.Length; i++)
        {
            Assert.True(limbs[i].activeSelf, limbs[i].name);
            Assert.Equal(poses[i], (limbs[i].transform.localPosition, limbs[i].transform.localRotation));
        }

        // the next kill of the kind takes the same body, every limb in its place
        var again = BlowUp(LiveMonster(g, handler.gameObject.name[..^AppConst.Die.Length]));
        Assert.Same(handler, again);
        Assert.All(limbs, l => Assert.True(l.activeInHierarchy));
    }
}
