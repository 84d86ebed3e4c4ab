using System.Numerics;
using System.Text;
using AI.FSM;
using Dravok.Engine;
using Dravok.Game.Framework;
using Dravok.Game.State;

namespace Dravok.Game.Battlefield;

/// <summary>
/// A monster's health and the one way to hurt it. At zero it dies by a death animation or is blown
/// apart, as the killing blow decides.
/// </summary>
public class EnemyInfo : EnemyBase
{
    public const float BreakUpForce = 4000f;
    private const string DeadBodyFolder = "Monster/MonsterDie/";

    /// <summary>The monster's root object; its instance id keys the pool's monster family.</summary>
    public GameObject? Parent;
    /// <summary>A big boss always dies by animation.</summary>
    public bool IsBoss;
    public FSMBase? Fsm;
    public CharacterAnimationParameter animParams = new();
    public double HP = 100;
    public int attackDistance = 6;
    public bool IsExistView;
    public float defence;
    public float attackInterval = 2f;
    public BulletsType _currentBulletType;
    public Transform? bulletTarget;
    /// <summary>Where shooters aim: the monster's hit point unless the template names another.</summary>
    public Transform? BloodPoint;
    /// <summary>Push of the last break-up: from the hitter to the monster, not normalised.</summary>
    public Vector3 Dir;

    private string? _characterName;
    private StringBuilder? _fregmentName;

    protected override void Awake()
    {
        Fsm ??= GetComponent<FSMBase>() ?? GetComponentInParent<FSMBase>();
        Parent ??= Fsm != null ? Fsm.gameObject : gameObject;
        BloodPoint ??= Root.transform.Find("Spine_jnt");
    }

    private GameObject Root => Parent ? Parent! : gameObject;

    /// <summary>The monster kind, the name its pool and its dead body go by.</summary>
    public string characterName => _characterName ??= Root.name;

    /// <summary>The dead body's template name: the kind followed by "Die".</summary>
    public string FregmentName => (_fregmentName ??= new StringBuilder(characterName).Append(AppConst.Die)).ToString();

    /// <summary>
    /// A blow of <paramref name="amount"/> less the defence. Callers hit only a monster whose health is
    /// above zero; the hitter may be null for flames.
    /// </summary>
    public void Damage(double amount, BulletsType type, Transform? hitter)
    {
        _currentBulletType = type;
        bulletTarget = hitter;
        double loss = amount - defence;
        // a monster dies once, even if a late blow still reaches it
        if (loss <= 0 || HP <= 0) return;
        HP -= loss;
        if (HP <= 0) Death();
    }

    /// <summary>A blow that takes the whole health, whatever the defence: the car running a monster over.</summary>
    public void Kill(BulletsType type, Transform? hitter)
    {
        _currentBulletType = type;
        bulletTarget = hitter;
        if (HP <= 0) return;
        HP = 0;
        Death();
    }

    private void Death()
    {
        var pos = Root.transform.position;
        // from now on no bullet should meet the body
        if (Fsm != null) Fsm.Untarget();

        if (IsBoss) AnimatedDeath(forceFirst: true);
        else
            switch (_currentBulletType)
            {
                case BulletsType.Grenade:
                case BulletsType.Rocket:
                    KilledByShotGunHandler(pos);
                    break;
                case BulletsType.CarBody:
                    KilledByShotGunHandler(pos);
                    Dispatch(CharacterCode.KNOCKDEAD);
                    break;
                case BulletsType.Pellet:
                case BulletsType.MachineGunBullet:
                case BulletsType.Fire:
                    AnimatedDeath(forceFirst: false);
                    break;
                    // Sniper and Gatling: the state machine's way to the Dead state ends the monster
            }

        // the position where it fell, not where a dismembered monster has just been parked
        if (RunModel.Current.State == GameStatus.BOSS)
            Dispatch(MakerMonsterCode.ENEMYDIE, new EnemyDied(pos));
    }

    private void AnimatedDeath(bool forceFirst)
    {
        if (Fsm == null || Fsm.Anim == null)
        {
            Log.Error(new string('-', 28));
            return;
        }
        Fsm.FallDead(forceFirst);
    }

    /// <summary>Blown apart: the monster leaves the road at once and a dead body of its kind takes its place.</summary>
    public void KilledByShotGunHandler(Vector3 pos)
    {
        var from = bulletTarget ? bulletTarget!.position : pos;
        Dir = pos - from;
        double reward = Fsm != null ? Fsm.RewardScore : 0;
        if (Fsm != null) Fsm.BleedFinishHandler();
        CreateFregment(pos, reward);
    }

    private void CreateFregment(Vector3 pos, double reward)
    {
        var field = BattleScene.Instance;
        string name = FregmentName;
        if (!field.BodyTemplates.TryGetValue(name, out var template))
        {
            template = Resources.Load<Template>(DeadBodyFolder + name);
            if (template != null) field.BodyTemplates[name] = template;
        }
        if (template == null)
        {
            Log.Error($"there is no dead body {DeadBodyFolder}{name}");
            PayWithoutBody(field, pos, reward);
            return;
        }

        var body = GameObjectPool.Instance.CreateObject(name, template, pos, Quaternion.Identity);
        int id = body.GetInstanceID();
        var bodies = GameObjectPool.Instance.Bodies;
        if (!bodies.TryGetValue(id, out var fregment))
        {
            fregment = body.GetComponent<FregmentChangeHandler>();
            if (fregment == null)
            {
                Log.Error($"the dead body {name} has no FregmentChangeHandler");
                GameObjectPool.Instance.CollectObject(body, 0);
                PayWithoutBody(field, pos, reward);
                return;
            }
            bodies[id] = fregment;
        }
        if (!fregment.FlagBit)
        {
            fregment.FlagBit = true;
            body.transform.SetParent(field.BodyParent, true);
        }
        fregment.AccordingBulletBreakUp(Dir, BreakUpForce, reward);
    }

    // a missing body must not cost the player the kill's gold
    private static void PayWithoutBody(BattleScene field, Vector3 pos, double reward)
    {
        if (field.RewardPickup != null) RewordMoveController.RewardDropMaker(field.RewardPickup, pos, reward);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _fregmentName = null;
    }
}
