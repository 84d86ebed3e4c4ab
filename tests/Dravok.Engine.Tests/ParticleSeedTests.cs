using System.Numerics;

namespace Dravok.Engine.Tests;

public sealed class ParticleSeedTests : SceneTest
{
    /// <summary>The positions of twenty particles an unseeded system sprays at once, in a fresh scene built like every other.</summary>
    private static Vector3[][] Sprays(int systems)
    {
        var scene = new Scene();
        var sprays = new List<ParticleSystem>();
        scene.Load(_ =>
        {
            for (int i = 0; i < systems; i++)
            {
                var ps = Shapes.Obj("spray" + i, Vector3.Zero).AddComponent<ParticleSystem>();
                ps.playOnAwake = false;
                ps.shape.enabled = true;
                ps.shape.shapeType = ParticleSystemShapeType.Sphere;
                ps.shape.radius = 1;
                sprays.Add(ps);
            }
        });
        foreach (var ps in sprays) ps.Emit(20);
        return sprays.Select(ps => ps.Particles.ToArray().Select(p => p.position).ToArray()).ToArray();
    }

    [Fact]
    public void An_unseeded_system_sprays_the_same_whatever_other_scenes_made_before_it()
    {
        var first = Sprays(2);
        // other scenes (the tests beside this one) make objects of their own in between
        Scene.Load(s => { for (int i = 0; i < 500; i++) _ = new GameObject("other"); });
        var again = Sprays(2);

        Assert.Equal(first[0], again[0]);
        Assert.Equal(first[1], again[1]);
        // yet two systems of one scene do not spray alike
        Assert.NotEqual(first[0], first[1]);
    }
}
