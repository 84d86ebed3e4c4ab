using System.Globalization;
using Dravok.Engine;
using Dravok.Game.Framework;

namespace Dravok.Game.State;

/// <summary>How a map purchase ended: bought, refused as not on sale, or refused for the gold.</summary>
public enum MapPurchaseResult { Bought, NotOffered, Short }

/// <summary>
/// The next map for gold: whether it is on sale, its price, and the purchase, which unlocks it. One per
/// scene; the gold is paid through the <see cref="Wallet"/>.
/// </summary>
public sealed class MapPurchases
{
    private static readonly SceneLocal<MapPurchases> s_current = new(static () => new MapPurchases(RunModel.Current, Wallet.Current));

    /// <summary>The map purchases of the scene that is running on this thread.</summary>
    public static MapPurchases Current => s_current.Value;

    private readonly RunModel _run;
    private readonly Wallet _wallet;

    public MapPurchases(RunModel run, Wallet wallet)
    {
        _run = run;
        _wallet = wallet;
    }

    /// <summary>The map's task gold from the table; a map without one cannot be priced.</summary>
    public static double PriceOf(int mapId) =>
        ConfigReader.Instance.MapDataContainer.TryGetValue(mapId, out var row) && row.TryGetValue("TaskGoldNumber", out var text)
        && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double price)
            ? price : double.PositiveInfinity;

    /// <summary>Only the map after the newest unlocked one, while it is on offer, is for sale.</summary>
    public static bool IsOffered(int mapId)
    {
        var run = RunModel.Current;
        return mapId == run.UnLockMapID + 1 && mapId == run.CanUnlockMapID && run.IsShowNextMap;
    }

    /// <summary>Whether the gold pays <paramref name="price"/> for a map: equal gold is not enough.</summary>
    public bool CanPay(double price) => price < _wallet.Gold;

    /// <summary>
    /// Buys map <paramref name="mapId"/>, checked before any gold moves: paid, unlocked, the offer over (the
    /// HUD's red dot goes with it) and the map marked as bought for the switch that follows.
    /// </summary>
    public MapPurchaseResult TryBuy(int mapId)
    {
        if (!IsOffered(mapId)) return MapPurchaseResult.NotOffered;
        double price = PriceOf(mapId);
        if (!CanPay(price) || !_wallet.TrySpend(price)) return MapPurchaseResult.Short;
        _run.IsShowNextMap = false;
        _run.CurrentIsPurchaseMap = true;
        _run.UnLockMapID = mapId;
        if (MsgCenter.Instance is { IsAlive: true } bus) bus.Dispatch(UICode.PURCHASENOTICESHOW);
        return MapPurchaseResult.Bought;
    }
}
