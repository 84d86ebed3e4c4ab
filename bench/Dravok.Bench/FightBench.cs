using System.Diagnostics;
using Dravok.Engine;
using Dravok.Game;
using Random = Dravok.Engine.Random;

namespace Dravok.Bench;

/// <summary>
/// The game's own cost per frame in a full fight: the real scene, headless, the six-seat car with six
/// heroes, the road topped up to 34 monsters, a boss army every cycle and the car rebuilt after it.
/// </summary>
internal static class FightBench
{
    private const float FrameTime = 1f / 30f;
    private const int SimulatedSeconds = 600;
    private const int WarmUpSeconds = 60;
    // DRAVOK_BENCH_ROAD sets the road's seconds between boss armies (130 gives about four rebuilds in the ten minutes)
    internal static readonly float RoadSeconds =
        float.TryParse(Environment.GetEnvironmentVariable("DRAVOK_BENCH_ROAD"), System.Globalization.CultureInfo.InvariantCulture, out float road) && road > 0 ? road : 40f;
    private const float ArmyLimitSeconds = 60f;

    /// <summary>Every seat filled with a kind that has a look; the first four fire.</summary>
    private static readonly CharacterType[] SixSeats =
    {
        CharacterType.SHOTGUNSOLDIER, CharacterType.ROCKETSOLDIER, CharacterType.SNIPERSOLDIER,
        CharacterType.GRENADIERSOLDIER, CharacterType.GATLINGGUNNERSOLDIER, CharacterType.FIREBAT,
    };

    /// <summary>Seeded draws, except that every spawn tick aims at the largest population.</summary>
    private sealed class FullRoad : IRandomSource
    {
        private readonly SeededRandomSource _rest = new(20240611);
        public int Next(int min, int max) =>
            min == MonsterMakerCtrl.MinMonsterCount && max == 35 ? max - 1 : _rest.Next(min, max);
        public float NextFloat() => _rest.NextFloat();
    }

    /// <summary>Counts the kills paid out (run-overs and hero kills alike).</summary>
    internal sealed class KillCounter : MonoBase
    {
        public int Count;
        public override void Execute(int eventCode, BusMessage? message) => Count++;
    }

    /// <param name="fullGrid">all twelve cells filled and the car gun firing by itself the whole time.</param>
    public static void Run(bool fullGrid = false)
    {
        Log.Capacity = 2000;
        var dataDir = Path.Combine(Path.GetTempPath(), "dravok-bench-" + Guid.NewGuid().ToString("N"));
        var oldRandom = Random.Source;
        Random.Source = new FullRoad();
        try
        {
            Fight(dataDir, fullGrid);
        }
        finally
        {
            Random.Source = oldRandom;
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    /// <summary>Where the fight stands; the bench moves it on as the curtain panel would.</summary>
    internal enum Phase { Road, Army }

    internal sealed class Cycle
    {
        public Phase Phase = Phase.Road;
        public float InPhase;
        public int Armies, ArmiesBeaten;
    }

    private static void Fight(string dataDir, bool fullGrid)
    {
        var options = new LaunchOptions { DataDir = dataDir, Preferences = new MemoryPreferences(), Offline = true, Tutorial = false };
        var scene = GameLaunch.Prepare(options);
        var host = new HeadlessHost(scene, FrameTime);
        GameLaunch.Load(scene, options);
        var maker = scene.FindFirst<MonsterMakerCtrl>() ?? MonsterContent.BuildSceneObjects();

        var gc = StartRun(host);
        SeatSix(gc, SixSeats);
        s_fullGrid = fullGrid;
        if (fullGrid) FillGrid();
        var counter = new GameObject("KillCounter").AddComponent<KillCounter>();
        CharacterManager.Instance.RegisterEvent((int)CharacterCode.KNOCKDEAD, counter);
        // the game rebuilds the car itself after every boss fight: count its rebuilds where they happen
        var rebuildCounter = new GameObject("RebuildCounter").AddComponent<KillCounter>();
        EnvManager.Instance.RegisterEvent((int)EnvirmentCode.PLAYERCLEAR, rebuildCounter);

        // two whole cycles, so every path of the fight has run, then the road refilled
        var cycle = new Cycle();
        int warmFrames = (int)(WarmUpSeconds / FrameTime);
        for (int f = 0; f < warmFrames || rebuildCounter.Count < 2 && f < 10 * warmFrames; f++) Frame(scene, maker, cycle);
        host.RunSeconds(10);
        // rounds of 20 simulated seconds
        var (rounds, compiled) = Measure.LetTheCompilerSettle(() =>
        {
            for (int f = 0; f < (int)(20 / FrameTime); f++) Frame(scene, maker, cycle);
        });

        int frames = (int)(SimulatedSeconds / FrameTime);
        var samples = new List<double>(frames);
        var cpu = new List<double>(frames);
        var allocs = new List<long>(frames);
        var rebuildFrames = new List<double>();
        var rebuildCpu = new List<double>();
        // what each frame held, to tell what the slowest frames have in common
        var inArmy = new List<bool>(frames);
        var killsIn = new List<int>(frames);
        var spawnsIn = new List<int>(frames);
        var onRoad = new List<int>(frames);
        long rebuildBytes = 0;
        long populationSum = 0;
        int killsBefore = counter.Count;
        cycle.Armies = cycle.ArmiesBeaten = 0;
        int rebuildsBefore = rebuildCounter.Count;
        GC.Collect();
        int[] gcBefore = { GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2) };
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var spy = Environment.GetEnvironmentVariable("DRAVOK_BENCH_ALLOCS") != null ? new AllocSpy() : null;
        if (spy != null) spy.On = true;
        int prevAlive = maker.AliveCount();
        var motion = Motion.Watch();
        var total = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++)
        {
            int rebuilds = rebuildCounter.Count;
            int kills0 = counter.Count, alive0 = prevAlive;
            bool army = cycle.Phase == Phase.Army;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            double c0 = ThreadClock.Micros();
            long t0 = Stopwatch.GetTimestamp();
            Frame(scene, maker, cycle);
            double us = Measure.Micros(Stopwatch.GetTimestamp() - t0);
            cpu.Add(ThreadClock.Micros() - c0);
            allocs.Add(GC.GetAllocatedBytesForCurrentThread() - a0);
            samples.Add(us);
            if (rebuildCounter.Count != rebuilds) { rebuildFrames.Add(us); rebuildCpu.Add(cpu[^1]); rebuildBytes += allocs[^1]; }
            int alive = prevAlive = maker.AliveCount();
            populationSum += alive;
            inArmy.Add(army);
            killsIn.Add(counter.Count - kills0);
            spawnsIn.Add(Math.Max(0, alive - alive0 + (counter.Count - kills0)));
            onRoad.Add(alive);
        }
        total.Stop();
        if (spy != null) { spy.On = false; spy.Report(); }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        double minutes = SimulatedSeconds / 60.0;
        double PerMinute(int gen) => (GC.CollectionCount(gen) - gcBefore[gen]) / minutes;

        // by the thread's own time where it can be read: the wall clock's slowest frames on a loaded machine are the waits
        var slowest = SlowFrames(ThreadClock.Available ? cpu : samples, inArmy, killsIn, spawnsIn, onRoad);
        allocs.Sort();
        long allocMedian = allocs[allocs.Count / 2];
        var (median, p99) = Measure.Percentiles(samples);
        double speed = SimulatedSeconds / total.Elapsed.TotalSeconds;
        Console.WriteLine($"fight{(fullGrid ? " with a full item grid and the car gun" : "")}, car {RunModel.Current.CurrentBattleCar} seating {string.Join(", ", RunModel.Current.CurrentBattleGroup)} "
            + $"({string.Join(", ", RunModel.Current.SceneCharacter)} firing): "
            + $"{SimulatedSeconds} simulated s at 30 frames/s, {frames} frames");
        Console.WriteLine($"  warm-up: two cycles, then {rounds} rounds of 20 s until the compiler settled ({compiled} methods compiled meanwhile)");
        Console.WriteLine($"  {CharacterPool.Instance.Monsters.Count} pooled monsters, {CharacterPool.Instance.Bullets.Count} pooled bullets; "
            + $"on the road {populationSum / (double)frames:F1} on average; {counter.Count - killsBefore} kills paid");
        Console.WriteLine($"  {cycle.Armies} boss armies ({cycle.ArmiesBeaten} beaten, the rest lost on the countdown), {rebuildCounter.Count - rebuildsBefore} car rebuilds; "
            + $"rebuild frames {(rebuildFrames.Count == 0 ? "-" : string.Join(", ", rebuildFrames.Select(t => $"{t / 1000:F1} ms")))}");
        Console.WriteLine($"  logic per frame: median {median:F1} µs, p99 {p99:F1} µs, max {samples[^1] / 1000:F1} ms; {speed:F0} simulated s per real s");
        if (ThreadClock.Available)
        {
            var (cpuMedian, cpuP99) = Measure.Percentiles(cpu);
            Console.WriteLine($"  the thread's CPU time per frame (without the waits for a core): median {cpuMedian:F1} µs, p99 {cpuP99:F1} µs, max {cpu[^1] / 1000:F1} ms; "
                + $"rebuild frames {(rebuildCpu.Count == 0 ? "-" : string.Join(", ", rebuildCpu.Select(t => $"{t / 1000:F1} ms")))}");
        }
        Console.WriteLine(slowest);
        Console.WriteLine($"  allocated: {bytes / (double)frames:F0} bytes a frame on average, median frame {allocMedian} bytes; "
            + $"the rebuild frames {rebuildBytes / 1024.0 / Math.Max(rebuildFrames.Count, 1):F0} kB each, the other frames {(bytes - rebuildBytes) / (double)Math.Max(frames - rebuildFrames.Count, 1):F0} bytes a frame");
        Console.WriteLine($"  collections per simulated minute: gen0 {PerMinute(0):F2}, gen1 {PerMinute(1):F2}, gen2 {PerMinute(2):F2}");
        motion.Report(fullGrid ? "fight-grid" : "fight");

        var quit = Stopwatch.StartNew();
        int gen2 = GC.CollectionCount(2);
        scene.FinishQuit();
        Console.WriteLine($"  quit: {quit.Elapsed.TotalMilliseconds:F1} ms, {GC.CollectionCount(2) - gen2} gen2 collections");
    }

    /// <summary>What the frames at or above the 99th percentile held, beside every frame's average.</summary>
    private static string SlowFrames(List<double> samples, List<bool> army, List<int> kills, List<int> spawns, List<int> road)
    {
        var sorted = new List<double>(samples);
        sorted.Sort();
        double p99 = sorted[Math.Clamp((int)Math.Ceiling(0.99 * sorted.Count) - 1, 0, sorted.Count - 1)];
        int n = 0, nArmy = 0;
        double k = 0, sp = 0, r = 0, kAll = 0, spAll = 0, rAll = 0;
        int armyAll = 0;
        for (int i = 0; i < samples.Count; i++)
        {
            kAll += kills[i]; spAll += spawns[i]; rAll += road[i]; if (army[i]) armyAll++;
            if (samples[i] < p99) continue;
            n++; k += kills[i]; sp += spawns[i]; r += road[i]; if (army[i]) nArmy++;
        }
        int all = samples.Count;
        return $"  the {n} frames at or above the p99{(ThreadClock.Available ? " of CPU time" : "")}: {100.0 * nArmy / n:F0} % in a boss army (all frames {100.0 * armyAll / all:F0} %), "
            + $"kills {k / n:F2} a frame (all {kAll / all:F2}), spawns {sp / n:F2} (all {spAll / all:F2}), monsters on the road {r / n:F1} (all {rAll / all:F1})";
    }

    /// <summary>
    /// One frame: the road for a while, then a boss army until it is beaten or the countdown ends, then
    /// the car rebuilt; the bench sends what the battle curtain sends once its slide is over.
    /// </summary>
    private static void Frame(Scene scene, MonsterMakerCtrl maker, Cycle c)
    {
        Advance(c, RoadSeconds);
        // the rebuilt car's gun waits for a touch or a boss start; the bench keeps it firing
        if (s_fullGrid && s_frame++ % 30 == 0) KeepGunFiring();
        scene.Step(FrameTime);
        c.InPhase += FrameTime;
    }

    /// <summary>Moves the cycle on before a frame: a boss army after the road's seconds, the road again once the game has rebuilt the car.</summary>
    internal static void Advance(Cycle c, float roadSeconds)
    {
        if (c.Phase == Phase.Road && c.InPhase >= roadSeconds)
        {
            Send(AreaCode.MAKERMONSTER, (int)MakerMonsterCode.CLEAR);
            MsgCenter.Instance.Dispatch(GameCode.CHNAGESTATE, StateChanged.Boss);
            Send(AreaCode.ENVIRMENT, (int)EnvirmentCode.STOPMOVE);
            Send(AreaCode.MAKERMONSTER, (int)MakerMonsterCode.PREPAREATTACKBOSS);
            c.Phase = Phase.Army;
            c.InPhase = 0;
            c.Armies++;
        }
        else if (c.Phase == Phase.Army && c.InPhase > 1f && RunModel.Current.State == GameStatus.INGAME)
        {
            // the fight is over, won or lost on the countdown, and the game has rebuilt the car and resumed
            if (RunModel.Current.BossBeaten) c.ArmiesBeaten++;
            c.Phase = Phase.Road;
            c.InPhase = 0;
        }
        else if (c.Phase == Phase.Army && c.InPhase >= ArmyLimitSeconds)
        {
            // a fight the game never ended: rebuild as the battle curtain would
            Send(AreaCode.CHARACTER, (int)CharacterCode.REMOVEBINDEVENT);
            Send(AreaCode.ENVIRMENT, (int)EnvirmentCode.PLAYERCLEAR);
            Send(AreaCode.MAKERMONSTER, (int)MakerMonsterCode.NORMALFIGHT);
            c.Phase = Phase.Road;
            c.InPhase = 0;
        }
    }

    internal static void KeepGunFiring() => MsgDispatcher.SendLogicMsg(null!, PlayerController.OpenAttackMessage, OpenAttack.Of(true));

    private static bool s_fullGrid;
    private static int s_frame;

    /// <summary>Twelve items of levels 9 to 20, so the gun deals the grid's damage with its level-20 bullet.</summary>
    internal static void FillGrid()
    {
        var panel = CarUpgradePanel.Instance!;
        panel.GetEmptyGridPos(10015);
        for (int c = 0; c < MergeGrid.CellCount; c++) panel.Grid.Add(c, 9 + c);
        panel.DetBackPackSpace();
        panel.RefreshDamageAndIncomeValue();
    }

    private static void Send(int area, int code) => MsgCenter.Instance.Dispatch(area, code);

    /// <summary>Runs past the loading screen: the run starts by itself, or it is started here.</summary>
    internal static GameController StartRun(HeadlessHost host)
    {
        host.RunUntil(() => EnvMoveCtrl.Instance.isLoadFinish, 900);
        var gc = GameController.Instance;
        if (RunModel.Current.State != GameStatus.INGAME)
        {
            MsgCenter.Instance.Dispatch(GameCode.CHNAGESTATE, StateChanged.InGame);
            MsgCenter.Instance.Dispatch(AreaCode.ENVIRMENT, (int)EnvirmentCode.STARTFIGHT);
        }
        return gc;
    }

    /// <summary>The six-seat car with these heroes asked for, rebuilt as after a car change; the roster seats those it has.</summary>
    internal static void SeatSix(GameController gc, CharacterType[] heroes)
    {
        RunModel.Current.CurrentOwnCars[10015] = RunModel.Current.AllCars[10015];
        MsgCenter.Instance.Dispatch(GameCode.CHANGENEWCAR, new CarChanged(10015));
        RunModel.Current.CurrentBattleGroup = (CharacterType[])heroes.Clone();
        MsgCenter.Instance.Dispatch(AreaCode.CHARACTER, (int)CharacterCode.REMOVEBINDEVENT);
        MsgCenter.Instance.Dispatch(AreaCode.ENVIRMENT, (int)EnvirmentCode.PLAYERCLEAR);
    }
}
