/*
 * Checks that rotations stay finite whatever is fed in, at two levels. Transform setters must
 * refuse a value that is no rotation, keep the old one and warn once, while Slerp, Lerp and Angle
 * in Rotations must return something usable for NaN, infinite or zero input. Turret joins the two:
 * its Update divides by an angle that can be 0, and the last test runs it with time stopped and
 * then running.
 */
using System.Numerics;

namespace Dravok.Engine.Tests;

/// <summary>A turret turning toward a look rotation at a speed in degrees per second, the way game code does.</summary>
public sealed class Turret : MonoBehaviour
{
    public Quaternion look = Quaternion.Identity;
    public float perSecond = 1080;

    /// <summary>
    /// Turns the speed into the fraction of the remaining angle to cover this frame. With 30
    /// degrees left, 1080 / 30 is 36 per second, and a frame of 1/60 s covers 0.6 of the way. Once
    /// on target the divisor is 0 and the fraction is infinite or NaN, which Slerp has to take.
    /// </summary>
    protected override void Update()
    {
        var now = transform.rotation;
        float speed = perSecond / Rotations.Angle(now, look);
        transform.rotation = Rotations.Slerp(now, look, speed * Time.deltaTime);
    }
}

public sealed class RotationSafetyTests : SceneTest
{
    private static readonly Quaternion Turned = Rotations.Euler(0, 30, 0);
    private static readonly Quaternion NaNq = new(float.NaN, 0, 0, 1);

    private static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>
    /// Each entry reaches the rotation by another route. The zero quaternion is finite but has no
    /// direction, so a check for finite numbers alone would let it through.
    /// </summary>
    private static readonly Dictionary<string, Action<Transform>> s_badSets = new()
    {
        ["rotation NaN"] = t => t.rotation = NaNq,
        ["rotation infinite"] = t => t.rotation = new Quaternion(float.PositiveInfinity, 0, 0, 1),
        ["rotation zero"] = t => t.rotation = default,
        ["local rotation NaN"] = t => t.localRotation = NaNq,
        ["euler angles NaN"] = t => t.eulerAngles = new Vector3(0, float.NaN, 0),
        ["local euler angles infinite"] = t => t.localEulerAngles = new Vector3(float.NegativeInfinity, 0, 0),
        ["forward NaN"] = t => t.forward = new Vector3(float.NaN, 0, 1),
        ["look at NaN"] = t => t.LookAt(new Vector3(0, float.NaN, 5)),
        ["rotate by NaN"] = t => t.Rotate(new Vector3(float.NaN, 0, 0)),
        ["numerics lerp by NaN"] = t => t.rotation = Quaternion.Lerp(t.rotation, Quaternion.Identity, float.NaN),
    };

    /// <summary>
    /// Only the names are test data; the test looks the action up by name.
    /// </summary>
    public static TheoryData<string> BadSets => new(s_badSets.Keys);

    [Theory]
    [MemberData(nameof(BadSets))]
    public void A_rotation_that_is_not_finite_is_refused_the_old_one_kept_and_said_once(string name)
    {
        var parent = Shapes.Obj("car", Vector3.Zero);
        // With the parent turned by 10 degrees, a world rotation of 30 is a local one of 20, so
        // mixing up the two would show.
        parent.transform.rotation = Rotations.Euler(0, 10, 0);
        var t = Shapes.Obj("turret", Vector3.One, parent.transform).transform;
        t.rotation = Turned;
        var before = t.localRotation;

        s_badSets[name](t);
        // Repeated on purpose: the second refusal must add no second warning to the log.
        s_badSets[name](t);

        Assert.Equal(before, t.localRotation);
        Assert.True(Finite(t.rotation));
        Assert.Equal(1, Log.Count("was refused on \"turret\"", LogLevel.Warning));
        // it still takes a sound rotation afterwards
        t.rotation = Quaternion.Identity;
        Assert.True(Rotations.Angle(Quaternion.Identity, t.rotation) < 0.01f);
    }

    public static TheoryData<string, float, float> Steps => new()
    {
        // what, t, expected degrees turned from a (toward b 90 degrees away)
        { "no time passing", 0f, 0f },
        { "NaN step", float.NaN, 0f },
        { "negative step", -1f, 0f },
        { "half", 0.5f, 45f },
        { "past the end", float.PositiveInfinity, 90f },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Slerp_and_lerp_never_leave_the_rotations_and_stand_still_on_no_step(string what, float t, float degrees)
    {
        var a = Rotations.Euler(0, 10, 0);
        var b = Rotations.Euler(0, 100, 0);
        foreach (var blend in new Func<Quaternion, Quaternion, float, Quaternion>[] { Rotations.Slerp, Rotations.Lerp })
        {
            var r = blend(a, b, t);
            Assert.True(Finite(r), what);
            // nlerp runs a little ahead of slerp in the middle
            Assert.Equal(degrees, Rotations.Angle(a, r), degrees == 45f ? 1f : 0.01f);
        }
        Assert.Equal(a, Rotations.Slerp(a, b, 0f));
        // With one end unusable the other is returned exactly, whatever the step.
        Assert.Equal(a, Rotations.Slerp(a, NaNq, 0.5f));
        Assert.Equal(b, Rotations.Slerp(NaNq, b, 0.5f));
    }

    [Fact]
    public void Angle_reads_tiny_turns_and_treats_what_is_not_a_rotation_as_no_angle()
    {
        // Half of 0.01 degrees is about 0.000087 radians, whose cosine rounds to 1 in a float. An
        // angle taken from the arccosine of the dot product would read 0 here.
        Assert.Equal(0.01f, Rotations.Angle(Quaternion.Identity, Rotations.Euler(0, 0.01f, 0)), 0.002f);
        Assert.Equal(0f, Rotations.Angle(Turned, Turned));
        Assert.Equal(0f, Rotations.Angle(Turned, NaNq));
        Assert.Equal(0f, Rotations.Angle(default, Turned));
    }

    [Fact]
    public void A_turret_at_time_scale_zero_stays_finite_and_turns_again_when_time_runs()
    {
        var turret = Shapes.Obj("turret", Vector3.Zero).AddComponent<Turret>();
        // The gun sits one unit ahead of the turret, so its world position depends on the turret's
        // rotation and would turn NaN along with it.
        var gun = Shapes.Obj("gun", new Vector3(0, 0, 1), turret.transform).transform;
        turret.look = Quaternion.Identity;

        // on target with no time passing: 1080 / 0 × 0 would be NaN
        Scene.Time.timeScale = 0;
        Frames(1 / 24f, 1 / 24f);
        Assert.Equal(Quaternion.Identity, turret.transform.rotation);
        Assert.True(float.IsFinite(gun.position.Z));

        // 90 degrees off and still no time: no turn
        turret.look = Rotations.Euler(0, 90, 0);
        Frames(1 / 24f);
        Assert.Equal(Quaternion.Identity, turret.transform.rotation);

        // time runs again: 1080 / 90 × 1/24 is half the way
        Scene.Time.timeScale = 1;
        Frames(1 / 24f);
        Assert.Equal(45f, Rotations.Angle(Quaternion.Identity, turret.transform.rotation), 0.01f);
        // The first frame closes the remaining 45 degrees, as 1080 / 45 × 1/24 is 1. The later
        // ones get a huge or infinite step and must stay at the end.
        Frames(1 / 24f, 1 / 24f, 1 / 24f);
        Assert.True(Rotations.Angle(turret.look, turret.transform.rotation) < 0.01f);
        // Shows that the blend itself absorbed the bad steps, with no NaN reaching the setter to
        // be refused there.
        Assert.Equal(0, Log.Count("was refused", LogLevel.Warning));
    }
}
