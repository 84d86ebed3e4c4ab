/*
 * Checks, on a real temp folder, that a locked data folder refuses a second holder until the first
 * is disposed, and that the cleanup tells the temp files of interrupted writes from everything
 * else. xUnit builds a new instance for each test case, so every case starts with an empty folder
 * in _dir and Dispose deletes it with its contents. The cleanup runs both without a callback,
 * where matching temps are just removed, and with one that decides whether a temp may replace its
 * target.
 */
using Dravok.Engine;

namespace Dravok.Engine.Tests;

public sealed class DataFolderTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("dravok-datafolder-");

    public void Dispose() => _dir.Delete(true);

    [Fact]
    public void A_held_folder_is_refused_until_its_lock_is_let_go()
    {
        using (var first = DataFolderLock.TryAcquire(_dir.FullName))
        {
            Assert.NotNull(first);
            Assert.True(first.Held);
            Assert.Null(DataFolderLock.TryAcquire(_dir.FullName));
        }
        using var again = DataFolderLock.TryAcquire(_dir.FullName);
        Assert.True(again?.Held);
    }

    [Fact]
    public void Only_the_temp_files_of_interrupted_writes_are_removed()
    {
        string[] temps = { ".userData.txt.4242.tmp", ".prefs.json.1.tmp" };
        // Near misses of the pattern dot, name, dot, digits, .tmp: no number, a letter inside the
        // number, no leading dot. A looser match would delete them.
        string[] others = { "prefs.json", ".prefs.json.tmp", ".prefs.json.12a.tmp", "x.1.tmp", DataFolderLock.FileName };
        foreach (var f in temps.Concat(others)) File.WriteAllText(Path.Combine(_dir.FullName, f), f);
        // A directory stays even when its name fits the pattern, so the count below is 2, not 3.
        Directory.CreateDirectory(Path.Combine(_dir.FullName, ".folder.7.tmp"));

        Assert.Equal(2, DataFolderCleanup.RemoveLeftoverTemps(_dir.FullName));
        var left = _dir.GetFileSystemInfos().Select(f => f.Name).Order(StringComparer.Ordinal);
        Assert.Equal(others.Append(".folder.7.tmp").Order(StringComparer.Ordinal), left);
    }

    public static TheoryData<string> CutWrites => new()
    {
        "no file, whole temp", "older file, whole temp", "older file, torn temp", "temp older than the file", "two whole temps", "a file nobody reads",
    };

    [Theory]
    [MemberData(nameof(CutWrites))]
    public void A_whole_newer_temp_file_finishes_its_write_and_any_other_is_removed(string kind)
    {
        string At(string name) => Path.Combine(_dir.FullName, name);
        var t0 = DateTime.UtcNow.AddMinutes(-10);
        void Put(string name, string text, int minutes)
        {
            File.WriteAllText(At(name), text);
            // Explicit write times settle which file is newer; two quick writes could otherwise
            // share a stamp.
            File.SetLastWriteTimeUtc(At(name), t0.AddMinutes(minutes));
        }
        string target = kind == "a file nobody reads" ? "other.json" : "save";
        if (kind != "no file, whole temp") Put(target, "old", 0);
        switch (kind)
        {
            case "no file, whole temp" or "older file, whole temp" or "a file nobody reads": Put("." + target + ".41.tmp", "whole new", 1); break;
            case "older file, torn temp": Put(".save.41.tmp", "torn", 1); break;
            case "temp older than the file": Put(".save.41.tmp", "whole but stale", -1); break;
            case "two whole temps": Put(".save.41.tmp", "whole first", 1); Put(".save.42.tmp", "whole second", 2); break;
        }

        // The callback accepts only the name "save" with whole text, so the temp of "other.json"
        // is refused although it is whole and newer.
        DataFolderCleanup.RemoveLeftoverTemps(_dir.FullName, (name, temp) => name == "save" && File.ReadAllText(temp).StartsWith("whole", StringComparison.Ordinal));

        // Of two acceptable temps the newer wins, here the one stamped at minute 2.
        string expected = kind switch
        {
            "no file, whole temp" or "older file, whole temp" => "whole new",
            "two whole temps" => "whole second",
            _ => "old",
        };
        Assert.Equal(expected, File.ReadAllText(At(target)));
        Assert.Empty(_dir.GetFiles("*.tmp"));
    }
}
