using Dravok.Engine;
using Dravok.Game.Combat;
using Dravok.Game.Framework;

namespace Dravok.Game.Content;

/// <summary>
/// Draws a hero's gun on <paramref name="gunMesh"/> (extras on <paramref name="body"/>) and, for an armed
/// hero, adds its controller and hands it the row.
/// </summary>
public delegate void HeroArm(HeroRow row, GameObject root, GameObject gun, MeshRenderer body, MeshRenderer gunMesh);

/// <summary>
/// A hero's five own codes on the CHARACTER area. It binds them, then the two every hero answers; a row
/// may give another order.
/// </summary>
public sealed record HeroCodes(
    CharacterCode Upgrade, CharacterCode DataInit, CharacterCode SkillRelease, CharacterCode AttackIntensify, CharacterCode SkillUpgrade,
    CharacterCode[]? Order = null)
{
    /// <summary>Where the codes of kinds without named codes begin, far above every named one; the bus knows their payloads by this block.</summary>
    public const int FirstUnnamed = BusPayloads.FirstUnnamedHeroCode;

    public CharacterCode[] BindOrder { get; } = Order ??
        new[] { Upgrade, DataInit, SkillRelease, AttackIntensify, SkillUpgrade, CharacterCode.REMOVEBINDEVENT, CharacterCode.BACKGROUNDENTER };

    /// <summary>
    /// The five codes of a kind whose row names none: a block of its own, numbered from its type. No
    /// table, save or peer carries them; they only travel on the bus inside the game.
    /// </summary>
    public static HeroCodes For(CharacterType type)
    {
        int b = FirstUnnamed + 5 * (int)type;
        return new((CharacterCode)b, (CharacterCode)(b + 1), (CharacterCode)(b + 2), (CharacterCode)(b + 3), (CharacterCode)(b + 4));
    }
}

/// <summary>
/// One hero kind, all its fixed data: its <see cref="CharacterType"/> (the saved teams' key), its row in
/// data/HeroData.json (0: not in the table, not a hero that takes a seat) and the name that row carries, the
/// helmet colour, its codes, the names the upgrade panel shows, its HUD slot, its firing range, its
/// controller, bullet and attack sound, and how its template is armed.
/// </summary>
public sealed record HeroRow(CharacterType Type, int TableId, string Colour)
{
    /// <summary>The hero table's "Name" of the row, and the name of its templates and pictures.</summary>
    public string Name { get; init; } = Type.ToString();
    /// <summary>Its own codes; a hero row added without them is given <see cref="HeroCodes.For"/> its type.</summary>
    public HeroCodes? Codes { get; init; }
    public string ZhName { get; init; } = "";
    public string EnName { get; init; } = "";
    /// <summary>The team slot whose icon a car with fewer seats clears, if the hero has one.</summary>
    public int? HudSlot { get; init; }
    public float Range { get; init; }
    /// <summary>The figure's build: a wider body, a flat cap in place of the round helmet.</summary>
    public bool WideBody { get; init; }
    public bool FlatCap { get; init; }
    public Type? Controller { get; init; }
    public BulletsType? Bullet { get; init; }
    public Func<AudioClip>? Sound { get; init; }
    /// <summary>A row without an arming method gets a plain gun and no controller.</summary>
    public HeroArm? Arm { get; init; }

    /// <summary>A hero that takes a seat, keeps a record and is saved: one with a table row.</summary>
    public bool IsHero => TableId != 0;
    /// <summary>Read when it takes its seat.</summary>
    public CharacterCode? DataInitCode => Codes?.DataInit;
    /// <summary>Sent by the grenadier's skill.</summary>
    public CharacterCode? IntensifyCode => Codes?.AttackIntensify;
    /// <summary>Sent by the hero's skill button.</summary>
    public CharacterCode? ReleaseCode => Codes?.SkillRelease;
}

/// <summary>
/// Every hero kind, one row each. The game's own kinds are <see cref="Builtin"/>; <see cref="Add"/> takes
/// one more (a new kind that reuses a controller with other numbers is only a row). Everything that differs
/// by hero reads the rows: the seats, the records and the save, the HUD, the upgrade panel, the skills.
/// Like the resources registry, the rows are kept per thread, filled from <see cref="Builtin"/> on first use.
/// </summary>
public static class Heroes
{
    public static readonly IReadOnlyList<HeroRow> Builtin = Array.AsReadOnly(new HeroRow[]
    {
        new(CharacterType.Normal, 0, "#9AA5B1"),
        new(CharacterType.MachineGun, 0, "#3A3F47"),
        new(CharacterType.SHOTGUNSOLDIER, 1001, "#2F6FE4")
        {
            Codes = new(CharacterCode.UPGRADESHOTGUN, CharacterCode.SHOTGUNDATAINIT, CharacterCode.SHOTSKILLRELEASE,
                CharacterCode.SHOTATTACKINTENSIFY, CharacterCode.UPGRADESHOTGUNSKILL),
            ZhName = "霰弹兵", EnName = "Shotgunner", HudSlot = 0, Range = 40,
            Controller = typeof(ShotGunSoliderController), Bullet = BulletsType.Pellet, Sound = () => HeroSounds.Shotgun, Arm = HeroContent.ShotGun,
        },
        new(CharacterType.ROCKETSOLDIER, 1002, "#E0479E")
        {
            Codes = new(CharacterCode.UPGRADEROCKET, CharacterCode.ROCKETDATAINIT, CharacterCode.ROCKETSKILLRELEASE,
                CharacterCode.ROCKETATTACKINTENSIFY, CharacterCode.UPGRADEROCKETSKILL),
            ZhName = "火箭兵", EnName = "Rocketeer", HudSlot = 1, Range = 30,
            Controller = typeof(RocketSoldierController), Bullet = BulletsType.Rocket, Arm = HeroContent.Rocket,
        },
        new(CharacterType.SNIPERSOLDIER, 1003, "#8B5CF6")
        {
            Codes = new(CharacterCode.UPGRADESNIPER, CharacterCode.SNIPERDATAINIT, CharacterCode.SNIPERSKILLRELEASE,
                CharacterCode.SNIPERATTACKINTENSIFY, CharacterCode.UPGRADESNIPERSKILL),
            ZhName = "狙击手", EnName = "Sniper", HudSlot = 2, Range = 45, FlatCap = true,
            Controller = typeof(SniperSoldierController), Bullet = BulletsType.Sniper, Sound = () => HeroSounds.Sniper, Arm = HeroContent.Sniper,
        },
        new(CharacterType.FIREBAT, 1004, "#F26B1D")
        {
            Codes = new(CharacterCode.UPGRADEFIREBAT, CharacterCode.FINRBATDATAINIT, CharacterCode.FIREBATSKILLRELEASE,
                CharacterCode.FIREATTACKINTENSIFY, CharacterCode.UPGRADEFIREBATSKILL),
            ZhName = "火焰兵", EnName = "Firebat", HudSlot = 3, Range = 25,
            Controller = typeof(FireSoldierController), Sound = () => HeroSounds.Flame, Arm = HeroContent.Firebat,
        },
        new(CharacterType.GATLINGGUNNERSOLDIER, 1005, "#14B8A6")
        {
            Codes = new(CharacterCode.UPGRADEGATLINGGUNNER, CharacterCode.GATLINGGUNNERDATAINIT, CharacterCode.GATLINGGUNNERSKILLRELEASE,
                CharacterCode.GATLINGGUNNERATTACKINTENSIFY, CharacterCode.UPGRADEGATLINGGUNNERSKILL),
            ZhName = "机枪手", EnName = "Gatling Gunner", HudSlot = 4, Range = 50, WideBody = true,
            Controller = typeof(GatlingSoldierController), Bullet = BulletsType.Gatling, Sound = () => HeroSounds.Gatling, Arm = HeroContent.Gatling,
        },
        new(CharacterType.GRENADIERSOLDIER, 1006, "#7CC43A")
        {
            Codes = new(CharacterCode.UPGRADEGRENADIER, CharacterCode.GRENADIERDATAINIT, CharacterCode.GRENADIERSKILLRELEASE,
                CharacterCode.GRENADIERATTACKINTENSIFY, CharacterCode.UPGRADEGRENADIERSKILL),
            ZhName = "榴弹兵", EnName = "Grenadier", HudSlot = 5, Range = 35,
            Controller = typeof(GrenadierSoldierController), Bullet = BulletsType.Grenade, Sound = () => HeroSounds.Grenade, Arm = HeroContent.Grenadier,
        },
    });

    private sealed class Registry
    {
        public readonly List<HeroRow> Rows = new();
        public readonly Dictionary<CharacterType, HeroRow> ByType = new();
        public readonly Dictionary<string, HeroRow> ByName = new(StringComparer.Ordinal);
        public readonly Dictionary<CharacterType, int> TableIds = new();
        public CharacterType[] Slots = Array.Empty<CharacterType>();

        public void Index()
        {
            ByType.Clear(); ByName.Clear(); TableIds.Clear();
            foreach (var r in Rows)
            {
                ByType[r.Type] = r;
                ByName[r.Name] = r;
                if (r.IsHero) TableIds[r.Type] = r.TableId;
            }
            Slots = Rows.Where(r => r.HudSlot != null).OrderBy(r => r.HudSlot).Select(r => r.Type).ToArray();
        }
    }

    [ThreadStatic] private static Registry? t_registry;

    private static Registry R
    {
        get
        {
            if (t_registry != null) return t_registry;
            var reg = new Registry();
            foreach (var row in Builtin) reg.Rows.Add(row.IsHero && row.Codes == null ? row with { Codes = HeroCodes.For(row.Type) } : row);
            reg.Index();
            return t_registry = reg;
        }
    }

    /// <summary>Every row, in the order they were added.</summary>
    public static IReadOnlyList<HeroRow> Rows => R.Rows;

    /// <summary>The row of a type; every value of <see cref="CharacterType"/> has one.</summary>
    public static HeroRow Of(CharacterType type) => R.ByType[type];

    public static bool TryGet(CharacterType type, out HeroRow row) => R.ByType.TryGetValue(type, out row!);

    /// <summary>The row whose hero table "Name" is <paramref name="name"/>.</summary>
    public static bool TryGet(string name, out HeroRow row) => R.ByName.TryGetValue(name, out row!);

    /// <summary>Whether the type is a hero that takes a seat and is saved.</summary>
    public static bool IsHero(CharacterType type) => R.ByType.TryGetValue(type, out var row) && row.IsHero;

    /// <summary>Each hero type's row in the hero table.</summary>
    public static IReadOnlyDictionary<CharacterType, int> TableIds => R.TableIds;

    /// <summary>The hero of each HUD slot, slot order.</summary>
    public static IReadOnlyList<CharacterType> HudSlots => R.Slots;

    /// <summary>
    /// One more hero kind on this thread, with its template and pictures. Its type, name and table id must
    /// be new; its table row goes into data/HeroData.json.
    /// </summary>
    public static void Add(HeroRow row)
    {
        var reg = R;
        if (row.IsHero && row.Codes == null) row = row with { Codes = HeroCodes.For(row.Type) };
        if (reg.ByType.ContainsKey(row.Type) || reg.ByName.ContainsKey(row.Name)
            || (row.IsHero && reg.TableIds.ContainsValue(row.TableId)))
            throw new ArgumentException($"hero row {row.Name} ({(int)row.Type}, {row.TableId}) takes a type, name or table id already taken");
        reg.Rows.Add(row);
        reg.Index();
        HeroContent.RegisterRow(row);
    }

    /// <summary>Takes back a row <see cref="Add"/> took, with its template and pictures.</summary>
    public static void Remove(CharacterType type)
    {
        var reg = R;
        if (!reg.ByType.TryGetValue(type, out var row)) return;
        reg.Rows.Remove(row);
        reg.Index();
        HeroContent.UnregisterRow(row);
    }
}
