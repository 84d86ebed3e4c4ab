/*
 * Builds the hero figures as templates and files them, with their pictures, under paths made from
 * each row's name. Register hands every row to RegisterRow, which stores a callback; when the
 * template runs it, BuildHero draws the body, then calls the row's arming method or PlainGun. An
 * arming method draws the gun, adds a controller, hands it the row and sets its muzzle or aim
 * points, then ends in Finish, which adds sound, animator, recoil and glow. BuildHero looks for an
 * animator only after arming, so a figure gets just one. HeroSounds fetches the clips the rows
 * name.
 */
using System.Numerics;
using Dravok.Engine;
using Dravok.Game.Combat;
using Dravok.Game.Framework;
using static Dravok.Game.Content.Build;

namespace Dravok.Game.Content;

/// <summary>
/// Hero figures "Character/" + row name: 1.1 tall, helmet in the row's colour, a gun that says what they
/// fire. A row's arming method adds its controller, muzzle points, a shoot animation with recoil and the
/// intensify glow.
/// </summary>
public static class HeroContent
{
    /// <summary>
    /// The sparks and both discs of the glow take this one colour, so a change here keeps them
    /// matched. It must stay a hex string, as it goes through both C and Color.Hex.
    /// </summary>
    public const string IntensifyColour = "#FFD23F";

    /// <summary>Muzzle flashes, one template per gun; a hero makes its own under its muzzle on first use.</summary>
    public static readonly Template ShotGunFire = MuzzleFlash("ShotGunFire", "#FFE08A", 14, 0.28f, 35f);
    /// <summary>
    /// The numbers are particle count, lifetime and cone angle: 8 particles in a cone of 10 make a
    /// thin jet, where the shotgun throws 14 at 35.
    /// </summary>
    public static readonly Template SniperFire = MuzzleFlash("SniperFire", "#E6F7FF", 8, 0.3f, 10f);
    public static readonly Template RocketFire = MuzzleFlash("RocketFire", "#FF9F1C", 16, 0.35f, 25f);
    public static readonly Template GrenadeFire = MuzzleFlash("GrenadeFire", "#FFD48A", 10, 0.28f, 20f);

    // the recoil: back by the kick and the gun tipped up, 0.05 s out and 0.15 s back
    private const float ShootClip = 0.2f;
    /// <summary>
    /// A fraction of the clip, not a time: 0.25 of 0.2 gives the 0.05 s out. Changing ShootClip
    /// therefore stretches both halves of the recoil in proportion.
    /// </summary>
    private const float RecoilPeak = 0.25f;

    public static void Register()
    {
        // These are the calling thread's rows, filled from the built-in ones on first use. Nothing
        // called from this loop may add or remove a hero, since changing a list breaks its
        // foreach. A kind added later needs no second call: Heroes.Add registers its own row.
        foreach (var row in Heroes.Rows) RegisterRow(row);
    }

    /// <summary>
    /// A row's template "Character/" + name; for a hero with a table row also its pictures on the upgrade
    /// panel ("CharacterUI/") and its skill icon on the HUD.
    /// </summary>
    public static void RegisterRow(HeroRow row)
    {
        // Only the row is captured here. BuildHero, and with it the arming method and the row's
        // Sound, runs when the template calls the lambda.
        Resources.Register(TemplatePath(row), new Template(row.Name, root => BuildHero(root, row)));
        // Rows with table id 0, such as Normal and MachineGun, stop here with a figure but no
        // pictures.
        if (!row.IsHero) return;
        Resources.Register(PortraitPath(row), UpgradeContent.Portrait(row.Name, row.Colour, 200, background: false));
        Resources.Register(PortraitPath(row) + "Icon", UpgradeContent.Portrait(row.Name + "Icon", row.Colour, 80, background: true));
        Resources.Register(SkillIconPath(row), HudContent.HeroSprite(SkillIconName(row), row.Colour));
    }

    /// <summary>
    /// Undoes RegisterRow by rebuilding the same paths from the row's name, so it must get a row
    /// with the name that was registered. There is no IsHero check: for a row with table id 0,
    /// Unregister is also given the three picture paths that RegisterRow skipped. A path added to
    /// RegisterRow has to be added here too.
    /// </summary>
    public static void UnregisterRow(HeroRow row)
    {
        Resources.Unregister(TemplatePath(row));
        Resources.Unregister(PortraitPath(row));
        Resources.Unregister(PortraitPath(row) + "Icon");
        Resources.Unregister(SkillIconPath(row));
    }

    /// <summary>
    /// Paths hang on the name, not the type, and Heroes.Add refuses a name already taken, so two
    /// kinds do not share a template path.
    /// </summary>
    public static string TemplatePath(HeroRow row) => "Character/" + row.Name;
    private static string PortraitPath(HeroRow row) => "CharacterUI/" + row.Name;
    /// <summary>
    /// Serves as both the sprite's own name and the last part of its path: a row named
    /// SNIPERSOLDIER gives SNIPERSOLDIERSkillIcon.
    /// </summary>
    public static string SkillIconName(HeroRow row) => row.Name + "SkillIcon";
    private static string SkillIconPath(HeroRow row) => HudContent.HeroIconFolder + "/" + SkillIconName(row);

    private static void BuildHero(GameObject root, HeroRow row)
    {
        var colour = row.Colour;
        var body = Child(root, "body", Vector3.Zero);
        var r = Mesh(body);
        r.shadowRadius = 0.45f;
        // Widens the torso and the chest band together, 0.42 to 0.55 and 0.38 to 0.5, so the band
        // keeps its proportion to the body.
        bool wide = row.WideBody;
        r.Add(PrimitiveShape.Capsule, C("#343C4C"), new Vector3(0, 0.45f, 0), new Vector3(wide ? 0.55f : 0.42f, 0.8f, 0.36f));
        r.Add(PrimitiveShape.Sphere, C("#F2C9A0"), new Vector3(0, 0.96f, 0), new Vector3(0.3f, 0.3f, 0.3f));
        if (row.FlatCap)
            r.Add(PrimitiveShape.Cylinder, C(colour), new Vector3(0, 1.1f, 0.03f), new Vector3(0.36f, 0.06f, 0.36f));
        else
            r.Add(PrimitiveShape.Sphere, C(colour), new Vector3(0, 1.04f, 0), new Vector3(0.34f, 0.2f, 0.34f));
        // a band of the type colour on the chest, so the type reads at a distance
        r.Add(PrimitiveShape.Cube, C(colour), new Vector3(0, 0.6f, 0.17f), new Vector3(wide ? 0.5f : 0.38f, 0.12f, 0.04f));

        // The gun hangs under the body, so it moves back with the body's recoil and can also tip
        // by itself. Finish finds the two by the path "body/gun", so renaming either child means
        // changing that path as well.
        var gun = Child(body, "gun", new Vector3(0.12f, 0.62f, 0.18f));
        var gr = Mesh(gun, ShadowCastingMode.Off);
        (row.Arm ?? PlainGun)(row, root, gun, r, gr);
        // the seat keeps every hero's animator, armed or not
        if (root.GetComponent<Animator>() == null) root.AddComponent<Animator>().AddState("idle", 1f);
        KeepLit(root);
    }

    /// <summary>
    /// Has the HeroArm signature so that it can stand in when Arm is null. It adds no animator,
    /// which leaves BuildHero to supply the idle one.
    /// </summary>
    private static void PlainGun(HeroRow row, GameObject root, GameObject gun, MeshRenderer body, MeshRenderer gr) =>
        gr.Add(PrimitiveShape.Cylinder, C("#2B2E33"), new Vector3(0, 0, 0.3f), new Vector3(0.08f, 0.6f, 0.08f), new Vector3(90, 0, 0));

    /// <summary>
    /// The two capsules sit behind the body at negative z. The attributes name no gun effect,
    /// because the flame cone itself is what shows at the nozzle.
    /// </summary>
    public static void Firebat(HeroRow row, GameObject root, GameObject gun, MeshRenderer r, MeshRenderer gr)
    {
        r.Add(PrimitiveShape.Capsule, C("#F26B1D"), new Vector3(-0.11f, 0.55f, -0.24f), new Vector3(0.18f, 0.5f, 0.18f));
        r.Add(PrimitiveShape.Capsule, C("#F26B1D"), new Vector3(0.11f, 0.55f, -0.24f), new Vector3(0.18f, 0.5f, 0.18f));
        gr.Add(PrimitiveShape.Cone, C("#2B2E33"), new Vector3(0, 0, 0.35f), new Vector3(0.18f, 0.5f, 0.18f), new Vector3(90, 0, 0));
        var hero = root.AddComponent<FireSoldierController>();
        hero.Take(row);
        hero.characterAttribute = new CharacterAttribute();
        hero.FireBullet = FlameCone(gun);
        Finish(root, hero, row.Sound?.Invoke(), "CharacterFinishCallback", stopsEffect: false, kick: 0.03f, tip: 2f);
    }

    /// <summary>A looping cone of flame ahead of the nozzle, tagged as the normal attack; its particles report the monsters they touch.</summary>
    private static EffectHelper FlameCone(GameObject gun)
    {
        // The gun's cone is centred at 0.35 and 0.5 long, so its end lies at 0.35 + 0.25 = 0.6,
        // where the flame starts.
        var go = Child(gun, "FireBullet", new Vector3(0, 0, 0.6f));
        go.tag = "NormalAttack";
        return Flames.Cone(go, new FlameLook(Speed: 22f, Size: 0.5f, Rate: 90, Angle: 12, Radius: 0.05f, EndScale: 4f,
            Light: 0.8f, LightRange: 3f, HitRadius: 0.2f));
    }

    public static void Gatling(HeroRow row, GameObject root, GameObject gun, MeshRenderer r, MeshRenderer gr)
    {
        gr.Add(PrimitiveShape.Cylinder, C("#2B2E33"), new Vector3(0, 0, 0.35f), new Vector3(0.26f, 0.7f, 0.26f), new Vector3(90, 0, 0));
        var hero = root.AddComponent<GatlingSoldierController>();
        hero.Take(row);
        hero.characterAttribute = new CharacterAttribute();
        // Just past the barrel, which ends at 0.35 + 0.35 = 0.7. The target point below hangs on
        // the root instead of the gun, so the recoil's tipping does not shift the aim; its x and y
        // repeat the gun's own 0.12 and 0.62.
        hero.GunPoint = Child(gun, "GunPoint", new Vector3(0, 0, 0.75f)).transform;
        // ahead of the barrel at bullet height: the stream goes where the turret points
        hero.TargetPoint = Child(root, "TargetPoint", new Vector3(0.12f, 0.62f, 20)).transform;
        var fire = Child(hero.GunPoint.gameObject, "BulletSpawnEffect", Vector3.Zero);
        var ps = fire.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        // Unlike the one-burst muzzle flashes this keeps emitting once started: 60 a second living
        // 0.12 s leaves about seven particles in the air.
        ps.loop = true;
        ps.startLifetime = 0.12f;
        ps.startSpeed = 3f;
        ps.startSize = 0.22f;
        ps.startColor = C("#FFE08A");
        ps.emission.rateOverTime = 60;
        ps.shape.shapeType = ParticleSystemShapeType.Cone;
        ps.shape.angle = 25;
        hero.BulletSpawnEffect = fire.AddComponent<EffectHelper>();
        Finish(root, hero, row.Sound?.Invoke(), "CharacterFinishCallback", stopsEffect: false, kick: 0.04f, tip: 2f);
    }

    public static void ShotGun(HeroRow row, GameObject root, GameObject gun, MeshRenderer r, MeshRenderer gr)
    {
        gr.Add(PrimitiveShape.Cylinder, C("#2B2E33"), new Vector3(-0.05f, 0, 0.3f), new Vector3(0.1f, 0.6f, 0.1f), new Vector3(90, 0, 0));
        gr.Add(PrimitiveShape.Cylinder, C("#2B2E33"), new Vector3(0.05f, 0, 0.3f), new Vector3(0.1f, 0.6f, 0.1f), new Vector3(90, 0, 0));
        var hero = root.AddComponent<ShotGunSoliderController>();
        hero.Take(row);
        hero.characterAttribute = new CharacterAttribute { GunEffectPrefab = ShotGunFire };
        hero.GunPoint = Child(gun, "GunPoint", new Vector3(0, 0, 0.62f)).transform;
        hero.bulletSpawnOne = Child(gun, "bulletSpawnOne", new Vector3(0, 0, 0.62f)).transform;
        // a narrow fan ahead, a little below the muzzle so the pellets cross the monsters' height: where a
        // monster comes in range most of a volley lands on the one aimed at, not on the road beside it
        var fan = new Transform[5];
        // With five points, i - 2 centres the fan: x runs -0.5, -0.25, 0, 0.25, 0.5 at 18 ahead,
        // under two degrees to either side. Another array length needs another centre. The points
        // hang on the root, so the gun's recoil leaves them still.
        for (int i = 0; i < fan.Length; i++)
            fan[i] = Child(root, "Trajectory" + (i + 1), new Vector3((i - 2) * 0.25f, 0.1f, 18)).transform;
        hero.Trajectory = fan;
        Finish(root, hero, row.Sound?.Invoke(), "CharacterFinishCallback", stopsEffect: true, kick: 0.14f, tip: 10f);
    }

    public static void Sniper(HeroRow row, GameObject root, GameObject gun, MeshRenderer r, MeshRenderer gr)
    {
        gr.Add(PrimitiveShape.Cylinder, C("#2B2E33"), new Vector3(0, 0, 0.6f), new Vector3(0.07f, 1.6f, 0.07f), new Vector3(90, 0, 0));
        // A fixed colour, equal to the built-in sniper row's. Another row that reuses this method
        // with its own colour still gets this one here.
        gr.Add(PrimitiveShape.Cylinder, C("#8B5CF6"), new Vector3(0, 0.1f, 0.3f), new Vector3(0.09f, 0.35f, 0.09f), new Vector3(90, 0, 0));
        var hero = root.AddComponent<SniperSoldierController>();
        hero.Take(row);
        hero.characterAttribute = new CharacterAttribute { GunEffectPrefab = SniperFire };
        // The barrel is centred at 0.6 and 1.6 long, so it ends at 0.6 + 0.8 = 1.4. A change of
        // length must move both points with it.
        hero.GunPoint = Child(gun, "GunPoint", new Vector3(0, 0, 1.4f)).transform;
        hero.bulletSpawn = Child(gun, "bulletSpawn", new Vector3(0, 0, 1.4f)).transform;
        Finish(root, hero, row.Sound?.Invoke(), "CharacterFinishCallback", stopsEffect: true, kick: 0.08f, tip: 6f);
    }

    public static void Rocket(HeroRow row, GameObject root, GameObject gun, MeshRenderer r, MeshRenderer gr)
    {
        // Lifts the gun from the chest position BuildHero gave it to shoulder height. The shoot
        // point and the warhead are the gun's children, so their offsets are measured from this
        // new place.
        gun.transform.localPosition = new Vector3(0.2f, 1.0f, 0);
        gr.Add(PrimitiveShape.Cylinder, C("#5B6270"), new Vector3(0, 0, 0.2f), new Vector3(0.28f, 1.3f, 0.28f), new Vector3(90, 0, 0));
        var hero = root.AddComponent<RocketSoldierController>();
        hero.Take(row);
        hero.characterAttribute = new CharacterAttribute { GunEffectPrefab = RocketFire };
        hero.ShootPoint = Child(gun, "ShootPoint", new Vector3(0, 0, 0.9f)).transform;
        // the loaded warhead: hidden for a second after every shot
        hero.BulletShow = Part(gun, "BulletShow", PrimitiveShape.Cone, "#F2F2F2", new Vector3(0, 0, 0.95f), new Vector3(0.24f, 0.3f, 0.24f), new Vector3(90, 0, 0));
        // Three aim points on the root, the outer ones about 11 degrees off centre (4 across at 20
        // ahead), a far wider spread than the shotgun's.
        hero.Trajectory = new[]
        {
            Child(root, "Trajectory1", new Vector3(-4, 0.2f, 20)).transform,
            Child(root, "Trajectory2", new Vector3(0, 0.2f, 22)).transform,
            Child(root, "Trajectory3", new Vector3(4, 0.2f, 20)).transform,
        };
        // The built-in rocket row has no Sound, so null is passed and Finish adds no audio source.
        // The finish event differs from the bullet heroes' and is a plain string, which the
        // compiler does not check.
        Finish(root, hero, row.Sound?.Invoke(), "RocketCharacterFinishCallback", stopsEffect: false, kick: 0.08f, tip: 6f);
    }

    public static void Grenadier(HeroRow row, GameObject root, GameObject gun, MeshRenderer r, MeshRenderer gr)
    {
        gr.Add(PrimitiveShape.Cylinder, C("#2B2E33"), new Vector3(0, 0, 0.2f), new Vector3(0.2f, 0.4f, 0.2f), new Vector3(90, 0, 0));
        // Three balls across the chest at x -0.11, 0 and 0.11. They are drawn on the body's mesh,
        // not the gun's, so they stay put when the gun tips.
        for (int i = -1; i <= 1; i++)
            r.Add(PrimitiveShape.Sphere, C("#3F5A2A"), new Vector3(i * 0.11f, 0.72f, 0.19f), new Vector3(0.09f, 0.09f, 0.09f));
        var hero = root.AddComponent<GrenadierSoldierController>();
        hero.Take(row);
        hero.characterAttribute = new CharacterAttribute { GunEffectPrefab = GrenadeFire };
        hero.ShootPoint = Child(gun, "ShootPoint", new Vector3(0, 0, 0.45f)).transform;
        Finish(root, hero, row.Sound?.Invoke(), "RocketCharacterFinishCallback", stopsEffect: false, kick: 0.08f, tip: 6f);
    }

    /// <summary>Sound, the shoot animation with its recoil, and the intensify glow.</summary>
    private static void Finish(GameObject root, SoldierController hero, AudioClip? sound, string finishEvent, bool stopsEffect, float kick, float tip)
    {
        if (sound != null)
        {
            var source = root.AddComponent<AudioSource>();
            source.clip = sound;
            source.playOnAwake = false;
        }

        // Added here, before BuildHero makes its own check for an animator. An arming method that
        // skips Finish would get only the bare idle state.
        var anim = root.AddComponent<Animator>();
        anim.AddParameter(SoldierController.ShootParameter, AnimatorControllerParameterType.Bool);
        anim.AddParameter("StartMove", AnimatorControllerParameterType.Bool);
        anim.AddState("idle", 1f);
        // One name serves as both the parameter and the state. The clip does not loop, so holding
        // the parameter true gives one shot; it has to go false, which leads back to idle, before
        // the next.
        var shoot = anim.AddState(SoldierController.ShootParameter, ShootClip, loop: false);
        // Comes at 0.1 s, halfway through the clip and ahead of the finish event at 0.2 s.
        if (stopsEffect) shoot.AddEvent(ShootClip * 0.5f, "StopEffect");
        shoot.AddEvent(ShootClip, finishEvent);
        anim.AddTransition("idle", SoldierController.ShootParameter).If(SoldierController.ShootParameter);
        anim.AddTransition(SoldierController.ShootParameter, "idle").IfNot(SoldierController.ShootParameter);

        // Kick and tip are negated because back is negative z and a negative turn about x raises
        // the muzzle. Both parts share the same peak, so the body and the gun reach their furthest
        // point together.
        root.AddComponent<ProceduralPose>().Pose(SoldierController.ShootParameter, Poses.Combine(
            Poses.Lunge("body", new Vector3(0, 0, -kick), RecoilPeak),
            Poses.Flinch("body/gun", new Vector3(-tip, 0, 0), RecoilPeak)));

        hero.IntensifyEffect = IntensifyGlow(root);
    }

    /// <summary>A glowing disc under the hero's feet and sparks rising from it while an intensify holds.</summary>
    private static EffectHelper IntensifyGlow(GameObject root)
    {
        var go = Child(root, "IntensifyEffect", new Vector3(0, 0.05f, 0));
        // the emitter's cone opens upward: sparks start anywhere on the disc and rise
        go.transform.localEulerAngles = new Vector3(-90, 0, 0);
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.loop = true;
        // A spark climbs about 1.1 × 0.8 = 0.9, which keeps it below the top of the 1.1 tall
        // figure, and at 36 a second some 29 are alive at once.
        ps.startLifetime = 0.8f;
        ps.startSpeed = 1.1f;
        ps.startSize = 0.17f;
        ps.startColor = C(IntensifyColour);
        // Sparks move along with the hero; the muzzle flashes use world space instead, so theirs
        // stay where they were fired.
        ps.simulationSpace = ParticleSystemSimulationSpace.Local;
        ps.emission.rateOverTime = 36;
        ps.shape.shapeType = ParticleSystemShapeType.Cone;
        ps.shape.angle = 6;
        ps.shape.radius = 0.5f;
        ps.colorOverLifetime.enabled = true;
        // The same colour with zero alpha, so sparks fade out without changing hue.
        ps.colorOverLifetime.color = C(IntensifyColour).WithAlpha(0);
        ps.sizeOverLifetime.enabled = true;
        ps.sizeOverLifetime.endScale = 0.3f;
        ps.lights.intensity = 0.6f;
        ps.lights.range = 2f;

        // A sibling of the spark emitter, not its child: the emitter is turned by -90 degrees,
        // which would stand the disc on its edge.
        var disc = Child(root, "IntensifyRing", new Vector3(0, 0.03f, 0));
        var ring = Mesh(disc, ShadowCastingMode.Off);
        // The inner disc is twice as thick as the wider one below, so its top face lies higher and
        // the two do not share a plane.
        ring.Add(PrimitiveShape.Cylinder, Color.Hex(IntensifyColour, 0.5f), Vector3.Zero, new Vector3(1.15f, 0.02f, 1.15f), unlit: true);
        ring.Add(PrimitiveShape.Cylinder, Color.Hex(IntensifyColour, 0.35f), Vector3.Zero, new Vector3(1.45f, 0.01f, 1.45f), unlit: true);
        // The ring starts hidden, as the sparks start unplayed. IntensifyRing is handed both,
        // which ties the disc to the emitter, while the helper returned to the controller sits on
        // the emitter's object.
        ring.enabled = false;
        var glow = disc.AddComponent<IntensifyRing>();
        glow.sparks = ps;
        glow.ring = ring;
        return go.AddComponent<EffectHelper>();
    }

    /// <summary>
    /// Each call returns a template whose lambda keeps these arguments and sets up the particle
    /// system when it runs. Spread is the cone's angle, and hex must be a colour C can read.
    /// </summary>
    private static Template MuzzleFlash(string name, string hex, int count, float lifetime, float spread) => new(name, go =>
    {
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.loop = false;
        ps.duration = 0.1f;
        ps.startLifetime = lifetime;
        ps.startSpeed = 3.5f;
        ps.startSize = 0.16f;
        ps.startColor = C(hex);
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
        // No steady stream: all particles come from the single burst at time 0. At speed 3.5 and a
        // lifetime of 0.28 the shotgun's travel about 1 unit.
        ps.emission.rateOverTime = 0;
        ps.emission.SetBursts(new ParticleBurst(0, count));
        ps.shape.shapeType = ParticleSystemShapeType.Cone;
        ps.shape.angle = spread;
        ps.sizeOverLifetime.enabled = true;
        ps.sizeOverLifetime.endScale = 0.2f;
    });
}

/// <summary>The heroes' attack sounds.</summary>
public static class HeroSounds
{
    /// <summary>
    /// Properties, so a clip is asked for at each read and not when the class loads. The hero rows
    /// wrap them in lambdas for the same reason: listing a hero fetches no audio, arming its figure
    /// does.
    /// </summary>
    public static AudioClip Shotgun => AudioContent.Clip(AudioContent.Shotgun);
    public static AudioClip Sniper => AudioContent.Clip(AudioContent.Sniper);
    public static AudioClip Grenade => AudioContent.Clip(AudioContent.Grenade);
    public static AudioClip Flame => AudioContent.Clip(AudioContent.Flame);
    public static AudioClip Gatling => AudioContent.Clip(AudioContent.Gatling);
}
