using System.Numerics;
using Dravok.Engine;
using Dravok.Game.Framework;
using Dravok.Game.Items;
using Dravok.Game.State;
using Dravok.Game.UI;

namespace Dravok.Game.Battlefield;

/// <summary>
/// A reward kit in the HUD's knapsack: a tap rolls its prize, opens the reward popup with it and uses the
/// kit up. The first kit a new player opens ends the new-player state.
/// </summary>
public class MedicalKitCtrl : MonoBehaviour, IMsgSender
{
    /// <summary>How long after the first kit the backend hears the player is no longer new.</summary>
    public const float OldPlayerDelay = 0.3f;

    /// <summary>The kit can be used; cleared while its roll is under way.</summary>
    public bool isOpen = true;

    private KitIcon? _icon;

    private static bool IntroDone => Tutorial.IsDone(Lesson.Kit);

    /// <summary>Set up by the HUD for each kit it shows; while the intro is not done the game waits on the kit.</summary>
    public void RewardKitInit()
    {
        _icon ??= GetComponent<KitIcon>();
        _icon?.RewardKitInit(_ => OnKitClick());
        if (IntroDone) return;
        Time.timeScale = 0f;
        MsgDispatcher.SendLogicMsg(this, "ReceiverKitInfo", KitInfo.Pointer);
    }

    /// <summary>The tap: a kit already rolling is ignored.</summary>
    public void OnKitClick()
    {
        if (!isOpen) return;
        if (!IntroDone) FirstKit();
        ConsumeMedical();
        ReducePackageHandler();
        // the kit count and the prize the popup now holds reach the disk together
        if (GameController.Instance is { IsAlive: true } gc) gc.AutoSave();
    }

    private void FirstKit()
    {
        var gc = GameController.Instance;
        if (gc is not null && gc.IsAlive)
        {
            RunModel.Current.IsGreenHand = false;
            gc.OldPlayerUntold = true;
        }
        MsgDispatcher.SendLogicMsg(this, "FirstUseMeidt");
        Time.timeScale = 1f;
        Tutorial.MarkDone(Lesson.Kit);
        // a timer, not a routine: the kit goes back to the pool in this same tap
        Invoke(nameof(TellOldPlayer), OldPlayerDelay);
    }

    private void TellOldPlayer()
    {
        var gc = GameController.Instance;
        if (gc is not null && gc.IsAlive) gc.TellOldPlayer();
    }

    /// <summary>Rolls the prize and hands it to the reward popup, which pays it.</summary>
    public KitPrize ConsumeMedical()
    {
        isOpen = false;
        var prize = KitReward.Roll(InComeCalculate(), Util.NetAvailable);
        Log.Info($"reward kit: roll {prize.Roll}, {prize.Gold} gold, {prize.Diamonds} diamonds");
        if (UIManager.instance is { IsAlive: true }) UIManager.TogglePanel(Panels.OfflineEarningPanel, true);
        MsgDispatcher.SendLogicMsg(this, "ReceiverKitInfo", prize.Message());
        return prize;
    }

    /// <summary>The kit income of the car in use, its seated heroes and the ordinary monster as loaded at start.</summary>
    public static double InComeCalculate()
    {
        var gc = GameController.Instance;
        if (gc is null || !gc.IsAlive || gc.userInfoData == null || RunModel.Current.CurrentOwnCars == null) return 0;
        var d = gc.userInfoData;
        return KitReward.Income(new OfflineInputs(RunModel.Current.CurrentOwnCars, RunModel.Current.currentCombatCar, RunModel.Current.CurrentBattleCar, RunModel.Current.currentCombatTeam,
            RunModel.Current.CurrentBattleGroup, d.MonsterCurrentHp, d.MonsterCurrentValue, false));
    }

    /// <summary>The kit leaves the knapsack (the HUD counts it down) and goes back to the pool, ready for reuse.</summary>
    public void ReducePackageHandler()
    {
        var hud = GameUIController.Instance;
        // out of the slot first, so the HUD lays out only the kits that stay
        if (hud is not null && hud.IsAlive && hud._rewardParent) transform.SetParent(hud._rewardParent, false);
        else transform.SetParent(null, false);
        transform.localRotation = Quaternion.Identity;
        MsgDispatcher.SendLogicMsg(this, "PackageReduce");
        isOpen = true;
        GameObjectPool.Instance.CollectObject(gameObject, 0);
    }
}
