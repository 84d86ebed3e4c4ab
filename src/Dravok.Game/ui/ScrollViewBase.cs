using System.Globalization;
using Dravok.Engine;

namespace Dravok.Game.UI;

/// <summary>
/// The base of the game's lists: the list view, its item count and the item each index shows. A list
/// overrides <see cref="OnGetItemByIndex"/>; the store lists jump back to the top with "0".
/// </summary>
public abstract class ScrollViewBase : MonoBehaviour
{
    public ScrollList? M_LoopListView { get; set; }
    public int M_TotalItemCount { get; set; }

    /// <summary>Starts the list with <see cref="M_TotalItemCount"/> items from <see cref="OnGetItemByIndex"/>.</summary>
    public virtual void InitData()
    {
        if (M_LoopListView == null) return;
        M_LoopListView.InitListView(M_TotalItemCount, OnGetItemByIndex);
    }

    public abstract ListItem? OnGetItemByIndex(ScrollList listView, int index);

    /// <summary>Moves the list to the item the text names; a text that is not a whole number does nothing.</summary>
    public virtual void OnJumpBtnClicked(string targetIndex)
    {
        if (M_LoopListView == null) return;
        if (!int.TryParse(targetIndex, NumberStyles.Integer, CultureInfo.InvariantCulture, out int index)) return;
        // an index past either end goes to the nearest item
        M_LoopListView.MovePanelToItemIndex(index);
    }
}
