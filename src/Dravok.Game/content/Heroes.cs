using Dravok.Engine;

namespace Dravok.Game.Content;

/// <summary>
/// Draws a hero's gun on <paramref name="gunMesh"/> (extras on <paramref name="body"/>) and, for an armed
/// hero, adds and wires its controller.
/// </summary>
public delegate void HeroArm(HeroRow row, GameObject root, GameObject gun, MeshRenderer body, MeshRenderer gunMesh);

/// <summary>
/// One hero: its <see cref="CharacterType"/>, its row in data/HeroData.json (0: not in the table), the
/// helmet colour, the bus code that makes it read its record when seated, its controller, bullet and
/// attack sound, and how its template is armed.
/// </summary>
public sealed record HeroRow(
    CharacterType Type, int TableId, string Colour, CharacterCode? DataInitCode,
    Type? Controller = null, BulletsType? Bullet = null, Func<AudioClip>? Sound = null, HeroArm? Arm = null);

/// <summary>
/// Every hero type, one row each. A new hero is a value in <see cref="CharacterType"/>, a row in the
/// hero table file, a row here, its controller and its arming method in <see cref="HeroContent"/>.
/// </summary>
public static class Heroes
{
    public static readonly HeroRow[] Rows =
    {
        new(CharacterType.Normal, 0, "#9AA5B1", null),
        new(CharacterType.MachineGun, 0, "#3A3F47", null),
        new(CharacterType.SHOTGUNSOLDIER, 1001, "#2F6FE4", CharacterCode.SHOTGUNDATAINIT,
            typeof(ShotGunSoliderController), BulletsType.Pellet, () => HeroSounds.Shotgun, HeroContent.ShotGun),
        new(CharacterType.ROCKETSOLDIER, 1002, "#E0479E", CharacterCode.ROCKETDATAINIT,
            typeof(RocketSoldierController), BulletsType.Rocket, null, HeroContent.Rocket),
        new(CharacterType.SNIPERSOLDIER, 1003, "#8B5CF6", CharacterCode.SNIPERDATAINIT,
            typeof(SniperSoldierController), BulletsType.Sniper, () => HeroSounds.Sniper, HeroContent.Sniper),
        new(CharacterType.FIREBAT, 1004, "#F26B1D", CharacterCode.FINRBATDATAINIT,
            typeof(FireSoldierController), null, () => HeroSounds.Flame, HeroContent.Firebat),
        new(CharacterType.GATLINGGUNNERSOLDIER, 1005, "#14B8A6", CharacterCode.GATLINGGUNNERDATAINIT,
            typeof(GatlingSoldierController), BulletsType.Gatling, () => HeroSounds.Gatling, HeroContent.Gatling),
        new(CharacterType.GRENADIERSOLDIER, 1006, "#7CC43A", CharacterCode.GRENADIERDATAINIT,
            typeof(GrenadierSoldierController), BulletsType.Grenade, () => HeroSounds.Grenade, HeroContent.Grenadier),
    };

    private static readonly Dictionary<CharacterType, HeroRow> s_byType = Rows.ToDictionary(r => r.Type);

    /// <summary>The row of a type; every value of <see cref="CharacterType"/> has one.</summary>
    public static HeroRow Of(CharacterType type) => s_byType[type];

    /// <summary>Each hero type's row in the hero table.</summary>
    public static readonly IReadOnlyDictionary<CharacterType, int> TableIds =
        Rows.Where(r => r.TableId != 0).ToDictionary(r => r.Type, r => r.TableId);
}
