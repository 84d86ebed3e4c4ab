using Dravok.Engine;
using Dravok.Game.Framework;
using Dravok.Game.Items;
using Dravok.Game.Services;

namespace Dravok.Game.State;

/// <summary>What a row of the diamond store sells (the store table's "StoreItemType" names one).</summary>
public enum StoreItemType { TenHoursReward = 0, DamageDAH = 1, DamageDTH = 2, DoubleIncomeO = 3, DoubleIncomeT = 4, OfflineRevenueDoubled = 5, Recharge = 6 }

/// <summary>
/// The diamond store's goods: whether the diamonds pay a row, the purchase and what it gives (ten hours of
/// offline gold, or a boost), and the packs' state. One per scene; diamonds are paid through the
/// <see cref="Wallet"/>, on the count kept here, and go up to the backend after.
/// </summary>
public sealed class StorePurchases
{
    private static readonly SceneLocal<StorePurchases> s_current = new(static () => new StorePurchases(Wallet.Current));

    /// <summary>The store purchases of the scene that is running on this thread.</summary>
    public static StorePurchases Current => s_current.Value;

    /// <summary>Seconds of offline gold the ten-hour row pays.</summary>
    public const int TenHoursSeconds = 36000;

    private readonly Wallet _wallet;

    public StorePurchases(Wallet wallet) => _wallet = wallet;

    /// <summary>The diamonds held cover <paramref name="price"/>; exactly the price does.</summary>
    public bool CanPay(double price) => !(_wallet.Diamonds < price);

    /// <summary>
    /// A row's goods for <paramref name="price"/> diamonds: paid, then given; nothing either way when the
    /// diamonds do not cover it. The gold of the ten-hour row does not count toward the map task.
    /// </summary>
    public bool Buy(StoreItemType item, double price)
    {
        if (!_wallet.TrySpendDiamonds(price)) return false;
        var boosts = BufferManager.Instance is { IsAlive: true } b ? b : null;
        switch (item)
        {
            case StoreItemType.TenHoursReward:
                _wallet.Gain(OfflineGold.Instance.OfflineEarningsHandler(TenHoursSeconds), countsToTask: false);
                break;
            case StoreItemType.DamageDAH: boosts?.AddBuffer((int)BufferType.Damage, 1); break;
            case StoreItemType.DamageDTH: boosts?.AddBuffer((int)BufferType.Damage, 2); break;
            case StoreItemType.DoubleIncomeO: boosts?.AddBuffer((int)BufferType.Income, 1); break;
            case StoreItemType.DoubleIncomeT: boosts?.AddBuffer((int)BufferType.Income, 2); break;
            case StoreItemType.OfflineRevenueDoubled: boosts?.AddBuffer((int)BufferType.Offline, 1); break;
        }
        return true;
    }

    /// <summary>The packs cannot be bought while the store has not started.</summary>
    public static bool PacksAvailable => PurchaserManager.Instance is { IsAlive: true, ispurchaserSuccess: true };

    /// <summary>A pack counts as bought once its flag is "1", here or on the backend.</summary>
    public static bool FirstPurchaseDone(TopUpType pack)
    {
        if (GameController.Instance is { IsAlive: true } gc && gc.Status[(int)pack] == "1") return true;
        return PurchaserManager.Instance is { IsAlive: true, Ledger: { } l } && l.Flags[(int)pack] == '1';
    }
}
