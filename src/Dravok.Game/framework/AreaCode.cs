/*
 * Numbers the areas of the bus; BusCodes switches on these values to find an area's name and code
 * enum.
 */
namespace Dravok.Game.Framework;

public static class AreaCode
{
    public const int UI = 0;
    public const int GAME = 1;
    public const int CHARACTER = 2;
    public const int NET = 3;
    public const int AUIO = 4;
    public const int MAKERMONSTER = 5;
    public const int ENVIRMENT = 6;
    public const int SKILL = 7;
    public const int AIRPLANE = 8;
    public const int TIME = 9;
}
