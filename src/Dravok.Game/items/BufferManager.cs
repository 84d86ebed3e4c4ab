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
/// A boost's entry is the minutes it has left as of its start time. The entries are brought to the clock
/// whenever they are read: whole minutes gone come off the minutes and move the start on, and when the clock
/// goes back the starts go back with it, so the time already counted stays counted and a boost never runs
/// longer than its minutes, whatever the clock does.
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
    /// <summary>The clock at the last settling in this run; a later reading before it means the clock went back.</summary>
    private DateTime? _seenAt;

    /// <summary>The active boosts: kind to one entry of total minutes and start time (UTC, round-trip text).</summary>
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
    public static string NowText() => Time.utcNow.ToString("o", CultureInfo.InvariantCulture);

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

    /// <summary>Whole minutes left of a boost; 0 when absent, over or unreadable, never more than were bought.</summary>
    public int DetBufferTimeStatus(int bufferType)
    {
        Settle();
        if (!bufferContainer.TryGetValue((BufferType)bufferType, out var entries) || entries.Count == 0) return 0;
        var (minutes, text) = entries.Last();
        if (ReadStart(text) is not { } start) return 0;
        double elapsed = Math.Max(0, (Time.utcNow - start).TotalMinutes);
        long left = minutes - (long)Math.Truncate(elapsed);
        return left > 0 ? (int)Math.Min(left, minutes) : 0;
    }

    /// <summary>
    /// Brings every entry to the clock. A clock gone back since the last reading takes the starts back by as
    /// much; a start still ahead of the clock (set back while the game was closed) starts from now, as no
    /// reading knows the time in between.
    /// </summary>
    public void Settle()
    {
        var now = Time.utcNow;
        var seen = _seenAt;
        _seenAt = now;
        foreach (var type in bufferContainer.Keys.ToArray())
        {
            var entries = bufferContainer[type];
            if (entries.Count == 0) continue;
            var (minutes, text) = entries.Last();
            // an unreadable start counts as over; the check removes it
            if (ReadStart(text) is not { } read) continue;
            var start = read;
            if (seen is { } last && now < last)
            {
                // the clock went back since the last reading: what was counted up to it stays counted
                var counted = last - read;
                start = counted > TimeSpan.Zero && now - DateTime.MinValue > counted ? now - counted : now;
            }
            if (start > now) start = now;
            long whole = (long)Math.Min(Math.Max(minutes, 0), Math.Floor((now - start).TotalMinutes));
            if (whole > 0)
            {
                start = start.AddMinutes(whole);
                minutes -= (int)whole;
            }
            if (start != read || entries.Count > 1) bufferContainer[type] = new Dictionary<int, string> { [minutes] = StartText(start) };
        }
    }

    /// <summary>When a boost ends on the clock; null when it is absent or its start does not read.</summary>
    public DateTime? EndOf(BufferType type)
    {
        Settle();
        if (!bufferContainer.TryGetValue(type, out var entries) || entries.Count == 0) return null;
        var (minutes, text) = entries.Last();
        return ReadStart(text) is { } start ? start.AddMinutes(Math.Max(minutes, 0)) : null;
    }

    /// <summary>
    /// Seconds of the last <paramref name="seconds"/> up to now in which the boost ran. A boost is bought
    /// while the game runs, so in a time away it runs from the start of that time to its end.
    /// </summary>
    public double RunningSecondsOfLast(BufferType type, double seconds)
    {
        if (!(seconds > 0) || !double.IsFinite(seconds) || EndOf(type) is not { } end) return 0;
        double ran = (end - Time.utcNow).TotalSeconds + seconds;
        return Math.Clamp(ran, 0, seconds);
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
            string start = left > 0 ? bufferContainer[type].Last().Value : NowText();
            bufferContainer[type] = new Dictionary<int, string> { [left + minutes] = start };
            return;
        }
        bufferContainer[type] = new Dictionary<int, string> { [minutes] = NowText() };
        ButtonOf(type)?.gameObject.SetActive(true);
        ArmCheck();
        MsgDispatcher.SendLogicMsg(this, RefreshDamageInfo);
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
        else PlayerPrefs.SetString("buffer", GameController.DicToStringHandler(bufferContainer));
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
