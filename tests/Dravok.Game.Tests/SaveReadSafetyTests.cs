using System.Diagnostics;
using Dravok.Engine;

namespace Dravok.Game.Tests;

/// <summary>A pipe or a device where the save belongs: the read neither blocks nor fills the memory.</summary>
public sealed class SaveReadSafetyTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("dravok-saveread-");

    public SaveReadSafetyTests() => Log.ClearEntries();

    public void Dispose() => _dir.Delete(true);

    [Theory]
    [InlineData("fifo")]
    [InlineData("link to zero")]
    [InlineData("too long")]
    public async Task A_save_that_is_no_plain_file_or_too_long_reads_as_none_without_blocking(string kind)
    {
        if (!OperatingSystem.IsLinux() && kind != "too long") return;
        var path = Path.Combine(_dir.FullName, "userData.txt");
        switch (kind)
        {
            case "fifo":
                using (var p = Process.Start(new ProcessStartInfo("mkfifo", path) { UseShellExecute = false })!) p.WaitForExit();
                break;
            case "link to zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "too long": File.WriteAllBytes(path, new byte[NrbfSaveFile.MaxBytes + 1]); break;
        }

        // a read that blocks fails here with a time-out instead of hanging the run
        // the log record is the reading thread's own: it is read there
        var (record, logged) = await Task.Run(() =>
        {
            Log.ClearEntries();
            var read = new NrbfSaveFile().Load(path);
            return (read, Log.Contains("the save could not be read", LogLevel.Error));
        }).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Null(record);
        Assert.True(logged);
        // whatever was there is out of the way, so the next save can be written
        Assert.False(File.Exists(path));
    }
}
