using Dravok.Engine;

namespace Dravok.Game.UI;

/// <summary>
/// The top bar, reduced to what the HUD leans on until the full bar lands here: gold and diamond gains
/// onto the HUD's totals, and the one boss start sequence that the full bar and the boss button share.
/// </summary>
public class CommonPanel : BasePanel
{
    public static CommonPanel Instance { get => SceneSingle<CommonPanel>.Value!; set => SceneSingle<CommonPanel>.Value = value; }

    protected override void SetUp()
    {
        Instance = this;
        Bind(UICode.UPDATECURRENCY, UICode.UPDATADIAMOND);
    }

    public override void Execute(UICode code, object[] message)
    {
        var hud = GameUIController.Instance;
        if (hud is null || !hud.IsAlive || !message.TryDouble(0, code, out double amount)) return;
        if (code == UICode.UPDATECURRENCY) hud.CurrenyTotal += amount;
        else hud._currentDiamond += amount;
    }

    /// <summary>The counters are drawn by the full bar.</summary>
    public void DrawMoney() { }

    /// <summary>
    /// The boss fight's start, the same for a full bar and the boss button: the road clears, the boss
    /// banner shows, the road speeds up, the car gun stops firing by itself and the army comes.
    /// </summary>
    public void StartBossFight()
    {
        Dispatch(MakerMonsterCode.CLEAR, Array.Empty<object>());
        Dispatch(GameCode.CHNAGESTATE, new object[] { GameStatus.BOSS });
        Dispatch(UICode.BOSSNOTICE, new object[] { true });
        Dispatch(EnvirmentCode.ACCELERATED, Array.Empty<object>());
        Dispatch(CharacterCode.SHOWACCELERATINGEFFECTS, new object[] { true });
        // without this the gun's own timer runs beside the fight's and it fires twice per tick
        MsgDispatcher.SendLogicMsg(null!, "IsOpenAttack", new object[] { false });
        Dispatch(MakerMonsterCode.PREPAREATTACKBOSS, Array.Empty<object>());
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (ReferenceEquals(Instance, this)) Instance = null!;
    }
}
