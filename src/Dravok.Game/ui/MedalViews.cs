using System.Globalization;
using System.Numerics;
using Dravok.Engine;
using Dravok.Game.Framework;
using Dravok.Game.Items;
using Dravok.Game.State;

namespace Dravok.Game.UI;

/// <summary>One medal slot of the reset panel's medal page.</summary>
public class ModalScript : MonoBehaviour
{
    public Image? icon;
    public Text? idText, levelText, attackText, incomeText;
    public Button? button;
    public int id, lv;
    public bool isGet;

    private static readonly SceneLocal<Dictionary<int, ModalScript>> s_slots = new(static () => new());

    /// <summary>The slot view of each medal id, as the medal page filled it last.</summary>
    public static Dictionary<int, ModalScript> Slots => s_slots.Value;

    protected override void Awake()
    {
        if (button == null) button = GetComponent<Button>();
        button?.onClick.AddListener(OnClick);
    }

    private void OnClick()
    {
        if (isGet && id <= 10) EventCenter.Broadcast(EventDefine.ModalTips, id, lv);
    }

    /// <summary>Shows the medal of this slot; the registry then sends the award of this id here.</summary>
    public void InitData(int medalId)
    {
        id = medalId;
        var m = ModalDataManager.Instance;
        Slots[medalId] = this;
        if (idText) idText!.text = medalId.ToString(CultureInfo.InvariantCulture);
        if (m.OwnerCardContainer.TryGetValue(medalId, out int level))
        {
            isGet = true;
            SetSprite(ModalDataManager.SpritePath(medalId, level));
            CommonHandler(medalId, level);
        }
        else
        {
            isGet = false;
            lv = 1;
            if (levelText) levelText!.text = "1";
            SetSprite(ModalDataManager.UnlockSprite);
            CommonHandler(medalId, 1);
        }
    }

    public void CommonHandler(int medalId, int level)
    {
        lv = level;
        if (levelText) levelText!.text = level.ToString(CultureInfo.InvariantCulture);
        float attack = 0, income = 0;
        if (ConfigReader.HasInstance && ConfigReader.Instance.ModalDataContainer.TryGetValue(medalId, out var levels)
            && levels.TryGetValue(level, out var v))
        {
            attack = v.GetValueOrDefault("Attack");
            income = v.GetValueOrDefault("Income");
        }
        if (attackText) attackText!.text = attack.ToString(CultureInfo.InvariantCulture);
        if (incomeText) incomeText!.text = income.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The award has flown in: the slot shows the new level, then the reset goes on.</summary>
    public void IconResetInit()
    {
        var m = ModalDataManager.Instance;
        if (m.OwnerCardContainer.TryGetValue(id, out int level))
        {
            isGet = true;
            SetSprite(ModalDataManager.SpritePath(id, level));
            CommonHandler(id, level);
        }
        SystemResetPanel.Instance?.ResetHandler();
    }

    private void SetSprite(string path)
    {
        if (icon) icon!.sprite = Resources.Load<Sprite>(path);
    }
}

/// <summary>The text of a medal's level, shown when an owned slot is tapped.</summary>
public class ModalTipsScript : MonoBehaviour
{
    public Text? tipsText;
    public Image? closeImage;
    private CallBack<int, int>? _onTips;

    protected override void Awake()
    {
        _onTips = OnTips;
        EventCenter.AddListener(EventDefine.ModalTips, _onTips);
        if (closeImage) EventTriggerListener.Get(closeImage!.gameObject).onClick += _ => gameObject.SetActive(false);
        gameObject.SetActive(false);
    }

    private void OnTips(int id, int lv)
    {
        string key = "LV" + lv.ToString(CultureInfo.InvariantCulture) + (LanguageManager.isChineseVersion ? "" : "E");
        string text = TipsDesManager.Instance is { IsAlive: true } tips && tips.ModalDesDic.TryGetValue(id, out var texts)
            && texts.TryGetValue(key, out var t) ? t : "";
        if (tipsText) tipsText!.text = text;
        gameObject.SetActive(true);
    }
}

/// <summary>
/// The award popup: the new medal grows in, holds, then flies into its slot; the slot then hands back to
/// the reset panel.
/// </summary>
public class ShowModalScript : MonoBehaviour
{
    public const float GrowTime = 0.3f, HoldTime = 2f, FlyTime = 0.5f, FlyScale = 0.3f;

    public Image? ShowIcon;
    private Vector2 _start;
    private int _id;
    private CallBack<int, int>? _onShow;

    /// <summary>True from the award until the medal has landed in its slot.</summary>
    public bool IsShowing { get; private set; }

    protected override void Awake()
    {
        if (ShowIcon) _start = ShowIcon!.rectTransform.anchoredPosition;
        _onShow = OnShowModal;
        EventCenter.AddListener(EventDefine.ShowModal, _onShow);
        gameObject.SetActive(false);
    }

    private void OnShowModal(int id, int lv)
    {
        _id = id;
        IsShowing = true;
        EventCenter.Broadcast(EventDefine.ShowModalEffect, 2f);
        gameObject.SetActive(true);
        if (!ShowIcon)
        {
            Landed();
            return;
        }
        var icon = ShowIcon!;
        icon.sprite = Resources.Load<Sprite>(ModalDataManager.SpritePath(id, lv));
        icon.transform.localScale = Vector3.Zero;
        icon.rectTransform.anchoredPosition = _start;
        icon.transform.DOScale(1f, GrowTime).SetUpdate(true).OnComplete(() =>
            icon.transform.DOScale(1f, HoldTime).SetUpdate(true).OnComplete(Fly));
    }

    private void Fly()
    {
        var icon = ShowIcon!;
        var slot = ShownSlot(_id);
        if (slot == null)
        {
            // no slot shows this medal: nothing to fly to, the reset still goes on
            Landed();
            return;
        }
        var rt = icon.rectTransform;
        var target = rt.anchoredPosition + TargetShift(rt, slot.GetComponent<RectTransform>()!);
        rt.DOAnchorPos(target, FlyTime).SetUpdate(true).OnComplete(Landed);
        icon.transform.DOScale(FlyScale, FlyTime).SetUpdate(true);
    }

    /// <summary>How far the anchored position must move for the icon to sit on the slot's centre as drawn.</summary>
    private static Vector2 TargetShift(RectTransform icon, RectTransform slot)
    {
        var d = slot.worldCenter - icon.worldCenter;
        var parent = icon.transform.parent?.gameObject.GetComponent<RectTransform>();
        if (parent == null) return d;
        var pr = parent.rect; var pw = parent.worldRect;
        float kx = pr.width == 0 || pw.width == 0 ? 1 : pw.width / pr.width;
        float ky = pr.height == 0 || pw.height == 0 ? 1 : pw.height / pr.height;
        return new Vector2(d.X / kx, d.Y / ky);
    }

    /// <summary>The slot showing the medal now; a slot whose page was scrolled away does not count.</summary>
    private static ModalScript? ShownSlot(int id) =>
        ModalScript.Slots.GetValueOrDefault(id) is { IsAlive: true } s && s.gameObject.activeInHierarchy && s.id == id ? s : null;

    private void Landed()
    {
        if (ShowIcon)
        {
            ShowIcon!.rectTransform.DOKill();
            ShowIcon.transform.DOKill();
            ShowIcon.transform.localScale = Vector3.Zero;
            ShowIcon.rectTransform.anchoredPosition = _start;
        }
        IsShowing = false;
        var slot = ShownSlot(_id);
        gameObject.SetActive(false);
        if (slot != null) slot.IconResetInit();
        else SystemResetPanel.Instance?.ResetHandler();
    }
}

/// <summary>The glow behind an award, shown for the seconds it is asked for (game time).</summary>
public class ModalErrectScript : MonoBehaviour
{
    public GameObject? effect;
    private CallBack<float>? _onEffect;

    protected override void Awake()
    {
        _onEffect = Play;
        EventCenter.AddListener(EventDefine.ShowModalEffect, _onEffect);
        if (effect) effect!.SetActive(false);
    }

    private void Play(float seconds)
    {
        if (effect) effect!.SetActive(true);
        CancelInvoke(nameof(Stop));
        Invoke(nameof(Stop), seconds);
    }

    public void Stop()
    {
        if (effect) effect!.SetActive(false);
    }
}
