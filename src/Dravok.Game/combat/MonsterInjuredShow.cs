using Dravok.Engine;
using Dravok.Game.Framework;

namespace Dravok.Game.Combat;

/// <summary>Puts a floating text above its object: damage numbers, and the task reward above the car.</summary>
public class MonsterInjuredShow : MonoBehaviour
{
    // white from the start too, so a reward shown before Start is not invisible
    public Color CoinColor = Color.white;

    protected override void Start() => CoinColor = Color.Hex("#FFFFFF");

    public void ShowHurtValueHandler(string hurtValue, bool isGold, bool isTaskReward, bool iscar = false)
    {
        var at = transform.position;
        if (isTaskReward)
        {
            // the reward style is the size-100 one; the colour is ours
            FloatingTextStyles.Show(at, hurtValue, FloatingTextStyle.TaskReward, CoinColor);
            return;
        }
        FloatingTextStyles.Show(at, UnitOrganize.Instance.HurtText(hurtValue), iscar ? FloatingTextStyle.Car : FloatingTextStyle.Ordinary);
    }
}
