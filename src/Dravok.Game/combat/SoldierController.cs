using System.Collections;
using System.Globalization;
using System.Numerics;
using Dravok.Engine;
using Dravok.Game.Battlefield;
using Dravok.Game.Content;
using Dravok.Game.Framework;
using Dravok.Game.State;

namespace Dravok.Game.Combat;

/// <summary>
/// What every hero on the car shares: it takes its row of the hero table and its stat record, attacks
/// the monster nearest its aim origin on its own timers, levels up when the upgrade panel says so, and
/// takes the grenadier's intensify.
///
/// Timers: one attack timer is pending at any time. While an intensify holds, the attack routine runs
/// on the intensify's repeating timer and attacks add no timer of their own. Cancelling every timer
/// first finishes what is half-done (a skill, a reload) and keeps a pending intensify end.
/// </summary>
public abstract class SoldierController : CharacterBase
{
    public const string ShootParameter = "shoot";

    // record keys
    protected const string N = AppConst.NormalAttackBasicDamageValue;
    protected const string S = AppConst.SkillAttackBasicDamageValue;
    protected const string LvCost = AppConst.HeroLvUpgradeGoldNumber;
    protected const string SkillCost = AppConst.SkillLvUpgradeGoldNumber;
    protected const string Lv = AppConst.CurrentLv;
    protected const string SkillLv = AppConst.CurrentSkillLv;
    protected const string IntervalMin = AppConst.NormalAttackIntervalMin;
    protected const string IntervalMax = AppConst.NormalAttackIntervalMax;
    protected const string NextLv = AppConst.NextLvAttackValue;
    protected const string StartShoot = AppConst.IsStartShoot;

    public CharacterType heroType;
    public int ID;
    public float FireingRange;
    public float RangMin = 6f;
    /// <summary>Where distances to targets are measured from: RangMin ahead of where the hero stood when made.</summary>
    public Vector3 characterPos;
    public HeroStatRecord? characterData;
    public float interval;
    /// <summary>Damage cache; 0 means not computed.</summary>
    public double hurtvalue;
    public bool isAttackIntensify;
    public float _currentAttackRatio;
    public bool IsReleaseSkill;
    /// <summary>Living candidates of the current search, in candidate order; emptied after every search.</summary>
    public readonly List<Transform> listHelper = new(16);
    public AudioSource? audio;
    public Coroutine? AttackAudioCor;
    public EffectHelper? IntensifyEffect;

    // the hero's row of the hero table
    public double _currentHeroLvUpgradeGoldNumber, _currentSkillLvUpgradeGoldNumber, _currentHeroLvUpgradeGoldRatio;
    public double _currentNormalAttackBasicDamageValue, _currentSkillAttackBasicDamageValue;
    public double _currentNormalAttackIntervalMin, _currentNormalAttackIntervalMax, _currentTimeShortenRatio;
    public int _basicAddedValue, _intervalLevel, _satisfy, _SkillAddedValue, _SkillIntervalLv, _SkillSatisfy;
    public float _AttackIntervalMinLimit, _AttackIntervalMaxLimit;

    /// <summary>Speed ratio of the intensify in force.</summary>
    private float _intensifySpeedRatio = 1f;
    /// <summary>Scene time at which the intensify in force ends.</summary>
    private double _intensifyEndsAt;

    /// <summary>Shortest period of the intensify's repeating timer: a broken speed ratio must not flood the frame.</summary>
    private const float MinIntensifyPeriod = 0.05f;

    /// <summary>The hero's kind: its type, table id, range and codes come from here.</summary>
    public HeroRow? Row { get; private set; }

    protected HeroCodes Codes => Row?.Codes ?? throw new InvalidOperationException($"{GetType().Name} has no hero row with codes");
    /// <summary>The operation every attack timer calls.</summary>
    protected abstract string AttackRoutine { get; }
    /// <summary>The operation that ends an intensify.</summary>
    protected abstract string IntensifyEndRoutine { get; }
    /// <summary>Whether the hero has an attack sound (the rocket hero has none).</summary>
    protected virtual bool HasSound => true;
    /// <summary>Seconds the sound routine lets the sound play.</summary>
    protected virtual float AttackAudioTime => 1f;
    protected virtual bool ReadsTableInSinglePrecision => false;
    /// <summary>Whether the intensify's start and end clear the damage cache.</summary>
    protected virtual bool IntensifyClearsCache => true;
    protected virtual bool TakesAnimatorWhenCreated => true;

    public Animator? Anim => characterAttribute?.SoliderAnimController as Animator;

    /// <summary>The bullet the hero's row names, or the behaviour's own for a row that names none.</summary>
    protected BulletData RowBullet(BulletsType own) => BulletManager.Instance.GetRecord(Row?.Bullet ?? own)!;

    /// <summary>Takes the kind's fixed data; the arming method calls it before the hero wakes.</summary>
    public void Take(HeroRow row)
    {
        Row = row;
        heroType = row.Type;
        ID = row.TableId;
        FireingRange = row.Range;
    }

    protected override void Awake()
    {
        characterAttribute ??= new CharacterAttribute();
        Bind(Codes.BindOrder);
        if (HasSound) audio = GetComponent<AudioSource>();
        if (TakesAnimatorWhenCreated) characterAttribute.SoliderAnimController = GetComponent<Animator>();
        characterPos = transform.position + new Vector3(0, 0, RangMin);
    }

    public override void Execute(CharacterCode code, BusMessage? message)
    {
        var c = Codes;
        if (code == c.Upgrade)
        {
            if (message is LevelsBought up) UpgradeLevels(up.Count);
        }
        else if (code == c.DataInit) HerodataInit();
        else if (code == c.SkillRelease)
        {
            // a skill before the data init has no record to take its damage from
            if (characterData != null) OnSkillCode();
        }
        else if (code == c.AttackIntensify)
        {
            if (message is AttackIntensified m) AttackIntensifyHandler(m.AttackRatio, m.SpeedRatio, m.Seconds);
        }
        else if (code == c.SkillUpgrade)
        {
            if (message is LevelsBought up) UpgradeSkillLevels(up.Count);
        }
        else if (code == CharacterCode.REMOVEBINDEVENT) RemoveBindEvent();
        else if (code == CharacterCode.BACKGROUNDENTER) OnBackgroundEnter();
    }

    protected virtual void OnSkillCode() => SkillRelease();
    protected virtual void OnBackgroundEnter() => CHaracterDataLink();

    // ---- data init ----

    /// <summary>Registers the hero, loads its row, takes or makes its record, draws an interval and arms the attack timer.</summary>
    public void HerodataInit()
    {
        if (!ConfigReader.Instance.HeroDataContainer.ContainsKey(ID))
        {
            // a table without this hero must not stop the rest of the car from being seated
            Log.Error($"{GetType().Name}: the hero table has no row {ID}; the hero stays idle");
            return;
        }
        if (HasSound && audio != null) SoundSwitch.Instance.Sources.Add(audio);
        RunModel.Current.SceneCharacter.Add(heroType);
        DataInit();
        if (RunModel.Current.currentCombatTeam.TryGetValue(heroType, out var record))
        {
            characterData = record;
            OnRecordTaken(record);
        }
        else
        {
            characterData = CreateRecord();
            RunModel.Current.currentCombatTeam[heroType] = characterData;
        }
        interval = DrawInterval();
        RandomAttackHandler();
    }

    /// <summary>The hero's row of the hero table into its fields.</summary>
    public void DataInit()
    {
        var row = ConfigReader.Instance.HeroDataContainer[ID];
        bool single = ReadsTableInSinglePrecision;
        double D(string key) => HeroFormulas.TableNumber(row[key], single);
        int I(string key) => ConfigReader.ParseInt(row[key]);
        float F(string key) => ConfigReader.ParseFloat(row[key]);
        _currentHeroLvUpgradeGoldNumber = D(AppConst.HeroLvUpgradeGoldNumber);
        _currentSkillLvUpgradeGoldNumber = D(AppConst.SkillLvUpgradeGoldNumber);
        _currentHeroLvUpgradeGoldRatio = D(AppConst.HeroLvUpgradeGoldRatio);
        _currentNormalAttackBasicDamageValue = D(AppConst.NormalAttackBasicDamageValue);
        _currentSkillAttackBasicDamageValue = D(AppConst.SkillAttackBasicDamageValue);
        _currentNormalAttackIntervalMin = D(AppConst.NormalAttackIntervalMin);
        _currentNormalAttackIntervalMax = D(AppConst.NormalAttackIntervalMax);
        _currentTimeShortenRatio = D(AppConst.TimeShortenRatio);
        _basicAddedValue = I(AppConst.BasicAddedValue);
        _intervalLevel = I(AppConst.IntervalLevel);
        _satisfy = I(AppConst.Satisfy);
        _SkillAddedValue = I(AppConst.SkillAddedValue);
        _SkillIntervalLv = I(AppConst.SkillIntervalLv);
        _SkillSatisfy = I(AppConst.SkillSatisfy);
        _AttackIntervalMinLimit = F(AppConst.AttackIntervalMinLimit);
        _AttackIntervalMaxLimit = F(AppConst.AttackIntervalMaxLimit);
    }

    /// <summary>A level-1 record from the table row, for a hero whose type has none yet.</summary>
    protected virtual HeroStatRecord CreateRecord() => new()
    {
        [N] = _currentNormalAttackBasicDamageValue,
        [S] = _currentSkillAttackBasicDamageValue,
        [LvCost] = _currentHeroLvUpgradeGoldNumber,
        [SkillCost] = _currentSkillLvUpgradeGoldNumber,
        [SkillLv] = 1,
        [Lv] = 1,
        [IntervalMin] = _currentNormalAttackIntervalMin,
        [IntervalMax] = _currentNormalAttackIntervalMax,
        [NextLv] = HeroFormulas.NextLevelShown(_currentNormalAttackBasicDamageValue),
        [StartShoot] = 1,
    };

    protected virtual void OnRecordTaken(HeroStatRecord record) { }

    /// <summary>The record of this hero's type in the combat team again (after the game went to the background).</summary>
    public void CHaracterDataLink()
    {
        if (RunModel.Current.currentCombatTeam.TryGetValue(heroType, out var record)) characterData = record;
    }

    protected HeroStatRecord Record => characterData ?? throw new InvalidOperationException($"{GetType().Name} has no record before its data init");

    public float DrawInterval() => Dravok.Engine.Random.Range((float)Record[IntervalMin], (float)Record[IntervalMax]);

    // ---- timers ----

    /// <summary>
    /// Arms the attack timer: the one-shot after <see cref="interval"/>, or while intensified the
    /// intensify's repeating timer. Nothing is added while an attack timer is pending.
    /// </summary>
    public virtual void RandomAttackHandler()
    {
        if (characterData == null) return;
        if (characterData.TryGetValue(StartShoot, out var shoots) && shoots != 1) return;
        if (AttackTimerPending) return;
        if (isAttackIntensify)
        {
            float period = MathF.Max(MinIntensifyPeriod, interval * _intensifySpeedRatio);
            InvokeRepeating(AttackRoutine, period, period);
        }
        else
        {
            Invoke(AttackRoutine, interval);
        }
    }

    /// <summary>Whether something that leads to the next attack is pending.</summary>
    protected virtual bool AttackTimerPending => IsInvoking(AttackRoutine);

    /// <summary>
    /// Cancels every timer of this hero. What is half-done is finished first (<see cref="FinishPendingWork"/>),
    /// and a pending intensify end is kept unless the intensify itself is being replaced or ended.
    /// The caller arms what comes next.
    /// </summary>
    protected void CancelAll(bool keepIntensifyEnd = true)
    {
        FinishPendingWork();
        CancelInvoke();
        if (keepIntensifyEnd && isAttackIntensify)
        {
            double left = Math.Max(0, _intensifyEndsAt - SceneTime);
            Invoke(IntensifyEndRoutine, (float)left);
        }
    }

    /// <summary>Ends a skill under way or completes a reload before its timers go.</summary>
    protected virtual void FinishPendingWork() { }

    private double SceneTime => Scene.Active.Time.timeAsDouble;

    // ---- intensify ----

    /// <summary>
    /// For <paramref name="_holdTime"/> seconds the hero attacks every <see cref="interval"/> ×
    /// <paramref name="_intensifyAttackSpeedRatio"/> seconds and its shots are raised by
    /// <paramref name="_intensifyAttackRatio"/>. A second intensify replaces the first.
    /// </summary>
    public void AttackIntensifyHandler(float _intensifyAttackRatio, float _intensifyAttackSpeedRatio, float _holdTime)
    {
        if (characterData == null) return;
        CancelAll(keepIntensifyEnd: false);
        _currentAttackRatio = _intensifyAttackRatio;
        isAttackIntensify = true;
        if (IntensifyClearsCache) hurtvalue = 0;
        if (!(_intensifyAttackSpeedRatio > 0))
        {
            Log.Warning($"{GetType().Name}: intensify speed ratio {_intensifyAttackSpeedRatio} taken as 1");
            _intensifyAttackSpeedRatio = 1f;
        }
        _intensifySpeedRatio = _intensifyAttackSpeedRatio;
        float hold = float.IsFinite(_holdTime) ? MathF.Max(0, _holdTime) : 0;
        _intensifyEndsAt = SceneTime + hold;
        RandomAttackHandler();
        if (IntensifyEffect) IntensifyEffect!.PlayingTheEffects();
        Invoke(IntensifyEndRoutine, hold);
    }

    /// <summary>The intensify's end: back to the normal attack timer.</summary>
    protected void EndIntensify()
    {
        isAttackIntensify = false;
        CancelAll(keepIntensifyEnd: false);
        if (IntensifyEffect) IntensifyEffect!.StopPlayingTheEffets();
        if (IntensifyClearsCache) hurtvalue = 0;
        _intensifySpeedRatio = 1f;
        RandomAttackHandler();
    }

    // ---- target choice ----

    /// <summary>One attack on the nearest target; with none in range the hero waits for one.</summary>
    protected void AttackNearest(Action<Transform> attack)
    {
        try
        {
            var target = ChooseTarget();
            if (target == null)
            {
                RandomAttackHandler();
                return;
            }
            attack(target);
        }
        finally
        {
            listHelper.Clear();
        }
    }

    /// <summary>The plain shot: face the target's aim point, show the shot and its sound, fire.</summary>
    protected void TurnAndFire(Transform target, Action<Transform> fire)
    {
        var aim = AimPoint(target);
        TurnTo(aim);
        SetShoot(true);
        StartAttackAudio();
        fire(aim);
    }

    /// <summary>
    /// The living monster within range nearest to the aim origin (ties: the one listed first), or null.
    /// Fills <see cref="listHelper"/>; the attack empties it when it is done.
    /// </summary>
    protected Transform? ChooseTarget()
    {
        listHelper.Clear();
        var found = TransformHelper.AroundObject(transform, FireingRange, 180, characterAttribute!.Targettags);
        var enemies = CharacterPool.Instance.HitPoints;
        foreach (var c in found)
            if (enemies.TryGetValue(c, out var info) && info.HP > 0 && !listHelper.Contains(c)) listHelper.Add(c);
        if (listHelper.Count == 0) return null;
        Transform best = listHelper[0];
        float bestDistance = Vector3.Distance(characterPos, best.position);
        for (int i = 1; i < listHelper.Count; i++)
        {
            float d = Vector3.Distance(characterPos, listHelper[i].position);
            if (bestDistance > d) { best = listHelper[i]; bestDistance = d; }
        }
        return best;
    }

    /// <summary>Where the hero aims at a monster: its hit transform.</summary>
    protected static Transform AimPoint(Transform target) =>
        CharacterPool.Instance.HitPoints.TryGetValue(target, out var info) && info.BloodPoint ? info.BloodPoint! : target;

    /// <summary>Turns about the vertical axis only, toward the aim point.</summary>
    protected void TurnTo(Transform aim)
    {
        var p = aim.position;
        transform.LookAt(new Vector3(p.X, transform.position.Y, p.Z));
    }

    protected void SetShoot(bool on) => Anim?.SetBool(ShootParameter, on);

    // ---- damage ----

    /// <summary>The amount of a shot of <paramref name="value"/> (raised while intensified), through the cache.</summary>
    protected double CachedAmount(double value)
    {
        if (hurtvalue == 0) hurtvalue = Amount(value);
        return hurtvalue;
    }

    /// <summary>The amount of a shot of <paramref name="value"/>, raised while intensified.</summary>
    protected double Amount(double value) => isAttackIntensify ? HeroFormulas.Intensified(value, _currentAttackRatio) : value;

    // ---- levels ----

    /// <summary>One hero level: damage, cost and interval bounds grow, a new interval is drawn.</summary>
    protected void LevelUpStep()
    {
        var r = Record;
        double level = r[Lv] + 1;
        r[Lv] = level;
        int L = (int)level;
        r[N] += HeroFormulas.LevelStep(L, _basicAddedValue, _intervalLevel, _satisfy);
        r[LvCost] = HeroFormulas.NextCost(r[LvCost], _currentHeroLvUpgradeGoldRatio);
        r[IntervalMin] = HeroFormulas.ShortenedBound(r[IntervalMin], _currentTimeShortenRatio, L, _AttackIntervalMinLimit);
        r[IntervalMax] = HeroFormulas.ShortenedBound(r[IntervalMax], _currentTimeShortenRatio, L, _AttackIntervalMaxLimit);
        interval = DrawInterval();
        r[NextLv] = r[N] + HeroFormulas.LevelStep(L + 1, _basicAddedValue, _intervalLevel, _satisfy);
    }

    /// <summary>n hero levels, then this hero's follow-up.</summary>
    public void UpgradeOnClick(int lv)
    {
        if (characterData == null) return;
        for (int i = 0; i < lv; i++) LevelUpStep();
        AfterUpgrade();
    }

    protected void UpgradeLevels(int n) => UpgradeOnClick(n);

    /// <summary>What follows the level steps; most heroes only drop the cached damage.</summary>
    protected virtual void AfterUpgrade() => hurtvalue = 0;

    /// <summary>One skill level: the cost grows, then the skill damage by the new level's step.</summary>
    public virtual void UpgradeSKill()
    {
        var r = Record;
        r[SkillCost] = HeroFormulas.NextCost(r[SkillCost], _currentHeroLvUpgradeGoldRatio);
        double s = r[SkillLv] + 1;
        r[SkillLv] = s;
        r[S] += HeroFormulas.LevelStep((int)s, _SkillAddedValue, _SkillIntervalLv, _SkillSatisfy);
    }

    /// <summary>n skill levels, then the cached damage goes; no timer is touched.</summary>
    protected void UpgradeSkillLevels(int n)
    {
        if (characterData == null) return;
        for (int i = 0; i < n; i++) UpgradeSKill();
        hurtvalue = 0;
    }

    // ---- skill ----

    public abstract void SkillRelease();

    // ---- sound ----

    /// <summary>Starts the sound routine unless one runs.</summary>
    protected void StartAttackAudio()
    {
        if (AttackAudioCor == null) AttackAudioCor = StartCoroutine(nameof(StopAttackAudio));
    }

    /// <summary>Plays the attack sound for the hero's sound time, then stops it and every routine like this one.</summary>
    public IEnumerator StopAttackAudio()
    {
        float wait = AttackAudioTime;
        if (audio != null && audio.enabled) audio.Play();
        yield return WaitForSeconds.Of(wait);
        StopCoroutine(nameof(StopAttackAudio));
        AttackAudioCor = null;
        if (audio != null && audio.enabled) audio.Stop();
    }

    // ---- bullets ----

    /// <summary>
    /// A bullet of <paramref name="data"/>'s type from its pool at <paramref name="spawn"/>, registered and
    /// parented on first use; null (and a log line) when the record has no template.
    /// </summary>
    protected Bullet? TakeBullet(BulletData data, Transform spawn, bool characterPool, bool markInUse, float firstUseScale, bool placeAtSpawn)
    {
        var template = data._bulletPrefab;
        if (template == null)
        {
            Log.Error($"{GetType().Name}: the {data.CurrentType} record has no bullet template");
            return null;
        }
        var bullets = CharacterPool.Instance.Bullets;
        var pos = spawn.position;
        var go = characterPool
            ? CharacterPool.Instance.CreateObject(template.name, template, pos, Quaternion.Identity)
            : GameObjectPool.Instance.CreateObject(template.name, template, pos, Quaternion.Identity);
        int id = go.GetInstanceID();
        if (!bullets.TryGetValue(id, out var bullet) || !bullet)
        {
            bullet = go.GetComponent<Bullet>();
            if (bullet == null)
            {
                Log.Error($"{GetType().Name}: the bullet {template.name} has no Bullet");
                return null;
            }
            bullets[id] = bullet;
        }
        if (markInUse) bullet.isRecycle = false;
        if (!bullet.IsCreate)
        {
            bullet.IsCreate = true;
            // a bullet flies loose in the world, under no parent
            go.transform.SetParent(null, true);
            if (firstUseScale > 0) go.transform.localScale = new Vector3(firstUseScale);
        }
        // in world space, so a container away from the origin does not move the muzzle
        if (placeAtSpawn) go.transform.position = pos;
        return bullet;
    }

    /// <summary>Every launch of this hero: where it went, the type, the amount and whether it was a skill shot.</summary>
    public event Action<Transform, BulletsType, double, bool>? Fired;

    /// <summary>Launches a bullet at <paramref name="target"/> with the record's type.</summary>
    protected void Launch(Bullet bullet, BulletData data, Transform target, double amount, bool isSkill)
    {
        bullet.AccordingTargetShoot(target, data.CurrentType, amount, isSkill);
        Fired?.Invoke(target, data.CurrentType, amount, isSkill);
    }

    // ---- muzzle effect ----

    /// <summary>The muzzle effect under <paramref name="gunPoint"/>: the child named after the template, made when missing.</summary>
    protected ParticleSystem? MuzzleEffect(Transform? gunPoint, ref string? name, ref ParticleSystem? cached)
    {
        if (cached != null && cached.IsAlive) return cached;
        var child = MuzzleChild(characterAttribute?.GunEffectPrefab, gunPoint, ref name);
        cached = child?.GetComponent<ParticleSystem>() ?? child?.GetComponentInChildren<ParticleSystem>(true);
        return cached;
    }

    /// <summary>The child of <paramref name="gunPoint"/> named after the muzzle template, made from it when missing.</summary>
    internal static Transform? MuzzleChild(Template? prefab, Transform? gunPoint, ref string? name)
    {
        name ??= prefab?.name;
        if (gunPoint == null || name == null) return null;
        var child = gunPoint.Find(name);
        if (child == null && prefab != null)
        {
            var go = Instantiate(prefab, gunPoint.position, gunPoint.rotation, gunPoint);
            go.name = name;
            go.transform.localPosition = Vector3.Zero;
            go.transform.localRotation = Quaternion.Identity;
            child = go.transform;
        }
        return child;
    }

    // ---- unbind and tear-down ----

    /// <summary>Leaves the bus before the car is rebuilt; the timers go on until the hero is destroyed.</summary>
    public virtual void RemoveBindEvent()
    {
        UnBind(Codes.BindOrder);
        if (HasSound && audio != null) SoundSwitch.Instance.Sources.Remove(audio);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // a hero destroyed without REMOVEBINDEVENT must not leave a dead source for the audio switch
        if (HasSound && audio is not null && SoundSwitch.Instance is { IsAlive: true } sounds) sounds.Sources.Remove(audio);
        Util.ClearMemory();
    }

    protected static string LevelText(double level) => level.ToString(CultureInfo.InvariantCulture);
}
