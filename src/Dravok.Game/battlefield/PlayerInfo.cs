using Dravok.Engine;

namespace Dravok.Game.Battlefield;

/// <summary>The monsters' target on the car; nothing lowers its health.</summary>
public class PlayerInfo : MonoBehaviour
{
    public int HP = 10000000;
}
