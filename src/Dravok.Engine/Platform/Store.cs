namespace Dravok.Engine;

/// <summary>What a product is to the store: used up on purchase and bought again, or bought once.</summary>
public enum ProductKind { Consumable, NonConsumable }

/// <summary>A product the game sells: its own id, its kind, and its id in each named store.</summary>
public sealed record ProductDefinition(string Id, ProductKind Kind, IReadOnlyDictionary<string, string> StoreIds);

/// <summary>A product as the store knows it once initialised.</summary>
public sealed class StoreProduct
{
    public StoreProduct(string id, bool availableToPurchase, string localizedPrice)
    {
        Id = id;
        AvailableToPurchase = availableToPurchase;
        LocalizedPrice = localizedPrice;
    }

    public string Id { get; }
    public bool AvailableToPurchase { get; }
    public string LocalizedPrice { get; }
}

/// <summary>A paid purchase the store reports: the product, the store's transaction id, its receipt.</summary>
public sealed record PurchaseEvent(string ProductId, string TransactionId, string Receipt);

/// <summary>
/// The game's answer to a reported purchase: Complete once it is credited and kept, so the store may
/// forget it; Pending while it is not, so the store reports it again later (at the next start at least).
/// </summary>
public enum PurchaseProcessingResult { Complete, Pending }

public enum InitializationFailureReason { PurchasingUnavailable, NoProductsAvailable, AppNotKnown }

public enum PurchaseFailureReason
{
    PurchasingUnavailable, ExistingPurchasePending, ProductUnavailable, SignatureInvalid,
    UserCancelled, PaymentDeclined, DuplicateTransaction, Unknown,
}

/// <summary>The game's side of a store: every call comes on the main thread.</summary>
public interface IStoreListener
{
    void OnInitialized(IStoreController controller);
    void OnInitializeFailed(InitializationFailureReason reason);
    PurchaseProcessingResult ProcessPurchase(PurchaseEvent purchase);
    void OnPurchaseFailed(StoreProduct? product, PurchaseFailureReason reason);
}

/// <summary>The store once initialised: its products and the purchase of one.</summary>
public interface IStoreController
{
    /// <summary>The product of that id, or null when the store does not have it.</summary>
    StoreProduct? WithId(string id);

    /// <summary>Starts a purchase; the answer comes later through the listener.</summary>
    void InitiatePurchase(StoreProduct product);

    /// <summary>A purchase answered Pending is now kept: the store may forget it.</summary>
    void ConfirmPendingPurchase(PurchaseEvent purchase);
}

/// <summary>
/// An in-app purchase store. It answers through the listener, never inside the call that asked, on the
/// main thread: the owner calls <see cref="Tick"/> once a frame.
/// </summary>
public interface IStore
{
    /// <summary>The store's name, the key of <see cref="ProductDefinition.StoreIds"/>.</summary>
    string Name { get; }

    /// <summary>A purchase needs the network (a local store does not).</summary>
    bool NeedsNetwork { get; }

    void Initialize(IReadOnlyList<ProductDefinition> products, IStoreListener listener);

    /// <summary>Delivers what is due; <paramref name="unscaledDelta"/> is real seconds since the last call.</summary>
    void Tick(float unscaledDelta);
}

/// <summary>No store on this platform: initialisation always fails.</summary>
public sealed class NoStore : IStore
{
    private IStoreListener? _listener;

    public string Name => "None";
    public bool NeedsNetwork => true;

    public void Initialize(IReadOnlyList<ProductDefinition> products, IStoreListener listener) => _listener = listener;

    public void Tick(float unscaledDelta)
    {
        if (_listener == null) return;
        var l = _listener;
        _listener = null;
        l.OnInitializeFailed(InitializationFailureReason.PurchasingUnavailable);
    }
}
