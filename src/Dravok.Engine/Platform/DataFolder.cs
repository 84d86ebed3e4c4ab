using System.Text.RegularExpressions;

namespace Dravok.Engine;

/// <summary>
/// One copy of the game per data folder: a lock file held open with an operating-system lock for the
/// whole run. The system drops the lock when the process ends, a crash or a kill included.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "dravok.lock";

    private FileStream? _stream;

    private DataFolderLock(FileStream? stream) { _stream = stream; }

    /// <summary>False once another copy holds the folder; true when this one holds it or no lock could be made.</summary>
    public bool Held => _stream != null;

    /// <summary>
    /// Takes the folder's lock; null when another running copy holds it. A folder where no lock file can be
    /// made (read-only) is not refused: the lock is then not held, and the run says so.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            // FileShare.None is an exclusive whole-file lock (flock on Unix, a share lock on Windows)
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException ex) when (IsHeldElsewhere(ex)) { return null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // a read-only folder can still be locked through a lock file left there earlier
            try { return new DataFolderLock(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None)); }
            catch (IOException again) when (IsHeldElsewhere(again)) { return null; }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The data folder {folder} cannot be locked ({ex.Message}); another copy of the game could use it at the same time.");
                return new DataFolderLock(null);
            }
        }
    }

    // Windows reports a sharing or lock violation; on Unix the runtime hands on the errno of the refused
    // flock, EWOULDBLOCK (11 on Linux, 35 on macOS)
    private static bool IsHeldElsewhere(IOException ex) =>
        OperatingSystem.IsWindows() ? (ex.HResult & 0xFFFF) is 32 or 33 :
        ex.HResult == (OperatingSystem.IsMacOS() ? 35 : 11);

    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
    }
}

/// <summary>House-keeping of the data folder at start.</summary>
public static class DataFolderCleanup
{
    // the temporary file of a write by temp file and rename: "." + name + "." + process id + ".tmp"
    private static readonly Regex s_temp = new(@"^\.(.+)\.\d+\.tmp$", RegexOptions.CultureInvariant);

    /// <summary>
    /// Settles the temporary files that interrupted writes left behind; the number removed. A write cut off
    /// between flushing its temp file and the rename that puts it in place leaves the newest copy in the temp
    /// file: when <paramref name="isWholeCopy"/> (the target's file name, the temp file's path) says it is whole
    /// and it is newer than the file it was written for, the rename is finished instead (the newest such temp
    /// file per target). Every other temp file is removed. Only call it while holding the folder's lock, or a
    /// running copy's write in progress could be taken. <paramref name="isWholeCopy"/> may throw
    /// <see cref="FileUnreadableException"/>: the temp files of that target are then left alone.
    /// </summary>
    public static int RemoveLeftoverTemps(string folder, Func<string, string, bool>? isWholeCopy = null)
    {
        int removed = 0;
        FileInfo[] files;
        try { files = new DirectoryInfo(folder).EnumerateFiles(".*.tmp").ToArray(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return 0; }
        var temps = files.Select(f => (file: f, match: s_temp.Match(f.Name))).Where(t => t.match.Success).ToArray();
        foreach (var group in temps.GroupBy(t => t.match.Groups[1].Value, StringComparer.Ordinal))
        {
            var target = new FileInfo(Path.Combine(folder, group.Key));
            FileInfo? kept = null;
            if (isWholeCopy != null)
            {
                try
                {
                    kept = group.Select(t => t.file)
                        .Where(f => !target.Exists || f.LastWriteTimeUtc > target.LastWriteTimeUtc)
                        .OrderByDescending(f => f.LastWriteTimeUtc)
                        .FirstOrDefault(f => isWholeCopy(group.Key, f.FullName));
                }
                catch (FileUnreadableException ex)
                {
                    // it may be the newest copy there is: neither taken nor removed until it can be read
                    Log.Warning($"The leftover temporary file {Path.GetFileName(ex.FilePath)} cannot be read ({ex.Reason}); it is left where it is.");
                    continue;
                }
            }
            if (kept != null && !Finish(kept, target)) kept = null;
            foreach (var (f, _) in group)
            {
                if (ReferenceEquals(f, kept)) continue;
                try
                {
                    f.Delete();
                    removed++;
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"The leftover temporary file {f.Name} could not be removed: {ex.Message}");
                }
            }
        }
        if (removed > 0) Log.Info($"Removed {removed} leftover temporary file(s) of interrupted saves from {folder}.");
        return removed;
    }

    private static bool Finish(FileInfo temp, FileInfo target)
    {
        try
        {
            File.Move(temp.FullName, target.FullName, overwrite: true);
            SafeFile.SyncFolder(target.DirectoryName!);
            Log.Warning($"A write of {target.Name} was cut off before its last step; its complete newer copy {temp.Name} now takes its place.");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The newer copy {temp.Name} could not take the place of {target.Name}: {ex.Message}");
            return false;
        }
    }
}
