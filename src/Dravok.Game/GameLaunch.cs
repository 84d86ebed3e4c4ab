using Dravok.Engine;
using Dravok.Game.Framework;
using Dravok.Game.Services;
using Dravok.Game.State;

namespace Dravok.Game;

/// <summary>What the one who starts a run (the program, a test, a benchmark) decides about it.</summary>
public sealed class LaunchOptions
{
    /// <summary>The per-user folder: the save, the device id and, by default, the preferences.</summary>
    public required string DataDir { get; init; }

    /// <summary>Where preferences live; null keeps them in "prefs.json" inside <see cref="DataDir"/>.</summary>
    public IPreferenceStore? Preferences { get; init; }

    /// <summary>Backend base address; null plays offline from the local save.</summary>
    public string? BackendUrl { get; init; }

    /// <summary>Forces the texts' language; null leaves the language as it stands (the system's unless set before).</summary>
    public SystemLanguage? Language { get; init; }

    /// <summary>The network reads as unreachable whatever the machine has: a test or a benchmark never waits on it.</summary>
    public bool Offline { get; init; }

    /// <summary>The save's reader and writer; null is the save file in the data folder.</summary>
    public ISaveFile? SaveFile { get; init; }

    /// <summary>A panel (a <c>Panels</c> name) to open once the loading screen has gone: for screenshots and checks by hand.</summary>
    public string? OpenPanel { get; init; }

    /// <summary>
    /// The advert network and remote configuration. Null gives the desktop's house advert and the
    /// configuration file in the data folder, or, with <see cref="Offline"/>, no adverts at all.
    /// </summary>
    public AdvertServices? Adverts { get; init; }

    /// <summary>The in-app purchase store: null for none (every purchase refused), "test" or "test:OUTCOME" for the local test store.</summary>
    public string? Store { get; init; }

    /// <summary>
    /// False: a new player gets no tutorial (no title roll, lines or paused first fight) and the run starts
    /// at once; for tests and benchmarks that play the game rather than its tutorial.
    /// </summary>
    public bool Tutorial { get; init; } = true;

    /// <summary>
    /// Called once the scene's objects exist and before any of them wakes or the tables load: the loading
    /// screen covers everything then, so a window can show its first frame.
    /// </summary>
    public Action? ObjectsBuilt { get; init; }

    /// <summary>Marks every tutorial step done in the preferences before the load, so a new player starts on the road; kept for later starts.</summary>
    public bool SkipTutorial { get; init; }
}

/// <summary>The one way a game scene is made: the program, the tests and the benchmarks all come through here.</summary>
public static class GameLaunch
{
    /// <summary>
    /// Points the platform at the run's folder and preferences, clears what an earlier scene in this process
    /// left on the static buses, and returns an empty scene ready for <see cref="Load"/>.
    /// </summary>
    public static Scene Prepare(LaunchOptions options)
    {
        Directory.CreateDirectory(options.DataDir);
        Application.persistentDataPath = options.DataDir;
        if (options.Language != null) Application.LanguageOverride = options.Language;
        Application.ReachabilityOverride = options.Offline ? () => NetworkReachability.NotReachable : null;
        PlayerPrefs.Store = options.Preferences ?? new JsonFilePreferences(Path.Combine(options.DataDir, "prefs.json"));
        // the buses, the purchase flag and the other run values live on the scene: a new one starts clean
        return new Scene();
    }

    /// <summary>Builds the game into a prepared scene (Awake, first resume, Start).</summary>
    public static void Load(Scene scene, LaunchOptions options)
    {
        if (options.SkipTutorial) Tutorial.SkipAll();
        GameBoot.Load(scene, new GameSettings
        {
            BackendUrl = options.BackendUrl, SaveFile = options.SaveFile, OpenPanel = options.OpenPanel, Store = StoreFactory(options),
            Tutorial = options.Tutorial, ObjectsBuilt = options.ObjectsBuilt,
            Adverts = options.Adverts ?? (options.Offline ? null : DesktopAdverts(options.DataDir)),
        });
    }

    /// <summary>The desktop's stand-ins: the house advert and a configuration file in the data folder.</summary>
    public static AdvertServices DesktopAdverts(string dataDir)
    {
        AdManagerSettings.RegisterDesktop();
        return new AdvertServices
        {
            Network = HouseAdvertNetwork.FromFolder(dataDir),
            RemoteConfig = new JsonFileRemoteConfig(Path.Combine(dataDir, RemoteAdConfig.FileName)),
        };
    }

    /// <summary>The store a launch asks for; the test store keeps its ledger in the data folder.</summary>
    public static Func<IStore>? StoreFactory(LaunchOptions options)
    {
        if (options.Store == null) return null;
        if (!TestStore.TryParseOption(options.Store, out var outcome))
            throw new ArgumentException($"unknown store \"{options.Store}\"", nameof(options));
        string dir = options.DataDir;
        return () => new TestStore(dir, outcome);
    }

    /// <summary>The names <see cref="LaunchOptions.OpenPanel"/> takes: the enum's panels and those added at run time.</summary>
    public static IEnumerable<string> PanelNames =>
        Enum.GetNames<Panels>().Where(n => n is not (nameof(Panels.GameController) or nameof(Panels.GamePanel))).Concat(SceneBuilder.AddedPanels);

    public static bool IsPanelName(string name) => PanelNames.Contains(name, StringComparer.Ordinal);

    /// <summary>Prepares and loads in one go.</summary>
    public static Scene Start(LaunchOptions options)
    {
        var scene = Prepare(options);
        Load(scene, options);
        return scene;
    }
}
