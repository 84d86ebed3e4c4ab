using System.Text.Json;
using Dravok.Engine;
using Dravok.Game.Framework;
using Dravok.Game.State;

namespace Dravok.Game.Items;

/// <summary>How an item purchase ended: bought, refused for a full grid, or refused for the gold or diamonds.</summary>
public enum ItemBuyResult { Bought, NoRoom, Short }

/// <summary>One item purchase: how it ended, what it cost, and the level's price now.</summary>
public readonly record struct ItemBuy(ItemBuyResult Result, double Charged, double Price);

/// <summary>
/// Item boxes for gold (the quick buy and the store's gold rows) and for diamonds (the store's next two
/// levels): the room they need, their prices, the gold price's growth, and the upload of the prices. One per
/// scene; every purchase pays through the <see cref="Wallet"/> and says itself with <see cref="Bought"/>.
/// </summary>
public sealed class ItemPurchases
{
    private static readonly SceneLocal<ItemPurchases> s_current = new(static () => new ItemPurchases(RunModel.Current, Wallet.Current));

    /// <summary>The item purchases of the scene that is running on this thread.</summary>
    public static ItemPurchases Current => s_current.Value;

    private readonly RunModel _run;
    private readonly Wallet _wallet;

    public ItemPurchases(RunModel run, Wallet wallet)
    {
        _run = run;
        _wallet = wallet;
    }

    /// <summary>Raised with the level of a box just paid for, its grown price already kept.</summary>
    public event Action<int>? Bought;

    private static Dictionary<int, Dictionary<string, string>> Table => ConfigReader.Instance.ItemDataContainer;

    /// <summary>What a level costs in gold now: its grown price once bought, else the table's.</summary>
    public double GoldPrice(int level) => ItemEconomy.PriceOf(_run.ItemPrice, Table, level);

    /// <summary>A level's diamond price, which never grows.</summary>
    public static double DiamondPrice(int level) => ItemEconomy.Column(Table, level, "Dimand");

    /// <summary>
    /// One box of <paramref name="level"/> for gold at the price it has now: the grid needs a free cell
    /// before the price is looked at; bought, the level's price grows.
    /// </summary>
    public ItemBuy BuyForGold(MergeGrid grid, int level)
    {
        double price = GoldPrice(level);
        if (!grid.HasFreeCell) return new ItemBuy(ItemBuyResult.NoRoom, 0, price);
        if (!_wallet.CanAfford(price)) return new ItemBuy(ItemBuyResult.Short, 0, price);
        var buy = ItemEconomy.Buy(_run.ItemPrice, Table, level, _wallet.Gold);
        _wallet.TrySpend(buy.Charged);
        Bought?.Invoke(level);
        return new ItemBuy(ItemBuyResult.Bought, buy.Charged, buy.NextPrice);
    }

    /// <summary>
    /// One box of <paramref name="level"/> for diamonds, checked and charged against the count kept here,
    /// which holds gains the backend has not heard of yet; the spend goes up afterwards.
    /// </summary>
    public ItemBuy BuyForDiamonds(MergeGrid grid, int level)
    {
        double price = DiamondPrice(level);
        if (!grid.HasFreeCell) return new ItemBuy(ItemBuyResult.NoRoom, 0, price);
        if (!_wallet.TrySpendDiamonds(price)) return new ItemBuy(ItemBuyResult.Short, 0, price);
        Bought?.Invoke(level);
        return new ItemBuy(ItemBuyResult.Bought, price, price);
    }

    /// <summary>The grown prices up to the backend, when it is reachable and was reached at the start.</summary>
    public void UploadPrices()
    {
        if (!Util.NetAvailable || GameController.Instance is not { IsAlive: true, ConnectToServer: true }) return;
        var prices = _run.ItemPrice;
        NetworkAssistant.SetItemPriceToServer(JsonSerializer.Serialize(new { keys = prices.Keys.ToArray(), values = prices.Values.ToArray() }));
    }
}
