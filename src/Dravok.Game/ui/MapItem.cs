/*
 * Draws a map row and answers its tap, and holds the pictures and looping animations that the row
 * uses. The list calls ReceiveMsg, which stores the row's identity, fills its texts and ends in
 * CheckMapStatus, where the row's look is derived from RunModel. Taps go through
 * ButtonCommonHandler, which opens the notice or purchase panel and broadcasts the map id to it.
 * MapTweens keeps resting heights and running shakes per object, so each start must be paired with
 * its stop for the object to return to its resting pose.
 */
using System.Globalization;
using System.Numerics;
using Dravok.Engine;
using Dravok.Game.Framework;
using Dravok.Game.State;

namespace Dravok.Game.UI;

/// <summary>One row of the map list: the map's picture, name, task gold and its lock, offer or lit state.</summary>
public class MapItemCtrl : MonoBehaviour
{
    public Button? MapButton;
    public Text? MapPointText, GoldConsomeValue;
    public GameObject? NotUnlock, NotUnlockFloor;
    public GameObject? bossArrow;
    public int MapID;
    /// <summary>
    /// Position among the four looks, 0 to 3 as the list passes it; it picks both the name and the
    /// sprite, while CurrentIndex counts from 1.
    /// </summary>
    public int mapIndex;
    public int CurrentIndex;
    public readonly string[] MapNamesC = [.. MapUIPanel.MapNamesC];
    public readonly string[] MapNamesE = [.. MapUIPanel.MapNamesE];

    /// <summary>Seconds between the offered row being drawn and its arrow starting to move.</summary>
    public const float ArrowDelay = 0.4f;


    /// <summary>
    /// With index 5 and position 1, MapID becomes 1000006 and the English name reads "deserted
    /// place6".
    /// </summary>
    public void ReceiveMsg(int index, int position)
    {
        mapIndex = position;
        CurrentIndex = index + 1;
        MapID = MapUIPanel.FirstMapID + index;
        if (MapButton != null)
        {
            // The same row can be filled more than once; without this, one tap would run the
            // handler several times.
            MapButton.onClick.RemoveAllListeners();
            MapButton.onClick.AddListener(ButtonCommonHandler);
        }
        var names = LanguageManager.isChineseVersion ? MapNamesC : MapNamesE;
        if (MapPointText != null) MapPointText.text = names[mapIndex] + CurrentIndex.ToString(CultureInfo.InvariantCulture);
        if (GoldConsomeValue != null)
        {
            // A map missing from the table, or a row without the gold column, shows as 0 instead
            // of throwing.
            var maps = ConfigReader.Instance.MapDataContainer;
            double gold = maps.TryGetValue(MapID, out var row) && row.TryGetValue("TaskGoldNumber", out var text)
                ? UnitOrganize.ChangeDataToD(text) : 0;
            GoldConsomeValue.text = UnitOrganize.Instance.GetUnitHandler(gold, 1000000);
        }
        CheckMapStatus();
    }

    /// <summary>
    /// Works in two passes: first the plain locked or unlocked look, then the offered look on top.
    /// With maps unlocked up to 1000003 and 1000004 on offer, row 1000004 is disabled by the first
    /// pass and enabled again by the second, while 1000005 stays disabled.
    /// </summary>
    public void CheckMapStatus()
    {
        int u = RunModel.Current.UnLockMapID, c = RunModel.Current.CurrentMapID, k = RunModel.Current.CanUnlockMapID;
        var sprites = MapSpriteData.Instance;
        bool current = MapID == c;
        bool locked = MapID > u;
        if (MapButton != null)
        {
            MapButton.interactable = !locked;
            if (MapButton.image != null && sprites != null) MapButton.image.sprite = current ? sprites.Lit(mapIndex) : sprites.Unlit(mapIndex);
        }
        if (NotUnlock) NotUnlock!.SetActive(locked);
        if (NotUnlockFloor) NotUnlockFloor!.SetActive(false);
        bool offered = MapID >= u && RunModel.Current.IsShowNextMap && MapID == k;
        // The row may have been on offer at its last drawing, so its shake, its arrow and any
        // pending arrow start are all ended here.
        if (!offered)
        {
            MapTweens.StopShake(NotUnlockFloor);
            MapTweens.StopArrow(bossArrow);
            CancelInvoke(nameof(NoticeHandler));
            return;
        }
        if (MapButton != null)
        {
            MapButton.interactable = true;
            if (MapButton.image != null && sprites != null) MapButton.image.sprite = sprites.Unlit(mapIndex);
        }
        if (NotUnlock) NotUnlock!.SetActive(true);
        if (NotUnlockFloor) NotUnlockFloor!.SetActive(true);
        MapTweens.StartShake(NotUnlockFloor);
        // drawn again while already on offer: the arrow keeps its rhythm
        if (!bossArrow) return;
        // A hidden arrow is shown at once and moves after the delay. One already waiting or moving
        // is left alone, as rescheduling would push its start back on every redraw.
        if (!bossArrow!.activeSelf) bossArrow.SetActive(true);
        else if (IsInvoking(nameof(NoticeHandler)) || DOTween.IsTweening(bossArrow.transform)) return;
        CancelInvoke(nameof(NoticeHandler));
        Invoke(nameof(NoticeHandler), ArrowDelay);
    }

    public void NoticeHandler() => MapTweens.StartArrow(bossArrow);

    public void ButtonCommonHandler()
    {
        int u = RunModel.Current.UnLockMapID;
        if (MapID == 1000002) MsgDispatcher.SendLogicMsg(null!, MapUIPanel.ClosePurchaseMessage);
        AudioEffectCtrl.Instance.PlayClip("Audio/Change");
        // Tapping the map being played on only makes the click sound.
        if (MapID == RunModel.Current.CurrentMapID) return;
        if (MapID == MapUIPanel.FirstMapID)
        {
            UIManager.TogglePanel(Panels.NoticePanel, true);
            EventCenter.Broadcast(EventDefine.CurrentOnclickMapNotice, MapID);
            CheckMapStatus();
        }
        else if (MapID > u)
        {
            UIManager.TogglePanel(Panels.PurchsePanel, true);
            EventCenter.Broadcast(EventDefine.CurrentOnclickPurchase, MapID);
            MapTweens.StopShake(transform.Find("MapItem/NotUnlock/floor")?.gameObject);
        }
        else
        {
            UIManager.TogglePanel(Panels.NoticePanel, true);
            EventCenter.Broadcast(EventDefine.CurrentOnclickMapNotice, MapID);
        }
        // The pending call must be cancelled too, since StartArrow would show the arrow again
        // after it was hidden.
        if (MapID == RunModel.Current.CanUnlockMapID)
        {
            CancelInvoke(nameof(NoticeHandler));
            MapTweens.StopArrow(bossArrow);
        }
    }

}

/// <summary>The lit picture of each of the four map looks (the current map) and the unlit one (the others).</summary>
public class MapSpriteData : MonoBehaviour
{
    public static MapSpriteData? Instance { get => SceneSingle<MapSpriteData>.Value; set => SceneSingle<MapSpriteData>.Value = value; }

    public readonly List<Sprite> mapUnLockSprites = new();
    public readonly List<Sprite> mapNotLightUpSprites = new();

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        // Clears the reference only if it still points here, so a newer instance that has taken
        // over is kept.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>
    /// An index outside the list gives null, so a short list leaves the row without a picture
    /// instead of throwing.
    /// </summary>
    public Sprite? Lit(int i) => i >= 0 && i < mapUnLockSprites.Count ? mapUnLockSprites[i] : null;
    public Sprite? Unlit(int i) => i >= 0 && i < mapNotLightUpSprites.Count ? mapNotLightUpSprites[i] : null;
}

/// <summary>
/// The bobbing pointer arrows and the shaking lock floor of the map panels. Starts are idempotent, so a
/// row drawn again does not restart them; they run on unscaled time, as the tutorial pauses play.
/// </summary>
public static class MapTweens
{
    /// <summary>
    /// Each arrow's resting local Y, measured at its first start and kept after a stop.
    /// </summary>
    private static readonly SceneLocal<Dictionary<GameObject, float>> s_rest = new(() => new Dictionary<GameObject, float>());
    private static readonly SceneLocal<HashSet<GameObject>> s_shaking = new(() => new HashSet<GameObject>());

    public static void StartArrow(GameObject? arrow)
    {
        if (!arrow) return;
        var t = arrow!.transform;
        var rest = s_rest.Value;
        if (rest.ContainsKey(arrow) && arrow.activeSelf && DOTween.IsTweening(t)) return;
        // Measured only once: reading it again in mid-bob would make the arrow climb. From a rest
        // of 20 it swings between 20 and 34, half a second each way.
        if (!rest.TryGetValue(arrow, out float y)) rest[arrow] = y = t.localPosition.Y;
        arrow.SetActive(true);
        DOTween.Kill(t);
        t.localPosition = new Vector3(t.localPosition.X, y, t.localPosition.Z);
        t.DOLocalMoveY(y + 14, 0.5f).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
    }

    public static void StopArrow(GameObject? arrow)
    {
        if (!arrow) return;
        var t = arrow!.transform;
        // Killing the tween leaves the arrow wherever it was, so the height is restored
        // afterwards.
        DOTween.Kill(t);
        if (s_rest.Value.TryGetValue(arrow, out float y)) t.localPosition = new Vector3(t.localPosition.X, y, t.localPosition.Z);
        arrow.SetActive(false);
    }

    public static void StartShake(GameObject? floor)
    {
        // Add returns false for a floor already shaking, which is what makes a second start do
        // nothing.
        if (!floor || !s_shaking.Value.Add(floor!)) return;
        var t = floor!.transform;
        DOTween.Kill(t);
        t.DOShakeRotation(1f, new Vector3(0, 0, 12), 10, 0, false).SetLoops(-1).SetUpdate(true);
    }

    public static void StopShake(GameObject? floor)
    {
        if (!floor) return;
        // Must leave the set, or the next StartShake would be ignored; the rotation is then reset
        // because a killed shake can stop at a tilt.
        s_shaking.Value.Remove(floor!);
        DOTween.Kill(floor!.transform);
        floor.transform.localRotation = Quaternion.Identity;
    }
}
