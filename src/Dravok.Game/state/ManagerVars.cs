using Dravok.Engine;

namespace Dravok.Game.State;

/// <summary>The asset registry the content registers as "ManagerVarsContainer": templates and sprite lists.</summary>
public class ManagerVars
{
    public const string AssetName = "ManagerVarsContainer";

    public List<Template> monsterPrefabs = new();
    public List<Sprite> bossInfoSprites = new(), timeSprites = new(), buttonSprites = new();
    public Template? coinPrefab, diamondPreafb, medicalkitPreafab, iconPrefab;
    public List<Sprite> heroSelectSprites = new(), heroUpgradeSprites = new(), buttonFloorSprites = new();

    [ThreadStatic] private static bool s_missingLogged;

    /// <summary>Loaded by name on every call; an empty record when the content has not registered one.</summary>
    public static ManagerVars GetManagerVars()
    {
        var vars = Resources.Load<ManagerVars>(AssetName);
        if (vars != null) return vars;
        if (!s_missingLogged)
        {
            s_missingLogged = true;
            Log.Error($"The asset \"{AssetName}\" is not registered; an empty one stands in");
        }
        return new ManagerVars();
    }
}
