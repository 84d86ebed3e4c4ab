using System.Numerics;

namespace Dravok.Game.Framework;

// The payloads of the area bus, by area; BusCodes.cs names the code each one travels with.
// A payload that never changes is cached, so sending it allocates nothing.

// ---- UI ----

/// <summary>True: the boss is coming, the warning shows; false: the fight is over, its result shows.</summary>
public sealed record BossNotice(bool Coming) : BusMessage
{
    private static readonly BossNotice s_coming = new(true), s_over = new(false);
    public static BossNotice Of(bool coming) => coming ? s_coming : s_over;
}

/// <summary>Which of the countdown's digits show: both, only the single one, or none.</summary>
public sealed record TimeDigitsShown(bool Show, bool SingleOnly, bool AllHidden) : BusMessage
{
    public static readonly TimeDigitsShown Both = new(true, false, false);
    public static readonly TimeDigitsShown Single = new(true, true, false);
    public static readonly TimeDigitsShown Hidden = new(false, false, true);
}

/// <summary>Gold to add to the player's count; <paramref name="RefreshProgress"/> false (a prize) keeps it out of the map task.</summary>
public sealed record CurrencyChanged(double Gold, bool RefreshProgress = true) : BusMessage;

/// <summary>The boss fight's end for the top bar: killed, or the time ran out.</summary>
public sealed record BossOutcome(bool Killed) : BusMessage
{
    private static readonly BossOutcome s_killed = new(true), s_lost = new(false);
    public static BossOutcome Of(bool killed) => killed ? s_killed : s_lost;
}

/// <summary>The countdown's pictures: seconds split into digits, or a single digit under ten.</summary>
public sealed record TimeDigits(int Unit, int Decades, int Single, bool IsSingle) : BusMessage;

public sealed record GoldSpent(double Amount) : BusMessage;

/// <summary>Coins fly from this world position to the gold count.</summary>
public sealed record GoldDropShown(Vector3 At) : BusMessage;

public sealed record HeroIconCreated(int Slot, CharacterType Type) : BusMessage;

/// <summary>The seats the car has now: the HUD takes off the icons of the slots beyond them.</summary>
public sealed record HeroIconsCleared(int Count) : BusMessage;

public sealed record HeroLevelShown(CharacterType Type, double Level) : BusMessage;

/// <summary>The boss's banner comes down: for the boss (true) or for a restart of the road (false).</summary>
public sealed record BossCanvasMoved(bool Boss) : BusMessage;

/// <summary>The boss's banner goes up; <paramref name="ChangeMap"/> says whether a map change follows.</summary>
public sealed record BossCanvasHidden(bool ChangeMap) : BusMessage
{
    private static readonly BossCanvasHidden s_change = new(true), s_stay = new(false);
    public static BossCanvasHidden Of(bool changeMap) => changeMap ? s_change : s_stay;
}

public sealed record MapClicked(int MapId) : BusMessage;

/// <summary>The gold earned while away, and how long the player was away.</summary>
public sealed record OfflineEarningOffered(double Gold, double Seconds) : BusMessage;

public sealed record MapPurchaseOpened(int MapId) : BusMessage;

/// <summary>The grid's totals are drawn again; <paramref name="ReadItems"/> first reads the items from the records.</summary>
public sealed record CarValuesRefresh(bool ReadItems) : BusMessage
{
    public static readonly CarValuesRefresh Full = new(true);
    public static readonly CarValuesRefresh TotalsOnly = new(false);
}

public sealed record CarPurchased(int CarId) : BusMessage;

/// <summary>An item box drops into the grid: a bought one (appointed) opens at once, another waits to be tapped open.</summary>
public sealed record ItemBoxBought(string Level, bool Appointed) : BusMessage;

/// <summary>True when the tutorial's first boss line is due.</summary>
public sealed record DialogueShown(bool FirstBossLine) : BusMessage
{
    private static readonly DialogueShown s_line = new(true), s_none = new(false);
    public static DialogueShown Of(bool firstBossLine) => firstBossLine ? s_line : s_none;
}

/// <summary>The skill's level as the tutorial's prompt shows it.</summary>
public sealed record HeroSkillReleased(string LevelText) : BusMessage;

public sealed record DoubleReward(double Diamonds, double Gold) : BusMessage;

/// <summary>A single prize: <paramref name="Kind"/> 1 is gold, 2 diamonds.</summary>
public sealed record SoloReward(double Amount, int Kind) : BusMessage;

public sealed record DiamondsGained(double Amount) : BusMessage;

/// <summary>Diamonds fly from this world position to the diamond count.</summary>
public sealed record DiamondDropShown(Vector3 At) : BusMessage;

/// <summary>Diamonds spent, and the count the spender knew before it (the top bar does not need it).</summary>
public sealed record DiamondsSpent(double Amount, double Before) : BusMessage;

public sealed record AlertShown(string Text) : BusMessage;

/// <summary>The "+gold" line that rolls up over the count.</summary>
public sealed record GoldAddedShown(double Amount) : BusMessage;

/// <summary>The advertisement's loading ends; <paramref name="NoAdvert"/> tells the player there is none.</summary>
public sealed record AdvertLoadingStopped(bool NoAdvert) : BusMessage
{
    private static readonly AdvertLoadingStopped s_none = new(true), s_quiet = new(false);
    public static AdvertLoadingStopped Of(bool noAdvert) => noAdvert ? s_none : s_quiet;
}

// ---- GAME ----

public sealed record BossFightOver(bool Killed) : BusMessage
{
    private static readonly BossFightOver s_killed = new(true), s_lost = new(false);
    public static BossFightOver Of(bool killed) => killed ? s_killed : s_lost;
}

public sealed record StateChanged(GameStatus Status) : BusMessage
{
    public static readonly StateChanged InGame = new(GameStatus.INGAME);
    public static readonly StateChanged Boss = new(GameStatus.BOSS);
}

/// <summary>The car's wheels and the road turn while it moves.</summary>
public sealed record CarAnimationChanged(bool Moving) : BusMessage
{
    private static readonly CarAnimationChanged s_moving = new(true), s_still = new(false);
    public static CarAnimationChanged Of(bool moving) => moving ? s_moving : s_still;
}

public sealed record CarChanged(int CarId) : BusMessage;

public sealed record ShadowsSwitched(bool Open) : BusMessage
{
    private static readonly ShadowsSwitched s_open = new(true), s_closed = new(false);
    public static ShadowsSwitched Of(bool open) => open ? s_open : s_closed;
}

// ---- CHARACTER ----

/// <summary>Levels bought for a hero or its skill; every hero's upgrade codes carry it.</summary>
public sealed record LevelsBought(int Count) : BusMessage;

/// <summary>A hero attacks harder and faster for a while; every hero's intensify code carries it.</summary>
public sealed record AttackIntensified(float AttackRatio, float SpeedRatio, float Seconds) : BusMessage;

public sealed record CarMoving(bool Moving) : BusMessage
{
    private static readonly CarMoving s_moving = new(true), s_still = new(false);
    public static CarMoving Of(bool moving) => moving ? s_moving : s_still;
}

/// <summary>The car gun's bullet follows the highest item level owned.</summary>
public sealed record BulletChanged(int Level) : BusMessage;

public sealed record AcceleratingEffects(bool Show) : BusMessage
{
    private static readonly AcceleratingEffects s_show = new(true), s_hide = new(false);
    public static AcceleratingEffects Of(bool show) => show ? s_show : s_hide;
}

// ---- MAKERMONSTER ----

public sealed record EnemyDied(Vector3 At) : BusMessage
{
    /// <summary>The countdown's end counts as a death where nothing stood.</summary>
    public static readonly EnemyDied Nowhere = new(Vector3.Zero);
}

// ---- ENVIRMENT ----

/// <summary>The car reached the road segment of this name.</summary>
public sealed record SegmentEntered(string Segment) : BusMessage;

public sealed record HeroAnimation(bool On) : BusMessage
{
    private static readonly HeroAnimation s_on = new(true), s_off = new(false);
    public static HeroAnimation Of(bool on) => on ? s_on : s_off;
}

public sealed record TaskRewardShown(double Amount) : BusMessage;

// ---- TIME ----

/// <summary>The boss countdown starts, in minutes; the first fight may stop for the tutorial's line.</summary>
public sealed record TimerOpened(float Minutes, bool FirstFight) : BusMessage;

// ---- named messages ----

/// <summary>"IsOpenAttack": true starts the car gun's automatic fire, false stops it.</summary>
public sealed record OpenAttack(bool Open) : BusMessage
{
    private static readonly OpenAttack s_open = new(true), s_stop = new(false);
    public static OpenAttack Of(bool open) => open ? s_open : s_stop;
}
