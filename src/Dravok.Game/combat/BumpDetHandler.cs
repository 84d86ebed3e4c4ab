using AI.FSM;
using Dravok.Engine;
using Dravok.Game.Battlefield;
using Dravok.Game.Framework;
using Dravok.Game.State;

namespace Dravok.Game.Combat;

/// <summary>
/// The ram on the car's front: a monster that runs into it during normal fighting dies at once,
/// whatever its defence, as a car-body kill.
/// </summary>
public class BumpDetHandler : MonoBehaviour
{
    public BulletsType CurrentType = BulletsType.CarBody;

    /// <summary>Numbers above this carry a unit and no decimals.</summary>
    public const double LabelLimit = 1000000;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.tag != AppConst.MonsterTag) return;
        if (RunModel.Current.State != GameStatus.INGAME) return;
        if (!MonsterHits.Resolve(other.transform, out var info, out var controller, out var show)) return;
        if (info!.HP <= 0) return;
        controller!.SetAnimBool(controller.AnimParams.hit, true);
        MonsterHits.Show(show!, Label(info.HP), car: true);
        info.Kill(CurrentType, transform);
    }

    /// <summary>Whole numbers up to a million, above it a unit with no decimals ("2500K").</summary>
    public static string Label(double value) =>
        UnitOrganize.Instance.DamageLabel(value, LabelLimit, "f0");
}

/// <summary>Finding a monster's parts from a touched transform, and showing its number, for damage without bullets.</summary>
internal static class MonsterHits
{
    public static bool Resolve(Transform monster, out EnemyInfo? info, out FSMBase? controller, out MonsterInjuredShow? show)
    {
        controller = null;
        show = null;
        var pool = CharacterPool.Instance;
        if (!pool.HitPoints.TryGetValue(monster, out info) || info == null || !info.IsAlive)
        {
            info = null;
            return false;
        }
        var parent = info.Parent;
        if (parent && pool.Monsters.TryGetValue(parent!.GetInstanceID(), out var f) && f.IsAlive) controller = f;
        show = controller?.MIS;
        if (controller == null || show == null || !show.IsAlive)
        {
            if (Bullet.Verbose) Log.Info(Bullet.BadMonsterLog + monster.gameObject.name);
            return false;
        }
        return true;
    }

    public static void Show(MonsterInjuredShow show, string label, bool car)
    {
        // a number that cannot be shown must never cost the damage
        try { show.ShowHurtValueHandler(label, false, false, car); }
        catch (Exception ex) { Log.Exception(ex, "MonsterHits.Show"); }
    }
}
