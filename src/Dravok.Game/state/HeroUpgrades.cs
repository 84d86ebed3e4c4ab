using System.Globalization;
using Dravok.Engine;
using Dravok.Game.Content;
using Dravok.Game.Framework;

namespace Dravok.Game.State;

/// <summary>What one tap buys for a hero: levels or skill levels.</summary>
public enum UpgradeKind { Level, Skill }

/// <summary>How an upgrade tap ended: bought, refused for a hero that cannot be upgraded now, or refused for the gold.</summary>
public enum UpgradeResult { Bought, Locked, Short }

/// <summary>
/// Hero upgrades for gold: which hero may be upgraded, the record its values and costs come from, the price
/// of a step of levels, the step itself, and the purchase. One per scene; a purchase pays through the
/// <see cref="Wallet"/> and says itself with <see cref="Upgraded"/>.
/// </summary>
public sealed class HeroUpgrades
{
    private static readonly SceneLocal<HeroUpgrades> s_current = new(static () => new HeroUpgrades(Wallet.Current));
    private static readonly SceneLocal<Func<float>> s_attackGrowth = new(() => static () => 0f);

    /// <summary>The upgrades of the scene that is running on this thread.</summary>
    public static HeroUpgrades Current => s_current.Value;

    /// <summary>The medal cards' total attack growth; none until the cards hand theirs in.</summary>
    public static Func<float> AttackGrowthRate { get => s_attackGrowth.Value; set => s_attackGrowth.Value = value; }

    private readonly Wallet _wallet;
    private int _levelStep, _skillStep;

    public HeroUpgrades(Wallet wallet)
    {
        _wallet = wallet;
        _levelStep = UpgradeSteps.Kept(UpgradeSteps.HeroLevelKey);
        _skillStep = UpgradeSteps.Kept(UpgradeSteps.SkillLevelKey);
    }

    /// <summary>Raised after a purchase, the hero's record already grown and the gold paid.</summary>
    public event Action<CharacterType, UpgradeKind>? Upgraded;

    // ---- records ----

    /// <summary>
    /// The one record every value of a hero is read from: its battle record, else its owned one, else the
    /// table's fresh one. Mixing records would show one hero's level with another record's costs.
    /// </summary>
    public static HeroStatRecord? RecordOf(CharacterType t)
    {
        var run = RunModel.Current;
        if (run.currentCombatTeam.TryGetValue(t, out var r)) return r;
        if (run.currentOwnTeam.TryGetValue(t, out r)) return r;
        return run.AllHeros.TryGetValue(t, out r) ? r : null;
    }

    public static bool InCombatTeam(CharacterType t) => RunModel.Current.currentCombatTeam.ContainsKey(t);

    /// <summary>In the battle team and on the car now: only such a hero can be upgraded.</summary>
    public static bool CanUpgrade(CharacterType t) => InCombatTeam(t) && RunModel.Current.SceneCharacter.Contains(t);

    /// <summary>The hero's table row, by the record's "ID" (a record a hero made itself has none: its type's id then).</summary>
    public static Dictionary<string, string>? RowOf(CharacterType t, HeroStatRecord? record)
    {
        int id = record != null && record.TryGetValue("ID", out double d) ? (int)d
            : Heroes.TableIds.TryGetValue(t, out int tid) ? tid : 0;
        return ConfigReader.Instance.HeroDataContainer.TryGetValue(id, out var row) ? row : null;
    }

    /// <summary>The level and skill codes each hero answers on the CHARACTER area.</summary>
    public static bool UpgradeCodes(CharacterType type, out (CharacterCode Level, CharacterCode Skill) codes)
    {
        codes = default;
        if (!Heroes.TryGet(type, out var row) || row.Codes is not { } c) return false;
        codes = (c.Upgrade, c.SkillUpgrade);
        return true;
    }

    /// <summary>The attack now and at the next level as shown, raised by the medals' growth; whether they were.</summary>
    public static (double Now, double Next, bool Grown) ShownAttack(HeroStatRecord r)
    {
        double g = AttackGrowthRate();
        double now = Value(r, AppConst.NormalAttackBasicDamageValue), next = Value(r, AppConst.NextLvAttackValue);
        if (g == 0) return (now, next, false);
        return (Math.Round(now + now * g, MidpointRounding.ToEven), Math.Round(next + next * g, MidpointRounding.ToEven), true);
    }

    private static double Value(HeroStatRecord r, string key) => r.TryGetValue(key, out double v) ? v : 0;

    // ---- prices ----

    /// <summary>The price of n levels: the first cost and each next one grown by the ratio, rounded halves to even.</summary>
    public static double GrowthCost(double first, double ratio, int n)
    {
        double sum = 0, term = first;
        for (int i = 0; i < n; i++)
        {
            sum += term;
            term = Math.Round(ratio * term, MidpointRounding.ToEven);
        }
        return sum;
    }

    /// <summary>What <paramref name="n"/> levels of the kind cost the hero now; beyond reach without a record.</summary>
    public static double Cost(CharacterType t, UpgradeKind kind, int n)
    {
        var record = RecordOf(t);
        string key = kind == UpgradeKind.Skill ? AppConst.SkillLvUpgradeGoldNumber : AppConst.HeroLvUpgradeGoldNumber;
        if (record == null || !record.TryGetValue(key, out double first)) return double.PositiveInfinity;
        return GrowthCost(first, Ratio(t, record), n);
    }

    private static double Ratio(CharacterType t, HeroStatRecord record)
    {
        var row = RowOf(t, record);
        return row != null && row.TryGetValue(AppConst.HeroLvUpgradeGoldRatio, out var text)
            ? float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture)
            : 1d;
    }

    /// <summary>What one tap of the kind costs the hero now, at the kind's step.</summary>
    public double Price(CharacterType t, UpgradeKind kind) => Cost(t, kind, Step(kind));

    /// <summary>The gold pays one tap of the kind for a hero that can be upgraded.</summary>
    public bool CanPay(CharacterType t, UpgradeKind kind) => _wallet.CanAfford(Price(t, kind));

    // ---- steps ----

    /// <summary>How many levels of the kind one tap buys.</summary>
    public int Step(UpgradeKind kind) => kind == UpgradeKind.Skill ? _skillStep : _levelStep;

    /// <summary>The kind's step moves on and is kept for the next start; the new step.</summary>
    public int NextStep(UpgradeKind kind)
    {
        int next = UpgradeSteps.Next(Step(kind));
        if (kind == UpgradeKind.Skill) _skillStep = next;
        else _levelStep = next;
        UpgradeSteps.Keep(kind == UpgradeKind.Skill ? UpgradeSteps.SkillLevelKey : UpgradeSteps.HeroLevelKey, next);
        return next;
    }

    // ---- the purchase ----

    /// <summary>
    /// One tap of the kind for the hero: priced now, as the gold or the record may have moved since the
    /// price was shown. Bought, the gold is paid, the hero grows its record and the first upgrade is noted.
    /// </summary>
    public UpgradeResult TryUpgrade(CharacterType t, UpgradeKind kind)
    {
        if (!CanUpgrade(t) || !UpgradeCodes(t, out var codes)) return UpgradeResult.Locked;
        int n = Step(kind);
        if (!_wallet.TrySpend(Cost(t, kind, n))) return UpgradeResult.Short;
        Tutorial.MarkDone(Lesson.Upgrade);
        if (MsgCenter.Instance is { IsAlive: true } bus)
            bus.Dispatch(kind == UpgradeKind.Skill ? codes.Skill : codes.Level, new LevelsBought(n));
        Upgraded?.Invoke(t, kind);
        return UpgradeResult.Bought;
    }
}
