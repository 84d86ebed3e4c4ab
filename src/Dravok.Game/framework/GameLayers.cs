namespace Dravok.Game.Framework;

/// <summary>The game's physics layers; the engine knows layers by number only.</summary>
public static class GameLayers
{
    /// <summary>Bullets, and the spine of a monster that has died: nothing searches this layer.</summary>
    public const int Bullet = 8;

    /// <summary>The spines of living monsters, which the heroes' area hits and the flames search.</summary>
    public const int Character = 9;

    /// <summary>The supply planes, which a tap hits.</summary>
    public const int Airplane = 13;
}
