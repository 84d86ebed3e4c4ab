using System.Globalization;
using System.Numerics;
using Dravok.Engine;

namespace Dravok.Game.Items;

/// <summary>
/// The view of one item on the grid: its picture, level and cell. It only shows what the grid model says;
/// the model, not these texts, is what the save and the totals read.
/// </summary>
public class ItemHelper : MonoBehaviour
{
    public const string OpenPath = "ItemUI/Open/";

    public Text? IndexText, LvText;
    public Image? image;
    /// <summary>The level as text, also the object's name.</summary>
    public string m_Name = "";
    /// <summary>The cell number; -1 before the view is shown.</summary>
    public int curremtPos = -1;
    /// <summary>Level pictures shared with the quick buy and the store rows; loaded on first use.</summary>
    public Dictionary<int, Sprite>? SpriteCache;

    /// <summary>The scene's item pictures by level, which the grid, the quick buy and the store rows share.</summary>
    public static Dictionary<int, Sprite> LevelSprites => s_levelSprites.Value;
    /// <summary>The store's pictures of the rows not yet for sale, by group.</summary>
    public static Dictionary<int, Sprite> LockedSprites => s_lockedSprites.Value;
    private static readonly SceneLocal<Dictionary<int, Sprite>> s_levelSprites = new(() => new(50));
    private static readonly SceneLocal<Dictionary<int, Sprite>> s_lockedSprites = new(() => new(20));

    /// <summary>Shows an item of level <paramref name="lv"/> in cell <paramref name="index"/>, sitting square in its cell.</summary>
    public void InitItemInfo(string name, string index, string lv)
    {
        if (image != null && int.TryParse(lv, NumberStyles.Integer, CultureInfo.InvariantCulture, out int level))
            image.sprite = LevelSprite(SpriteCache, level);
        transform.localPosition = Vector3.Zero;
        transform.localScale = Vector3.One;
        transform.localRotation = Quaternion.Identity;
        gameObject.name = name;
        m_Name = name;
        if (LvText != null) LvText.text = lv;
        SetIndexTextHandler(index);
    }

    /// <summary>A move or swap: only the cell changes.</summary>
    public void SetIndexTextHandler(string index)
    {
        if (IndexText != null) IndexText.text = index;
        curremtPos = int.TryParse(index, NumberStyles.Integer, CultureInfo.InvariantCulture, out int c) ? c : -1;
    }

    /// <summary>Shows what the model holds in <paramref name="cell"/>; false when the cell holds no placed item.</summary>
    public bool ShowCell(MergeGrid grid, int cell)
    {
        if (grid.StateOf(cell) != GridCellState.Occupied) return false;
        string lv = grid.LevelAt(cell).ToString(CultureInfo.InvariantCulture);
        InitItemInfo(lv, cell.ToString(CultureInfo.InvariantCulture), lv);
        return true;
    }

    /// <summary>The picture of a level from the cache, else loaded and kept there; null when none is registered.</summary>
    public static Sprite? LevelSprite(Dictionary<int, Sprite>? cache, int level)
    {
        if (cache != null && cache.TryGetValue(level, out var cached)) return cached;
        var sprite = Resources.Load<Sprite>(OpenPath + level.ToString(CultureInfo.InvariantCulture));
        if (sprite != null && cache != null) cache[level] = sprite;
        return sprite;
    }
}
