using System.Globalization;
using Dravok.Engine;

namespace Dravok.Game.Items;

/// <summary>
/// The timed boosts bought with diamonds: damage and income double the grid's totals, offline doubles the
/// offline earnings. A boost is active while its kind is in the controller's container; each has a button
/// that tells its minutes left, and a check every five minutes removes the ones that are over.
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

    /// <summary>The active boosts: kind to one entry of total minutes and start time (UTC, round-trip text).</summary>
    public Dictionary<BufferType, Dictionary<int, string>> bufferContainer => GameController.Instance.bufferContainer;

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

    protected override void Start()
    {
        if (GameController.Instance is { IsAlive: true }) ShowBuffer();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null!;
    }

    protected override void Update()
    {
        _labelsIn -= Time.unscaledDeltaTime;
        if (_labelsIn > 0) return;
        _labelsIn = 1f;
        if (DamageMinutes != null) DamageMinutes.text = MinutesText(DetBufferTimeStatus((int)BufferType.Damage));
        if (IncomeMinutes != null) IncomeMinutes.text = MinutesText(DetBufferTimeStatus((int)BufferType.Income));
    }

    private static string MinutesText(int minutes) => minutes + (LanguageManager.isChineseVersion ? "分" : "m");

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
        if (!bufferContainer.TryGetValue((BufferType)bufferType, out var entries) || entries.Count == 0) return 0;
        var (minutes, text) = entries.Last();
        if (ReadStart(text) is not { } start) return 0;
        // a clock set back gives no extra time
        double elapsed = Math.Max(0, (Time.utcNow - start).TotalMinutes);
        long left = minutes - (long)Math.Truncate(elapsed);
        return left > 0 ? (int)Math.Min(left, minutes) : 0;
    }

    // ---- adding and expiring ----

    /// <summary>Adds a boost of <paramref name="times"/> hours, or lengthens the one running from now.</summary>
    public void AddBuffer(int bufferType, int times)
    {
        var type = (BufferType)bufferType;
        int minutes = times * 60;
        if (bufferContainer.ContainsKey(type))
        {
            int left = DetBufferTimeStatus(bufferType);
            bufferContainer[type] = new Dictionary<int, string> { [left + minutes] = NowText() };
            return;
        }
        bufferContainer[type] = new Dictionary<int, string> { [minutes] = NowText() };
        ButtonOf(type)?.gameObject.SetActive(true);
        ArmCheck();
        MsgDispatcher.SendLogicMsg(this, RefreshDamageInfo, Array.Empty<object>());
    }

    /// <summary>Removes every boost whose time is over, then recomputes the totals it doubled.</summary>
    public void RefreshBufferDic()
    {
        var over = bufferContainer.Keys.Where(t => DetBufferTimeStatus((int)t) == 0).ToArray();
        foreach (var t in over)
        {
            bufferContainer.Remove(t);
            ButtonOf(t)?.gameObject.SetActive(false);
        }
        // the doubling must end with the boost, not at the grid's next change
        if (over.Any(t => t is BufferType.Damage or BufferType.Income))
            MsgDispatcher.SendLogicMsg(this, RefreshDamageInfo, Array.Empty<object>());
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
