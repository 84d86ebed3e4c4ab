/*
 * Checks the Changes counter of a renderer's PrimitiveList, which rises when the list or a shape
 * in it is altered. The theory applies one edit from a table to a fresh renderer and compares the
 * rise with the expected number. The other test follows one shape from renderer to renderer, to
 * show that its edits count only for the list that holds it.
 */
using System.Numerics;

namespace Dravok.Engine.Tests;

public class PrimitiveChangeTests
{
    /// <summary>
    /// The last column is the expected rise. Setting the size to the Vector3.One it already has
    /// gives 0, while four properties set to new values give 4, one for each.
    /// </summary>
    public static TheoryData<string, Action<PrimitiveList, Primitive>, int> Edits => new()
    {
        { "size", (_, p) => p.Size = new Vector3(2, 1, 1), 1 },
        { "size again unchanged", (_, p) => p.Size = Vector3.One, 0 },
        { "colour", (_, p) => p.Color = Color.red, 1 },
        { "offset, rotation, shape, unlit", (_, p) => { p.Offset = Vector3.UnitX; p.Rotation = Quaternion.CreateFromYawPitchRoll(1, 0, 0); p.Shape = PrimitiveShape.Cube; p.Unlit = true; }, 4 },
        { "a shape added", (l, _) => l.Add(new Primitive()), 1 },
        { "a shape removed", (l, p) => l.Remove(p), 1 },
        { "cleared", (l, _) => l.Clear(), 1 },
        { "a shape replaced", (l, _) => l[0] = new Primitive(), 1 },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Every_change_of_a_renderers_shapes_counts(string what, Action<PrimitiveList, Primitive> edit, int counted)
    {
        var r = new MeshRenderer();
        r.Add(PrimitiveShape.Sphere, Color.white, Vector3.Zero, Vector3.One);
        var shape = r.Primitives[0];
        // Read after the Add above, so that only the edit under test is measured.
        int before = r.Primitives.Changes;
        edit(r.Primitives, shape);
        Assert.True(before + counted == r.Primitives.Changes, what);
    }

    [Fact]
    public void A_shape_taken_out_no_longer_counts_and_is_in_one_renderer_at_a_time()
    {
        var a = new MeshRenderer();
        var b = new MeshRenderer();
        a.Add(PrimitiveShape.Sphere, Color.white, Vector3.Zero, Vector3.One);
        var shape = a.Primitives[0];
        Assert.Throws<InvalidOperationException>(() => b.Primitives.Add(shape));
        a.Primitives.Remove(shape);
        // Removing counts as a change itself, so the counter is read after it; the edit that
        // follows must leave it alone.
        int changes = a.Primitives.Changes;
        shape.Size = Vector3.Zero;
        Assert.Equal(changes, a.Primitives.Changes);
        b.Primitives.Add(shape);
        changes = b.Primitives.Changes;
        shape.Size = Vector3.One;
        Assert.Equal(changes + 1, b.Primitives.Changes);
    }
}
