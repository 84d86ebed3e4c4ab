using System.Collections.Immutable;
using System.Numerics;
using Dravok.Engine;
using Dravok.Game.Combat;
using Dravok.Game.Framework;
using static Dravok.Game.Content.Build;

namespace Dravok.Game.Content;

/// <summary>
/// Bullet and hit-effect templates: the heroes' bullets under "Bullets/", the car gun's under
/// "Bullets/Machine/", the effects under "Effects/" with their pool keys as names, and the sound of a blast.
/// </summary>
public static class BulletContent
{
    public const string BulletFolder = "Bullets/";
    public const string MachineFolder = "Bullets/Machine/";
    public const string EffectFolder = "Effects/";

    // the heroes' bullets are scaled by 3 when first used (the rocket and the grenade are not)
    public static readonly Template Pellet = new("PelletBullet", go => BulletBody(go, b =>
    {
        Glowing(b, PrimitiveShape.Sphere, "#FFE08A", Vector3.Zero, new Vector3(0.09f, 0.09f, 0.09f), 0.15f);
    }));

    public static readonly Template Sniper = new("SniperBullet", go => BulletBody(go, b =>
    {
        // a long thin tracer trailing behind its tip
        Mesh(b, ShadowCastingMode.Off)
            .Add(PrimitiveShape.Cylinder, C("#E6F7FF"), new Vector3(0, 0, -0.45f), new Vector3(0.022f, 0.9f, 0.022f), new Vector3(90, 0, 0), unlit: true)
            .Add(PrimitiveShape.Cylinder, Color.Hex("#B38CFF", 0.45f), new Vector3(0, 0, -0.45f), new Vector3(0.07f, 1f, 0.07f), new Vector3(90, 0, 0), unlit: true)
            .Add(PrimitiveShape.Sphere, Color.Hex("#B38CFF", 0.5f), Vector3.Zero, new Vector3(0.1f, 0.1f, 0.1f), unlit: true);
    }));

    public static readonly Template Rocket = new("RocketBullet", go => BulletBody(go, b =>
    {
        Mesh(b, ShadowCastingMode.Off)
            .Add(PrimitiveShape.Cylinder, C("#D9D9D9"), Vector3.Zero, new Vector3(0.16f, 0.6f, 0.16f), new Vector3(90, 0, 0))
            .Add(PrimitiveShape.Cone, C("#D9D9D9"), new Vector3(0, 0, 0.38f), new Vector3(0.16f, 0.18f, 0.16f), new Vector3(90, 0, 0))
            .Add(PrimitiveShape.Cube, C("#8C8C8C"), new Vector3(0, 0, -0.25f), new Vector3(0.34f, 0.03f, 0.12f))
            .Add(PrimitiveShape.Cone, C("#FF9F1C"), new Vector3(0, 0, -0.42f), new Vector3(0.13f, 0.22f, 0.13f), new Vector3(-90, 0, 0), unlit: true)
            .Add(PrimitiveShape.Cone, Color.Hex("#FF9F1C", 0.4f), new Vector3(0, 0, -0.6f), new Vector3(0.2f, 0.55f, 0.2f), new Vector3(-90, 0, 0), unlit: true);
        // the exhaust trail stays behind in the world as the rocket flies on
        var trail = Child(b, "Trail", new Vector3(0, 0, -0.4f));
        trail.transform.localEulerAngles = new Vector3(0, 180, 0);
        var ps = trail.AddComponent<ParticleSystem>();
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.startColor = C("#FF9F1C");
        ps.startLifetime = 0.35f;
        ps.startSpeed = 1.5f;
        ps.startSize = 0.18f;
        ps.emission.rateOverTime = 60;
        ps.shape.angle = 8;
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.color = Color.Hex("#555A60", 0);
        ps.sizeOverLifetime.enabled = true;
        ps.sizeOverLifetime.endScale = 2.5f;
    }));

    public static readonly Template Grenade = new("GrenadeBullet", go => BulletBody(go, b =>
    {
        // the ball rides an arc over the straight flight of the bullet
        var ball = Child(b, "Ball", Vector3.Zero);
        Mesh(ball, ShadowCastingMode.Off)
            .Add(PrimitiveShape.Sphere, C("#3F5A2A"), Vector3.Zero, new Vector3(0.42f, 0.42f, 0.42f))
            .Add(PrimitiveShape.Cylinder, C("#2B2E33"), new Vector3(0, 0.21f, 0), new Vector3(0.13f, 0.07f, 0.13f));
        ball.AddComponent<BulletArc>();
    }));

    public static readonly Template Gatling = new("GatlingBullet", go => BulletBody(go, b =>
    {
        Glowing(b, PrimitiveShape.Capsule, "#FFF3B0", Vector3.Zero, new Vector3(0.04f, 0.25f, 0.04f), 0.09f, along: true);
    }));

    /// <summary>The car gun's bullets, one per item tier, in the tier's colour.</summary>
    public static readonly ImmutableArray<Template> Machine =
    [
        MachineBullet("MachineGunBullet01", "#9AA5B1"),
        MachineBullet("MachineGunBullet02", "#4DA3FF"),
        MachineBullet("MachineGunBullet03", "#A66BFF"),
        MachineBullet("MachineGunBullet04", "#FF9F1C"),
        MachineBullet("MachineGunBullet05", "#FF4D6D"),
    ];

    // hit effects: a short flash of primitives over particles, under the names the pools key them by
    public static readonly Template HitGlow = Flash(AppConst.HitGlow, "#FFF6C2", 0.3f, 0.35f, 1.1f, 8, 3.5f);
    public static readonly Template HitBlood = Blood(AppConst.Hitblood);
    public static readonly Template SniperSpark = Star(AppConst.SniperSpark, "#D9C8FF");
    public static readonly Template HitSpark = Flash("hitSpark", "#FFE9A8", 0.3f, 0.2f, 0.6f, 10, 5f);
    public static readonly Template RocketExplosion = Blast(AppConst.RocketExplosion, 1f);
    public static readonly Template GrenadeExplosion = Blast(AppConst.GrenadeExplosion, 1.2f);
    public static readonly Template Huohua = Flash("Huohua", "#FFD23F", 0.3f, 0.25f, 0.7f, 10, 5f);
    public static readonly Template Explosion = Blast("Explosion", 1f);

    /// <summary>How long the bullets' hit effects stay out of the pool: every flash shows at least 0.25 s.</summary>
    public const float GlowTime = 0.3f;
    public const float BlastTime = 0.6f;

    [ThreadStatic] private static bool s_registered;

    public static void Register()
    {
        if (s_registered) return;
        s_registered = true;
        Resources.Register(BulletFolder + "Pellet", Pellet);
        Resources.Register(BulletFolder + "Sniper", Sniper);
        Resources.Register(BulletFolder + "Rocket", Rocket);
        Resources.Register(BulletFolder + "Grenade", Grenade);
        Resources.Register(BulletFolder + "Gatling", Gatling);
        foreach (var t in Machine) Resources.Register(MachineFolder + t.name, t);
        foreach (var t in new[] { HitGlow, HitBlood, SniperSpark, HitSpark, RocketExplosion, GrenadeExplosion, Huohua, Explosion })
            Resources.Register(EffectFolder + t.name, t);
    }

    /// <summary>Gives every record that has no bullet template the game's own templates and timings.</summary>
    public static void SetUp(BulletManager m)
    {
        Fill(m._shotBullet, Pellet, HitGlow, null, GlowTime);
        Fill(m._sniperBullet, Sniper, HitGlow, SniperSpark, GlowTime);
        Fill(m._rocketBullet, Rocket, RocketExplosion, null, BlastTime);
        Fill(m._GrenadeBullet, Grenade, GrenadeExplosion, null, BlastTime);
        Fill(m._GatlingBullet, Gatling, HitGlow, null, GlowTime);
        Fill(m._machineGunBullet, Machine[0], HitGlow, null, GlowTime);
    }

    private static void Fill(BulletData d, Template bullet, Template hit, Template? sniperSpark, float effectTime)
    {
        if (d._bulletPrefab != null) return;
        d._bulletPrefab = bullet;
        d.HitEffectPrefab = hit;
        d.SquireBloodPrefab = HitBlood;
        d.HitSparkPrefab = HitSpark;
        d.SniperSparkPrefab = sniperSpark;
        d.HitGlowDelayTime = effectTime;
    }

    // ---- bullets ------------------------------------------------------------------------------------

    /// <summary>A bullet: a body without gravity, no collider (other bullets' rays must not see it), unlit looks.</summary>
    private static void BulletBody(GameObject go, Action<GameObject> look)
    {
        go.layer = GameLayers.Bullet;
        var body = go.AddComponent<Rigidbody>();
        body.useGravity = false;
        body.drag = 0;
        body.angularDrag = 0;
        look(go);
        go.AddComponent<Bullet>();
    }

    /// <summary>A bright core with a fainter halo around it.</summary>
    private static void Glowing(GameObject go, PrimitiveShape shape, string hex, Vector3 at, Vector3 size, float halo, bool along = false)
    {
        Vector3? euler = along ? new Vector3(90, 0, 0) : null;
        var haloSize = along ? new Vector3(halo, size.Y + halo, halo) : new Vector3(halo, halo, halo);
        Mesh(go, ShadowCastingMode.Off)
            .Add(shape, C(hex), at, size, euler, unlit: true)
            .Add(shape, Color.Hex(hex, 0.35f), at, haloSize, euler, unlit: true);
    }

    private static Template MachineBullet(string name, string hex) => new(name, go => BulletBody(go, b =>
    {
        Glowing(b, PrimitiveShape.Capsule, hex, Vector3.Zero, new Vector3(0.1f, 0.55f, 0.1f), 0.22f, along: true);
        // a pale tip, so even the grey tier reads against the road
        Mesh(b, ShadowCastingMode.Off).Add(PrimitiveShape.Sphere, C("#FFF6C2"), new Vector3(0, 0, 0.26f), new Vector3(0.08f, 0.08f, 0.08f), unlit: true);
    }));

    // ---- effects ------------------------------------------------------------------------------------

    /// <summary>An effect root: its pool flag, one cycle of particles (the flash's clock) and the flash.</summary>
    private static (ParticleSystem ps, MeshRenderer r, BulletFlash flash) EffectRoot(GameObject go, float duration)
    {
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.loop = false;
        ps.duration = duration;
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.emission.rateOverTime = 0;
        ps.shape.shapeType = ParticleSystemShapeType.Sphere;
        ps.shape.radius = 0.05f;
        ps.colorOverLifetime.enabled = true;
        ps.sizeOverLifetime.enabled = true;
        ps.sizeOverLifetime.endScale = 0.2f;
        go.AddComponent<EffectHelper>();
        var r = Mesh(go, ShadowCastingMode.Off);
        var flash = go.AddComponent<BulletFlash>();
        return (ps, r, flash);
    }

    private static void Particles(ParticleSystem ps, string hex, int count, float speed, float size, float life, float gravity = 0)
    {
        ps.startColor = C(hex);
        ps.colorOverLifetime.color = Color.Hex(hex, 0);
        ps.emission.SetBursts(new ParticleBurst(0, count));
        ps.startSpeed = speed;
        ps.startSize = size;
        ps.startLifetime = life;
        ps.gravityModifier = gravity;
    }

    private static void Layer(BulletFlash flash, MeshRenderer r, PrimitiveShape shape, Vector3 from, Vector3 to,
        Color c0, Color c1, float start = 0, float end = 1, Vector3? euler = null, string? showOn = null)
    {
        r.Add(shape, c0, Vector3.Zero, from, euler, unlit: true);
        flash.layers.Add(new BulletFlashLayer
        {
            primitive = r.Primitives.Count - 1, fromSize = from, toSize = to, from = c0, to = c1, start = start, end = end,
            showOn = showOn,
        });
    }

    /// <summary>A bright ball that swells and fades, with a spray of sparks and a light.</summary>
    private static Template Flash(string name, string hex, float duration, float from, float to, int sparks, float speed) =>
        new(name, go =>
        {
            var (ps, r, flash) = EffectRoot(go, duration);
            Particles(ps, hex, sparks, speed, 0.08f, duration);
            ps.lights.enabled = true;
            ps.lights.range = 2f;
            Layer(flash, r, PrimitiveShape.Sphere, Vector3.One * from, Vector3.One * to, C(hex).WithAlpha(0.95f), C(hex).WithAlpha(0f));
            Layer(flash, r, PrimitiveShape.Sphere, Vector3.One * (from * 0.5f), Vector3.One * (to * 0.4f), Color.white, C(hex).WithAlpha(0f), 0, 0.6f);
        });

    /// <summary>A dark splash: a blot that spreads and thins, and drops that fall.</summary>
    private static Template Blood(string name) => new(name, go =>
    {
        var (ps, r, flash) = EffectRoot(go, 0.35f);
        Particles(ps, "#8A1C1C", 12, 3f, 0.09f, 0.35f, gravity: 1f);
        var dark = C("#8A1C1C");
        Layer(flash, r, PrimitiveShape.Sphere, new Vector3(0.3f, 0.3f, 0.3f), new Vector3(0.8f, 0.55f, 0.8f), dark, dark.WithAlpha(0));
        Layer(flash, r, PrimitiveShape.Sphere, new Vector3(0.12f, 0.12f, 0.12f), new Vector3(0.3f, 0.1f, 0.3f), C("#5A1010"), dark.WithAlpha(0), 0.1f, 1f);
    });

    /// <summary>A crossed star of light, the mark of a sniper hit.</summary>
    private static Template Star(string name, string hex) => new(name, go =>
    {
        var (ps, r, flash) = EffectRoot(go, 0.3f);
        Particles(ps, hex, 8, 4f, 0.07f, 0.3f);
        ps.lights.enabled = true;
        var c = C(hex);
        Layer(flash, r, PrimitiveShape.Cube, new Vector3(0.9f, 0.05f, 0.05f), new Vector3(1.8f, 0.01f, 0.01f), c, c.WithAlpha(0), euler: new Vector3(0, 0, 45));
        Layer(flash, r, PrimitiveShape.Cube, new Vector3(0.9f, 0.05f, 0.05f), new Vector3(1.8f, 0.01f, 0.01f), c, c.WithAlpha(0), euler: new Vector3(0, 0, -45));
        Layer(flash, r, PrimitiveShape.Sphere, new Vector3(0.25f, 0.25f, 0.25f), new Vector3(0.5f, 0.5f, 0.5f), Color.white, c.WithAlpha(0));
    });

    /// <summary>A blast: a fireball from orange to red that swells, then smoke that rises out of it and thins.</summary>
    private static Template Blast(string name, float size) => new(name, go =>
    {
        var (ps, r, flash) = EffectRoot(go, BlastTime);
        Particles(ps, "#FFB238", 24, 6f * size, 0.25f * size, 0.45f, gravity: 0.3f);
        ps.colorOverLifetime.color = Color.Hex("#555A60", 0);
        ps.sizeOverLifetime.endScale = 1.6f;
        ps.lights.enabled = true;
        ps.lights.range = 6f * size;
        var fire = C("#FFB238");
        var red = C("#FF5A1F");
        var smoke = C("#555A60");
        Layer(flash, r, PrimitiveShape.Sphere, Vector3.One * (0.6f * size), Vector3.One * (2.6f * size), fire, red.WithAlpha(0.6f), 0, 0.55f, showOn: name);
        Layer(flash, r, PrimitiveShape.Sphere, Vector3.One * (0.3f * size), Vector3.One * (1.2f * size), Color.Hex("#FFF3B0"), fire.WithAlpha(0), 0, 0.35f, showOn: name);
        Layer(flash, r, PrimitiveShape.Sphere, Vector3.One * (1.6f * size), Vector3.One * (3.4f * size), smoke.WithAlpha(0.75f), smoke.WithAlpha(0), 0.4f, 1f, showOn: name);
        // the same template also serves as the glow on each monster of the blast, pooled as "hitglow"
        var glow = C("#FFF6C2");
        Layer(flash, r, PrimitiveShape.Sphere, Vector3.One * 0.35f, Vector3.One * 1.1f, glow.WithAlpha(0.95f), glow.WithAlpha(0), 0, 0.5f, showOn: AppConst.HitGlow);
    });
}
