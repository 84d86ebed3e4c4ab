namespace Dravok.Game.Services;

/// <summary>Purchases in flight; the pause save and the offline offer wait for them.</summary>
public static class PurchaserManager { public static bool purchaseStatus; }
