using Dravok.Game.Framework;

namespace Dravok.Game.Items;

// The payloads of the grid's and the item store's named messages (docs/messages.md lists every name).

/// <summary>"ItemFill": an item moved from one cell to a free one.</summary>
public sealed record ItemFill(int From, int To) : BusMessage;

/// <summary>"ItemFuse": the cell a merge freed.</summary>
public sealed record ItemFuse(int Cell) : BusMessage;

/// <summary>"ItemRecycle": the cell emptied into the bin and the level of the item it held.</summary>
public sealed record ItemRecycle(int Cell, int Level) : BusMessage;

/// <summary>"ItemPurchaseGoldExpend": an item box paid for with gold, to drop into the grid.</summary>
public sealed record ItemGoldExpend(double Price, int Level) : BusMessage;

/// <summary>"ItemPurchaseDiamondExpend": an item box paid for with diamonds, to drop into the grid, and the diamonds held before.</summary>
public sealed record ItemDiamondExpend(double Price, int Level, double Diamonds) : BusMessage;

/// <summary>"ReceiverKitInfo": an opened kit's prize for the reward popup; none points the tutorial at the kit.</summary>
public sealed record KitInfo(KitPrize? Prize) : BusMessage
{
    /// <summary>The kit waits for the tutorial's pointer.</summary>
    public static readonly KitInfo Pointer = new((KitPrize?)null);
}
