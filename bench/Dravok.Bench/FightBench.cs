using System.Diagnostics;
using Dravok.Engine;
using Dravok.Game;
using Random = Dravok.Engine.Random;

namespace Dravok.Bench;

/// <summary>
/// The game's own cost per frame in a full fight: the real scene, headless, 34 monsters on the road
/// walking at the car, the spawner topping them up, the car running them over.
/// </summary>
internal static class FightBench
{
    private const float FrameTime = 1f / 30f;
    private const int SimulatedSeconds = 600;
    private const int WarmUpSeconds = 60;

    /// <summary>Seeded draws, except that every spawn tick aims at the largest population.</summary>
    private sealed class FullRoad : IRandomSource
    {
        private readonly SeededRandomSource _rest = new(20240611);
        public int Next(int min, int max) =>
            min == MonsterMakerCtrl.MinMonsterCount && max == 35 ? max - 1 : _rest.Next(min, max);
        public float NextFloat() => _rest.NextFloat();
    }

    /// <summary>Counts the kills paid out (run-overs and hero kills alike).</summary>
    private sealed class RunOverCounter : MonoBase
    {
        public int Count;
        public override void Execute(int eventCode, object[] message) => Count++;
    }

    public static void Run()
    {
        Log.Capacity = 2000;
        var dataDir = Path.Combine(Path.GetTempPath(), "dravok-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        Application.persistentDataPath = dataDir;
        Application.ReachabilityOverride = () => NetworkReachability.NotReachable;
        PlayerPrefs.Store = new MemoryPreferences();
        var oldRandom = Random.Source;
        Random.Source = new FullRoad();
        try
        {
            Fight(heroes: false);
            Fight(heroes: true);
        }
        finally
        {
            Random.Source = oldRandom;
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    private static void Fight(bool heroes)
    {
        var scene = new Scene();
        var host = new HeadlessHost(scene, FrameTime);
        GameBoot.Load(scene, new GameSettings());
        var maker = scene.FindFirst<MonsterMakerCtrl>() ?? MonsterContent.BuildSceneObjects();

        // past the loading screen: the run starts by itself, or it is started here
        host.RunUntil(() => EnvMoveCtrl.Instance.isLoadFinish, 900);
        var gc = GameController.Instance;
        if (gc._currentState != GameStatus.INGAME)
        {
            MsgCenter.Instance.Dispatch(AreaCode.GAME, NotificationList.CHNAGESTATE, new object[] { GameStatus.INGAME });
            MsgCenter.Instance.Dispatch(AreaCode.ENVIRMENT, NotificationList.STARTFIGHT, Array.Empty<object>());
        }
        if (heroes) SeatFourShooters(gc);
        var counter = new GameObject("RunOverCounter").AddComponent<RunOverCounter>();
        CharacterManager.Instance.RegisterEvent(NotificationList.KNOCKDEAD, counter);

        // the first ticks fill the road, and the code settles past its first compilations
        host.RunSeconds(WarmUpSeconds);
        int frames = (int)(SimulatedSeconds / FrameTime);
        var samples = new List<double>(frames);
        long populationSum = 0;
        int runOverBefore = counter.Count;
        GC.Collect();
        var total = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            scene.Step(FrameTime);
            samples.Add(Measure.Micros(Stopwatch.GetTimestamp() - t0));
            populationSum += maker.AliveCount();
        }
        total.Stop();

        var (median, p99) = Measure.Percentiles(samples);
        double speed = SimulatedSeconds / total.Elapsed.TotalSeconds;
        string who = heroes ? $"four heroes firing ({string.Join(", ", gc.SceneCharacter)}), {gc._bulletManager.Count} pooled bullets" : $"the first car with its one hero ({string.Join(", ", gc.SceneCharacter)})";
        Console.WriteLine($"fight, {who}: {SimulatedSeconds} simulated s at 30 frames/s, {frames} frames, {gc.FsmCache.Count} pooled monsters");
        Console.WriteLine($"  on the road {populationSum / (double)frames:F1} monsters on average; {counter.Count - runOverBefore} kills paid");
        Console.WriteLine($"  logic per frame: median {median:F1} µs, p99 {p99:F1} µs; {speed:F0} simulated s per real s");
        scene.FinishQuit();
    }

    /// <summary>The four-seat car with the four shooters that fire today, rebuilt as after a car change.</summary>
    private static void SeatFourShooters(GameController gc)
    {
        gc.CurrentOwnCars[10014] = gc.AllCars[10014];
        gc.ChangeNewCar(10014);
        gc._currentBattleGroup = new[]
        {
            CharacterType.SHOTGUNSOLDIER, CharacterType.ROCKETSOLDIER, CharacterType.SNIPERSOLDIER, CharacterType.GRENADIERSOLDIER,
        };
        MsgCenter.Instance.Dispatch(AreaCode.CHARACTER, NotificationList.REMOVEBINDEVENT, Array.Empty<object>());
        MsgCenter.Instance.Dispatch(AreaCode.ENVIRMENT, NotificationList.PLAYERCLEAR, Array.Empty<object>());
    }
}
