using System.Globalization;
using Dravok.Engine;

namespace Dravok.Game.State;

/// <summary>
/// How many levels one tap of the upgrade panel buys, for hero levels and for skill levels: 1, 5, 10 or
/// 50, kept in the preferences, so the player's choice holds across starts.
/// </summary>
public static class UpgradeSteps
{
    public const string HeroLevelKey = "HeroLvStep";
    public const string SkillLevelKey = "SkillLvStep";

    /// <summary>1, 5, 10, 50, then 1 again.</summary>
    public static int Next(int step) => step switch { 1 => 5, 5 => 10, 10 => 50, _ => 1 };

    /// <summary>The kept step; 1 when none is kept or the kept text is no step.</summary>
    public static int Kept(string key) =>
        int.TryParse(PlayerPrefs.GetString(key), NumberStyles.None, CultureInfo.InvariantCulture, out int step) && step is 1 or 5 or 10 or 50
            ? step : 1;

    public static void Keep(string key, int step) => PlayerPrefs.SetString(key, step.ToString(CultureInfo.InvariantCulture));
}
