using Dravok.Engine;
using Dravok.Game.Framework;

namespace Dravok.Game.State;

/// <summary>
/// The wallet's place on the bus, beside the controller: the money and task codes go to
/// <see cref="Wallet"/> whoever sends them, whether or not the HUD is there, and a diamond count or a
/// kit count (<see cref="Knapsack"/>) that changed goes up to the backend a moment later.
/// </summary>
public class WalletDesk : UIBase
{
    /// <summary>Seconds between a diamond change and its upload, so changes close together go up as one.</summary>
    public const float DiamondUploadDelay = 0.3f;

    /// <summary>Seconds of scaled time before a changed kit count is uploaded.</summary>
    public const float KitUploadDelay = 0.3f;

    private static readonly UICode[] s_codes =
    {
        UICode.UPDATECURRENCY, UICode.UPDATADIAMOND, UICode.CONSUMEDIAMOND, UICode.CONSUMEGOLD, UICode.DATAINIT,
        UICode.INITCOMMONDTA, UICode.UPDATAMAPTOTALTASK, UICode.UPDATEBOSSINFO, UICode.ISSHOWBUTTON,
    };

    private Wallet? _wallet;
    private Knapsack? _kits;

    protected override void Awake()
    {
        _wallet = Wallet.Current;
        _wallet.DiamondsChanged += DiamondsChanged;
        _kits = Knapsack.Current;
        _kits.Changed += KitsChanged;
        Bind(s_codes);
        EventCenter.AddListener<double>(EventDefine.TopUpDiamond, TopUpDiamond);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_wallet != null) _wallet.DiamondsChanged -= DiamondsChanged;
        if (_kits != null) _kits.Changed -= KitsChanged;
        EventCenter.RemoveListener<double>(EventDefine.TopUpDiamond, TopUpDiamond);
        CancelInvoke();
    }

    public override void Execute(UICode code, BusMessage? message)
    {
        var wallet = _wallet;
        if (wallet == null) return;
        switch (code)
        {
            case UICode.UPDATECURRENCY when message is CurrencyChanged m:
                wallet.Gain(m.Gold, m.RefreshProgress);
                break;
            case UICode.CONSUMEGOLD when message is GoldSpent m:
                if (!wallet.TrySpend(m.Amount)) Log.Warning($"Wallet: {m.Amount} gold asked with {wallet.Gold}; nothing paid");
                break;
            case UICode.UPDATADIAMOND when message is DiamondsGained m:
                wallet.GainDiamonds(m.Amount);
                break;
            case UICode.CONSUMEDIAMOND when message is DiamondsSpent m:
                if (!wallet.TrySpendDiamonds(m.Amount)) Log.Warning($"Wallet: {m.Amount} diamonds asked with {wallet.Diamonds}; nothing paid");
                break;
            case UICode.DATAINIT:
            case UICode.INITCOMMONDTA:
                wallet.LoadTask(GameController.Instance is { IsAlive: true } gc ? gc.userInfoData : null);
                break;
            case UICode.UPDATAMAPTOTALTASK:
                wallet.MapChanged();
                break;
            case UICode.UPDATEBOSSINFO when message is BossOutcome m:
                wallet.BossOver(m.Killed);
                break;
            case UICode.ISSHOWBUTTON:
                wallet.BossButtonAfterFight();
                break;
        }
    }

    // a bought pack's diamonds, once the player's state is in to add them to
    private void TopUpDiamond(double count)
    {
        if (RunModel.Current.PlayerStateIn) _wallet?.GainDiamonds(count);
    }

    private void DiamondsChanged(MoneyChange change)
    {
        // a spend made offline goes up with the next change made online
        if (change.Move == MoneyMove.Gain || (change.Move == MoneyMove.Spend && Util.NetAvailable))
            Invoke(nameof(UploadDiamonds), DiamondUploadDelay);
    }

    private void KitsChanged(int count)
    {
        if (Util.NetAvailable) Invoke(nameof(UploadKitCount), KitUploadDelay);
    }

    // the count of the moment it runs, not of when it was scheduled
    public void UploadKitCount() => NetworkAssistant.SetRewardKnapsackToServer(RunModel.Current.Kits);

    public void UploadDiamonds()
    {
        // the count as it is now: a change since the call was planned goes up with it
        if (Util.NetAvailable) NetworkAssistant.SetDiamondDataToServer(RunModel.Current.Diamonds);
    }
}
