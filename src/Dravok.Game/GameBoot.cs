using System.Numerics;
using Dravok.Engine;
using Dravok.Game.Battlefield;
using Dravok.Game.Combat;
using Dravok.Game.Content;
using Dravok.Game.Framework;
using Dravok.Game.Services;
using Dravok.Game.State;
using Dravok.Game.UI;

namespace Dravok.Game;

/// <summary>Settings the program hands the game at start.</summary>
public sealed class GameSettings
{
    /// <summary>Backend base address ("http://host:8816/"); null plays offline from the local save.</summary>
    public string? BackendUrl { get; init; }

    /// <summary>The save's reader and writer; null is the save file in the data folder.</summary>
    public ISaveFile? SaveFile { get; init; }

    /// <summary>A panel to open once the loading screen has gone (a <c>Panels</c> name, or one added at run time), as its HUD button would.</summary>
    public string? OpenPanel { get; init; }

    /// <summary>The advert network and remote configuration; null runs without adverts.</summary>
    public AdvertServices? Adverts { get; init; }

    /// <summary>Makes the in-app purchase store at start; null is no store (every purchase is refused).</summary>
    public Func<IStore>? Store { get; init; }

    /// <summary>False: new players get no tutorial and start the run at once.</summary>
    public bool Tutorial { get; init; } = true;

    /// <summary>Called once the scene's objects exist, before any of them wakes: the loading screen is there to be shown.</summary>
    public Action? ObjectsBuilt { get; init; }
}

/// <summary>Entry of the game: builds the game scene.</summary>
public static class GameBoot
{
    public static GameSettings Settings { get => s_settings.Value; private set => s_settings.Value = value; }
    private static readonly SceneLocal<GameSettings> s_settings = new(() => new GameSettings());

    /// <summary>Builds the whole game scene into <paramref name="scene"/> (Awake, first resume, Start).</summary>
    public static void Load(Scene scene, GameSettings settings)
    {
        Settings = settings;
        // offline is no backend: whatever asks whether the network is reachable (the kit's diamonds, every backend
        // call) asks whether this run has a backend to reach, not whether a network interface is up
        Application.RemoteService = static () => AppConst.HasBackend && !NetworkAssistant.LoginFailed;
        scene.AddSystem(new PointerEvents());
        GameContent.RegisterAll();
        GameController.SaveFile ??= settings.SaveFile ?? new NrbfSaveFile();
        scene.Load(s =>
        {
            SceneBuilder.Build(s);
            settings.ObjectsBuilt?.Invoke();
        });
    }
}

/// <summary>The game scene's own objects, in the order their Awake must run.</summary>
public static class SceneBuilder
{
    // panels a mod adds beyond the enum, by name; kept per thread like the resources registry
    [ThreadStatic] private static List<(string Name, Action<GameObject> Build)>? t_addedPanels;

    private static List<(string Name, Action<GameObject> Build)> AddedPanelList => t_addedPanels ??= new();

    /// <summary>The names of the panels <see cref="AddPanel"/> took on this thread, in the order they are built.</summary>
    public static IEnumerable<string> AddedPanels => AddedPanelList.Select(p => p.Name);

    /// <summary>
    /// One more panel on this thread, beyond the enum: an object named <paramref name="name"/> under the canvas,
    /// stretched over it, that <paramref name="build"/> fills as a <c>case</c> of the panel build does. It is built
    /// after the enum's panels, so it is drawn over them, under the loading screen. Add it before the scene is built.
    /// </summary>
    public static void AddPanel(string name, Action<GameObject> build)
    {
        if (Enum.TryParse<Panels>(name, out _) || AddedPanels.Contains(name, StringComparer.Ordinal))
            throw new ArgumentException($"panel {name} takes a name already taken");
        AddedPanelList.Add((name, build));
    }

    /// <summary>Takes back a panel <see cref="AddPanel"/> took.</summary>
    public static void RemovePanel(string name) => AddedPanelList.RemoveAll(p => p.Name == name);

    public static void Build(Scene scene)
    {
        RunScreen.Current = new PlayScreen();
        // the router must exist before any participant binds
        new GameObject("MsgCenter").AddComponent<MsgCenter>();

        new GameObject("LanguageManager").AddComponent<LanguageManager>();
        new GameObject("TipsDesManager").AddComponent<TipsDesManager>();
        BuildWorld();
        BuildBattlefield();
        MonsterContent.BuildSceneObjects();
        PlaneContent.BuildSceneObjects();
        // before the panels: the reward popup listens to the adverts from its start-up
        BuildAdverts(scene);
        var canvas = BuildCanvas();
        foreach (Panels p in Enum.GetValues<Panels>()) BuildPanel(canvas, p);
        foreach (var (name, build) in AddedPanelList) build(PanelObject(canvas, name));
        // the HUD and the grid are the screen's floor: every panel opens over them
        canvas.Find(nameof(Panels.CarUpgradePanel))?.SetAsFirstSibling();
        canvas.Find(nameof(Panels.GamePanel))?.SetAsFirstSibling();
        LoadingScreen.Build(canvas);
        new GameObject("FPSController").AddComponent<FPSController>();
        if (GameBoot.Settings.OpenPanel is { } open && (Enum.IsDefined(typeof(Panels), open) || AddedPanels.Contains(open, StringComparer.Ordinal)))
            new GameObject("PanelAtStart").AddComponent<PanelAtStart>().panel = open;

        new GameObject("PurchaserManager").AddComponent<PurchaserManager>();
        new GameObject("SoundSwitch").AddComponent<SoundSwitch>();

        // after every panel: its Awake hides some of them
        var gc = new GameObject("GameController").AddComponent<GameController>();
        gc.gameObject.AddComponent<RunStatus>();
        gc.gameObject.AddComponent<CarMotion>();
        gc.gameObject.AddComponent<CarChange>();
        gc.gameObject.AddComponent<DayNight>();
        gc.gameObject.AddComponent<OfflineGold>();
        gc.gameObject.AddComponent<SystemReset>();
        gc.gameObject.AddComponent<BossAftermath>();
        gc.gameObject.AddComponent<WalletDesk>();

        // after the controller: a broken AI file read at its Awake must find the controller to stop the save
        var field = new GameObject("BattleScene").AddComponent<BattleScene>();
        field.Cries = AudioContent.Cries;
        field.PlayerParent = GameObject.Find("PlayerParent")!.transform;
        // the scene's way points: the patrol is drawn from them
        field.WayTargets = MonsterContent.WayPoints;
    }

    private static void BuildWorld()
    {
        RenderSettings.ambientLight = new Color(0.55f, 0.55f, 0.55f);
        var cam = new GameObject("Main Camera") { tag = Tags.MainCamera };
        cam.AddComponent<Camera>().fieldOfView = 68;
        cam.transform.position = new Vector3(0, 8, -15);
        cam.transform.LookAt(new Vector3(0, 0, 3));
        cam.AddComponent<CameraFllow>();

        var sun = new GameObject("Directional Light");
        sun.AddComponent<Light>().type = LightType.Directional;
        sun.transform.rotation = Rotations.LookRotation(new Vector3(0.35f, -0.85f, 0.4f));
        sun.AddComponent<LightCtrl>();
        sun.AddComponent<LightScript>();
        // the sky's clip drives day and night through its events
        LightScript.AddCycle(sun);
    }

    /// <summary>The road's parent, the car's parent at the origin facing +z, and the scrolling monster container.</summary>
    private static void BuildBattlefield()
    {
        var env = new GameObject("EnvMoveCtrl");
        var ctrl = env.AddComponent<EnvMoveCtrl>();
        ctrl.BuildParent = new GameObject("BuildParent").transform;
        var playerParent = new GameObject("PlayerParent");
        playerParent.AddComponent<MonsterInjuredShow>();
        playerParent.AddComponent<TriggerDetHandler>();
        ctrl.PlayerParent = playerParent.transform;
        ctrl.CarAudio = playerParent.AddComponent<AudioSource>();
        ctrl.CarAudio.clip = Resources.Load<AudioClip>("Audio/Car");
        ctrl.CarAudio.loop = true;
        // one object: the scrolling container is also the monsters' parent
        ctrl.MonsterPos = new GameObject("MonsterPos").transform;

        // silent walls around the play area: a bullet that flies past everything ends there
        foreach (var (name, centre, size) in new[]
        {
            ("Up", new Vector3(0, 40, 60), new Vector3(100, 1, 200)),
            ("Left", new Vector3(-40, 10, 60), new Vector3(1, 60, 200)),
            ("Right", new Vector3(40, 10, 60), new Vector3(1, 60, 200)),
            ("Back", new Vector3(0, 10, -25), new Vector3(100, 60, 1)),
            ("Font", new Vector3(0, 10, 150), new Vector3(100, 60, 1)),
        })
        {
            var wall = new GameObject(name) { tag = "wall" };
            wall.transform.position = centre;
            wall.AddComponent<BoxCollider>().size = size;
        }

        var effects = new GameObject("EffectContainerPos");
        foreach (var n in new[] { "sparkParent", "hitbloodParent", "hitGlowParent", "rocketParent", "brokenParent" })
            new GameObject(n).transform.SetParent(effects.transform, false);
        effects.AddComponent<EffectContainerPos>();
        new GameObject("Global").AddComponent<Global>();
    }

    private static void BuildAdverts(Scene scene)
    {
        var ads = AdvertServices.Chosen ?? GameBoot.Settings.Adverts;
        if (ads == null) return;
        new GameObject("MainThreadQueue").AddComponent<MainThreadQueue>();
        // a scripted network's clock follows the frames' real time
        if (ads.Network is ISceneSystem clock) scene.AddSystem(clock);
        new GameObject("VideoAdsController").AddComponent<VideoAdsController>().Services = ads;
        if (ads.Network is HouseAdvertNetwork house) HouseAdvert.Build(house);
    }

    private static Transform BuildCanvas()
    {
        var canvas = new GameObject("Canvas") { tag = "MainCanvas" };
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>().Stretch();

        return canvas.transform;
    }

    private static GameObject PanelObject(Transform canvas, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(canvas, false);
        go.AddComponent<RectTransform>().Stretch();
        return go;
    }

    private static void BuildPanel(Transform canvas, Panels p)
    {
        var go = PanelObject(canvas, p.ToString());
        switch (p)
        {
            case Panels.OfflineEarningPanel: RewardPopupContent.Build(go); break;
            case Panels.GuidePanel: GuideContent.Build(go); break;
            case Panels.UpgradePanel: UpgradeContent.Build(go); break;
            case Panels.CarUpgradePanel: CarPanelContent.Build(go); break;
            case Panels.StorePanel: StoreContent.Build(go); break;
            case Panels.ItemStorePanel: ItemStoreContent.Build(go); break;
            case Panels.MapPanel: MapContent.BuildMapPanel(go); break;
            case Panels.NoticePanel: MapContent.BuildNoticePanel(go); break;
            case Panels.PurchsePanel: MapContent.BuildPurchasePanel(go); break;
            case Panels.AlertPanel: NoticeContent.BuildAlert(go); break;
            case Panels.SoundPanel: SoundContent.Build(go); break;
            case Panels.SystemResetPanel: SystemResetContent.Build(go); break;
            case Panels.GamePanel:
            {
                go.AddComponent<PlaceholderPanel>();
                HudContent.Build(go.transform);
                TopBarContent.Build(go.transform);
                StoreContent.BuildBoosts(go.transform);
                break;
            }
            case Panels.BattleNoticePanel:
            {
                var bg = new GameObject("BG");
                bg.transform.SetParent(go.transform, false);
                bg.AddComponent<RectTransform>().Stretch();
                bg.AddComponent<Image>().color = Color.Hex("#1B1F2A");
                bg.transform.localPosition = new Vector3(0, 1400, 0);
                var curtain = go.AddComponent<BattleNoticePanel>();
                curtain.BG = bg.transform;
                curtain.EndPosY = 0; // this curtain fills the canvas, so down is zero
                break;
            }
            default: go.AddComponent<PlaceholderPanel>(); break;
        }
    }
}

/// <summary>A panel that has no content of its own yet.</summary>
public class PlaceholderPanel : BasePanel
{
    // content panels wire their own buttons
    protected override void SetUp() { }
}

/// <summary>Opens one panel once the loading screen is gone, through the HUD's button where it has one.</summary>
public class PanelAtStart : MonoBehaviour
{
    /// <summary>A <see cref="Panels"/> name, or a panel added at run time.</summary>
    public string panel = "";
    private LoadingPanel? _loading;

    protected override void Start() => _loading = FindObjectOfType<LoadingPanel>();

    protected override void Update()
    {
        if (_loading is { IsFinished: false }) return;
        if (GameUIController.Instance is not { IsAlive: true } hud) return;
        if (Enum.TryParse<Panels>(panel, out var p)) hud.Press(p);
        else hud.OpenPanel(panel);
        Destroy(gameObject);
    }
}
