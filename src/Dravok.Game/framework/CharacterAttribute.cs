using Dravok.Engine;

namespace Dravok.Game.Framework;

/// <summary>A shooter's attributes, set on its template.</summary>
public class CharacterAttribute
{
    public Template? GunEffectPrefab;
    public string[] Targettags = { "Monster" };
    /// <summary>The shooter's animator, filled by the shooter when it is set up.</summary>
    public Behaviour? SoliderAnimController;
}
