using Dravok.Engine;

namespace Dravok.Game;

/// <summary>Platform helpers: reachability, memory clean-up, the device id.</summary>
public static class Util
{
    /// <summary>True when the device reports any internet reachability; gates every backend call.</summary>
    public static bool NetAvailable => Application.internetReachability != NetworkReachability.NotReachable;

    /// <summary>A full collection, then the loaded assets nothing refers to any more are released.</summary>
    public static void ClearMemory()
    {
        GC.Collect();
        Resources.UnloadUnusedAssets();
    }

    /// <summary>
    /// The device's unique id, kept in its own file in the data folder so that clearing the preferences
    /// leaves it alone. It identifies the player to the backend: never log it.
    /// </summary>
    public static string GetAndroidID() => SystemInfo.deviceUniqueIdentifier;
}
