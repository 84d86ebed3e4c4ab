using Dravok.Engine;

namespace Dravok.Game;

/// <summary>The sun: full by day, dim at night.</summary>
public class LightCtrl : MonoSingleton<LightCtrl>
{
    public Light? sun;
    protected override void Awake() { base.Awake(); sun ??= GetComponent<Light>(); }
    public void DayTimeHandler() { if (sun != null) sun.intensity = 1f; }
    public void NightHandler() { if (sun != null) sun.intensity = 0.1f; }
}

/// <summary>Flips day and night through game state.</summary>
public class LightScript : MonoBehaviour
{
    public void AlernatingDayAndNight() => GameController.Instance.TimeChangeHandler();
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
        if (_light != null) _light.enabled = GameController.Instance.isDaTime;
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
