using System.Text.Json;
using Dravok.Engine;

namespace Dravok.Game.State;

/// <summary>
/// The game's side of its safe files: whether the data folder takes a write, and whether a temp file an
/// interrupted write left is a whole copy worth keeping. Every file is written by <see cref="SafeFile.Replace"/>.
/// </summary>
public static class SafeWrite
{
    /// <summary>The save's file name in the data folder.</summary>
    public const string SaveName = "userData.txt";

    /// <summary>Why <paramref name="path"/> cannot be written now; null when it can.</summary>
    public static string? Problem(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full)) return $"a folder stands where {Path.GetFileName(full)} goes";
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var tmp = SafeFile.TempName(full);
            using (new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None)) { }
            File.Delete(tmp);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return ex.Message;
        }
    }

    /// <summary>
    /// True when <paramref name="tempPath"/>, left by a write of <paramref name="fileName"/> that was cut off
    /// after its bytes were flushed, holds the whole new file: a save whose money and progress read, or a
    /// JSON file of the game that parses. Any other temp file is only a leftover.
    /// </summary>
    /// <exception cref="FileUnreadableException">The temp file cannot be read: whether it is whole is unknown.</exception>
    public static bool IsWholeCopy(string fileName, string tempPath)
    {
        try
        {
            switch (fileName)
            {
                case SaveName:
                    return SaveRecordCheck.Unusable(NrbfSaveFile.Decode(SafeFile.ReadAllBytes(tempPath, NrbfSaveFile.MaxBytes))) == null;
                case "prefs.json" or Services.PurchaserManager.LedgerFile or Services.TestStore.LedgerFile:
                    using (var doc = JsonDocument.Parse(SafeFile.ReadAllBytes(tempPath, Services.PurchaseLedger.MaxBytes)))
                        return doc.RootElement.ValueKind == JsonValueKind.Object;
                default:
                    return false;
            }
        }
        catch (FileUnreadableException) { throw; }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return false;
        }
    }
}
