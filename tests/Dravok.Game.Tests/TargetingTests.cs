/*
 * Checks the search for targets around a shooter, the search for a child by name and the turning
 * towards a direction. The targeting tests place tagged objects relative to a rotated shooter and
 * compare the found transforms, order included. The turning tests first run a frame, because the
 * turn is scaled by the frame time.
 */
using System.Numerics;
using Dravok.Engine;

namespace Dravok.Game.Tests;

public class TargetingTests
{
    /// <summary>A shooter turned 30° right of +Z at (3, 0, 7), so edge cases carry real rounding.</summary>
    private static Transform Shooter()
    {
        var t = new GameObject("Shooter").transform;
        t.position = new Vector3(3, 0, 7);
        t.rotation = Rotations.Euler(0, 30, 0);
        return t;
    }

    /// <summary>
    /// The tag is what the search goes by; the object's name plays no part in these tests.
    /// </summary>
    private static GameObject Tagged(string tag, Vector3 at)
    {
        var go = new GameObject(tag + "Target") { tag = tag };
        go.transform.position = at;
        return go;
    }

    /// <summary>The point at <paramref name="range"/>, <paramref name="off"/> degrees off the shooter's forward (turning about up).</summary>
    private static Vector3 Around(Transform shooter, float range, float off) =>
        shooter.position + Vector3.Transform(Vector3.UnitZ * range, shooter.rotation * Rotations.Euler(0, off, 0));

    /// <summary>
    /// The angle counts to each side of forward, so 45 keeps targets from -45° to 45° and 180
    /// covers the whole circle. Both bounds are inclusive despite rounding: 45 is kept at 45 and
    /// 45.1 is not. A target on the shooter has no direction and counts as angle 0.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 10f, 45f, true)]     // straight ahead at the range
    [InlineData(10f, 45f, 10f, 45f, true)]    // at the range and the view edge together
    [InlineData(10f, -45f, 10f, 45f, true)]
    [InlineData(10.01f, 0f, 10f, 45f, false)]
    [InlineData(10f, 45.1f, 10f, 45f, false)]
    [InlineData(5f, 180f, 10f, 180f, true)]   // behind, with the whole circle allowed
    [InlineData(5f, 90f, 10f, 90f, true)]
    [InlineData(5f, 91f, 10f, 90f, false)]
    [InlineData(0f, 0f, 10f, 0f, true)]       // on the shooter itself: angle 0
    [InlineData(0f, 0f, 0f, 0f, true)]
    public void Range_and_view_bounds_are_inclusive(float range, float off, float distance, float angle, bool kept)
    {
        using var g = new GameScene();
        var shooter = Shooter();
        var target = Tagged("player", Around(shooter, range, off));
        var found = TransformHelper.AroundObject(shooter, distance, angle, new[] { "player" });
        Assert.Equal(kept ? new[] { target.transform } : Array.Empty<Transform>(), found);
    }

    [Fact]
    public void Other_tags_give_tagged_objects_tag_by_tag_in_scene_order()
    {
        using var g = new GameScene();
        var shooter = Shooter();
        var w1 = Tagged("wall", Around(shooter, 3, 0));
        var p1 = Tagged("player", Around(shooter, 4, 0));
        var w2 = Tagged("wall", Around(shooter, 2, 10));
        Tagged("wall", Around(shooter, 50, 0));
        // The order of the tags given decides first, so the player leads although a wall was made
        // before it. Within a tag the scene order holds, not the distance: the wall at 3 comes
        // before the wall at 2. The wall at 50 is out of range.
        var found = TransformHelper.AroundObject(shooter, 10, 30, new[] { "player", "wall" });
        Assert.Equal(new[] { p1.transform, w1.transform, w2.transform }, found);
    }

    [Fact]
    public void Monster_first_gives_pooled_monsters_only()
    {
        using var s = new PoolScene();
        var shooter = Shooter();
        var monster = s.Pool.CreateObject("SA_Dravok_Robber", PoolScene.Monster("m"), Around(shooter, 5, 0), Quaternion.Identity);
        // Registered by hand under its instance id, since the search takes its monsters from this
        // dictionary and not from the tag.
        CharacterPool.Instance.Monsters[monster.GetInstanceID()] = monster.GetComponent<FSMBase>()!;
        Tagged("player", Around(shooter, 4, 0));
        // a tagged monster that the pool does not hold is no target either
        Tagged("Monster", Around(shooter, 3, 0));

        // With "Monster" as the first tag the later tags are not searched, so the player in range
        // is left out.
        var found = TransformHelper.AroundObject(shooter, 10, 45, new[] { "Monster", "player" });
        // A monster is returned as its Spine_jnt transform, not as its root.
        Assert.Equal(new[] { monster.GetComponent<FSMBase>()!.Spine_jnt }, found);
    }

    [Fact]
    public void FindChildByName_prefers_direct_children_then_goes_child_by_child()
    {
        using var g = new GameScene();
        GameObject Child(string name, Transform parent)
        {
            var go = new GameObject(name);
            go.transform.SetParent(parent, false);
            return go;
        }
        var root = new GameObject("Root").transform;
        var a = Child("A", root).transform;
        var a1 = Child("A1", a).transform;
        var deep = Child("X", a1);
        var underA = Child("X", a);
        var b = Child("B", root).transform;
        var direct = Child("Y", root);
        var deepY = Child("Y", b);
        deepY.SetActive(false);

        // Root has no direct child X, so the search goes into A. There the direct child X wins
        // over A1/X, although A1 was added first.
        Assert.Same(underA.transform, TransformHelper.FindChildByName(root, "X"));
        Assert.Same(direct.transform, TransformHelper.FindChildByName(root, "Y"));
        // A name with slashes is followed as a path from the root, which reaches the X that the
        // plain name doesn't.
        Assert.Same(deep.transform, TransformHelper.FindChildByName(root, "A/A1/X"));
        // An inactive child is found as well.
        Assert.Same(deepY.transform, TransformHelper.FindChildByName(b, "Y"));
        Assert.Null(TransformHelper.FindChildByName(root, "Z"));
    }

    /// <summary>
    /// Directions where a look rotation is easily undefined: parallel or nearly parallel to up,
    /// zero, and almost zero. The last one is the exact opposite of world forward.
    /// </summary>
    public static TheoryData<Vector3> Directions => new()
    {
        Vector3.UnitY, -Vector3.UnitY, Vector3.Zero, new Vector3(1e-7f, 0, 0), new Vector3(0, 5, 1e-6f), -Vector3.UnitZ,
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void Turning_never_gives_NaN(Vector3 dir)
    {
        using var g = new GameScene();
        g.Host.Run(1);
        var t = new GameObject("Turner").transform;
        t.rotation = Rotations.Euler(0, 40, 0);
        // Speed 1000 over a 1/30 s frame gives a factor of about 33, far above 1, so the turn must
        // stop at the target instead of overshooting. Repeating it also turns from a rotation
        // already reached.
        for (int i = 0; i < 5; i++) TransformHelper.LookDirection(t, dir, 1000);
        var q = t.rotation;
        Assert.False(float.IsNaN(q.X + q.Y + q.Z + q.W));
        Assert.True(MathF.Abs(q.Length() - 1) < 1e-4f);
        // Directions shorter than 1e-5 count as none and must leave the 40° start untouched: 1e-7
        // has a squared length of 1e-14, below the limit.
        if (dir.LengthSquared() >= 1e-10f)
            Assert.True(Vector3.Dot(t.forward, Vector3.Normalize(dir)) > 0.999f);
        else
            Assert.True(Rotations.Angle(Rotations.Euler(0, 40, 0), q) < 0.01f);
    }

    [Fact]
    public void Turning_moves_by_frame_time_times_speed()
    {
        using var g = new GameScene();
        g.Host.Run(1);
        var t = new GameObject("Turner").transform;
        // half of a 1/30 s frame: halfway by normalised lerp
        TransformHelper.LookPosition(t, t.position + Vector3.UnitX, 15);
        // The full turn from +Z to +X is 90° and the factor is 15 × 1/30 = 0.5, so 45° is
        // expected.
        var half = Quaternion.Lerp(Quaternion.Identity, Rotations.LookRotation(Vector3.UnitX), 0.5f);
        Assert.True(Rotations.Angle(half, t.rotation) < 0.05f);
    }
}
