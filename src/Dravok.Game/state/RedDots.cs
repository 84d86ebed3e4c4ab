using Dravok.Engine;
using Dravok.Game.Framework;

namespace Dravok.Game.State;

/// <summary>What the HUD's two red dots say: the upgrade dot and the map dot.</summary>
public readonly record struct DotState(bool Upgrade, bool Map);

/// <summary>
/// The rule of the HUD's red dots. The upgrade dot: a seated hero whose next level or skill level the gold
/// pays, or the car a newly unlocked map brings and the player does not own yet. The map dot: the next map
/// is on offer. Whatever changes what they follow asks for a <see cref="Check"/>; the HUD draws what it says.
/// </summary>
public sealed class RedDots
{
    private static readonly SceneLocal<RedDots> s_current = new(static () => new RedDots(RunModel.Current));

    public static RedDots Current => s_current.Value;

    private readonly RunModel _run;

    public RedDots(RunModel run) => _run = run;

    /// <summary>Raised by every check with what both dots say.</summary>
    public event Action<DotState>? Checked;

    public bool MapWanted => _run.IsShowNextMap;

    public bool UpgradeWanted
    {
        get
        {
            if (_run.currentOwnTeam != null && _run.currentCombatTeam != null)
            {
                foreach (var type in _run.currentOwnTeam.Keys)
                {
                    if (!_run.SceneCharacter.Contains(type) || !_run.currentCombatTeam.TryGetValue(type, out var rec)) continue;
                    if (rec.TryGetValue(AppConst.HeroLvUpgradeGoldNumber, out double lvCost) && _run.Gold >= lvCost) return true;
                    if (rec.TryGetValue(AppConst.SkillLvUpgradeGoldNumber, out double skillCost) && _run.Gold >= skillCost) return true;
                }
            }
            // each of the maps two to five brings the car of its rank
            int map = _run.UnLockMapID;
            if (map is >= 1000002 and <= 1000005)
            {
                int car = CarIds.First + (map - 1000001);
                if (_run.CurrentOwnCars == null || !_run.CurrentOwnCars.ContainsKey(car)) return true;
            }
            return false;
        }
    }

    public DotState Check()
    {
        var dots = new DotState(UpgradeWanted, MapWanted);
        Checked?.Invoke(dots);
        return dots;
    }
}
