/*
 * Each instance starts with its own changeable copy of these names; deathone and deathtwo hold
 * "death1" and "death2".
 */
namespace Dravok.Game.State;

/// <summary>The monster animator's parameter names.</summary>
public class CharacterAnimationParameter
{
    public string run = "run";
    public string deathone = "death1";
    public string deathtwo = "death2";
    public string idle = "idle";
    public string attack1 = "attack1";
    public string walk = "walk";
    public string hit = "hit";
}
