using Dravok.Engine;

namespace Dravok.Game.UI;

/// <summary>
/// Lets the player drag a grid item with the pointer; where it is let go decides a move, a merge, a
/// swap or the bin. The panel checks every outcome against the grid model, so a drop the model
/// refuses puts the item back in its cell.
/// </summary>
public class PetItemMove : MonoBehaviour, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const string TrashTag = "trash";

    /// <summary>The cell the item was dragged from.</summary>
    public Transform? nowParent;

    private bool _dragging;
    private int _from = -1;

    private static CarUpgradePanel? Panel => CarUpgradePanel.Instance;

    // taking the press makes the item the target of the drag that follows
    public void OnPointerDown(PointerEventData e) { }

    public void OnBeginDrag(PointerEventData e)
    {
        var panel = Panel;
        if (panel == null || e.pointerId != 0) return;
        _from = panel.CellOfView(gameObject);
        // an item in a merge show is already spoken for
        if (_from < 0 || panel.IsMergeLocked(_from)) return;
        nowParent = transform.parent;
        _dragging = true;
        SetHits(false);
        transform.SetParent(panel.transform, false);
        transform.SetAsLastSibling();
        Place(e);
    }

    public void OnDrag(PointerEventData e)
    {
        if (_dragging && e.pointerId == 0) Place(e);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (!_dragging || e.pointerId != 0) return;
        _dragging = false;
        SetHits(true);
        var panel = Panel;
        if (panel == null || !panel.DropDragged(_from, gameObject, e.pointerEnter)) PutBack();
    }

    /// <summary>Back into the cell it came from, square in it.</summary>
    public void PutBack()
    {
        if (nowParent) CarUpgradePanel.SetParentAndPosition(transform, nowParent!);
    }

    private void Place(PointerEventData e)
    {
        var rt = GetComponent<RectTransform>();
        rt?.SetWorldCenter(e.referencePosition);
    }

    // off while dragged, so the release sees what lies under the item
    private void SetHits(bool on)
    {
        var image = GetComponent<Image>();
        if (image != null) image.raycastTarget = on;
    }
}
