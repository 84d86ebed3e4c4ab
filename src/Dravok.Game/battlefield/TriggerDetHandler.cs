using System.Numerics;
using Dravok.Engine;
using Dravok.Game.Framework;

namespace Dravok.Game.Battlefield;

/// <summary>Watches the car's distance to the road sensors and asks for the leapfrog.</summary>
public class TriggerDetHandler : EnvBase
{
    public float FarCheck = 0.3f, NearCheck = 0.05f, StartDelay = 5f, NearDistance = 60f, HitDistance = 3.5f;
    private bool _near;

    protected override void Start() => InvokeRepeating(nameof(CheckSensors), StartDelay, FarCheck);

    private void CheckSensors()
    {
        var sensors = EnvMoveCtrl.Instance.PathSensorContainer;
        var here = transform.position;
        // by index, not a copy: this runs twenty times a second, and every path that sends returns at once
        for (int i = 0; i < sensors.Count; i++)
        {
            var s = sensors[i];
            try
            {
                float d = Vector3.Distance(here, s.transform.position);
                if (d <= HitDistance)
                {
                    var segment = s.transform.parent!.gameObject.name;
                    CancelInvoke(nameof(CheckSensors));
                    _near = false;
                    InvokeRepeating(nameof(CheckSensors), StartDelay, FarCheck);
                    Dispatch(EnvirmentCode.CHANGEENVIRMENT, new SegmentEntered(segment));
                    return;
                }
                if (!_near && d <= NearDistance)
                {
                    _near = true;
                    CancelInvoke(nameof(CheckSensors));
                    InvokeRepeating(nameof(CheckSensors), NearCheck, NearCheck);
                    return;
                }
            }
            catch (MissingReferenceException ex)
            {
                // a sensor of a destroyed segment: skip it
                Log.Warning($"TriggerDetHandler: skipped a sensor of a destroyed segment ({ex.Message})");
            }
        }
    }
}
