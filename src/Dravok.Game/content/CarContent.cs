/*
 * Registers one template per entry of the car table, and each template assembles its car from
 * primitives, with every offset scaled from that entry's length and width. Forward is +Z and the
 * ground is y = 0. The turret step adds the player controller and hands it back, so the main build
 * can attach the headlights and the fall points it creates afterwards. Two small components then
 * animate wheels and chassis frame by frame, both reading the shared road controller and resting
 * when it is absent or stopped.
 */
using System.Collections.Immutable;
using System.Globalization;
using System.Numerics;
using Dravok.Engine;
using Dravok.Game.Battlefield;
using Dravok.Game.Combat;
using Dravok.Game.Framework;
using static Dravok.Game.Content.Build;

namespace Dravok.Game.Content;

/// <summary>The five cars, "CarPrefabs/10011" to "CarPrefabs/10015": distinct sizes and colours, seats in pairs on the rear deck.</summary>
public static class CarContent
{
    /// <summary>
    /// Id becomes the resource name, Length runs along Z and Width along X. A null Stripe leaves
    /// the stripe out.
    /// </summary>
    public sealed record CarLook(int Id, string Body, float Length, float Width, int Seats, string? Stripe = null);

    public static readonly ImmutableArray<CarLook> Looks =
    [
        new(10011, "#C9A23F", 4.4f, 2.4f, 1),
        new(10012, "#6F8F3A", 5.0f, 2.7f, 2),
        new(10013, "#3F7FBF", 5.6f, 3.0f, 3),
        new(10014, "#E8752A", 6.3f, 3.3f, 4),
        new(10015, "#E6E9ED", 7.0f, 3.6f, 6, "#D7263D"),
    ];

    public static void Register()
    {
        foreach (var look in Looks)
        {
            var name = look.Id.ToString(CultureInfo.InvariantCulture);
            // The lambda captures this iteration's look, so a template keeps building its own car
            // after the loop has moved on.
            Resources.Register("CarPrefabs/" + name, new Template(name, root => BuildCar(root, look)));
        }
    }

    /// <summary>Seat positions: pairs across the rear deck, front pair first.</summary>
    public static Vector3 SeatPosition(CarLook look, int seat)
    {
        // Integer division puts two seats in a row: seats 0 and 1 in row 0, seats 2 and 3 in row
        // 1. For the 6.3 by 3.3 car, seat 2 gets z = 0.756 - 0.55 - 0.95 = -0.744 and x = -0.792.
        // With three seats the last one sits alone on the left; a lone seat is centred.
        int row = seat / 2;
        float z = look.Length * 0.12f - 0.55f - row * 0.95f;
        float x = look.Seats == 1 ? 0 : (seat % 2 == 0 ? -1 : 1) * look.Width * 0.24f;
        return new Vector3(x, 1.05f, z);
    }

    private static void BuildCar(GameObject root, CarLook look)
    {
        root.tag = "player";
        root.AddComponent<PlayerInfo>();
        float L = look.Length, W = look.Width;

        // Wheels hang under this child, but seats, gun and triggers hang under the root, so the
        // bobbing does not move them. Keep it at zero: ChassisBob overwrites the whole local
        // position.
        var body = Child(root, "body", Vector3.Zero);
        var r = Mesh(body);
        r.shadowRadius = W * 0.9f;
        r.Add(PrimitiveShape.Cube, C(look.Body), new Vector3(0, 0.75f, 0), new Vector3(W, 0.6f, L));
        r.Add(PrimitiveShape.Cube, C("#2B2E33"), new Vector3(0, 0.42f, 0), new Vector3(W * 0.92f, 0.2f, L * 0.96f));
        r.Add(PrimitiveShape.Cube, C(look.Body), new Vector3(0, 1.35f, L * 0.27f), new Vector3(W * 0.86f, 0.7f, L * 0.3f));
        r.Add(PrimitiveShape.Cube, C("#9FD3F0"), new Vector3(0, 1.38f, L * 0.43f), new Vector3(W * 0.8f, 0.5f, 0.05f));
        r.Add(PrimitiveShape.Cube, C("#5A5F66"), new Vector3(0, 0.6f, L / 2 + 0.2f), new Vector3(W * 1.02f, 0.5f, 0.4f));
        // The body's top is at 0.75 + 0.3 = 1.05, so the stripe spans 1.05 to 1.07 and lies just
        // on it.
        if (look.Stripe != null)
            r.Add(PrimitiveShape.Cube, C(look.Stripe), new Vector3(0, 1.06f, 0), new Vector3(0.5f, 0.02f, L * 0.98f));
        foreach (var (x, z) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
        {
            var wheel = Child(body, "wheel", new Vector3(x * W * 0.48f, 0.4f, z * L * 0.32f));
            // The quarter turn is given to the primitive, not to the wheel's transform, so the
            // axle lies along the local X that WheelSpin turns about. A diameter of 0.8 at height
            // 0.4 touches the ground.
            Mesh(wheel, ShadowCastingMode.Off).Add(PrimitiveShape.Cylinder, C("#1E2024"), Vector3.Zero, new Vector3(0.8f, 0.35f, 0.8f), new Vector3(0, 0, 90));
            wheel.AddComponent<WheelSpin>();
        }
        body.AddComponent<ChassisBob>();

        for (int i = 0; i < look.Seats; i++)
            Child(root, "characterpoint0" + (i + 1), SeatPosition(look, i));

        var gun = CarGun(root, L);

        // the ram: across the bumper, low enough for every monster's hit box
        var ram = Child(root, "BumpDet", new Vector3(0, 0.8f, L / 2 + 0.5f));
        var bumper = ram.AddComponent<BoxCollider>();
        bumper.isTrigger = true;
        // Reaches from the ground to 1.6 high and from L/2 to L/2 + 1, which is 0.6 beyond the
        // visible bumper.
        bumper.size = new Vector3(W * 1.1f, 1.6f, 1f);
        ram.AddComponent<BumpDetHandler>();

        // lamps light up while this zone passes them at night
        var zone = Child(root, "LightZone", new Vector3(0, 2, 12));
        zone.tag = "Light";
        var sphere = zone.AddComponent<SphereCollider>();
        sphere.isTrigger = true;
        // Centred 12 ahead, the zone reaches about 38 in front of the car's origin and 14 behind
        // it.
        sphere.radius = 26;

        // headlights: at night they light the monsters coming at the car
        var lights = Child(root, "CarLight", new Vector3(0, 2.5f, L / 2 + 7f));
        var headlight = lights.AddComponent<Light>();
        headlight.type = LightType.Point;
        headlight.color = C("#FFF1C9");
        headlight.range = 22;
        headlight.intensity = 1.1f;
        // Starts switched off; the controller receives the reference to it.
        lights.SetActive(false);
        gun.CarLight = lights;

        // where monsters that reach the bumper fall
        var dead = Child(root, "DeadPoints", new Vector3(0, 0, L / 2 + 1.2f));
        for (int i = 0; i < 3; i++) Child(dead, "DeadPoint" + i, new Vector3((i - 1) * W * 0.4f, 0, 0));
        // Taken as an array, so the points must exist before this line. They lie at -0.4, 0 and
        // 0.4 of the width.
        gun.DeadPoint = dead.transform.Children().ToArray();
        // Must stay last, so that the turret's renderers get the light floor as well as the
        // body's.
        KeepLit(root);
    }

    /// <summary>The muzzle flash of the car gun: short yellow bursts.</summary>
    public static readonly Template MachineFire = new("MachineFire", go =>
    {
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.loop = false;
        ps.duration = 0.08f;
        ps.startLifetime = 0.25f;
        ps.startSpeed = 4f;
        ps.startSize = 0.18f;
        ps.startColor = C("#FFE08A");
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.emission.rateOverTime = 0;
        // With a zero rate, this burst is the only emission: ten particles per play, which outlive
        // the 0.08 s cycle by fading in size over 0.25 s.
        ps.emission.SetBursts(new ParticleBurst(0, 10));
        ps.shape.shapeType = ParticleSystemShapeType.Cone;
        ps.shape.angle = 20f;
        ps.sizeOverLifetime.enabled = true;
        ps.sizeOverLifetime.endScale = 0.2f;
        go.AddComponent<EffectHelper>();
    });

    /// <summary>
    /// The roof turret: the mount, the turning gun with its muzzle (whose first child is the aim point
    /// ahead of the barrels) and where bullets leave, the gun's sound, and the controller.
    /// </summary>
    private static PlayerController CarGun(GameObject root, float L)
    {
        // The cabin roof is at 1.35 + 0.35 = 1.7, and the mount shares the cabin's z, so the
        // turret sits on its middle.
        var mount = Child(root, "MachinePoint", new Vector3(0, 1.75f, L * 0.27f));
        Mesh(mount, ShadowCastingMode.Off).Add(PrimitiveShape.Cylinder, C("#3A3F47"), Vector3.Zero, new Vector3(0.6f, 0.15f, 0.6f));
        var turret = Child(mount, "Gun", Vector3.Zero);
        Mesh(turret, ShadowCastingMode.Off)
            .Add(PrimitiveShape.Cube, C("#3A3F47"), new Vector3(0, 0.2f, 0), new Vector3(0.45f, 0.3f, 0.6f))
            .Add(PrimitiveShape.Cylinder, C("#1C1E22"), new Vector3(-0.1f, 0.22f, 0.6f), new Vector3(0.09f, 0.9f, 0.09f), new Vector3(90, 0, 0))
            .Add(PrimitiveShape.Cylinder, C("#1C1E22"), new Vector3(0.1f, 0.22f, 0.6f), new Vector3(0.09f, 0.9f, 0.09f), new Vector3(90, 0, 0));
        // The barrels are centred at 0.6 and 0.9 long, so they end at 1.05, exactly here.
        var muzzle = Child(turret, "GunPoint", new Vector3(0, 0.22f, 1.05f));
        Child(muzzle, "AimPoint", new Vector3(0, 0, 8));
        var spawn = Child(turret, "bulletSpawn", new Vector3(0, 0.22f, 1.0f));

        var smoke = Child(root, "CarSmoke", new Vector3(0.5f, 0.5f, -L / 2));
        var ps = smoke.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.startLifetime = 0.8f;
        ps.startSpeed = 1.2f;
        ps.startSize = 0.3f;
        ps.startColor = C("#555A60").WithAlpha(0.6f);
        ps.emission.rateOverTime = 10;

        var pc = root.AddComponent<PlayerController>();
        pc.MachinePoint = mount.transform;
        pc.Gun = turret.transform;
        pc.GunPoint = muzzle.transform;
        pc.bulletSpawn = spawn.transform;
        pc.CarSmoke = ps;
        pc.CarAnim = root.AddComponent<Animation>();
        pc.characterAttribute = new CharacterAttribute { GunEffectPrefab = MachineFire };
        // The clip has to be registered before a car is built. Without it the car is still
        // completed, with a warning and a silent source.
        var clip = Resources.Load<AudioClip>(AudioContent.Gun);
        if (clip == null) Log.Warning($"the car gun has no sound: no clip {AudioContent.Gun}");
        var source = root.AddComponent<AudioSource>();
        source.clip = clip;
        source.playOnAwake = false;
        pc.audio = source;
        return pc;
    }
}

/// <summary>Wheels roll with the road.</summary>
public class WheelSpin : MonoBehaviour
{
    protected override void Update()
    {
        if (EnvMoveCtrl.Instance == null || !EnvMoveCtrl.Instance.isMove) return;
        // Rolling without slip: road speed over the 0.4 wheel radius gives radians per second. At
        // speed 8 that is 20 rad/s, about 1146 degrees per second.
        transform.Rotate(new Vector3(EnvMoveCtrl.Instance.speed / 0.4f * Rotations.Rad2Deg * Time.deltaTime, 0, 0), Space.Self);
    }
}

/// <summary>The chassis bobs a little while the road moves.</summary>
public class ChassisBob : MonoBehaviour
{
    /// <summary>
    /// Seconds of movement so far; it holds its value during a stop, so the bob resumes from the
    /// same point.
    /// </summary>
    private float _phase;
    protected override void Update()
    {
        bool moving = EnvMoveCtrl.Instance != null && EnvMoveCtrl.Instance.isMove;
        if (moving) _phase += Time.deltaTime;
        // Three bobs a second, 0.03 up and down; a stopped car drops straight back to height zero.
        transform.localPosition = new Vector3(0, moving ? 0.03f * MathF.Sin(_phase * MathF.PI * 2 * 3) : 0, 0);
    }
}
