using Dravok.Engine;

namespace Dravok.Game;

/// <summary>Puts a floating text above its object: damage numbers, and the task reward above the car.</summary>
public class MonsterInjuredShow : MonoBehaviour
{
    public void ShowHurtValueHandler(string hurtValue, bool isGold, bool isTaskReward, bool iscar = false)
    {
        var text = isTaskReward ? hurtValue : "-" + hurtValue;
        Log.Info($"floating text '{text}' at {gameObject.name}");
    }
}
