using Dravok.Engine;
using Dravok.Game.Framework;
using Dravok.Game.State;

namespace Dravok.Game.Battlefield;

/// <summary>The sun: full by day, dim at night; the sky and the ambient light go with it.</summary>
public class LightCtrl : MonoSingleton<LightCtrl>
{
    public Light? sun;
    public Color dayAmbient = new(0.55f, 0.55f, 0.55f);
    /// <summary>Ambient 0.25, tinted blue.</summary>
    public Color nightAmbient = Tinted(Color.Hex("#5A6FA8"), 0.25f);
    public Color daySkyTop = Color.Hex("#5DB8F0"), daySkyHorizon = Color.Hex("#CDEBFA");
    public Color nightSkyTop = Color.Hex("#0B1230"), nightSkyHorizon = Color.Hex("#22335E");

    protected override void Awake() { base.Awake(); sun ??= GetComponent<Light>(); }

    public void DayTimeHandler()
    {
        if (sun != null) sun.intensity = 1f;
        RenderSettings.ambientLight = dayAmbient;
        RenderSettings.skyTop = daySkyTop;
        RenderSettings.skyHorizon = daySkyHorizon;
    }

    public void NightHandler()
    {
        if (sun != null) sun.intensity = 0.1f;
        RenderSettings.ambientLight = nightAmbient;
        RenderSettings.skyTop = nightSkyTop;
        RenderSettings.skyHorizon = nightSkyHorizon;
    }

    /// <summary>The tint's hue at the given mean brightness.</summary>
    public static Color Tinted(Color tint, float level)
    {
        float mean = (tint.r + tint.g + tint.b) / 3f;
        float k = mean > 0 ? level / mean : 0f;
        return new Color(tint.r * k, tint.g * k, tint.b * k);
    }
}

/// <summary>Flips day and night through game state.</summary>
public class LightScript : MonoBehaviour
{
    /// <summary>The day's and the night's length in seconds of play.</summary>
    public const float DayLength = 150f, NightLength = 60f;
    public const string CycleState = "DayAndNight";

    public void AlernatingDayAndNight() => DayNight.Instance.TimeChangeHandler();

    /// <summary>
    /// The sky's clip: a day, then a night, over and over. At dusk and at dawn its events flip game
    /// state's phase (which sends the car-light and shadow signals) and set the sun.
    /// </summary>
    public static Animator AddCycle(GameObject sun, float day = DayLength, float night = NightLength)
    {
        var anim = sun.AddComponent<Animator>();
        var clip = new AnimationClip(CycleState, day + night, loop: true);
        clip.AddEvent(day, nameof(AlernatingDayAndNight));
        clip.AddEvent(day, nameof(LightCtrl.NightHandler));
        clip.AddEvent(day + night, nameof(AlernatingDayAndNight));
        clip.AddEvent(day + night, nameof(LightCtrl.DayTimeHandler));
        anim.runtimeAnimatorController.AddState(CycleState, clip);
        return anim;
    }
}

/// <summary>A lamp's light: on while the car's light zone (a collider tagged "Light") is inside its trigger, by night.</summary>
public class LightSwitchDet : MonoBehaviour
{
    private Light? _light;

    protected override void Awake()
    {
        _light = GetComponent<Light>();
        var zone = gameObject.AddComponent<SphereCollider>();
        zone.isTrigger = true;
        zone.radius = 1f;
    }

    protected override void Start() => Match();

    private void Match()
    {
        if (_light != null) _light.enabled = RunModel.Current.isDaTime;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Light")) Match();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Light") && _light != null) _light.enabled = false;
    }
}
