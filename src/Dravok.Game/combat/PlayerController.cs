using System.Collections;
using System.Numerics;
using Dravok.Engine;
using Dravok.Game.Battlefield;
using Dravok.Game.Framework;
using Dravok.Game.State;
using Dravok.Game.UI;

namespace Dravok.Game.Combat;

/// <summary>
/// The car's machine gun and the car's own effects. By itself the gun fires bursts at the nearest living
/// monster; while a finger holds the playfield it fires straight ahead. Its bullets follow the highest
/// item on the grid and deal the grid's damage; every kill pays the grid's income.
///
/// Timers: at most one automatic-fire timer runs, and manual fire replaces it while the finger is down.
/// The gun sound plays for a while after the first shot; whoever stops it early also clears its handle,
/// so the next shot can start it again.
/// </summary>
public class PlayerController : CharacterBase, IMsgReceiver
{
    public const string OpenAttackMessage = "IsOpenAttack";
    public const string MachineFolder = "Bullets/Machine/";
    /// <summary>Per-bullet damage while the grid's total is 0.</summary>
    public const double FallbackDamage = 40;
    public const float TickSeconds = 0.2f;
    public const float SearchDistance = 50f;
    public const float AttackAudioSeconds = 5f;

    private static readonly CharacterCode[] s_codes =
    {
        CharacterCode.UPGRADEMACHINEGUN, CharacterCode.MACHINEGUNDATAINIT, CharacterCode.STOPCARMOVE, CharacterCode.KNOCKDEAD,
        CharacterCode.CARLIGHTOn, CharacterCode.CARLIGHTOFF, CharacterCode.REMOVEBINDEVENT, CharacterCode.BACKGROUNDENTER,
        CharacterCode.CHANGEBULLET, CharacterCode.SHOWACCELERATINGEFFECTS,
    };

    public Transform? bulletSpawn, Gun, GunPoint, MachinePoint;
    public Animation? CarAnim;
    public ParticleSystem? CarSmoke, CarStrike;
    public GameObject? CarLight;
    public Transform[] DeadPoint = Array.Empty<Transform>();
    public CharacterType heroType = CharacterType.MachineGun;
    public AudioSource? audio;

    public int LimitCount = 10;
    public float AttackIntervalMin = 3, AttackIntervalMax = 5;
    public float angle = 180;
    public float per_second_rotate = 1080;

    public CarStatRecord characterData = new();
    public double _UpgradeGoldRatio, _InComeRatio, _CarStrickDamageBVR, _CarGunBVR;
    public int Count;
    /// <summary>True while a finger holds fire.</summary>
    public bool IsAutoShoot;
    public float touchTime;
    /// <summary>Seconds without a touch before the slide hint shows.</summary>
    public const float IdleHintSeconds = 60f;
    public bool isShowSlide;
    /// <summary>The running gun-sound routine; null when none runs.</summary>
    public Coroutine? AttackAudioCor;

    private Transform? _target;
    private Transform? _aimPoint;
    private string? _muzzleName;
    private EffectHelper? _muzzle;
    private readonly List<Transform> _candidates = new(16);
    private readonly Action<OpenAttack> _openAttack;
    private readonly CallBack _slideFinish;

    /// <summary>Every shot: where it went and its damage (the bullet of the kind in use).</summary>
    public event Action<Transform, double>? Fired;

    public PlayerController()
    {
        _openAttack = DetIsAutoAttackState;
        _slideFinish = OnSlideMoveFinish;
    }

    private static GameController Gc => GameController.Instance;

    protected override void Awake()
    {
        characterAttribute ??= new CharacterAttribute();
        Bind(s_codes);
        MsgDispatcher.RegisterLogicMsg(this, OpenAttackMessage, _openAttack);
        EventCenter.AddListener(EventDefine.SlideMoveFinish, _slideFinish);
        audio ??= GetComponent<AudioSource>();
    }

    protected override void Start()
    {
        _muzzleName = characterAttribute?.GunEffectPrefab?.name;
    }

    public override void Execute(CharacterCode code, BusMessage? message)
    {
        switch (code)
        {
            case CharacterCode.UPGRADEMACHINEGUN: UpgradeByGold(); break;
            case CharacterCode.MACHINEGUNDATAINIT: MachineGunDataInit(); break;
            case CharacterCode.STOPCARMOVE when message is CarMoving m:
                SetCarMoving(m.Moving);
                break;
            case CharacterCode.KNOCKDEAD: PayIncome(); break;
            case CharacterCode.CARLIGHTOn: SetLight(true); break;
            case CharacterCode.CARLIGHTOFF: SetLight(false); break;
            case CharacterCode.REMOVEBINDEVENT: RemoveBindEvent(); break;
            case CharacterCode.BACKGROUNDENTER: TakeRecord(); break;
            case CharacterCode.CHANGEBULLET when message is BulletChanged m:
                ChangeBullet(m.Level);
                break;
            case CharacterCode.SHOWACCELERATINGEFFECTS when message is AcceleratingEffects m:
                ShowSparks(m.Show);
                break;
        }
    }

    // ---- data init ----

    public void MachineGunDataInit()
    {
        var gc = Gc;
        // the monsters keep chasing the car's parent: it stands where the car stands and outlives every rebuild
        BattleScene.Instance.DeadPoints = DeadPoint;
        if (audio != null) SoundSwitch.Instance.Sources.Add(audio);
        RunModel.Current.SceneCharacter.Add(heroType);
        SetLight(RunModel.Current.isDaTime);
        TakeRecord();
        _UpgradeGoldRatio = Value(AppConst.UpgradeGoldRatio);
        _InComeRatio = Value(AppConst.InComeRatio);
        _CarStrickDamageBVR = Value(AppConst.CarStrickDamageBVUR);
        _CarGunBVR = Value(AppConst.CarGunBDVR);
    }

    private double Value(string key) => characterData.TryGetValue(key, out double v) ? v : 0;

    private void TakeRecord()
    {
        if (RunModel.Current.currentCombatCar.TryGetValue(RunModel.Current.CurrentBattleCar, out var record)) characterData = record;
        else Log.Warning($"PlayerController: no record for the battle car {RunModel.Current.CurrentBattleCar}; the gun keeps its own");
    }

    /// <summary>Every kill pays the grid's income on top of the monster's value; an empty grid pays nothing extra.</summary>
    private void PayIncome()
    {
        double income = CarUpgradePanel.Instance?.CurrentTotalIncomeValue ?? 0;
        if (income != 0) Dispatch(UICode.UPDATECURRENCY, new CurrencyChanged(income));
    }

    // ---- automatic fire ----

    /// <summary>"IsOpenAttack": true starts automatic fire, false stops every timer of the gun.</summary>
    public void DetIsAutoAttackState(OpenAttack message)
    {
        if (message.Open) RandomAttackHandler();
        else
        {
            CancelInvoke();
            IsAutoShoot = false;
        }
    }

    /// <summary>
    /// Starts automatic fire: a shot tick every 0.2 s. A second start while the gun already fires,
    /// automatically or under a finger, adds nothing, so bursts never double up.
    /// </summary>
    public void RandomAttackHandler()
    {
        if (!characterData.TryGetValue(AppConst.IsStartShoot, out double shoots) || shoots != 1) return;
        if (IsAutoShoot || IsInvoking(nameof(FindClosetAttack))) return;
        // a pause still pending would start a second timer when it ends
        CancelInvoke(nameof(RandomAttackHandler));
        InvokeRepeating(nameof(FindClosetAttack), TickSeconds, TickSeconds);
    }

    /// <summary>One automatic tick: a counted shot at the nearest living monster, or nothing when none is in range.</summary>
    public void FindClosetAttack()
    {
        var target = NearestTarget();
        if (target == null)
        {
            if (audio != null) audio.Stop();
            _muzzle?.StopPlayingTheEffets();
            return;
        }
        _target = CharacterPool.Instance.HitPoints.TryGetValue(target, out var info) && info.BloodPoint ? info.BloodPoint : target;
        StartAttackAudio();
        Shoot();
        CountShot();
    }

    private Transform? NearestTarget()
    {
        _candidates.Clear();
        try
        {
            var found = TransformHelper.AroundObject(transform, SearchDistance, angle, characterAttribute!.Targettags);
            var enemies = CharacterPool.Instance.HitPoints;
            foreach (var c in found)
                if (enemies.TryGetValue(c, out var e) && e.HP > 0) _candidates.Add(c);
            if (_candidates.Count == 0) return null;
            var origin = transform.position;
            Transform best = _candidates[0];
            float bestDistance = Vector3.Distance(origin, best.position);
            for (int i = 1; i < _candidates.Count; i++)
            {
                float d = Vector3.Distance(origin, _candidates[i].position);
                if (d < bestDistance) { best = _candidates[i]; bestDistance = d; }
            }
            return best;
        }
        finally
        {
            _candidates.Clear();
        }
    }

    private void CountShot()
    {
        Count++;
        if (Count < LimitCount) return;
        StopAttackAudioNow();
        ResetGunMount();
        Count = 0;
        CancelInvoke();
        _muzzle?.StopPlayingTheEffets();
        Invoke(nameof(RandomAttackHandler), Dravok.Engine.Random.Range(AttackIntervalMin, AttackIntervalMax));
    }

    // ---- one shot ----

    public void Shoot()
    {
        var field = BattleScene.Instance;
        _aimPoint ??= GunPoint != null && GunPoint.childCount > 0 ? GunPoint.GetChild(0) : GunPoint;
        MuzzleEffect()?.PlayingTheEffects();

        var data = BulletManager.Instance._machineGunBullet;
        var template = field.GunBullet ??= data._bulletPrefab;
        if (template == null || bulletSpawn == null || _aimPoint == null) return;
        var spawn = bulletSpawn.position;
        var go = CharacterPool.Instance.CreateObject(template.name, template, spawn, Quaternion.Identity);
        int id = go.GetInstanceID();
        var bullets = CharacterPool.Instance.Bullets;
        if (!bullets.TryGetValue(id, out var bullet) || !bullet)
        {
            bullet = go.GetComponent<Bullet>();
            if (bullet == null)
            {
                Log.Error($"PlayerController: the bullet {template.name} has no Bullet");
                return;
            }
            bullets[id] = bullet;
        }
        bullet.isRecycle = false;
        if (!bullet.IsCreate)
        {
            bullet.IsCreate = true;
            // a bullet flies loose in the world, under no parent
            go.transform.SetParent(null, true);
        }
        go.transform.position = spawn;

        double total = CarUpgradePanel.Instance?.CurrentTotalDamageValue ?? 0;
        double damage = total == 0 ? FallbackDamage : total;
        bullet.AccordingTargetShoot(_aimPoint, data.CurrentType, damage, false);
        Fired?.Invoke(_aimPoint, damage);
    }

    /// <summary>The muzzle flash under <see cref="GunPoint"/>: the child named after the template, made when missing.</summary>
    private EffectHelper? MuzzleEffect()
    {
        if (_muzzle) return _muzzle;
        var child = SoldierController.MuzzleChild(characterAttribute?.GunEffectPrefab, GunPoint, ref _muzzleName);
        _muzzle = child?.GetComponent<EffectHelper>();
        return _muzzle;
    }

    /// <summary>The mount and the turret straight ahead, as manual fire shoots.</summary>
    private void ResetGunMount()
    {
        if (MachinePoint) MachinePoint!.localRotation = Quaternion.Identity;
        if (Gun) Gun!.localRotation = Quaternion.Identity;
    }

    // ---- gun sound ----

    private void StartAttackAudio()
    {
        AttackAudioCor ??= StartCoroutine(nameof(StopAttackAudio));
    }

    /// <summary>Plays the gun sound for a while, then stops it.</summary>
    public IEnumerator StopAttackAudio()
    {
        if (audio != null && audio.enabled) audio.Play();
        yield return new WaitForSeconds(AttackAudioSeconds);
        AttackAudioCor = null;
        if (audio != null && audio.enabled) audio.Stop();
    }

    /// <summary>Ends the sound routine early; its handle goes with it, so the next shot sounds again.</summary>
    private void StopAttackAudioNow()
    {
        StopCoroutine(nameof(StopAttackAudio));
        AttackAudioCor = null;
        if (audio != null) audio.Stop();
    }

    // ---- each frame: the turret, the idle hint, the finger ----

    protected override void Update()
    {
        var input = Scene.Active.Input;
        if (_target != null && !input.GetMouseButtonDown(0)) TurnTurret();
        IdleHint();
        TouchFire(input);
    }

    private void TurnTurret()
    {
        if (!Gun || !_target)
        {
            _target = null;
            return;
        }
        var dir = _target!.position - Gun!.position;
        if (dir.LengthSquared() < 1e-8f)
        {
            _target = null;
            return;
        }
        var goal = Rotations.LookRotation(dir);
        float a = Rotations.Angle(Gun.rotation, goal);
        float dt = Time.deltaTime;
        if (a <= 1e-3f)
        {
            Gun.rotation = goal;
            _target = null;
            return;
        }
        if (dt <= 0) return;
        float p = dt * per_second_rotate / a;
        if (p >= 1)
        {
            Gun.rotation = goal;
            _target = null;
        }
        else Gun.rotation = Rotations.Slerp(Gun.rotation, goal, p);
    }

    private void IdleHint()
    {
        touchTime += Time.deltaTime;
        if (touchTime >= IdleHintSeconds && !isShowSlide)
        {
            isShowSlide = true;
            EventCenter.Broadcast(EventDefine.ShowSlideMove);
        }
    }

    private void OnSlideMoveFinish()
    {
        touchTime = 0;
        isShowSlide = false;
    }

    private void TouchFire(InputState input)
    {
        if (input.GetMouseButtonDown(0))
        {
            Touched();
            if (!PointerEvents.IsPointerOverUI(Scene.Active))
            {
                IsAutoShoot = true;
                ResetGunMount();
                CancelInvoke();
                InvokeRepeating(nameof(ManualShootingHandler), 0, TickSeconds);
            }
        }
        else if (input.GetMouseButtonUp(0) && !PointerEvents.IsPointerOverUI(Scene.Active))
        {
            Touched();
            IsAutoShoot = false;
            CancelInvoke(nameof(ManualShootingHandler));
            StopAttackAudioNow();
            RandomAttackHandler();
        }
    }

    private void Touched()
    {
        touchTime = 0;
        isShowSlide = false;
        EventCenter.Broadcast(EventDefine.StopSlideMove);
    }

    /// <summary>One manual shot straight along the barrel; not counted toward a burst.</summary>
    public void ManualShootingHandler()
    {
        StartAttackAudio();
        Shoot();
    }

    // ---- bullets by item level ----

    /// <summary>
    /// The bullet of the highest item level. A level the bullet table lacks changes nothing; the bullets
    /// of the old kind are destroyed only once the new kind is known.
    /// </summary>
    public void ChangeBullet(int level)
    {
        var field = BattleScene.Instance;
        if (!ConfigReader.Instance.MachineBulletContainer.TryGetValue(level, out var name))
        {
            Log.Error($"PlayerController: the bullet table has no level {level}; keeping the level {RunModel.Current.CurrentBulletLv} bullet");
            return;
        }
        if (!field.GunBulletTemplates.TryGetValue(name, out var template))
        {
            template = Resources.Load<Template>(MachineFolder + name);
            if (template == null)
            {
                Log.Error($"PlayerController: no bullet template {MachineFolder + name}; keeping the level {RunModel.Current.CurrentBulletLv} bullet");
                return;
            }
            field.GunBulletTemplates[name] = template;
        }
        if (field.GunBullet != null && level != RunModel.Current.CurrentBulletLv) CharacterPool.Instance.Clear(field.GunBullet.name);
        RunModel.Current.CurrentBulletLv = level;
        field.GunBullet = template;
    }

    // ---- the car's own effects ----

    private void SetLight(bool on)
    {
        if (CarLight) CarLight!.SetActive(on);
    }

    private void SetCarMoving(bool moving)
    {
        if (CarAnim) CarAnim!.enabled = moving;
        if (!CarSmoke) return;
        if (moving) CarSmoke!.Play();
        else CarSmoke!.Stop();
    }

    private void ShowSparks(bool on)
    {
        try
        {
            if (on) CarStrike!.Play();
            else CarStrike!.Stop();
        }
        catch (NullReferenceException)
        {
            // a car without spark particles simply shows none
        }
    }

    // ---- level-up by gold ----

    /// <summary>One car level for its current cost: the gun, ram and income values grow, and so does the cost.</summary>
    public void UpgradeByGold()
    {
        double c = Value(AppConst.HeroLvUpgradeGoldNumber);
        var hud = GameUIController.Instance;
        if (hud == null || !Wallet.Current.TrySpend(c)) return;
        double level = Value(AppConst.CurrentLv) + 1;
        characterData[AppConst.CurrentLv] = level;
        static double R(double v) => Math.Round(v, MidpointRounding.ToEven);
        characterData[AppConst.NormalAttackBasicDamageValue] = R(Value(AppConst.NormalAttackBasicDamageValue) * _CarGunBVR);
        characterData[AppConst.CurrentCarStrickValue] = R(Value(AppConst.CurrentCarStrickValue) * (_CarStrickDamageBVR * (level - 1) + 1));
        characterData[AppConst.CurrentCarIcomeBaseReward] = R(Value(AppConst.CurrentCarIcomeBaseReward) * (_InComeRatio * (level - 1) + 1));
        characterData[AppConst.HeroLvUpgradeGoldNumber] = R(c * _UpgradeGoldRatio);
    }

    // ---- leaving ----

    public void RemoveBindEvent()
    {
        UnBind(s_codes);
        if (audio != null) SoundSwitch.Instance.Sources.Remove(audio);
        MsgDispatcher.UnRegisterLogicMsg(this, OpenAttackMessage, _openAttack);
    }

    protected override void OnDestroy()
    {
        EventCenter.RemoveListener(EventDefine.SlideMoveFinish, _slideFinish);
        base.OnDestroy();
        MsgDispatcher.UnRegisterLogicMsg(this, OpenAttackMessage, _openAttack);
        CancelInvoke();
        if (audio is not null && SoundSwitch.Instance is { IsAlive: true } sounds) sounds.Sources.Remove(audio);
    }
}
