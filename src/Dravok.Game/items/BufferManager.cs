using System.Globalization;
using Dravok.Engine;
using Dravok.Game.Framework;
using Dravok.Game.State;

namespace Dravok.Game.Items;

/// <summary>
/// The timed boosts bought with diamonds: damage and income double the grid's totals, offline doubles the
/// offline earnings. A boost is active while its kind is in the run model's container; each has a button
/// that tells its minutes left, and a check every five minutes, and the labels' reading every second, remove
/// the ones that are over.
/// A boost's entry is the minutes it has left as of its start time, and beside it the boot clock at that
/// start. A boost runs for its minutes of real time, played, minimised or closed: the entries are brought to
/// the clock whenever they are read, and the time gone is counted by the boot clock, which no setting of the
/// date moves, so a boost never runs longer or shorter than its minutes whatever the date does.
/// </summary>
public class BufferManager : MonoBehaviour, IMsgSender
{
    public static BufferManager Instance { get => SceneSingle<BufferManager>.Value!; set => SceneSingle<BufferManager>.Value = value; }

    public const string RefreshDamageInfo = "RefreshDamageInfo";
    public const float NoticeSeconds = 0.5f;

    /// <summary>Minutes between expiry checks.</summary>
    public int BufferRefreshTime = 5;
    public bool isOpenRefresh;
    public Button? DamageBuffer, IncomeBuffer, OfflineBuffer;
    public GameObject? DamageNotice, IncomeNotice, OfflineNotice;
    public bool isDamageNotice, isIncomeNotice, isOfflineNotice;
    /// <summary>Small labels on the damage and income buttons with the minutes left.</summary>
    public Text? DamageMinutes, IncomeMinutes;
    private float _labelsIn;

    /// <summary>The active boosts: kind to one entry of the minutes left as of its start time (UTC, round-trip text).</summary>
    public Dictionary<BufferType, Dictionary<int, string>> bufferContainer => RunModel.Current.bufferContainer;

    protected override void Awake()
    {
        Instance = this;
        DamageBuffer ??= transform.Find("DamageBuffer")?.GetComponent<Button>();
        IncomeBuffer ??= transform.Find("IncomeBuffer")?.GetComponent<Button>();
        OfflineBuffer ??= transform.Find("OfflineBuffer")?.GetComponent<Button>();
        DamageBuffer?.onClick.AddListener(() => ShowNotice(BufferType.Damage));
        IncomeBuffer?.onClick.AddListener(() => ShowNotice(BufferType.Income));
        OfflineBuffer?.onClick.AddListener(() => ShowNotice(BufferType.Offline));
        foreach (var b in new[] { DamageBuffer, IncomeBuffer, OfflineBuffer }) b?.gameObject.SetActive(false);
        foreach (var n in new[] { DamageNotice, IncomeNotice, OfflineNotice }) n?.SetActive(false);
    }

    protected override void Start() => ShowBuffer();

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null!;
    }

    protected override void Update()
    {
        _labelsIn -= Time.unscaledDeltaTime;
        if (_labelsIn > 0) return;
        _labelsIn = 1f;
        // a boost whose minutes are up goes now, not at the next check: its doubling must end with it
        if (AnyBoostOver()) RefreshBufferDic();
        if (DamageMinutes != null) DamageMinutes.text = MinutesText(DetBufferTimeStatus((int)BufferType.Damage));
        if (IncomeMinutes != null) IncomeMinutes.text = MinutesText(DetBufferTimeStatus((int)BufferType.Income));
    }

    // the kinds walked from a copy: reading a kind's minutes settles the container
    private readonly List<BufferType> _kinds = new();

    private bool AnyBoostOver()
    {
        _kinds.Clear();
        _kinds.AddRange(bufferContainer.Keys);
        foreach (var t in _kinds)
            if (DetBufferTimeStatus((int)t) == 0) return true;
        return false;
    }

    // the labels are read every second and show the same few minutes: each is made once
    private static readonly Dictionary<(int minutes, bool chinese), string> s_minutesTexts = new();

    private static string MinutesText(int minutes)
    {
        bool chinese = LanguageManager.isChineseVersion;
        lock (s_minutesTexts)
        {
            if (s_minutesTexts.TryGetValue((minutes, chinese), out var known)) return known;
            if (s_minutesTexts.Count >= 4096) s_minutesTexts.Clear();
            return s_minutesTexts[(minutes, chinese)] = minutes + (chinese ? "分" : "m");
        }
    }

    // ---- time ----

    /// <summary>Now as the container keeps start times: UTC in round-trip form, read the same in any locale.</summary>
    public static string NowText() => StartText(Time.utcNow);

    /// <summary>
    /// A start time back as UTC. Round-trip text first; a local time written in another form is read in the
    /// invariant, then the current culture; anything else is null (the boost counts as over).
    /// </summary>
    public static DateTime? ReadStart(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (DateTime.TryParseExact(text, "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var exact))
            return exact.Kind == DateTimeKind.Unspecified ? DateTime.SpecifyKind(exact, DateTimeKind.Utc) : exact.ToUniversalTime();
        foreach (var culture in new[] { CultureInfo.InvariantCulture, CultureInfo.CurrentCulture })
        {
            if (DateTime.TryParse(text, culture, DateTimeStyles.AssumeLocal | DateTimeStyles.AdjustToUniversal, out var t))
                return DateTime.SpecifyKind(t, DateTimeKind.Utc);
        }
        return null;
    }

    /// <summary>The boot clock at each kind's start, for the entries it was taken for.</summary>
    private static Dictionary<BufferType, (string Start, BootTime At)> Clocks => RunModel.Current.bufferClocks;

    /// <summary>
    /// Seconds since the start of a kind's entry: by the boot clock when the start was taken on this boot,
    /// else by the date, never below zero; null when the start does not read.
    /// </summary>
    private static double? SecondsSinceStart(BufferType type, string startText, BootTime now)
    {
        if (KeptClock(type, startText, now) is { } at) return now.SecondsSince(at);
        if (ReadStart(startText) is not { } start) return null;
        double wall = (Time.utcNow - start).TotalSeconds;
        return double.IsFinite(wall) && wall > 0 ? wall : 0;
    }

    private static BootTime? KeptClock(BufferType type, string startText, BootTime now) =>
        Clocks.TryGetValue(type, out var clock) && clock.Start == startText && now.SecondsSince(clock.At) != null ? clock.At : null;

    private bool TryEntry(BufferType type, out int minutes, out string start)
    {
        (minutes, start) = (0, "");
        if (!bufferContainer.TryGetValue(type, out var entries) || entries.Count == 0) return false;
        (minutes, start) = entries.Last();
        return true;
    }

    /// <summary>Whole minutes left of a boost; 0 when absent, over or unreadable, never more than were bought.</summary>
    public int DetBufferTimeStatus(int bufferType)
    {
        Settle();
        var type = (BufferType)bufferType;
        if (!TryEntry(type, out int minutes, out string text) || SecondsSinceStart(type, text, Time.bootTime) is not { } since) return 0;
        long left = minutes - (long)Math.Truncate(since / 60);
        return left > 0 ? (int)Math.Min(left, minutes) : 0;
    }

    /// <summary>
    /// Brings every entry to the clock: the whole minutes gone since its start come off its minutes and
    /// move its start on. The time gone is the boot clock's whenever the start was taken on this boot (in
    /// this run, or before a quit), so no setting of the date, either way, takes minutes or gives them; a
    /// start only the date tells (another machine, a restart of this one) counts by the date, never below
    /// zero, and from then on by the boot clock.
    /// </summary>
    public void Settle()
    {
        var now = Time.bootTime;
        _settling.Clear();
        _settling.AddRange(bufferContainer.Keys);
        foreach (var type in _settling)
        {
            if (!TryEntry(type, out int minutes, out string text)) continue;
            // an unreadable start counts as over; the check removes it
            if (ReadStart(text) is not { } start || SecondsSinceStart(type, text, now) is not { } since)
            {
                Clocks.Remove(type);
                continue;
            }
            var at = KeptClock(type, text, now) ?? new BootTime(now.BootId, now.Seconds - since);
            long whole = (long)Math.Min(Math.Max(minutes, 0), Math.Floor(since / 60));
            string settled = text;
            if (whole > 0)
            {
                // on the date the boost started by, not on the date now: a date set since moves nothing
                start = start.Ticks + whole * TimeSpan.TicksPerMinute <= DateTime.MaxValue.Ticks ? start.AddMinutes(whole) : DateTime.MaxValue;
                at = at with { Seconds = at.Seconds + whole * 60 };
                minutes -= (int)whole;
                settled = StartText(start);
            }
            if (settled != text || bufferContainer[type].Count > 1) bufferContainer[type] = new Dictionary<int, string> { [minutes] = settled };
            Clocks[type] = (settled, at);
        }
        // a kind gone from the container takes its clock with it
        _settling.Clear();
        foreach (var kind in Clocks.Keys)
            if (!bufferContainer.ContainsKey(kind)) _settling.Add(kind);
        foreach (var gone in _settling) Clocks.Remove(gone);
    }

    private readonly List<BufferType> _settling = new();

    /// <summary>When a boost ends on the date its start is written in; null when it is absent or its start does not read.</summary>
    public DateTime? EndOf(BufferType type)
    {
        Settle();
        if (!TryEntry(type, out int minutes, out string text)) return null;
        return ReadStart(text) is { } start ? start.AddMinutes(Math.Max(minutes, 0)) : null;
    }

    /// <summary>
    /// Seconds of the last <paramref name="seconds"/> up to now in which the boost ran. A boost is bought
    /// while the game runs, so in a time away it runs from the start of that time to its end.
    /// </summary>
    public double RunningSecondsOfLast(BufferType type, double seconds)
    {
        if (!(seconds > 0) || !double.IsFinite(seconds)) return 0;
        Settle();
        if (!TryEntry(type, out int minutes, out string text) || SecondsSinceStart(type, text, Time.bootTime) is not { } since) return 0;
        double left = Math.Max(minutes, 0) * 60.0 - since;
        return Math.Clamp(left + seconds, 0, seconds);
    }

    private static string StartText(DateTime utc) => DateTime.SpecifyKind(utc, DateTimeKind.Utc).ToString("o", CultureInfo.InvariantCulture);

    // ---- adding and expiring ----

    /// <summary>Adds a boost of <paramref name="times"/> hours, or lengthens the one running from now.</summary>
    public void AddBuffer(int bufferType, int times)
    {
        var type = (BufferType)bufferType;
        int minutes = times * 60;
        Settle();
        if (bufferContainer.ContainsKey(type))
        {
            int left = DetBufferTimeStatus(bufferType);
            // a boost still running keeps its settled start, so the minute under way is not given again
            if (left > 0) bufferContainer[type] = new Dictionary<int, string> { [left + minutes] = bufferContainer[type].Last().Value };
            else StartNow(type, minutes);
            return;
        }
        StartNow(type, minutes);
        ButtonOf(type)?.gameObject.SetActive(true);
        ArmCheck();
        MsgDispatcher.SendLogicMsg(this, RefreshDamageInfo);
    }

    private void StartNow(BufferType type, int minutes)
    {
        string now = NowText();
        bufferContainer[type] = new Dictionary<int, string> { [minutes] = now };
        Clocks[type] = (now, Time.bootTime);
    }

    /// <summary>Removes every boost whose time is over, then recomputes the totals it doubled.</summary>
    public void RefreshBufferDic()
    {
        // the start has not read the boosts yet, and its offline gold needs the ones that ended while closed
        if (GameController.Instance is { IsAlive: true, StartPathRunning: true }) return;
        var over = bufferContainer.Keys.ToArray().Where(t => DetBufferTimeStatus((int)t) == 0).ToArray();
        foreach (var t in over)
        {
            bufferContainer.Remove(t);
            Clocks.Remove(t);
            ButtonOf(t)?.gameObject.SetActive(false);
        }
        // the doubling must end with the boost, not at the grid's next change
        if (over.Any(t => t is BufferType.Damage or BufferType.Income))
            MsgDispatcher.SendLogicMsg(this, RefreshDamageInfo);
        if (over.Length > 0) SaveCopy();
        ShowBuffer();
    }

    public void ShowBuffer()
    {
        foreach (var t in bufferContainer.Keys) ButtonOf(t)?.gameObject.SetActive(true);
        if (bufferContainer.Count > 0) ArmCheck();
    }

    private void ArmCheck()
    {
        if (isOpenRefresh) return;
        isOpenRefresh = true;
        InvokeRepeating(nameof(RefreshBufferDic), 0f, BufferRefreshTime * 60f);
    }

    /// <summary>The boost copy follows a removal, so an ended boost is not read back at the next start.</summary>
    private void SaveCopy()
    {
        if (bufferContainer.Count == 0) PlayerPrefs.DeleteKey("buffer");
        else PlayerPrefs.SetString("buffer", GameController.DicToStringHandler(bufferContainer, Clocks));
    }

    private Button? ButtonOf(BufferType t) => t switch
    {
        BufferType.Damage => DamageBuffer,
        BufferType.Income => IncomeBuffer,
        BufferType.Offline => OfflineBuffer,
        _ => null,
    };

    // ---- notices ----

    public void ShowNotice(BufferType t)
    {
        var notice = t switch { BufferType.Damage => DamageNotice, BufferType.Income => IncomeNotice, _ => OfflineNotice };
        bool showing = t switch { BufferType.Damage => isDamageNotice, BufferType.Income => isIncomeNotice, _ => isOfflineNotice };
        if (notice == null || showing) return;
        SetShowing(t, true);
        if (t != BufferType.Offline && notice.transform.Find("Time")?.GetComponent<Text>() is { } time)
        {
            int left = DetBufferTimeStatus((int)t);
            time.text = LanguageManager.isChineseVersion ? $"剩余 {left} 分钟" : $"{left} min left";
        }
        notice.SetActive(true);
        notice.transform.localScale = new System.Numerics.Vector3(0.2f, 0.2f, 1);
        notice.transform.DOScale(1f, NoticeSeconds).SetUpdate(true).OnComplete(() =>
        {
            notice.SetActive(false);
            SetShowing(t, false);
        });
    }

    private void SetShowing(BufferType t, bool on)
    {
        switch (t)
        {
            case BufferType.Damage: isDamageNotice = on; break;
            case BufferType.Income: isIncomeNotice = on; break;
            default: isOfflineNotice = on; break;
        }
    }
}
