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
        string[] others = { "prefs.json", ".prefs.json.tmp", ".prefs.json.12a.tmp", "x.1.tmp", DataFolderLock.FileName };
        foreach (var f in temps.Concat(others)) File.WriteAllText(Path.Combine(_dir.FullName, f), f);
        Directory.CreateDirectory(Path.Combine(_dir.FullName, ".folder.7.tmp"));

        Assert.Equal(2, DataFolderCleanup.RemoveLeftoverTemps(_dir.FullName));
        var left = _dir.GetFileSystemInfos().Select(f => f.Name).Order(StringComparer.Ordinal);
        Assert.Equal(others.Append(".folder.7.tmp").Order(StringComparer.Ordinal), left);
    }
}
