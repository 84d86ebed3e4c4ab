using System.Numerics;
using Dravok.Engine;
using Dravok.Game.Framework;

namespace Dravok.Game.Battlefield;

/// <summary>The fire plane: spins over its working point while its fire burns.</summary>
public class AirPlaneRotate : AirplaneBase
{
    public const float Step = 0.05f;

    public float RotateSpeed = 6f;
    public float timer;
    public float _rotateInterval = 4f;
    public EffectHelper? _fireEH;
    public Light? lightFire;
    /// <summary>Turns made in the current spin.</summary>
    public int Turns { get; private set; }

    /// <summary>The fire plane has finished its spin and waits to be sent away.</summary>
    public bool SpinDone { get; set; }

    public void StartSpin(float seconds)
    {
        _rotateInterval = seconds;
        timer = 0;
        Turns = 0;
        SpinDone = false;
        if (_fireEH != null) _fireEH.PlayingTheEffects();
        // its own timer: stopping the reward planes' schedule must not stop a spin under way
        CancelInvoke(nameof(SpinStep));
        InvokeRepeating(nameof(SpinStep), Step, Step);
    }

    private void SpinStep()
    {
        timer += Step;
        if (timer < _rotateInterval)
        {
            transform.Rotate(new Vector3(0, -RotateSpeed, 0), Space.World);
            Turns++;
            return;
        }
        timer = 0;
        CancelInvoke(nameof(SpinStep));
        SpinDone = true;
        Dispatch(AirplaneCode.FIREAIRPLANEOUTOFSCREEN);
        if (_fireEH != null) _fireEH.StopPlayingTheEffets();
    }
}
