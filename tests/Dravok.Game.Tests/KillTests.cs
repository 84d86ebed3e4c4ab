using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Dravok.Engine;
using Xunit.Abstractions;

namespace Dravok.Game.Tests;

/// <summary>
/// The game in a second process, killed with SIGKILL at instants spread across a purchase and across a save,
/// then started again on the folder the kill left, as the program starts: nothing paid is lost or doubled,
/// and nothing written whole is thrown away.
/// </summary>
public sealed class KillTests : IDisposable
{
    /// <summary>Pack three, bought first: its 700 diamonds and the 300 of its first purchase.</summary>
    private const double OnePack = 1000;

    // the children's folders, made side by side
    private readonly ConcurrentQueue<string> _dirs = new();
    private readonly ITestOutputHelper _out;

    public KillTests(ITestOutputHelper output) => _out = output;

    public void Dispose()
    {
        foreach (var d in _dirs)
        {
            try { Directory.Delete(d, true); } catch (IOException) { }
        }
    }

    private string NewDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "dravok-kill-" + Guid.NewGuid().ToString("N"));
        _dirs.Enqueue(d);
        return d;
    }

    /// <summary>
    /// Kills made at instants across the purchase's frame, measured by a first run killed just after it, and
    /// later while the game plays on and saves.
    /// </summary>
    [Fact]
    public void A_kill_at_any_instant_of_a_purchase_leaves_the_pack_credited_once_if_the_store_took_it()
    {
        const int Spread = 16;
        var first = KillDuringPurchase(new Aim("bought", TimeSpan.Zero, "the purchase's frame"));
        var frame = first.Frame;
        var aims = Enumerable.Range(0, Spread)
            .Select(i => frame * (1.2 * i / (Spread - 1)))
            .Select(at => new Aim("buying", at, $"the release of [Buy] (aimed at {at / frame:P0} of the {frame.TotalMilliseconds:F1} ms purchase frame)"))
            .Append(new Aim("bought", TimeSpan.FromMilliseconds(300), "the purchase's frame"))
            .Append(new Aim("saved", TimeSpan.FromMilliseconds(2), "the first save after the purchase"))
            .ToArray();
        CheckEach(SideBySide(aims, KillDuringPurchase).Prepend(first).ToList(), k => k.What, CheckPurchase);
    }

    /// <summary>Kills made at instants across a save, measured by the saves the same run made before it.</summary>
    [Fact]
    public void A_kill_at_any_instant_of_a_save_leaves_the_newest_whole_save_in_play()
    {
        const int Spread = 16;
        var shares = Enumerable.Range(0, Spread).Select(i => 1.3 * i / (Spread - 1)).ToArray();
        CheckEach(SideBySide(shares, KillDuringSave), k => k.What, CheckSave);
    }

    /// <summary>Checks every kill, telling what each left; fails with every kill whose check failed.</summary>
    private void CheckEach<T>(IReadOnlyList<T> kills, Func<T, string> what, Func<T, string> check)
    {
        var failures = new List<string>();
        foreach (var k in kills)
        {
            try { _out.WriteLine($"the kill {what(k)}: {check(k)}"); }
            catch (Exception ex) when (ex is Xunit.Sdk.XunitException or InvalidOperationException)
            {
                // the first failure with the harness's last lines, the rest in a line each
                failures.Add($"the kill {what(k)}: " + (failures.Count == 0 ? ex.Message : ex.Message.Split('\n')[0]));
            }
        }
        if (failures.Count > 0) Assert.Fail($"{failures.Count} of {kills.Count} kills failed:\n" + string.Join("\n", failures));
    }

    // ---- the purchase ---------------------------------------------------------------------

    /// <summary>A kill <see cref="After"/> the child's first line starting with <see cref="Line"/>, which tells <see cref="What"/>.</summary>
    private sealed record Aim(string Line, TimeSpan After, string What);

    private sealed record PurchaseKill(string What, string Dir, double StartDiamonds, TimeSpan Frame, string Output);

    private PurchaseKill KillDuringPurchase(Aim aim)
    {
        string dir = NewDir();
        using var child = Child.Start("buy", dir);
        var landed = child.KillAfter(aim.Line, aim.After);
        var start = child.Value("start diamonds=") ?? throw new InvalidOperationException($"the run killed {aim.What} saved no start:\n{child.Output}");
        var took = child.Value("bought us=") is { } us ? TimeSpan.FromMicroseconds(us) : TimeSpan.Zero;
        string what = $"{landed.TotalMilliseconds:F1} ms after {aim.What}";
        return new PurchaseKill(what, dir, start, took, child.Output);
    }

    /// <summary>
    /// The program's start on the folder the kill left, with the test store: once the store has reported
    /// what it holds, the diamonds are the start's plus one pack when the store took the payment, and none
    /// otherwise; a second start changes nothing.
    /// </summary>
    private static string CheckPurchase(PurchaseKill k)
    {
        SettleAsTheProgramStarts(k.Dir);
        // what the store says: a transaction in its ledger was paid for
        bool paid = new PurchaseLedger(Path.Combine(k.Dir, TestStore.LedgerFile)).Entries.Count > 0;
        double expected = k.StartDiamonds + (paid ? OnePack : 0);
        for (int start = 1; start <= 2; start++)
        {
            using var g = StartWithStore(k.Dir);
            var store = (TestStore)PurchaserManager.Instance.mExtensionProvider!;
            Assert.True(RunModel.Current.Diamonds == expected,
                $"start {start}: {RunModel.Current.Diamonds} diamonds, not {expected} (the store {(paid ? "took" : "never took")} the payment)\n{k.Output}");
            Assert.True(!store.Ledger.Pending.Any(), $"start {start}: the store still holds the purchase as unfinished");
            Assert.True(PurchaserManager.Instance.Ledger!.Entries.All(e => e.State == LedgerState.Acknowledged), $"start {start}: the game's ledger holds a purchase not done");
            Assert.True(!paid || g.Controller.Status[(int)TopUpType.Three] == "1", $"start {start}: the pack's first purchase is not marked, so its bonus would be paid again");
        }
        AssertNothingAside(k.Dir);
        return paid ? $"paid, {expected} diamonds" : "not paid, no diamonds";
    }

    private static GameScene StartWithStore(string dir)
    {
        var g = new GameScene(new SceneOptions
        {
            Load = false, DataDir = dir, FilePreferences = true, Wait = Until.Loaded, And = _ => PurchaserManager.Instance.StoreAnswered, Settle = 5,
        });
        GameBoot.Load(g.Scene, new GameSettings { Store = () => new TestStore(dir, TestStoreOutcome.Success), Tutorial = false });
        g.WaitForStart();
        return g;
    }

    // ---- the save -------------------------------------------------------------------------

    private sealed record SaveKill(string What, string Dir, int Pid, string? Saving, string? Saved, string Output);

    /// <summary>
    /// A run that saves every frame, killed during one of its saves: <paramref name="share"/> of the longest
    /// of its first saves after it says it is saving (the first save it says so in time to aim at).
    /// </summary>
    private SaveKill KillDuringSave(double share)
    {
        string dir = NewDir();
        using var child = Child.Start("save", dir);
        const int Earlier = 8;
        var took = new List<double>();
        while (took.Count < Earlier) took.Add(child.Value(child.WaitFor("saved gold="), "us=") ?? 0);
        var after = TimeSpan.FromMicroseconds(share * took.Max());
        var landed = child.KillAfter("saving gold=", after, again: true);
        string what = $"{landed.TotalMilliseconds:F1} ms into a save (aimed at {share:P0} of the longest earlier save, {took.Max() / 1000:F1} ms)";
        return new SaveKill(what, dir, child.Pid, child.Last("saving gold="), child.Last("saved gold="), child.Output);
    }

    /// <summary>
    /// The program's start on the folder the kill left: the save it plays is the one being written when the
    /// kill came or the last one said to be written, and the one being written whenever its temp file was
    /// already whole; no file is kept aside as unreadable.
    /// </summary>
    private static string CheckSave(SaveKill k)
    {
        Assert.True(k.Saving != null && k.Saved != null, $"the run did not save before the kill\n{k.Output}");
        // a temp file the kill left holding the whole save under way: it is the newest save there is
        string temp = Path.Combine(k.Dir, $".{SafeWrite.SaveName}.{k.Pid}.tmp");
        string? whole = null;
        try { whole = NrbfSaveFile.Decode(File.ReadAllBytes(temp)).Gold; }
        catch (Exception ex) when (ex is not OutOfMemoryException) { }

        SettleAsTheProgramStarts(k.Dir);
        using (var g = new GameScene(new SceneOptions { DataDir = k.Dir, FilePreferences = true, Wait = Until.Loaded }))
        {
            string played = g.Controller._userData!.Gold;
            if (whole != null)
                Assert.True(played == whole, $"played gold {played}, not the whole save {whole} the kill left in its temp file\n{k.Output}");
            else
                Assert.True(played == k.Saving || played == k.Saved, $"played gold {played}, neither the save under way ({k.Saving}) nor the last written ({k.Saved})\n{k.Output}");
            AssertNothingAside(k.Dir);
            return whole != null ? $"the whole temp file's gold {played} played"
                : played == k.Saved ? $"the last written save's gold {played} played" : $"the save under way, renamed in, gold {played} played";
        }
    }

    // ---- both -----------------------------------------------------------------------------

    /// <summary>What the program does on a folder before it loads: takes its lock (the killed run's is gone) and settles the temp files.</summary>
    private static void SettleAsTheProgramStarts(string dir)
    {
        using var held = DataFolderLock.TryAcquire(dir);
        Assert.True(held is { Held: true }, "the killed run still holds the folder");
        DataFolderCleanup.RemoveLeftoverTemps(dir, SafeWrite.IsWholeCopy);
    }

    private static void AssertNothingAside(string dir) =>
        Assert.True(Directory.GetFiles(dir, "*.bad-*").Length == 0, "a file was kept aside as unreadable: " + string.Join(", ", Directory.GetFiles(dir, "*.bad-*").Select(Path.GetFileName)));

    /// <summary>Runs of the child side by side, a few at a time, in the order given.</summary>
    private static T[] SideBySide<TIn, T>(IReadOnlyList<TIn> inputs, Func<TIn, T> run)
    {
        var results = new T[inputs.Count];
        Parallel.For(0, inputs.Count, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i => results[i] = run(inputs[i]));
        return results;
    }

    /// <summary>The kill harness as a child process, its stdout read line by line as it comes.</summary>
    private sealed class Child : IDisposable
    {
        private static readonly TimeSpan LineWait = TimeSpan.FromSeconds(30);
        private readonly Process _process;
        private readonly BlockingCollection<(string Line, long At)> _lines = new();
        private readonly List<string> _seen = new();
        private readonly ConcurrentQueue<string> _errors = new();
        private readonly Thread _reader;

        private Child(Process process)
        {
            _process = process;
            _process.ErrorDataReceived += (_, e) => { if (e.Data != null) _errors.Enqueue(e.Data); };
            _process.BeginErrorReadLine();
            _reader = new Thread(() =>
            {
                while (_process.StandardOutput.ReadLine() is { } line) _lines.Add((line, Stopwatch.GetTimestamp()));
                _lines.CompleteAdding();
            })
            { IsBackground = true };
            _reader.Start();
        }

        public int Pid => _process.Id;

        public static Child Start(string mode, string dir)
        {
            var harness = Path.Combine(AppContext.BaseDirectory, "Dravok.KillHarness.dll");
            var info = new ProcessStartInfo(DotnetHost)
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            foreach (var a in new[] { harness, mode, dir }) info.ArgumentList.Add(a);
            return new Child(Process.Start(info)!);
        }

        // the host running these tests, when it is the dotnet command; else the one the SDK names, or the one on the path
        private static string DotnetHost =>
            Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath!
            : Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";

        /// <summary>Waits for a line that starts with <paramref name="prefix"/>; fails with the output when the run ends or goes quiet first.</summary>
        public string WaitFor(string prefix) => WaitForLine(prefix).Line;

        private (string Line, long At) WaitForLine(string prefix)
        {
            while (true)
            {
                if (!_lines.TryTake(out var next, LineWait))
                    throw new InvalidOperationException($"no line \"{prefix}...\" from the harness in {LineWait.TotalSeconds} s\n{Output}");
                _seen.Add(next.Line);
                if (next.Line.StartsWith(prefix, StringComparison.Ordinal)) return next;
                if (next.Line.StartsWith("failed", StringComparison.Ordinal)) throw new InvalidOperationException(Output);
            }
        }

        /// <summary>
        /// SIGKILL <paramref name="after"/> the instant of the child's next line starting with <paramref name="prefix"/>:
        /// the clock reading the line carries ("t="), or else the moment it was read. With <paramref name="again"/>, a
        /// line read too late to be aimed at is let go for the next such line, for up to 60 lines. Then the rest
        /// of what the child printed is read. Returns the time from the instant to the kill.
        /// </summary>
        public TimeSpan KillAfter(string prefix, TimeSpan after, bool again = false)
        {
            long at;
            for (int tries = 0; ; tries++)
            {
                var (line, read) = WaitForLine(prefix);
                at = Value(line, "t=") is { } t ? (long)t : read;
                if (!again || tries == 60 || Stopwatch.GetElapsedTime(at) <= after + TimeSpan.FromMilliseconds(0.5)) break;
            }
            var rest = after - Stopwatch.GetElapsedTime(at);
            if (rest > TimeSpan.FromMilliseconds(3)) Thread.Sleep(rest - TimeSpan.FromMilliseconds(2));
            while (Stopwatch.GetElapsedTime(at) < after) Thread.SpinWait(20);
            var landed = Stopwatch.GetElapsedTime(at);
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
            _reader.Join();
            foreach (var (line, _) in _lines.GetConsumingEnumerable()) _seen.Add(line);
            return landed;
        }

        /// <summary>The last line starting with <paramref name="prefix"/>, the prefix cut; null when none came.</summary>
        public string? Last(string prefix) =>
            _seen.LastOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal)) is { } l ? l[prefix.Length..].Split(' ')[0] : null;

        /// <summary>The number after <paramref name="prefix"/> in the last line that starts with it.</summary>
        public double? Value(string prefix) => Last(prefix) is { } v ? double.Parse(v, CultureInfo.InvariantCulture) : null;

        /// <summary>The number after <paramref name="key"/> in <paramref name="line"/>.</summary>
        public double? Value(string line, string key)
        {
            var part = line.Split(' ').FirstOrDefault(p => p.StartsWith(key, StringComparison.Ordinal));
            return part == null ? null : double.Parse(part[key.Length..], CultureInfo.InvariantCulture);
        }

        /// <summary>What the child printed, stdout then stderr, its last lines.</summary>
        public string Output =>
            "harness output (last lines):\n  " + string.Join("\n  ", _seen.TakeLast(12).Concat(_errors.TakeLast(8)));

        public void Dispose()
        {
            try
            {
                if (!_process.HasExited) _process.Kill(entireProcessTree: true);
                _process.WaitForExit();
            }
            catch (InvalidOperationException) { }
            // the reader ends with the process's output; only then may its lines go
            _reader.Join();
            _process.Dispose();
            _lines.Dispose();
        }
    }
}
