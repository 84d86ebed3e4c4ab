using Dravok.Engine;

namespace Dravok.Game;

/// <summary>The asset registry "ManagerVarsContainer"; so far only what the pool reads.</summary>
public class ManagerVars
{
    public List<Template> monsterPrefabs = new();
}
