namespace Dravok.Game.State;

/// <summary>The car table's ids: consecutive from the car a new game drives.</summary>
public static class CarIds
{
    public const int First = 10011;
    public const int Last = 10015;
}
