using System.Numerics;

namespace Dravok.Engine;

/// <summary>
/// An item view of a <see cref="ScrollList"/>. Views are made from named templates and reused: a view
/// taken back from the free ones keeps what its filler set up the first time.
/// </summary>
public sealed class ListItem : MonoBehaviour
{
    public string templateName = "";
    /// <summary>The row this view shows, or -1 while it is free.</summary>
    public int index = -1;
    /// <summary>False the first time the view is handed out; the filler sets it once it has set the view up.</summary>
    public bool IsInitHandlerCalled;
    public object? userData;
    public ScrollList? list;

    public RectTransform rect => GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
}

/// <summary>
/// A scrolled list of rows, vertical (first row at the top) or horizontal (first at the left), clipped to
/// its own rect in drawing and in hits. Only the rows in view have item views; the filler gives the view
/// of a row. Dragging scrolls it; on release it glides on and slows down, or in page mode snaps to a page.
/// </summary>
public sealed class ScrollList : MonoBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private sealed class Kind
    {
        public required Func<GameObject> make;
        public readonly Stack<ListItem> free = new();
    }

    private readonly Dictionary<string, Kind> _kinds = new();
    private readonly Dictionary<int, ListItem> _shown = new();
    private readonly List<float> _sizes = new();
    private readonly List<int> _drop = new();
    private Func<ScrollList, int, ListItem?>? _getItem;
    private float _offset, _velocity;
    private bool _dragging, _moved;
    private Vector2 _lastPointer;
    private int _dragStartPage;
    private bool _snapping;
    private float _snapFrom, _snapTo, _snapTime;

    public bool horizontal;
    /// <summary>Gap between rows, in reference pixels.</summary>
    public float spacing;
    /// <summary>Length given to rows whose view has not been made yet.</summary>
    public float defaultItemSize = 100f;
    public bool inertia = true;
    /// <summary>Share of the glide speed left after one second.</summary>
    public float decelerationRate = 0.135f;
    public bool pageMode;
    /// <summary>Length of a page; 0 takes the list's own length.</summary>
    public float pageSize;
    public float snapDuration = 0.25f;
    /// <summary>Release speed (reference pixels a second) from which a page is turned however short the drag.</summary>
    public float pageTurnSpeed = 300f;
    /// <summary>Lists are used while play is paused, so they run on unscaled time unless told otherwise.</summary>
    public bool unscaledTime = true;

    public Action<ScrollList>? onBeginDrag, onDrag, onEndDrag;
    /// <summary>After a snap settles on a page.</summary>
    public Action<int>? onPageChanged;

    public int ItemCount { get; private set; }
    /// <summary>How far the list is scrolled from its first row, in reference pixels.</summary>
    public float offset => _offset;
    public float velocity => _velocity;
    public IReadOnlyCollection<ListItem> ShownItems => _shown.Values;

    public RectTransform viewport => GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    public float ViewLength
    {
        get { var r = viewport.rect; return horizontal ? r.width : r.height; }
    }

    public float ContentLength
    {
        get
        {
            float n = 0;
            for (int i = 0; i < ItemCount; i++) n += SizeOf(i);
            return n + spacing * Math.Max(0, ItemCount - 1);
        }
    }

    public float PageLength => pageSize > 0 ? pageSize : MathF.Max(1f, ViewLength);
    public int PageCount => Math.Max(1, (int)MathF.Ceiling(ContentLength / PageLength - 0.001f));
    public int CurrentPage => Math.Clamp((int)MathF.Round(_offset / PageLength), 0, PageCount - 1);

    public float MaxOffset => pageMode ? (PageCount - 1) * PageLength : MathF.Max(0f, ContentLength - ViewLength);

    protected internal override void Awake()
    {
        if (GetComponent<RectMask>() == null) gameObject.AddComponent<RectMask>();
        // an invisible backing, so a drag that starts between rows still scrolls
        if (GetComponent<Graphic>() == null) gameObject.AddComponent<Image>().color = Color.clear;
    }

    /// <summary>Registers an item template by name; its views are made on first need and then reused.</summary>
    public void AddTemplate(string name, Func<GameObject> make) => _kinds[name] = new Kind { make = make };

    /// <summary>Starts the list with <paramref name="count"/> rows filled by <paramref name="getItem"/>, scrolled to the top.</summary>
    public void InitListView(int count, Func<ScrollList, int, ListItem?> getItem)
    {
        _getItem = getItem;
        SetListItemCount(count, true);
    }

    /// <summary>A view from the template: a free one if there is one, else a new one.</summary>
    public ListItem NewListViewItem(string templateName)
    {
        if (!_kinds.TryGetValue(templateName, out var kind))
            throw new ArgumentException($"the list has no item template \"{templateName}\"", nameof(templateName));
        while (kind.free.Count > 0)
        {
            var reused = kind.free.Pop();
            if (!reused.IsAlive) continue;
            reused.gameObject.SetActive(true);
            return reused;
        }
        var go = kind.make();
        go.transform.SetParent(transform, false);
        if (go.GetComponent<RectTransform>() == null) go.AddComponent<RectTransform>();
        var item = go.GetComponent<ListItem>() ?? go.AddComponent<ListItem>();
        item.templateName = templateName;
        item.list = this;
        go.SetActive(true);
        return item;
    }

    /// <summary>Changes the number of rows; every row in view is drawn again.</summary>
    public void SetListItemCount(int count, bool resetPosition = true)
    {
        ItemCount = Math.Max(0, count);
        if (_sizes.Count > ItemCount) _sizes.RemoveRange(ItemCount, _sizes.Count - ItemCount);
        while (_sizes.Count < ItemCount) _sizes.Add(float.NaN);
        _velocity = 0;
        _snapping = false;
        _offset = resetPosition ? 0 : Math.Clamp(_offset, 0, MaxOffset);
        RefreshAllShownItems();
    }

    /// <summary>Asks the filler again for every row in view.</summary>
    public void RefreshAllShownItems()
    {
        foreach (var i in _shown.Keys.ToArray()) Recycle(i);
        Layout();
    }

    public ListItem? GetShownItemByIndex(int index) => _shown.GetValueOrDefault(index);

    /// <summary>
    /// Scrolls at once so that row <paramref name="index"/> (clamped to the rows there are) starts
    /// <paramref name="offsetInView"/> pixels into the view, as far as the list can go; the rows in view are drawn again.
    /// </summary>
    public void MovePanelToItemIndex(int index, float offsetInView = 0)
    {
        if (ItemCount == 0) return;
        index = Math.Clamp(index, 0, ItemCount - 1);
        _velocity = 0;
        _snapping = false;
        _offset = Math.Clamp(StartOf(index) - offsetInView, 0, MaxOffset);
        RefreshAllShownItems();
    }

    /// <summary>Moves to a page (clamped to the pages there are), gliding unless <paramref name="animate"/> is false.</summary>
    public void SnapToPage(int page, bool animate = true)
    {
        page = Math.Clamp(page, 0, PageCount - 1);
        _velocity = 0;
        float to = Math.Clamp(page * PageLength, 0, MaxOffset);
        if (!animate || snapDuration <= 0)
        {
            _snapping = false;
            _offset = to;
            Layout();
            onPageChanged?.Invoke(page);
            return;
        }
        _snapping = true;
        _snapFrom = _offset;
        _snapTo = to;
        _snapTime = 0;
    }

    /// <summary>Where row <paramref name="index"/> starts, from the start of the first row.</summary>
    public float StartOf(int index)
    {
        float p = 0;
        for (int i = 0; i < index && i < ItemCount; i++) p += SizeOf(i) + spacing;
        return p;
    }

    private float SizeOf(int i) => i < _sizes.Count && !float.IsNaN(_sizes[i]) ? _sizes[i] : defaultItemSize;

    protected internal override void Update()
    {
        float dt = unscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        if (_dragging)
        {
            // a pointer held still loses its speed, so a pause before letting go gives no glide
            if (!_moved) _velocity = Lerp(_velocity, 0, MathF.Min(1f, dt * 10f));
            _moved = false;
        }
        else if (_snapping)
        {
            _snapTime += dt;
            float k = Math.Clamp(_snapTime / snapDuration, 0f, 1f);
            _offset = Lerp(_snapFrom, _snapTo, 1f - (1f - k) * (1f - k));
            if (k >= 1f)
            {
                _snapping = false;
                _offset = _snapTo;
                onPageChanged?.Invoke(CurrentPage);
            }
        }
        else if (_velocity != 0 && dt > 0)
        {
            _offset += _velocity * dt;
            _velocity *= MathF.Pow(Math.Clamp(decelerationRate, 0f, 1f), dt);
            if (MathF.Abs(_velocity) < 1f) _velocity = 0;
            if (_offset <= 0 || _offset >= MaxOffset)
            {
                _offset = Math.Clamp(_offset, 0, MaxOffset);
                _velocity = 0;
            }
        }
        Layout();
    }

    public void OnBeginDrag(PointerEventData e)
    {
        _dragging = true;
        _snapping = false;
        _velocity = 0;
        _lastPointer = e.referencePosition;
        _dragStartPage = CurrentPage;
        onBeginDrag?.Invoke(this);
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging) return;
        var d = e.referencePosition - _lastPointer;
        _lastPointer = e.referencePosition;
        // dragging up (or left) brings later rows into view
        float along = horizontal ? -d.X : d.Y;
        float before = _offset;
        _offset = Math.Clamp(_offset + along, 0, MaxOffset);
        float dt = Time.unscaledDeltaTime;
        if (dt > 0) _velocity = Lerp(_velocity, (_offset - before) / dt, MathF.Min(1f, dt * 10f));
        _moved = true;
        Layout();
        onDrag?.Invoke(this);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (!_dragging) return;
        _dragging = false;
        if (pageMode)
        {
            int page = _velocity > pageTurnSpeed ? _dragStartPage + 1
                : _velocity < -pageTurnSpeed ? _dragStartPage - 1
                : CurrentPage;
            SnapToPage(page);
        }
        else if (!inertia) _velocity = 0;
        onEndDrag?.Invoke(this);
    }

    private static float Lerp(float a, float b, float k) => a + (b - a) * k;

    /// <summary>Gives views to the rows in view, frees the others and places them all.</summary>
    private void Layout()
    {
        if (!IsAlive) return;
        float view = ViewLength, lo = _offset, hi = _offset + view;
        _drop.Clear();
        foreach (var (i, item) in _shown)
        {
            float s = StartOf(i);
            if (i >= ItemCount || s >= hi || s + SizeOf(i) <= lo || !item.IsAlive) _drop.Add(i);
        }
        foreach (var i in _drop) Recycle(i);

        float p = 0;
        for (int i = 0; i < ItemCount && p < hi; i++)
        {
            float size = SizeOf(i);
            if (p + size > lo)
            {
                if (!_shown.TryGetValue(i, out var item))
                {
                    item = _getItem?.Invoke(this, i);
                    if (item == null || !item.IsAlive) { p += size + spacing; continue; }
                    item.index = i;
                    item.list = this;
                    _shown[i] = item;
                    // the view's own length is the row's from now on
                    var sd = item.rect.sizeDelta;
                    float own = horizontal ? sd.X : sd.Y;
                    if (own > 0) { _sizes[i] = own; size = own; }
                }
                Place(item, p);
            }
            p += size + spacing;
        }
    }

    private void Place(ListItem item, float start)
    {
        var r = item.rect;
        if (horizontal)
        {
            r.anchorMin = r.anchorMax = r.pivot = new Vector2(0f, 0.5f);
            r.anchoredPosition = new Vector2(start - _offset, 0);
        }
        else
        {
            r.anchorMin = r.anchorMax = r.pivot = new Vector2(0.5f, 1f);
            r.anchoredPosition = new Vector2(0, _offset - start);
        }
    }

    private void Recycle(int index)
    {
        if (!_shown.Remove(index, out var item)) return;
        if (!item.IsAlive) return;
        item.index = -1;
        item.gameObject.SetActive(false);
        if (_kinds.TryGetValue(item.templateName, out var kind)) kind.free.Push(item);
    }
}

/// <summary>
/// Rows behind a list that grows on request: a load-more request adds its rows 0.3 s later (unscaled
/// unless told otherwise), then tells the caller; a request while one is on its way is refused.
/// </summary>
public sealed class ListDataSource<T>
{
    public const float LoadDelay = 0.3f;

    private readonly List<T> _rows = new();
    private readonly Func<int, T> _make;

    public ListDataSource(Func<int, T> makeRow, int initialCount = 0)
    {
        _make = makeRow;
        for (int i = 0; i < initialCount; i++) _rows.Add(makeRow(i));
    }

    public bool unscaledTime = true;
    public int Count => _rows.Count;
    public bool IsLoading { get; private set; }

    public T? GetRow(int index) => index >= 0 && index < _rows.Count ? _rows[index] : default;

    /// <summary>Adds <paramref name="count"/> rows after the delay, then calls <paramref name="done"/>; false when a load is already on its way.</summary>
    public bool RequestLoadMore(int count, Action? done = null)
    {
        if (IsLoading || count <= 0) return false;
        IsLoading = true;
        DOTween.Sequence().AppendInterval(LoadDelay).AppendCallback(() =>
        {
            int from = _rows.Count;
            for (int i = 0; i < count; i++) _rows.Add(_make(from + i));
            IsLoading = false;
            done?.Invoke();
        }).SetUpdate(unscaledTime);
        return true;
    }
}
