using Dravok.Engine;

namespace Dravok.Game.Services;

/// <summary>Purchases in flight; the pause save and the offline offer wait for them.</summary>
public static class PurchaserManager
{
    public static bool purchaseStatus { get => s_status.Value; set => s_status.Value = value; }
    private static readonly SceneLocal<bool> s_status = new();
}
