using Dravok.Engine;
using Dravok.Game.UI;

namespace Dravok.Game.Battlefield;

/// <summary>The box a reward plane drops: it hangs a moment, then flies to the HUD's kit slot.</summary>
public class AirPlaneBox : MonoBehaviour
{
    public const float DropTime = 1.5f;

    public void StartDropOut()
    {
        CancelInvoke();
        Invoke(nameof(FlyToKits), DropTime);
    }

    private void FlyToKits()
    {
        var reward = GetComponent<RewordMoveController>();
        if (reward == null)
        {
            GameObjectPool.Instance.CollectObject(gameObject, 0);
            return;
        }
        var hud = GameUIController.Instance;
        var target = hud is { IsAlive: true } ? hud.WorldPointOf(hud.Medicalpos) : transform.position;
        reward.MoveToTargetHandler(target, Array.Empty<double>());
    }
}
