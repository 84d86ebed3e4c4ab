using System.Globalization;
using System.Runtime.InteropServices;
using Dravok.Engine;

namespace Dravok.Game.State;

/// <summary>
/// Replacing a file so that a crash or a power cut at any moment leaves either the old or the new
/// file whole: temp file in the same folder, flushed to disk, renamed over, then the folder synced.
/// </summary>
public static class SafeWrite
{
    /// <summary>The temp file a write of <paramref name="path"/> goes through; leftovers follow the same pattern.</summary>
    public static string TempName(string path)
    {
        var full = Path.GetFullPath(path);
        return Path.Combine(Path.GetDirectoryName(full)!, "." + Path.GetFileName(full) + "." + Environment.ProcessId + ".tmp");
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> as <paramref name="path"/>; the file it replaces becomes
    /// <paramref name="backup"/>. Throws when the new file could not be put in place.
    /// </summary>
    public static void Replace(string path, ReadOnlySpan<byte> bytes, string? backup)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var tmp = TempName(full);
        bool movedToBackup = false;
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            if (backup != null && File.Exists(full))
            {
                try
                {
                    File.Move(full, backup, overwrite: true);
                    movedToBackup = true;
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    // a missing backup must not cost the new save
                    Log.Error($"{Path.GetFileName(backup)} could not be kept: {ex.Message}");
                }
            }
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            if (movedToBackup)
            {
                // put the old file back, so a failed write loses nothing
                try { File.Move(backup!, full); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            }
            throw;
        }
        SafeFile.SyncFolder(dir);
    }

    /// <summary>Why <paramref name="path"/> cannot be written now; null when it can.</summary>
    public static string? Problem(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full)) return $"a folder stands where {Path.GetFileName(full)} goes";
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var tmp = TempName(full);
            using (new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None)) { }
            File.Delete(tmp);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return ex.Message;
        }
    }
}
