/*
 * Talks to the child process in single-line commands and compares its answers with what is really
 * on disk. The test first writes a good version of the file, then attaches strace, then sends
 * three commands: two whose flush fails and one that gets through. Harness owns the process and
 * queues its output, while the small helpers read the data folder directly. Attaching must come
 * after the first writes, or the injected errors would be spent on them. Where strace cannot be
 * used, the test notes why and returns.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using Dravok.Engine;
using Xunit.Abstractions;

namespace Dravok.Game.Tests;

/// <summary>
/// The game in a second process (the kill harness), its flush to disk made to fail for real by strace on
/// one file's temp file: the old file stays as it was, the log says so once, and the next try writes it.
/// </summary>
public sealed class FlushFailureTests : IDisposable
{
    /// <summary>
    /// xUnit makes an instance for each case, so the random name gives every case a folder of its
    /// own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "dravok-flush-" + Guid.NewGuid().ToString("N"));
    private readonly ITestOutputHelper _out;

    public FlushFailureTests(ITestOutputHelper output)
    {
        _out = output;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        // Cleaning up is a best effort: a folder that cannot be deleted must not fail a test that
        // has passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string In(string name) => Path.Combine(_dir, name);

    /// <summary>
    /// The first strings are also the labels of the switches in the test and must match them letter
    /// for letter. One that matches none is treated as the device id.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "the save", "EIO" }, { "the save", "ENOSPC" }, { "the save's previous copy", "EIO" },
        { "the preferences", "EIO" }, { "the purchase ledger", "ENOSPC" }, { "the device id", "EIO" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_write_whose_flush_fails_leaves_the_old_file_says_so_once_and_the_next_try_writes_it(string file, string error)
    {
        if (Strace.Problem is { } why)
        {
            _out.WriteLine("skipped: " + why);
            return;
        }
        using var game = Harness.Start(_dir);
        // what is on disk before the flush fails
        switch (file)
        {
            case "the save": game.Do("save"); break;
            // The previous copy comes from the save being replaced, so it takes two saves before
            // there is one. The device id has no case here and starts without a file.
            case "the save's previous copy": game.Do("save"); game.Do("save"); break;
            case "the preferences": game.Do("prefs flushcheck 1"); break;
            case "the purchase ledger": game.Do("ledger 1000"); break;
        }
        string target = file switch
        {
            "the save" => "userData.txt",
            "the save's previous copy" => "userData.txt.bak",
            "the preferences" => "prefs.json",
            "the purchase ledger" => "purchases.json",
            _ => "device-id",
        };
        string[] commands = file switch
        {
            "the save" or "the save's previous copy" => new[] { "save", "save", "save" },
            // the preferences and the ledger keep what they could not write and try again at the next save
            "the preferences" => new[] { "prefs flushcheck 2", "prefs flushcheck 3", "save" },
            "the purchase ledger" => new[] { "ledger 0100", "ledger 0010", "save" },
            _ => new[] { "device", "device", "device" },
        };
        var before = Snapshot();
        var log = In("strace.log");
        // the write goes through its temp file; only that file's flush fails, the first two times
        var temp = In($".{target}.{game.Pid}.tmp");
        // The range 1..2 fails the first two matching flushes and lets the third through, in step
        // with the three commands. Being declared after game, the tracer is disposed of before the
        // process it is attached to.
        using var strace = Strace.Attach(game.Pid, temp, "fsync", $"fsync:error={error}:when=1..2", log, out var cannot);
        if (strace == null)
        {
            _out.WriteLine("skipped: " + cannot);
            return;
        }

        var first = game.Do(commands[0]);
        var second = game.Do(commands[1]);
        // Shows that both errors really struck. Without it, the checks below could pass or fail
        // for some other reason.
        Assert.Equal(2, Strace.Injected(log));
        // both failed writes left the file as it was, and no temp file
        switch (file)
        {
            case "the save":
                Assert.Equal(before["userData.txt"], Snapshot()["userData.txt"]);
                Assert.Contains("written=False", first[^1]);
                Assert.Contains("written=False", second[^1]);
                break;
            case "the save's previous copy":
                // the save itself is written all the same; its copy stays the older one
                Assert.Equal(before["userData.txt.bak"], Snapshot()["userData.txt.bak"]);
                // The save has a temp file with another name, so its own flush is untouched and
                // the second command's gold reaches the disk.
                Assert.Equal(Gold(second[^1]), SavedGold("userData.txt"));
                break;
            case "the preferences":
                // The value 1 is from before the tracer was attached. The 2 and 3 asked for since
                // are not on disk yet.
                Assert.Equal("1", Preference("flushcheck"));
                break;
            case "the purchase ledger":
                Assert.Equal("1000", LedgerFlags());
                Assert.Contains("written=False", first[^1]);
                break;
            default:
                Assert.False(File.Exists(In("device-id")), "the device id's file was written though its flush failed");
                break;
        }
        Assert.Empty(Directory.GetFiles(_dir, ".*.tmp"));
        // said once, naming the flush
        var errors = first.Concat(second).Where(l => l.StartsWith("log error:", StringComparison.Ordinal)).ToList();
        // Single over both answers allows one error in all, and the check on the second answer
        // places it in the first.
        var said = Assert.Single(errors);
        Assert.Contains("could not be flushed to disk", said);
        Assert.DoesNotContain(second, l => l.StartsWith("log error:", StringComparison.Ordinal));

        // the next try goes through, and says so
        var third = game.Do(commands[2]);
        Assert.Contains(third, l => l.StartsWith("log info:", StringComparison.Ordinal) && l.Contains("written again", StringComparison.Ordinal));
        Assert.DoesNotContain(third, l => l.StartsWith("log error:", StringComparison.Ordinal));
        switch (file)
        {
            case "the save":
                Assert.Equal(Gold(third[^1]), SavedGold("userData.txt"));
                break;
            case "the save's previous copy":
                // the copy is the save the third one replaced
                Assert.Equal(Gold(second[^1]), SavedGold("userData.txt.bak"));
                break;
            case "the preferences":
                // The plain save writes the latest value the game was holding, so 3 arrives and 2
                // never reaches the file.
                Assert.Equal("3", Preference("flushcheck"));
                break;
            case "the purchase ledger":
                // The flags add up: 1000 was on disk, and 0100 and 0010 were kept from the two
                // failed writes, giving 1110.
                Assert.Equal("1110", LedgerFlags());
                break;
            default:
                // the id the game has used since the first try, not a new one
                Assert.Equal(Id(first[^1]), File.ReadAllText(In("device-id")).Trim());
                Assert.Equal(Id(first[^1]), Id(third[^1]));
                break;
        }
        game.Do("quit");
        _out.WriteLine($"{file}, flush failing with {error}: " + string.Join(" | ", first.Concat(second).Concat(third)));
    }

    private Dictionary<string, byte[]> Snapshot() =>
        Directory.GetFiles(_dir).Where(f => Path.GetFileName(f) is not ("strace.log" or DataFolderLock.FileName))
            .ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

    private string SavedGold(string name) => NrbfSaveFile.Decode(File.ReadAllBytes(In(name))).Gold;

    /// <summary>
    /// Gives null for a missing key, so the caller's Equal reports the difference instead of this
    /// method throwing.
    /// </summary>
    private string? Preference(string key)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(In("prefs.json")));
        return doc.RootElement.TryGetProperty(key, out var v) ? v.GetString() : null;
    }

    private string LedgerFlags()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(In("purchases.json")));
        return doc.RootElement.GetProperty("flags").GetString()!;
    }

    private static string Gold(string done) => Word(done, "gold=");

    private static string Id(string done) => Word(done, "id=");

    /// <summary>
    /// From "done save gold=5 written=True" the key "gold=" gives "5". Single throws if the word is
    /// missing or there twice, so a changed answer format shows at once.
    /// </summary>
    private static string Word(string line, string key) => line.Split(' ').Single(w => w.StartsWith(key, StringComparison.Ordinal))[key.Length..];

    /// <summary>The kill harness in its "disk" mode: commands on its stdin, its lines read as they come.</summary>
    private sealed class Harness : IDisposable
    {
        /// <summary>
        /// This limits the silence before one line, not the whole command, and begins again with
        /// each line read.
        /// </summary>
        private static readonly TimeSpan LineWait = TimeSpan.FromSeconds(60);
        private readonly Process _process;
        private readonly BlockingCollection<string> _lines = new();
        private readonly ConcurrentQueue<string> _errors = new();
        private readonly List<string> _seen = new();

        /// <summary>
        /// Both output streams are drained from the start, because a child blocks once a pipe
        /// nobody reads is full. The constructor returns only after the ready line, so Pid is set
        /// for every caller.
        /// </summary>
        private Harness(Process process)
        {
            _process = process;
            _process.ErrorDataReceived += (_, e) => { if (e.Data != null) _errors.Enqueue(e.Data); };
            _process.BeginErrorReadLine();
            var reader = new Thread(() =>
            {
                while (_process.StandardOutput.ReadLine() is { } line) _lines.Add(line);
                // When the child closes its output, this makes TryTake return false at once, and
                // Next fails without waiting out the full minute.
                _lines.CompleteAdding();
            })
            { IsBackground = true };
            reader.Start();
            var ready = Next("ready pid=");
            Pid = int.Parse(ready["ready pid=".Length..], System.Globalization.CultureInfo.InvariantCulture);
        }

        public int Pid { get; }

        public static Harness Start(string dir)
        {
            var info = new ProcessStartInfo(DotnetHost)
            {
                RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false,
            };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Dravok.KillHarness.dll"), "disk", dir }) info.ArgumentList.Add(a);
            return new Harness(Process.Start(info)!);
        }

        /// <summary>
        /// Prefers the dotnet that is running the tests, then the one named by the environment, and
        /// last whatever the path finds.
        /// </summary>
        private static string DotnetHost =>
            Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath!
            : Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";

        /// <summary>Sends a command; the lines it brought, its "done" line last.</summary>
        public List<string> Do(string command)
        {
            _process.StandardInput.WriteLine(command);
            // An unflushed command would stay in this side's buffer while both processes waited
            // for each other.
            _process.StandardInput.Flush();
            var lines = new List<string>();
            while (true)
            {
                var line = Next(null);
                lines.Add(line);
                // Only the first word is compared, so "prefs flushcheck 2" ends at "done prefs".
                // Commands must therefore be sent one at a time.
                if (line.StartsWith("done " + command.Split(' ')[0], StringComparison.Ordinal)) return lines;
            }
        }

        /// <summary>
        /// With a prefix, lines that do not match are passed over but still kept in _seen for the
        /// error text. With null, the next line is returned whatever it says.
        /// </summary>
        private string Next(string? prefix)
        {
            while (true)
            {
                if (!_lines.TryTake(out var line, LineWait))
                    throw new InvalidOperationException($"the harness said nothing more in {LineWait.TotalSeconds} s\n{Output}");
                _seen.Add(line);
                if (line.StartsWith("failed", StringComparison.Ordinal)) throw new InvalidOperationException(Output);
                if (prefix == null || line.StartsWith(prefix, StringComparison.Ordinal)) return line;
            }
        }

        private string Output => "harness output:\n  " + string.Join("\n  ", _seen.TakeLast(20).Concat(_errors.TakeLast(10)));

        public void Dispose()
        {
            try
            {
                // The whole tree is killed, so that no child process stays behind holding files in
                // the data folder.
                if (!_process.HasExited) _process.Kill(entireProcessTree: true);
                _process.WaitForExit();
            }
            catch (InvalidOperationException) { }
            _process.Dispose();
        }
    }
}
