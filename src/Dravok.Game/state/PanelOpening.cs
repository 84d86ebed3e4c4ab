using Dravok.Engine;
using Dravok.Game.Framework;

namespace Dravok.Game.State;

/// <summary>
/// What opening a panel from the HUD decides for the run. The map never opens in a boss fight. While the
/// tutorial runs, the store, the upgrade panel and the reset panel stop the spawner, and the map stops time;
/// once the car-purchase lesson has begun, each opening of the upgrade panel tells it.
/// </summary>
public sealed class PanelOpening
{
    private static readonly SceneLocal<PanelOpening> s_current = new(static () => new PanelOpening(RunModel.Current));

    public static PanelOpening Current => s_current.Value;

    /// <summary>The named message the car-purchase lesson hears an upgrade opening by.</summary>
    public const string PlanOpenedMessage = "PurchaseCarGuidePlanCallback";

    private readonly RunModel _run;

    public PanelOpening(RunModel run) => _run = run;

    /// <summary>The car-purchase lesson has begun.</summary>
    public bool PlanStarted { get; private set; }

    public void StartPlan() => PlanStarted = true;

    public bool MayOpen(Panels panel) => !(panel == Panels.MapPanel && _run.State == GameStatus.BOSS);

    /// <summary>A panel the player opens, as it opens.</summary>
    public void Opening(Panels panel)
    {
        if (_run.IsGreenHand)
        {
            if (panel == Panels.MapPanel) Time.timeScale = 0f;
            else if (panel is Panels.StorePanel or Panels.UpgradePanel or Panels.SystemResetPanel
                && MsgCenter.Instance is { IsAlive: true } bus)
                bus.Dispatch(MakerMonsterCode.STOPCREATEMONSTER);
        }
        if (panel == Panels.UpgradePanel && PlanStarted) MsgDispatcher.SendLogicMsg(null!, PlanOpenedMessage);
    }
}
