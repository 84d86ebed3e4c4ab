using System.Globalization;
using System.Numerics;
using Dravok.Engine;
using Dravok.Game.Framework;
using Dravok.Game.State;

namespace Dravok.Game.UI;

/// <summary>
/// The car tab: the five cars of the table, the data of one, and the buttons that buy the car on sale and
/// put an owned car into battle, as <see cref="CarPurchases"/> decides.
/// </summary>
public partial class UpgradePanel
{
    public const string ShowCarIconPath = "ShowCarIcon/";

    // set by the content builder
    public Text? VechicleMountedGunsHurtvalue, Earinings, TeamCount, CarUpgradeValue, PurchaseCarValue, CarName, NotEnoughMoneyNotice;
    /// <summary>Says what unlocks a car that is not offered yet.</summary>
    public Text? CarLockNotice;
    /// <summary>How many of the cars the player owns.</summary>
    public Text? CarOwnedText;
    public Image? CarIcon;
    public Animator? CarIconAnim;
    public Button? CarPurchaseButton, CarUseButton;
    public GameObject? currentUseCar;
    public Transform? CarContent;
    public Template? CarIconTemplate;
    /// <summary>Where each car icon sits under <see cref="CarContent"/>, in table order.</summary>
    public Func<int, Vector2> CarIconPosition = i => new Vector2(i * 120, 0);

    public readonly Dictionary<int, Image> CarImageContainer = new();
    public readonly Dictionary<int, Sprite> ShowCarSprites = new();
    /// <summary>The highest owned car id seen; never lowered.</summary>
    public int CarMaxId = CarPurchases.FirstCarId;
    /// <summary>The car shown on the car page.</summary>
    public int ShownCarId { get; private set; }

    private bool _carListMade;

    /// <summary>The car list and its pictures, made once at the first opening.</summary>
    private void CarPageFirstOpen()
    {
        if (_carListMade) return;
        _carListMade = true;
        CarScrollInit();
        ShowPurchaseQuaHandler();
    }

    /// <summary>Shows car <paramref name="id"/>; 0 is the car in battle.</summary>
    public void CarDataInit(int id)
    {
        if (NotEnoughMoneyNotice) NotEnoughMoneyNotice!.gameObject.SetActive(false);
        if (id == 0) id = Run.CurrentBattleCar;
        ShownCarId = id;
        foreach (var (car, image) in CarImageContainer)
            image.transform.Find("Selected")?.gameObject.SetActive(car == id);
        string key = id.ToString(CultureInfo.InvariantCulture);
        if (CarIcon != null)
        {
            if (CarSpriteContainer.TryGetValue(key, out var s)) CarIcon.sprite = s;
            CarIcon.SetNativeSize();
        }
        var record = CarPurchases.RecordOf(id);
        CarPurchaseButton?.onClick.RemoveAllListeners();
        CarUseButton?.onClick.RemoveAllListeners();
        CarPurchaseButton?.onClick.AddListener(() => PurchaseCar(id));
        CarUseButton?.onClick.AddListener(() => UseCar(id));

        bool inBattle = CarPurchases.InBattle(id);
        bool owned = CarPurchases.IsOwned(id);
        if (CarIcon != null) CarIcon.color = owned ? Color.white : Color.black;
        if (currentUseCar) currentUseCar!.SetActive(inBattle);
        if (CarUseButton) CarUseButton!.gameObject.SetActive(owned && !inBattle);
        bool offered = !owned && id == CarPurchases.OfferedCar();
        if (CarPurchaseButton != null)
        {
            CarPurchaseButton.gameObject.SetActive(offered);
            bool payable = Cars.CanPay(id);
            CarPurchaseButton.interactable = payable;
            SetButtonSprite(CarPurchaseButton, payable ? 2 : 3);
            if (PurchaseCarValue != null) PurchaseCarValue.color = payable ? Color.Hex("#FFFFFF") : UnpayableText;
        }
        ShowLockNotice(id);
        if (CarOwnedText != null)
            CarOwnedText.text = (LanguageManager.isChineseVersion ? "已拥有战车 " : "Cars owned ")
                + Run.CurrentOwnCars.Count.ToString(CultureInfo.InvariantCulture) + " / "
                + ConfigReader.Instance.CarDataContainer.Count.ToString(CultureInfo.InvariantCulture);
        if (CarIconAnim) CarIconAnim!.enabled = owned;
        if (record != null) CarTextInit(id, record);
    }

    // the next car waits for a map: say which, rather than leave the page without a word
    private void ShowLockNotice(int id)
    {
        if (CarLockNotice == null) return;
        var (why, mapNumber) = CarPurchases.LockOf(id);
        CarLockNotice.gameObject.SetActive(why != CarLock.None);
        if (why == CarLock.None) return;
        string map = mapNumber.ToString(CultureInfo.InvariantCulture);
        CarLockNotice.text = why == CarLock.WaitsForMap
            ? (LanguageManager.isChineseVersion ? "解锁地图" + map + "后可购买" : "Unlock map " + map + " to buy it")
            : (LanguageManager.isChineseVersion ? "请先购买前一辆战车" : "Buy the car before it first");
    }

    public void CarTextInit(int id, CarStatRecord r)
    {
        var units = UnitOrganize.Instance;
        double V(string k) => r.TryGetValue(k, out double v) ? v : 0;
        if (VechicleMountedGunsHurtvalue != null) VechicleMountedGunsHurtvalue.text = units.GetUnitHandler(V(AppConst.NormalAttackBasicDamageValue), 1000);
        if (Earinings != null) Earinings.text = units.GetUnitHandler(V(AppConst.CurrentCarIcomeBaseReward), 1000);
        if (CarUpgradeValue != null) CarUpgradeValue.text = units.GetUnitHandler(V(AppConst.HeroLvUpgradeGoldNumber), 1000);
        if (PurchaseCarValue != null) PurchaseCarValue.text = units.GetUnitHandler(CarPurchases.PriceOf(r), 1000);
        if (TeamCount != null) TeamCount.text = V(AppConst.CarNumber).ToString(CultureInfo.InvariantCulture);
        if (CarName != null && ConfigReader.Instance.CarDataContainer.TryGetValue(id, out var row))
            CarName.text = row.GetValueOrDefault(LanguageManager.isChineseVersion ? "NameC" : "NameE", "");
    }

    /// <summary>The purchase button: car <paramref name="id"/> bought, or the page drawn again with the refusal.</summary>
    public void PurchaseCar(int id)
    {
        if (Cars.TryBuy(id) != CarPurchaseResult.Bought)
        {
            CarDataInit(id);
            if (NotEnoughMoneyNotice && !Run.CurrentOwnCars.ContainsKey(id)) NotEnoughMoneyNotice!.gameObject.SetActive(true);
            return;
        }
        MoveCarArrows(UpgradePanelStep.CarBought);
        AudioEffectCtrl.Instance.PlayClip("Audio/Change");
        CarDataInit(id);
        ShowPurchaseQuaHandler();
        // another car owned lets another hero be picked
        RefreshHeroListHandler();
    }

    /// <summary>The use button: owned car <paramref name="id"/> into battle.</summary>
    public void UseCar(int id)
    {
        var arrows = Tutorial.Current.CarArrowsAt(UpgradePanelStep.CarUsing);
        if (!Cars.TryUse(id)) return;
        MoveCarArrows(arrows);
        AudioEffectCtrl.Instance.PlayClip("Audio/Change");
        if (CarUseButton) CarUseButton!.gameObject.SetActive(false);
        if (currentUseCar) currentUseCar!.SetActive(true);
    }

    /// <summary>One icon per car of the table, in table order.</summary>
    public void CarScrollInit()
    {
        if (CarIconTemplate == null || CarContent == null) return;
        bool zh = LanguageManager.isChineseVersion;
        int i = 0;
        foreach (var (id, row) in ConfigReader.Instance.CarDataContainer)
        {
            var icon = EngineObject.Instantiate(CarIconTemplate);
            icon.transform.SetParent(CarContent, false);
            var rect = icon.GetComponent<RectTransform>();
            if (rect != null) rect.anchoredPosition = CarIconPosition(i++);
            var script = icon.GetComponent<CarIconScript>() ?? icon.AddComponent<CarIconScript>();
            script.DataInit(id.ToString(CultureInfo.InvariantCulture), row.GetValueOrDefault(zh ? "NameC" : "NameE", ""), this);
            int carId = id;
            icon.GetComponent<Button>()?.onClick.AddListener(() => CarIconClick(carId));
        }
    }

    public void CarIconClick(int id)
    {
        MoveCarArrows(UpgradePanelStep.CarPicked);
        AudioEffectCtrl.Instance.PlayClip("Audio/Change");
        CarDataInit(id);
    }

    /// <summary>
    /// The owned cars look like themselves in the list; every other car, the one on sale included, shows only
    /// its outline, as the car page's picture shows a car not owned in black.
    /// </summary>
    public void ShowPurchaseQuaHandler()
    {
        foreach (int id in Run.CurrentOwnCars.Keys) CarMaxId = Math.Max(CarMaxId, id);
        foreach (var (id, image) in CarImageContainer)
        {
            if (CarPurchases.IsOwned(id))
            {
                if (CarSpriteContainer.TryGetValue(id.ToString(CultureInfo.InvariantCulture), out var own)) image.sprite = own;
                continue;
            }
            if (!ShowCarSprites.TryGetValue(id, out var outline))
            {
                outline = Resources.Load<Sprite>(ShowCarIconPath + id.ToString(CultureInfo.InvariantCulture));
                if (outline == null) continue;
                ShowCarSprites[id] = outline;
            }
            image.sprite = outline;
        }
    }

    /// <summary>The car tab: the car page with the car in battle.</summary>
    public void CarTitleHandler()
    {
        MoveCarArrows(UpgradePanelStep.CarTabOpened);
        AudioEffectCtrl.Instance.PlayClip("Audio/Change");
        if (UpgradeStyle[1]) UpgradeStyle[1]!.SetActive(false);
        if (UpgradeStyle[0]) UpgradeStyle[0]!.SetActive(true);
        CarPageFirstOpen();
        CarDataInit(0);
        if (TitleImages.Count == 2 && TitleTexts.Count == 2)
        {
            TitleImages[0].sprite = FloorSprite(0);
            TitleTexts[0].fontSize = 78;
            TitleImages[1].sprite = FloorSprite(1);
            TitleTexts[1].fontSize = 70;
        }
    }
}

/// <summary>One car in the car list: its picture (its own image), the id and the name.</summary>
public class CarIconScript : MonoBehaviour
{
    public void DataInit(string id, string carName, UpgradePanel panel)
    {
        var p = transform.localPosition;
        transform.localPosition = new Vector3(p.X, p.Y, 0);
        transform.localScale = Vector3.One;
        transform.localRotation = Quaternion.Identity;
        var idText = transform.Find("ID")?.GetComponent<Text>();
        if (idText != null && int.TryParse(id, NumberStyles.Integer, CultureInfo.InvariantCulture, out int key)
            && ConfigReader.Instance.CarDataContainer.TryGetValue(key, out var row))
            idText.text = row.GetValueOrDefault("ID", id);
        var nameText = transform.Find("CarName")?.GetComponent<Text>();
        if (nameText != null) nameText.text = carName;
        var image = GetComponent<Image>();
        if (image == null) return;
        if (panel.CarSpriteContainer.TryGetValue(id, out var s)) image.sprite = s;
        if (!int.TryParse(id, NumberStyles.Integer, CultureInfo.InvariantCulture, out int carId)) return;
        if (!panel.CarImageContainer.TryAdd(carId, image)) Log.Error($"CarIconScript: car {id} is in the list twice");
    }
}
