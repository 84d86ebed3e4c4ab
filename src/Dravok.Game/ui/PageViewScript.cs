using Dravok.Engine;
using Dravok.Game.Framework;
using Dravok.Game.State;

namespace Dravok.Game.UI;

/// <summary>
/// The reset panel's medal pages: a horizontal list of whole pages of medal slots that snaps to a page
/// on release, with one dot per page.
/// </summary>
public class PageViewScript : UIBase
{
    public const string PageTemplate = "ItemPrefab1";
    public const int SlotsPerPage = 5;
    /// <summary>Below this release speed (reference pixels a second) the list goes back to the nearest page.</summary>
    public const float TurnSpeed = 50f;

    public int mPageCount = 2;
    public ScrollList? pageList;
    public Transform? mDotsRootObj;
    public Text? pageNumber;
    /// <summary>Slots filled so far; each slot takes its id from its page and place, not from this count.</summary>
    public int countIndex;
    /// <summary>Makes a page: a node with <see cref="SlotsPerPage"/> children that each carry a <see cref="ModalScript"/>.</summary>
    public Func<GameObject>? makePage;

    public readonly List<(GameObject small, GameObject big)> dots = new();
    /// <summary>The panel to hide once the pages are set up; it stays shown in the scene until then.</summary>
    public GameObject? resetPanel;

    protected override void Awake() => Bind(UICode.MODALDATAINIT);

    public override void Execute(UICode code, BusMessage? message)
    {
        if (code == UICode.MODALDATAINIT) SetUp();
    }

    private void SetUp()
    {
        BuildDots();
        if (pageList != null && makePage != null)
        {
            pageList.horizontal = true;
            // the release rule below picks the page, so the list itself neither pages nor glides
            pageList.pageMode = false;
            pageList.inertia = true;
            pageList.pageSize = 0;
            // a page not yet made is already a whole page long, so the list can reach it
            pageList.defaultItemSize = pageList.ViewLength;
            pageList.AddTemplate(PageTemplate, makePage);
            pageList.onEndDrag = OnRelease;
            pageList.onPageChanged = _ => UpdateAllDots();
            pageList.InitListView(mPageCount, FillPage);
        }
        UpdateAllDots();
        if (resetPanel) resetPanel!.SetActive(false);
    }

    private void BuildDots()
    {
        dots.Clear();
        if (mDotsRootObj == null) return;
        for (int i = 0; i < mDotsRootObj.childCount; i++)
        {
            var dot = mDotsRootObj.GetChild(i);
            var small = dot.Find("dotSmall")?.gameObject;
            var big = dot.Find("dotBig")?.gameObject;
            if (small == null || big == null) continue;
            dots.Add((small, big));
            int index = i;
            var button = dot.GetComponent<Button>() ?? dot.gameObject.AddComponent<Button>();
            button.onClick.AddListener(() => OnDotClicked(index));
        }
    }

    private ListItem? FillPage(ScrollList l, int page)
    {
        if (page < 0 || page >= mPageCount) return null;
        var item = l.NewListViewItem(PageTemplate);
        item.rect.sizeDelta = new System.Numerics.Vector2(l.ViewLength, item.rect.sizeDelta.Y);
        var slots = item.GetComponentsInChildren<ModalScript>(true);
        var table = ConfigReader.HasInstance ? ConfigReader.Instance.ModalDataContainer : null;
        bool shown = true;
        for (int i = 0; i < slots.Length; i++)
        {
            // the same slot always names the same medal, however often its page comes back
            int id = page * SlotsPerPage + i + 1;
            shown &= table != null && table.ContainsKey(id);
            slots[i].gameObject.SetActive(shown);
            if (!shown) continue;
            countIndex++;
            slots[i].InitData(id);
        }
        item.IsInitHandlerCalled = true;
        return item;
    }

    /// <summary>The page nearest to the list's position.</summary>
    public int NearestPage => pageList == null ? 0 : Math.Clamp((int)MathF.Round(pageList.offset / MathF.Max(1f, pageList.ViewLength)), 0, mPageCount - 1);

    /// <summary>
    /// The page a release goes to. Speed and corner are in the list's own sense: a positive speed drags
    /// towards earlier pages, a positive corner means the page starts right of the view's left edge.
    /// </summary>
    public static int ReleaseTarget(int nearest, float speed, float cornerX, int pageCount)
    {
        int to;
        if (MathF.Abs(speed) < TurnSpeed) to = nearest;
        else if (cornerX > 0) to = speed > 0 ? nearest - 1 : nearest;
        else if (cornerX < 0) to = speed > 0 ? nearest : nearest + 1;
        else to = speed > 0 ? nearest - 1 : nearest + 1;
        // a fling past the first or last page stays on it
        return Math.Clamp(to, 0, pageCount - 1);
    }

    private void OnRelease(ScrollList l)
    {
        int c = NearestPage;
        if (l.GetShownItemByIndex(c) == null) return;
        // the list counts speed towards later pages; the rule counts it the other way
        float speed = -l.velocity;
        float corner = l.StartOf(c) - l.offset;
        l.SnapToPage(ReleaseTarget(c, speed, corner, mPageCount));
    }

    /// <summary>Turns to the page that holds a medal's slot, so an award has a slot to fly into.</summary>
    public void ShowPageOf(int medalId)
    {
        if (pageList == null || medalId < 1) return;
        pageList.SnapToPage(Math.Clamp((medalId - 1) / SlotsPerPage, 0, mPageCount - 1));
    }

    /// <summary>One page towards <paramref name="index"/>.</summary>
    public void OnDotClicked(int index)
    {
        if (pageList == null) return;
        int c = NearestPage;
        if (c < 0 || c >= mPageCount || c == index) return;
        pageList.SnapToPage(c < index ? c + 1 : c - 1);
    }

    public void UpdateAllDots()
    {
        int c = NearestPage;
        if (c < 0 || c >= mPageCount || c >= dots.Count) return;
        for (int i = 0; i < dots.Count; i++)
        {
            bool current = i == c;
            dots[i].big.SetActive(current);
            dots[i].small.SetActive(!current);
        }
        if (pageNumber) pageNumber!.text = (c + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
