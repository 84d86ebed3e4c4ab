using Dravok.Engine;

namespace Dravok.Game.Framework;

/// <summary>
/// A pooled particle effect: plays and stops it and carries the free flag the character pool reads.
/// </summary>
public class EffectHelper : MonoBehaviour
{
    private ParticleSystem? particleSys;

    /// <summary>A second system that carries the effect's light; may be empty.</summary>
    public ParticleSystem? ContainLight;

    /// <summary>Parked and free to be handed out again.</summary>
    public bool isRecycle;

    public ParticleSystem? ParticleSys
    {
        get
        {
            if (particleSys is null || !particleSys.IsAlive)
                particleSys = GetComponent<ParticleSystem>() ?? GetComponentInChildren<ParticleSystem>(true);
            return particleSys;
        }
    }

    /// <summary>
    /// Whether an effect's lights shine when it starts. The scene's keeper of the day's phase hands it in, so
    /// it goes with the scene and the effects need not know who keeps the phase.
    /// </summary>
    public static Func<bool> LightsLit { get => s_lightsLit.Value; set => s_lightsLit.Value = value; }
    private static readonly SceneLocal<Func<bool>> s_lightsLit = new(static () => static () => false);

    public void PlayingTheEffects()
    {
        var ps = ParticleSys;
        ps?.Play();
        // decided once at start: a playing effect does not follow a later change of the dark phase
        var lit = ContainLight ? ContainLight : ps;
        if (lit != null) lit.lights.enabled = LightsLit();
    }

    public void StopPlayingTheEffets()
    {
        ParticleSys?.Stop();
        isRecycle = true;
    }
}

/// <summary>The scene's parents under which sparks, blood, glows, rockets and broken parts are grouped.</summary>
public class EffectContainerPos : MonoBehaviour
{
    public static Transform? sparkParent { get => s_parents.Value[0]; set => s_parents.Value[0] = value; }
    public static Transform? hitbloodParent { get => s_parents.Value[1]; set => s_parents.Value[1] = value; }
    public static Transform? hitGlowParent { get => s_parents.Value[2]; set => s_parents.Value[2] = value; }
    public static Transform? rocketParent { get => s_parents.Value[3]; set => s_parents.Value[3] = value; }
    public static Transform? brokenParent { get => s_parents.Value[4]; set => s_parents.Value[4] = value; }
    private static readonly SceneLocal<Transform?[]> s_parents = new(() => new Transform?[5]);

    protected override void Awake()
    {
        // a container of an earlier scene must not leave its parents behind
        sparkParent = hitbloodParent = hitGlowParent = rocketParent = brokenParent = null;
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            switch (child.name)
            {
                case "sparkParent": sparkParent = child; break;
                case "hitbloodParent": hitbloodParent = child; break;
                case "hitGlowParent": hitGlowParent = child; break;
                case "rocketParent": rocketParent = child; break;
                case "brokenParent": brokenParent = child; break;
            }
        }
    }
}
