using Dravok.Engine;
using Dravok.Game.Battlefield;
using Dravok.Game.Framework;
using Dravok.Game.State;

namespace Dravok.Game.Combat;

/// <summary>
/// On every monster: each flame particle that touches it deals the flame hero's current damage, normal
/// or skill by the emitter's tag. Particles of any other emitter deal and show nothing.
/// </summary>
public class BurningSkillCtrl : MonoBehaviour
{
    public const string NormalTag = "NormalAttack";
    public const string SkillTag = "SkillAttack";
    private const string N = AppConst.NormalAttackBasicDamageValue;
    private const string S = AppConst.SkillAttackBasicDamageValue;

    public EnemyInfo? enemyInfo;
    public CharacterType heroType = CharacterType.FIREBAT;

    protected override void Awake() => enemyInfo ??= GetComponent<EnemyInfo>() ?? GetComponentInChildren<EnemyInfo>(true);

    protected override void OnParticleCollision(GameObject other)
    {
        // a particle of another emitter is no flame: it deals nothing and shows no "-0"
        if (enemyInfo == null || !IsFlame(other.tag)) return;
        var parent = enemyInfo.Parent;
        if (!parent || !CharacterPool.Instance.Monsters.TryGetValue(parent!.GetInstanceID(), out var controller) || !controller.IsAlive) return;
        var status = controller.Status ?? enemyInfo;
        if (status.HP <= 0) return;
        double amount = Amount(other.tag, RunModel.Current.currentCombatTeam.TryGetValue(heroType, out var record) ? record : null, BulletManager.HeroGrowthRate());
        if (controller.MIS is { } show && show.IsAlive) MonsterHits.Show(show, Label(amount), car: false);
        if (amount > 0) enemyInfo.Damage(amount, BulletsType.Fire, null);
    }

    public static bool IsFlame(string tag) => tag is NormalTag or SkillTag;

    /// <summary>The damage of one particle: the record's value for its tag, rounded half to even, then raised by the growth rate.</summary>
    public static double Amount(string tag, HeroStatRecord? record, float growth)
    {
        string? key = tag == NormalTag ? N : tag == SkillTag ? S : null;
        if (key == null || record == null || !record.TryGetValue(key, out var value)) return 0;
        double amount = Math.Round(value, MidpointRounding.ToEven);
        if (growth != 0) amount += amount * growth;
        return amount;
    }

    /// <summary>Whole numbers up to 1000, above it a unit with no decimals ("2K").</summary>
    public static string Label(double value) =>
        UnitOrganize.Instance.DamageLabel(value, 1000, "f0");
}
