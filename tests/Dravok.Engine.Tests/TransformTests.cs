/*
 * Checks transforms and the rotation helpers beneath them: how local values compose into world
 * values, how re-parenting, looking, turning and moving behave, and how the kept world matrix
 * follows changes. Node and Chain build small hierarchies with rotated and unevenly scaled
 * parents, where a wrong order of operations shows up. Near and Same compare points and rotations
 * within a tolerance. Fresh works out the world matrix independently, as a reference for the kept
 * one.
 */
using System.Numerics;
using Dravok.Engine;

namespace Dravok.Engine.Tests;

public sealed class TransformTests : SceneTest
{
    private const float Eps = 1e-4f;

    /// <summary>
    /// A NaN in either vector makes the distance NaN, the comparison false and the assertion fail,
    /// so broken values cannot slip through.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = Eps) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares the turns, not the components, because a quaternion and its negative stand for the
    /// same rotation.
    /// </summary>
    private static void Same(Quaternion expected, Quaternion actual, float degrees = 0.05f)
    {
        Assert.True(Rotations.Angle(expected, actual) < degrees, $"expected {expected}, got {actual}");
        // and once more in double precision
        var d = Quaternion.Conjugate(Quaternion.Normalize(expected)) * Quaternion.Normalize(actual);
        // The vector part's length and W are the sine and cosine of half the angle between the
        // two: at 90 degrees both are about 0.707, the arctangent is 45 and the doubled result 90.
        // Near zero this keeps the precision that an arccosine of W would lose. The absolute value
        // of W removes the sign difference.
        double apart = 2 * Math.Atan2(Math.Sqrt((double)d.X * d.X + (double)d.Y * d.Y + (double)d.Z * d.Z), Math.Abs((double)d.W)) * 180 / Math.PI;
        Assert.True(apart < degrees, $"expected {expected}, got {actual} ({apart} degrees apart)");
    }

    private static Transform Node(string name, Vector3 pos, Vector3 euler, Vector3 scale, Transform? parent = null)
    {
        var t = new GameObject(name).transform;
        // The parent comes first and the local values after it, so they end up exactly as given.
        t.SetParent(parent, false);
        t.localPosition = pos;
        t.localEulerAngles = euler;
        t.localScale = scale;
        return t;
    }

    /// <summary>Root, a rotated and non-uniformly scaled middle, and a rotated leaf.</summary>
    private (Transform root, Transform mid, Transform leaf) Chain()
    {
        // Loads a scene before any object is made, so the nodes have one to belong to.
        LoadProbe();
        var root = Node("root", new(1, 2, 3), new(0, 90, 0), new(2, 2, 2));
        var mid = Node("mid", new(1, 0, 0), new(30, 0, 0), new(1, 3, 1), root);
        var leaf = Node("leaf", new(0, 1, 2), new(0, 0, 45), new(0.5f, 0.5f, 0.5f), mid);
        return (root, mid, leaf);
    }

    [Fact]
    public void World_values_compose_through_a_rotated_and_scaled_parent()
    {
        var (root, mid, leaf) = Chain();
        // Euler(0,90,0) turns +X to -Z: (1,0,0) doubled becomes (0,0,-2)
        Near(new Vector3(1, 2, 1), mid.position);
        // The parent's rotation stands on the left, since in a quaternion product the right factor
        // applies first.
        Same(Rotations.Euler(0, 90, 0) * Rotations.Euler(30, 0, 0), mid.rotation);
        Same(root.rotation * mid.localRotation * leaf.localRotation, leaf.rotation);
        // The scales multiply component by component up the chain: 2 × 1 × 0.5, 2 × 3 × 0.5 and 2
        // × 1 × 0.5, with the rotations in between left out.
        Near(new Vector3(1, 3, 1), leaf.lossyScale);
        // Follows the leaf up by hand: its position is scaled by mid, (0, 1, 2) to (0, 3, 2),
        // turned by mid, moved by mid's position and then taken through root.
        var expectedLeaf = root.TransformPoint(mid.localPosition + Vector3.Transform(leaf.localPosition * mid.localScale, mid.localRotation));
        Near(expectedLeaf, leaf.position);
        Near(Vector3.Transform(Vector3.Zero, leaf.localToWorldMatrix), leaf.position);
        var p = new Vector3(0.3f, -2, 5);
        Near(Vector3.Transform(p, leaf.localToWorldMatrix), leaf.TransformPoint(p));
    }

    [Fact]
    public void Setting_world_values_on_a_child_reads_back_and_leaves_the_parent()
    {
        var (root, mid, leaf) = Chain();
        var rootPos = root.position;
        leaf.position = new Vector3(-4, 5, 6);
        leaf.rotation = Rotations.Euler(10, 20, 30);
        // The tolerance is wider here because the value goes through the parents' inverse and
        // back.
        Near(new Vector3(-4, 5, 6), leaf.position, 1e-3f);
        Same(Rotations.Euler(10, 20, 30), leaf.rotation);
        Near(rootPos, root.position);
        // Setting the world position must store it in mid's space, which is what the inverse
        // transform of the same point gives.
        Near(mid.InverseTransformPoint(new Vector3(-4, 5, 6)), leaf.localPosition, 1e-3f);
    }

    public static TheoryData<float, float, float> Points => new()
    {
        { 0, 0, 0 }, { 1, 2, 3 }, { -5, 0.25f, 100 }, { 1e-3f, -1e-3f, 7 },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void TransformPoint_and_InverseTransformPoint_round_trip(float x, float y, float z)
    {
        var (_, mid, leaf) = Chain();
        var p = new Vector3(x, y, z);
        foreach (var t in new[] { mid, leaf })
        {
            Near(p, t.InverseTransformPoint(t.TransformPoint(p)), 1e-3f);
            Near(p, t.TransformPoint(t.InverseTransformPoint(p)), 1e-3f);
            // Adding one to each component keeps the zero point from being normalised, which would
            // give NaN. None of the points listed is (-1, -1, -1), so the sum is never zero.
            var d = Vector3.Normalize(p + Vector3.One);
            Near(d, t.InverseTransformDirection(t.TransformDirection(d)));
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_either_the_world_or_the_local_values(bool worldPositionStays)
    {
        LoadProbe();
        var parent = Node("parent", new(5, 0, 0), new(0, 90, 0), new(2, 2, 2));
        var t = Node("t", new(1, 2, 3), new(0, 0, 30), new(1, 1, 1));
        var (pos, rot, scale) = (t.position, t.rotation, t.lossyScale);
        // Under a parent scaled by 2, keeping the world values means a local scale of 1 / 2 = 0.5;
        // keeping the local values lets the object move, turn and grow with the parent.
        t.SetParent(parent.transform, worldPositionStays);
        Assert.Same(parent, t.parent);
        if (worldPositionStays)
        {
            Near(pos, t.position);
            Same(rot, t.rotation);
            Near(scale, t.lossyScale);
            Near(new Vector3(0.5f, 0.5f, 0.5f), t.localScale);
        }
        else
        {
            Near(pos, t.localPosition);
            Same(rot, t.localRotation);
            Near(parent.TransformPoint(pos), t.position);
        }
        t.SetParent(null, worldPositionStays);
        Assert.Null(t.parent);
        // An object without a parent must be listed among the scene's roots again.
        Assert.Contains(t, Scene.Roots);
    }

    /// <summary>
    /// Such a move would close the parent chain into a loop. It must be refused before anything
    /// changes, so root still has no parent afterwards.
    /// </summary>
    [Fact]
    public void A_transform_cannot_go_under_itself()
    {
        var (root, _, leaf) = Chain();
        Assert.Throws<InvalidOperationException>(() => root.SetParent(leaf));
        Assert.Null(root.parent);
    }

    /// <summary>
    /// Quarter turns, so each expected axis can be checked by hand. In the last row the pitch takes
    /// forward from +Z to -Y, and the turn about Y leaves it there, while up goes from +Y to +Z and
    /// then to +X.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3> Axes => new()
    {
        // euler, forward, right, up: left-handed, +X right, +Y up, +Z forward
        { new(0, 0, 0), new(0, 0, 1), new(1, 0, 0), new(0, 1, 0) },
        { new(0, 90, 0), new(1, 0, 0), new(0, 0, -1), new(0, 1, 0) },
        { new(0, -90, 0), new(-1, 0, 0), new(0, 0, 1), new(0, 1, 0) },
        { new(0, 180, 0), new(0, 0, -1), new(-1, 0, 0), new(0, 1, 0) },
        { new(90, 0, 0), new(0, -1, 0), new(1, 0, 0), new(0, 0, 1) },
        { new(-90, 0, 0), new(0, 1, 0), new(1, 0, 0), new(0, 0, -1) },
        { new(0, 0, 90), new(0, 0, 1), new(0, 1, 0), new(-1, 0, 0) },
        // Z first, then X, then Y: pitch down, then turn right
        { new(90, 90, 0), new(0, -1, 0), new(0, 0, -1), new(1, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Axes))]
    public void Axes_of_a_rotation(Vector3 euler, Vector3 forward, Vector3 right, Vector3 up)
    {
        LoadProbe();
        var t = new GameObject("t").transform;
        t.eulerAngles = euler;
        Near(forward, t.forward);
        Near(right, t.right);
        Near(up, t.up);
    }

    /// <summary>
    /// Includes angles outside 0 to 360 and pitches at or just beside 90 degrees up or down, where
    /// the Y and Z turns share one axis and the angles are no longer unique.
    /// </summary>
    public static TheoryData<Vector3> Eulers => new()
    {
        new(10, 20, 30), new(0, 0, 0), new(350, 200, 10), new(-30, -45, -60), new(400, 725, -370),
        new(89.9f, 10, 20), new(89.99f, 10, 20), new(89.999f, 10, 20), new(90.001f, 10, 20), new(89.5f, 10, 20), new(-89.9f, 250, 20), new(90, 30, 0), new(90, 30, 40), new(-90, 45, 10), new(270, 0, 0), new(180, 0, 0), new(0, 0, 180),
    };

    [Theory]
    [MemberData(nameof(Eulers))]
    public void Euler_composes_Z_then_X_then_Y_and_ToEuler_gives_the_same_rotation_back(Vector3 e)
    {
        var q = Rotations.Euler(e);
        // The rightmost factor applies first, so this product turns about Z, then X, then Y.
        var composed = Rotations.AngleAxis(e.Y, Vector3.UnitY) * Rotations.AngleAxis(e.X, Vector3.UnitX) * Rotations.AngleAxis(e.Z, Vector3.UnitZ);
        Same(composed, q);
        var back = Rotations.ToEuler(q);
        foreach (var a in new[] { back.X, back.Y, back.Z }) Assert.InRange(a, 0f, 360f - 1e-4f);
        // Compares the rotations, not the angles, because several sets of angles can give the same
        // one: (90, 30, 40), for example, need not come back as those numbers.
        Same(q, Rotations.Euler(back), 0.05f);
    }

    /// <summary>
    /// Here the angles themselves are compared, which works because each pitch lies well inside
    /// plus or minus 90 degrees. Inputs wrap into range: -10 reads as 350, 370 as 10 and 450 as 90.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 30, 10, 20, 30)]
    [InlineData(-10, -20, 370, 350, 340, 10)]
    [InlineData(0, 450, 0, 0, 90, 0)]
    [InlineData(45, 0, -45, 45, 0, 315)]
    public void ToEuler_reads_angles_in_0_to_360(float x, float y, float z, float ex, float ey, float ez)
    {
        Near(new Vector3(ex, ey, ez), Rotations.ToEuler(Rotations.Euler(x, y, z)), 1e-2f);
    }

    /// <summary>
    /// Pairs of direction and up hint. Some directions are not of unit length, some lie along the
    /// hint, and one hint is zero, so the sideways axis cannot always be taken from the two.
    /// </summary>
    public static TheoryData<Vector3, Vector3> Looks => new()
    {
        { new(0, 0, 1), new(0, 1, 0) },
        { new(1, 0, 0), new(0, 1, 0) },
        { new(-3, 0, -3), new(0, 1, 0) },
        { new(1, 2, 3), new(0, 1, 0) },
        { new(0, 5, 0), new(0, 1, 0) },
        { new(0, -1, 0), new(0, 1, 0) },
        { new(0, 0, -1), new(0, 0, 1) },
        { new(1, 0, 0), new(0, 0, 0) },
        { new(1, 1, 0), new(1, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void LookRotation_points_forward_along_the_direction_and_never_gives_NaN(Vector3 dir, Vector3 up)
    {
        var q = Rotations.LookRotation(dir, up);
        Assert.False(float.IsNaN(q.X) || float.IsNaN(q.Y) || float.IsNaN(q.Z) || float.IsNaN(q.W));
        Assert.Equal(1f, q.Length(), 4);
        Near(Vector3.Normalize(dir), Vector3.Transform(Vector3.UnitZ, q));
        var right = Vector3.Transform(Vector3.UnitX, q);
        // For a zero hint this is NaN, so the condition below tests the hint for zero first. It
        // also leaves out directions within about 2.6 degrees of the hint, where the dot product
        // passes 0.999.
        var u = Vector3.Normalize(up);
        // the up hint is honoured when it can be: the new up leans towards it and right is level to it
        if (up != Vector3.Zero && MathF.Abs(Vector3.Dot(Vector3.Normalize(dir), u)) < 0.999f)
        {
            Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitY, q), u) > 0);
            Assert.Equal(0f, Vector3.Dot(right, u), 4);
        }
    }

    [Fact]
    public void LookRotation_matches_the_matching_Euler_turns()
    {
        Same(Rotations.Euler(0, 90, 0), Rotations.LookRotation(new Vector3(1, 0, 0)));
        Same(Rotations.Euler(0, 180, 0), Rotations.LookRotation(new Vector3(0, 0, -1)));
        // A positive pitch turns forward down, so looking half up needs -45.
        Same(Rotations.Euler(-45, 0, 0), Rotations.LookRotation(new Vector3(0, 1, 1)));
    }

    /// <summary>
    /// With no usable direction the result must be exactly the identity, so NaN or infinity does
    /// not spread into a transform.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(float.NaN, 0f, 1f)]
    [InlineData(0f, float.PositiveInfinity, 0f)]
    public void LookRotation_of_a_zero_or_broken_vector_is_identity(float x, float y, float z)
    {
        Assert.Equal(Quaternion.Identity, Rotations.LookRotation(new Vector3(x, y, z)));
    }

    [Fact]
    public void LookAt_turns_the_world_forward_to_the_target_under_a_rotated_parent()
    {
        LoadProbe();
        // The parent's turn matters: a world rotation stored as the local one without undoing the
        // parent's would point the wrong way.
        var parent = Node("parent", new(0, 0, 0), new(0, 70, 20), new(1, 1, 1));
        var t = Node("t", new(1, 0, 0), Vector3.Zero, Vector3.One, parent);
        var target = new Vector3(5, 3, -2);
        t.LookAt(target);
        Near(Vector3.Normalize(target - t.position), t.forward);
        var before = t.rotation;
        // Looking at its own position gives a zero direction, and the rotation must stay as it
        // was. Passing that direction on to LookRotation would reset it to the identity.
        t.LookAt(t.position);
        Assert.Equal(before, t.rotation);
    }

    /// <summary>
    /// Lengths do not count, so (1, 0, 0) and (2, 0, 0) are 0 degrees apart. A zero vector has no
    /// direction and gives 0 rather than NaN.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 0, 1, 0, 90)]
    [InlineData(1, 0, 0, 2, 0, 0, 0)]
    [InlineData(1, 0, 0, -1, 0, 0, 180)]
    [InlineData(1, 1, 0, 1, 0, 0, 45)]
    [InlineData(0, 0, 0, 1, 0, 0, 0)]
    [InlineData(1, 0, 0, 0, 0, 0, 0)]
    public void Angle_between_vectors_in_degrees_and_zero_for_a_zero_vector(float ax, float ay, float az, float bx, float by, float bz, float expected)
    {
        Assert.Equal(expected, Rotations.Angle(new Vector3(ax, ay, az), new Vector3(bx, by, bz)), 2);
    }

    [Fact]
    public void Angle_between_rotations_ignores_the_quaternion_sign()
    {
        var q = Rotations.Euler(0, 90, 0);
        Assert.Equal(90f, Rotations.Angle(Quaternion.Identity, q), 2);
        // Negating all four components leaves the rotation as it is, so the angle is 0, not 360.
        Assert.Equal(0f, Rotations.Angle(q, Quaternion.Negate(q)), 2);
        Assert.Equal(180f, Rotations.Angle(Quaternion.Identity, Rotations.Euler(0, 180, 0)), 2);
    }

    [Fact]
    public void Rotate_and_Translate_work_in_self_or_world_space()
    {
        LoadProbe();
        var t = new GameObject("t").transform;
        t.rotation = Rotations.Euler(0, 90, 0);
        // Translate and Rotate use the object's own axes by default. After a quarter turn about Y
        // its +Z points along world +X, so the object moves to (1, 0, 0).
        t.Translate(new Vector3(0, 0, 1));
        Near(new Vector3(1, 0, 0), t.position);
        t.Translate(new Vector3(0, 0, 1), Space.World);
        Near(new Vector3(1, 0, 1), t.position);
        t.Rotate(new Vector3(90, 0, 0));
        Near(new Vector3(0, -1, 0), t.forward);
        t.rotation = Rotations.Euler(0, 90, 0);
        // Forward already lies along world X, the axis of this turn, so it stays, while right
        // swings from -Z to +Y. The same turn about the object's own X axis pointed forward down
        // above.
        t.Rotate(new Vector3(90, 0, 0), Space.World);
        Near(new Vector3(1, 0, 0), t.forward);
        Near(new Vector3(0, 1, 0), t.right);
    }

    /// <summary>The product of the local matrices up the chain, worked out afresh.</summary>
    private static Matrix4x4 Fresh(Transform t)
    {
        // System.Numerics multiplies row vectors from the left, so the product reads in order of
        // use: scale, then rotation, then translation, and after that the parent's matrix. The
        // recursion ends at the node without a parent.
        var m = Matrix4x4.CreateScale(t.localScale) * Matrix4x4.CreateFromQuaternion(t.localRotation) * Matrix4x4.CreateTranslation(t.localPosition);
        return t.parent == null ? m : m * Fresh(t.parent);
    }

    /// <summary>
    /// Each name selects a branch of the switch in the test below, so a new name needs a branch
    /// there too; otherwise nothing moves and the test fails.
    /// </summary>
    public static TheoryData<string> Moves => new()
    {
        "leaf position", "leaf rotation", "leaf euler", "leaf scale", "leaf world position", "leaf world rotation",
        "mid position", "root scale", "root rotation", "leaf to root", "mid to none", "leaf look at",
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void The_kept_world_matrix_follows_every_move_of_the_transform_and_its_parents(string move)
    {
        var (root, mid, leaf) = Chain();
        // Reading the matrix before the move makes sure one is already kept, so a move that fails
        // to mark it as outdated shows up as an unchanged result.
        var before = leaf.localToWorldMatrix;
        int stamp = leaf.WorldStamp;
        Assert.Equal(stamp, leaf.WorldStamp); // nothing moved: the same matrix, not worked out again
        switch (move)
        {
            case "leaf position": leaf.localPosition += new Vector3(0, 0, 1); break;
            case "leaf rotation": leaf.localRotation = Rotations.Euler(new Vector3(10, 0, 0)); break;
            case "leaf euler": leaf.localEulerAngles = new Vector3(0, 70, 0); break;
            case "leaf scale": leaf.localScale = new Vector3(2, 1, 1); break;
            case "leaf world position": leaf.position = new Vector3(5, 5, 5); break;
            case "leaf world rotation": leaf.rotation = Quaternion.Identity; break;
            // From here on some moves touch only a parent, and the leaf must notice although none
            // of its own values changed.
            case "mid position": mid.localPosition = new Vector3(-4, 0, 0); break;
            case "root scale": root.localScale = new Vector3(1, 1, 4); break;
            case "root rotation": root.Rotate(new Vector3(0, 0, 30)); break;
            case "leaf to root": leaf.SetParent(root, false); break;
            case "mid to none": mid.SetParent(null, false); break;
            case "leaf look at": leaf.LookAt(new Vector3(9, -3, 2)); break;
        }
        var after = leaf.localToWorldMatrix;
        Assert.NotEqual(before, after);
        // The stamp must change along with the matrix, since it tells a reader whether the matrix
        // is still the one read earlier.
        Assert.NotEqual(stamp, leaf.WorldStamp);
        // A changed matrix could still be wrong, for instance if only one level of the chain was
        // renewed, so each cell is compared with one worked out from the local values.
        var fresh = Fresh(leaf);
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.Equal(fresh[r, c], after[r, c], 1e-4f);
        // and it is kept again until the next move
        Assert.Equal(leaf.WorldStamp, leaf.WorldStamp);
    }

    [Fact]
    public void The_children_are_walked_in_order_without_a_copy()
    {
        var (root, mid, _) = Chain();
        var second = Node("second", Vector3.Zero, Vector3.Zero, Vector3.One, root);
        // Children come in the order in which they were attached, mid before second.
        Assert.Equal(new[] { mid, second }, root.Children().ToArray());
        int seen = 0;
        foreach (var c in root.Children()) seen++; // once, so the walk is compiled before it is counted
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var c in root.Children()) seen += c.childCount;
        // The counter covers this thread only, so work on other threads does not disturb it. A
        // walk that copied the list or boxed its enumerator would show up as allocated bytes.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The first walk counts the two children; the second adds their child counts, 1 for mid
        // with its leaf and 0 for second.
        Assert.Equal(3, seen);
        // changing them mid-walk is refused rather than skipping one; a copy taken first allows it
        Assert.Throws<InvalidOperationException>(() => { foreach (var c in root.Children()) c.SetParent(null, false); });
        foreach (var c in root.Children().ToArray()) c.SetParent(null, false);
        Assert.Equal(0, root.childCount);
    }
}
