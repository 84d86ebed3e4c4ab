using Dravok.Engine;

namespace Dravok.Game;

/// <summary>
/// The backend client. Only the uploads the records make are here yet; they are not sent,
/// just noted in the log while an upload would be allowed.
/// </summary>
public class NetworkAssistant : MonoSingleton<NetworkAssistant>
{
    public static void SetCurrentCombatTeamToServer(string curcomteam) => NotSent("setCurrentCombatTeamData");
    public static void SetCurrentOwnTeamToServer(string curownteam) => NotSent("setCurrentOwnTeamData");
    public static void SetCurrentCombatCarDataToServer(string curcomcar) => NotSent("setCurrentCombatCarData");
    public static void SetOwnCarDataToServer(string owncar) => NotSent("setOwnCarData");

    /// <summary>Asks the backend to forget the player; sent whatever the upload gate says.</summary>
    public static void ResetPlayerData()
    {
        var gc = GameController.Instance;
        if (gc is null || !gc.IsAlive || !gc.ConnectToServer) return;
        Log.Info("Backend: resetPlayerData not sent (no backend client yet)");
    }

    private static void NotSent(string command)
    {
        var gc = GameController.Instance;
        if (gc is null || !gc.IsAlive || !gc.ConnectToServer || !gc.IsLoad) return;
        Log.Info($"Backend: {command} not sent (no backend client yet)");
    }
}
