using System.Numerics;
using System.Text.Json;
using Dravok.Engine;
using Dravok.Game.Content;
using static Dravok.Game.Content.Build;
using static Dravok.Game.Content.PanelKit;

namespace Dravok.Game.Services;

/// <summary>
/// The desktop's advert network: its videos are the game's own promotion, played on a full-window card
/// (<see cref="HouseAdvert"/>). A unit's request loads after a second of real time unless the file
/// "house-advert.json" in the data folder says otherwise:
/// {"load": "ok" | "fail" | "never" | "late", "seconds": 1, "play": "ok" | "fail"}.
/// </summary>
public sealed class HouseAdvertNetwork : ScriptedRewardedVideo
{
    public const string SettingsFile = "house-advert.json";
    /// <summary>Past the controller's 30 s countdown, but inside its last second.</summary>
    public const double LateSeconds = 30.5;

    public override bool NeedsNetwork => false;

    /// <summary>The card that plays the videos; without one a show plays unseen as the script says.</summary>
    public HouseAdvert? Card { get; set; }

    public bool PlayFails { get; set; }

    /// <summary>The network as the data folder's settings file sets it up (no file: every load works).</summary>
    public static HouseAdvertNetwork FromFolder(string folder)
    {
        var n = new HouseAdvertNetwork();
        var path = Path.Combine(folder, SettingsFile);
        if (!File.Exists(path)) return n;
        try
        {
            using var doc = JsonDocument.Parse(SafeFile.ReadAllText(path, 64 * 1024));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            double seconds = root.TryGetProperty("seconds", out var s) && s.ValueKind == JsonValueKind.Number ? Math.Max(0, s.GetDouble()) : 1;
            string load = root.TryGetProperty("load", out var l) && l.ValueKind == JsonValueKind.String ? l.GetString()! : "ok";
            n.DefaultLoad = load switch
            {
                "fail" => VideoLoad.FailsAfter(seconds, "no house advert"),
                "never" => VideoLoad.Never,
                "late" => VideoLoad.LoadsAfter(LateSeconds),
                _ => VideoLoad.LoadsAfter(seconds),
            };
            n.PlayFails = root.TryGetProperty("play", out var p) && p.ValueKind == JsonValueKind.String && p.GetString() == "fail";
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{SettingsFile} could not be read ({ex.Message}); the house advert plays as usual");
        }
        return n;
    }

    public override void Show(string adUnit)
    {
        Shows.Add(adUnit);
        if (PlayFails || !TakeVideo(adUnit))
        {
            At(0, () => RaiseFailedToPlay(adUnit, "the house advert could not play"));
            return;
        }
        if (Card is not { IsAlive: true } card)
        {
            At(0, () => RaiseShown(adUnit));
            At(NextShow.After, () => RaiseReward(adUnit, NextShow.Label, NextShow.Amount));
            At(NextShow.After, () => RaiseClosed(adUnit));
            return;
        }
        card.Play(adUnit, this);
    }

    internal void CardShown(string unit) => RaiseShown(unit);
    internal void CardWatched(string unit) => RaiseReward(unit, "reward", 1f);
    internal void CardClosed(string unit) => RaiseClosed(unit);
}

/// <summary>
/// The house advert's card: over the whole window and every panel, it takes all input and pauses play.
/// After <see cref="WatchSeconds"/> of real time the reward is earned and [Skip] becomes [Close]; a skip
/// earns nothing. The time scale is back before the network reports the close.
/// </summary>
public class HouseAdvert : MonoBehaviour
{
    public const int SortingOrder = 9000;
    public const float WatchSeconds = 5f;

    /// <summary>A card is up: presses belong to it alone.</summary>
    public static bool IsPlaying { get => s_playing.Value; private set => s_playing.Value = value; }
    private static readonly SceneLocal<bool> s_playing = new();

    public Button? SkipButton;
    public Text? SkipText, CountdownText;
    public GameObject? Card;

    private HouseAdvertNetwork? _network;
    private string _unit = "";
    private float _left, _timeScale = 1;
    private int _shownSeconds = -1;
    private bool _shownWatched;
    private bool _watched;

    /// <summary>Builds the card, hidden, on a canvas of its own above the panels.</summary>
    public static HouseAdvert Build(HouseAdvertNetwork network)
    {
        var root = new GameObject("HouseAdvert");
        root.AddComponent<Canvas>().sortingOrder = SortingOrder;
        root.AddComponent<RectTransform>().Stretch();
        var advert = root.AddComponent<HouseAdvert>();
        network.Card = advert;

        var card = Node(root.transform, "Card");
        card.AddComponent<RectTransform>().Stretch();
        card.AddComponent<Modal>();
        var bg = card.AddComponent<Image>();
        bg.color = C("#0B1230");
        bg.raycastTarget = true;
        advert.Card = card;
        var t = card.transform;

        Label(t, L("广告", "Advertisement"), new Vector2(-230, 560), new Vector2(220, 48), 28, "#9FB0CF", TextAnchor.MiddleLeft);
        var road = Node(t, "Road", new Vector2(0, 120), new Vector2(720, 420));
        var ri = road.AddComponent<Image>();
        ri.color = C("#3E424A");
        for (int i = 0; i < 4; i++)
        {
            var dash = Node(road.transform, "Dash" + i, new Vector2(0, -150 + i * 100), new Vector2(24, 60));
            dash.AddComponent<Image>().color = C("#E8E4D8");
        }
        var car = Node(road.transform, "Car", new Vector2(0, -40), new Vector2(150, 230));
        var ci = car.AddComponent<Image>();
        ci.color = C("#C9A23F"); ci.cornerRadius = 24;
        var glass = Node(car.transform, "Glass", new Vector2(0, 50), new Vector2(110, 60));
        var gi = glass.AddComponent<Image>();
        gi.color = C("#9FD3F0"); gi.cornerRadius = 12;
        foreach (var (name, hex, x, y) in new[] { ("Shotgun", "#2F6FE4", -40, -40), ("Rocket", "#E0479E", 40, -40), ("Sniper", "#8B5CF6", 0, -85) })
        {
            var hero = Node(car.transform, name, new Vector2(x, y), new Vector2(40, 40));
            var hi = hero.AddComponent<Image>();
            hi.sprite = new Sprite(name, C(hex), SpriteShape.Circle);
        }

        Label(t, "DRAVOK", new Vector2(0, -170), new Vector2(600, 110), 96, "#FFD23F");
        Paragraph(t, L("召集你的小队，升级战车，冲破怪物之路！", "Rally your squad, upgrade the car and break through the monster road!"),
            new Vector2(0, -290), new Vector2(600, 120), 34, "#FFFFFF", TextAnchor.MiddleCenter);
        advert.CountdownText = Label(t, "", new Vector2(0, -400), new Vector2(600, 56), 34, "#C9D3E6", name: "Countdown");
        var (skip, skipText) = TextButton(t, "SkipButton", new Vector2(0, -520), new Vector2(300, 104), L("跳过", "Skip"), ButtonStyle.Cancel);
        advert.SkipButton = skip;
        advert.SkipText = skipText;
        card.SetActive(false);
        return advert;
    }

    protected override void Awake() => SkipButton?.onClick.AddListener(Press);

    protected override void OnDestroy()
    {
        if (Card is { activeSelf: true }) IsPlaying = false;
    }

    /// <summary>Starts a video: the card shows and play stops.</summary>
    public void Play(string unit, HouseAdvertNetwork network)
    {
        _network = network;
        _unit = unit;
        _left = WatchSeconds;
        _watched = false;
        _shownSeconds = -1;
        _timeScale = Time.timeScale;
        Time.timeScale = 0;
        IsPlaying = true;
        if (SkipText != null) SkipText.text = L("跳过", "Skip");
        if (SkipButton != null) Restyle(SkipButton, ButtonStyle.Cancel);
        DrawCountdown();
        Card?.SetActive(true);
        network.CardShown(unit);
    }

    protected override void Update()
    {
        if (Card is not { activeSelf: true }) return;
        // whatever else sets the time scale, play stays paused under the card
        Time.timeScale = 0;
        if (_watched) return;
        _left -= Time.unscaledDeltaTime;
        if (_left <= 0)
        {
            _left = 0;
            _watched = true;
            if (SkipText != null) SkipText.text = L("关闭", "Close");
            if (SkipButton != null) Restyle(SkipButton, ButtonStyle.Confirm);
            _network?.CardWatched(_unit);
        }
        DrawCountdown();
    }

    private void DrawCountdown()
    {
        if (CountdownText == null) return;
        int s = (int)MathF.Ceiling(_left);
        // the text changes once a second: it is not written again in between
        if (s == _shownSeconds && _watched == _shownWatched) return;
        _shownSeconds = s;
        _shownWatched = _watched;
        CountdownText.text = _watched ? L("奖励已获得！", "Reward earned!") : L($"{s} 秒后获得奖励", $"Reward in {s} s");
    }

    /// <summary>[Skip] before the end, [Close] after it: the card goes and play goes on.</summary>
    public void Press()
    {
        if (Card is not { activeSelf: true }) return;
        Card.SetActive(false);
        IsPlaying = false;
        Time.timeScale = _timeScale;
        _network?.CardClosed(_unit);
    }
}
