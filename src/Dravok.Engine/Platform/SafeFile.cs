using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Dravok.Engine;

/// <summary>A file that is not a plain file (a pipe, a device, a socket, a folder), or a link to one.</summary>
public sealed class NotAFileException : IOException
{
    public NotAFileException(string path, string kind) : base($"{path} is {kind}, not a file") { Kind = kind; }
    public string Kind { get; }
}

/// <summary>A file larger than its reader takes.</summary>
public sealed class FileTooLargeException : IOException
{
    public FileTooLargeException(string path, long maxBytes) : base($"{path} holds more than {maxBytes} bytes") { }
}

/// <summary>
/// A file that is there but could not be opened or read, try after try, for a reason outside what it holds:
/// an I/O error, the system's limit of open files, no access. What it holds is unknown, so it is not damage:
/// it must be neither replaced nor moved aside.
/// </summary>
public sealed class FileUnreadableException : IOException
{
    public FileUnreadableException(string path, int tries, Exception cause)
        : base($"{path} cannot be read: {ReasonOf(cause)} ({tries} tries)", cause)
    {
        FilePath = path;
        Reason = ReasonOf(cause);
    }

    public string FilePath { get; }

    /// <summary>The system's words for the failure ("Input/output error", "Too many open files", ...).</summary>
    public string Reason { get; }

    private static string ReasonOf(Exception cause)
    {
        // on Unix the runtime keeps the errno as the HResult of the I/O errors it raises
        if (!OperatingSystem.IsWindows() && cause is IOException && cause.HResult is > 0 and < 4096)
            return Marshal.GetPInvokeErrorMessage(cause.HResult);
        if (cause is UnauthorizedAccessException) return "Permission denied";
        return cause.Message;
    }
}

/// <summary>
/// Reads and writes of the player's own files: only plain files are read, and never more than a cap, so a
/// pipe or a device left in place of a save cannot hang the start or fill the memory; a read that fails for
/// a passing reason is tried again and then told apart from damage; a write is in place only once its bytes
/// are on the disk.
/// </summary>
public static class SafeFile
{
    /// <summary>How many times a read that fails for a reason outside the file's content is tried.</summary>
    public const int ReadTries = 4;

    // a file table that was full, a disk that stalled: a moment later the same read often goes through
    private static readonly int[] s_retryMilliseconds = { 50, 200, 500 };

    /// <summary>The bytes of a plain file (links followed) of at most <paramref name="maxBytes"/>.</summary>
    /// <exception cref="FileNotFoundException">Nothing is there.</exception>
    /// <exception cref="NotAFileException">Something other than a plain file is there.</exception>
    /// <exception cref="FileTooLargeException">The file holds more than the cap.</exception>
    /// <exception cref="FileUnreadableException">The file is there and could not be opened or read, <see cref="ReadTries"/> times.</exception>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        Exception? first = null;
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                var bytes = ReadOnce(path, maxBytes);
                if (first != null)
                    Log.Warning($"{Path.GetFileName(path)} could not be read at first ({first.Message}); it read at try {attempt}");
                return bytes;
            }
            catch (Exception ex) when (IsPassing(ex))
            {
                first ??= ex;
                if (attempt >= ReadTries) throw new FileUnreadableException(path, attempt, ex);
                Thread.Sleep(s_retryMilliseconds[Math.Min(attempt, s_retryMilliseconds.Length) - 1]);
            }
        }
    }

    /// <summary>
    /// True for a failure to open or read that says nothing about what the file holds: anything but a file
    /// that is missing, not a plain file or too large.
    /// </summary>
    private static bool IsPassing(Exception ex) =>
        ex is UnauthorizedAccessException
        || (ex is IOException && ex is not (FileNotFoundException or DirectoryNotFoundException or NotAFileException or FileTooLargeException or FileUnreadableException));

    private static byte[] ReadOnce(string path, long maxBytes)
    {
        var kind = KindOf(path);
        if (kind == null) throw new FileNotFoundException($"file not found: {path}", path);
        if (kind != "a file") throw new NotAFileException(path, kind);

        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
        // the length a file claims is not trusted: read up to one byte past the cap and stop
        using var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        long total = 0;
        while (true)
        {
            int want = (int)Math.Min(chunk.Length, maxBytes + 1 - total);
            if (want <= 0) throw new FileTooLargeException(path, maxBytes);
            int n = fs.Read(chunk, 0, want);
            if (n == 0) break;
            buffer.Write(chunk, 0, n);
            total += n;
        }
        return buffer.ToArray();
    }

    /// <summary>The text of a plain file of at most <paramref name="maxBytes"/>, UTF-8 with its mark dropped.</summary>
    public static string ReadAllText(string path, long maxBytes)
    {
        var text = System.Text.Encoding.UTF8.GetString(ReadAllBytes(path, maxBytes));
        return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }

    private static readonly System.Text.UTF8Encoding s_strictUtf8 = new(false, throwOnInvalidBytes: true);

    /// <summary>
    /// As <see cref="ReadAllText"/>, but bytes that are not UTF-8 (a flipped bit, zeros from a torn write) are
    /// damage rather than replaced by a stand-in character.
    /// </summary>
    /// <exception cref="InvalidDataException">The bytes are not UTF-8 text.</exception>
    public static string ReadAllTextStrict(string path, long maxBytes)
    {
        string text;
        try { text = s_strictUtf8.GetString(ReadAllBytes(path, maxBytes)); }
        catch (System.Text.DecoderFallbackException ex) { throw new InvalidDataException($"{Path.GetFileName(path)} is not UTF-8 text: {ex.Message}", ex); }
        return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }

    /// <summary>
    /// What is at <paramref name="path"/>, links followed: "a file", "a folder", "a pipe", "a device",
    /// "a socket", or null when nothing is (a dangling link included).
    /// </summary>
    public static string? KindOf(string path)
    {
        if (OperatingSystem.IsLinux()) return LinuxKind(path);
        if (OperatingSystem.IsMacOS()) return MacKind(path);
        if (Directory.Exists(path)) return "a folder";
        if (!File.Exists(path)) return null;
        return (File.GetAttributes(path) & FileAttributes.Device) != 0 ? "a device" : "a file";
    }

    /// <summary>The temp file a write of <paramref name="path"/> goes through: "." + name + "." + process id + ".tmp" beside it.</summary>
    public static string TempName(string path)
    {
        var full = Path.GetFullPath(path);
        return Path.Combine(Path.GetDirectoryName(full)!, "." + Path.GetFileName(full) + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp");
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> as <paramref name="path"/> so that a crash, a kill or a power cut at any
    /// moment leaves a whole file there, the old or the new: the bytes go to a temp file in the same folder and
    /// are flushed to disk, the old file is copied to <paramref name="backup"/> (when given), and one rename puts
    /// the new file in place. The old file is never moved away, so no instant is without it. Throws when the
    /// new file could not be put in place: when a write or the flush to disk failed (a full disk, an I/O
    /// error), the old file stays as it was. A backup that could not be kept is said in the log, once until
    /// one is kept again, and costs the new file nothing.
    /// </summary>
    public static void Replace(string path, ReadOnlySpan<byte> bytes, string? backup = null)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var tmp = TempName(full);
        try
        {
            WriteFlushed(tmp, bytes);
            if (backup != null && KindOf(full) == "a file") KeepBackup(full, backup);
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            // a failed write (disk full, folder read-only) leaves the old file and no temp file
            try { File.Delete(tmp); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warning($"The temporary file {tmp} could not be removed: {ex.Message}"); }
            throw;
        }
        SyncFolder(dir);
    }

    private static void WriteFlushed(string path, ReadOnlySpan<byte> bytes)
    {
        using var handle = File.OpenHandle(path, FileMode.Create, FileAccess.Write, FileShare.None);
        // writes every byte or throws: a short write is carried on, a full disk is an error
        RandomAccess.Write(handle, bytes, 0);
        FlushToDisk(handle, path);
    }

    /// <summary>
    /// The file's bytes on the disk, or an exception. The runtime's own flush drops fsync's failure on Unix,
    /// and a rename after a failed fsync would put a file in place whose bytes may never reach the disk.
    /// </summary>
    private static void FlushToDisk(SafeFileHandle handle, string path)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD()))
        {
            // elsewhere the runtime's flush reports its failure
            using var stream = new FileStream(handle, FileAccess.Write, 1);
            stream.Flush(flushToDisk: true);
            return;
        }
        bool added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            if (fsync((int)handle.DangerousGetHandle()) == 0) return;
            int errno = Marshal.GetLastPInvokeError();
            // a file system that keeps nothing to flush (some virtual ones) has nothing to lose either
            if (errno == EINVAL || errno == (OperatingSystem.IsLinux() ? EOPNOTSUPP_LINUX : EOPNOTSUPP_BSD))
            {
                if (Interlocked.Exchange(ref s_noSyncSaid, 1) == 0) Log.Warning($"the file system of {Path.GetDirectoryName(path)} does not flush files to disk (error {errno})");
                return;
            }
            throw new IOException($"{Path.GetFileName(path)} could not be flushed to disk: {Marshal.GetPInvokeErrorMessage(errno)}", errno);
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
    }

    private static int s_noSyncSaid;

    // the backup is written the same way, through its own temp file, so it too is always whole
    private static void KeepBackup(string full, string backup)
    {
        var tmp = TempName(backup);
        var trouble = s_backupTrouble.GetOrAdd(Path.GetFullPath(backup), _ => new WriteTrouble());
        try
        {
            WriteFlushed(tmp, File.ReadAllBytes(full));
            File.Move(tmp, backup, overwrite: true);
            trouble.Written(Path.GetFileName(backup));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // a missing backup must not cost the new file; the old backup stays, and the next write tries again
            try { File.Delete(tmp); } catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            trouble.Failed($"{Path.GetFileName(backup)} could not be kept: {ex.Message}");
        }
    }

    private static readonly ConcurrentDictionary<string, WriteTrouble> s_backupTrouble = new(StringComparer.Ordinal);

    /// <summary>
    /// Moves a file or folder that cannot be used out of the way under a name of its own with the time,
    /// so no earlier copy is ever overwritten; the new name, or null when it could not be moved.
    /// </summary>
    public static string? MoveAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        for (int n = 0; n < 1000; n++)
        {
            var aside = path + ".bad-" + stamp + (n == 0 ? "" : "-" + (n + 1).ToString(CultureInfo.InvariantCulture));
            if (File.Exists(aside) || Directory.Exists(aside) || IsLink(aside)) continue;
            try
            {
                // a link is moved as the link: what it points at is not ours
                if (!IsLink(path) && Directory.Exists(path)) Directory.Move(path, aside);
                else File.Move(path, aside);
                return aside;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"{Path.GetFileName(path)} could not be moved aside: {ex.Message}");
                return null;
            }
        }
        return null;
    }

    private static bool IsLink(string path)
    {
        try { return (File.GetAttributes(path) & FileAttributes.ReparsePoint) != 0; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }

    private static string Kind(int mode) => (mode & 0xF000) switch
    {
        0x8000 => "a file",
        0x4000 => "a folder",
        0x1000 => "a pipe",
        0x2000 or 0x6000 => "a device",
        0xC000 => "a socket",
        _ => "not a file",
    };

    private const int ENOENT = 2, EINVAL = 22, ENOTDIR = 20, ENOSYS = 38, ELOOP = 40, EOPNOTSUPP_LINUX = 95, EOPNOTSUPP_BSD = 45;

    private static string? LinuxKind(string path)
    {
        const int AtFdCwd = -100, StatxType = 0x1;
        var buf = new byte[256];
        if (statx(AtFdCwd, CPath(path), 0, StatxType, buf) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno is ENOENT or ENOTDIR) return null;
            if (errno == ELOOP) return "a link loop";
            // a kernel without statx: the plain answer, without the pipe and device checks
            if (errno == ENOSYS) return Directory.Exists(path) ? "a folder" : File.Exists(path) ? "a file" : null;
            throw new IOException($"{path} cannot be looked at (error {errno})", errno);
        }
        // stx_mode: 16 bits at offset 28, the same on every Linux
        return Kind(BitConverter.ToUInt16(buf, 28));
    }

    private static string? MacKind(string path)
    {
        var buf = new byte[256];
        int rc = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? mac_stat_x64(CPath(path), buf) : mac_stat(CPath(path), buf);
        if (rc != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno is ENOENT or ENOTDIR) return null;
            throw new IOException($"{path} cannot be looked at (error {errno})", errno);
        }
        // st_mode: 16 bits after the 32-bit st_dev
        return Kind(BitConverter.ToUInt16(buf, 4));
    }

    /// <summary>Makes a rename in <paramref name="dir"/> durable: without it a power cut can bring back the old entry.</summary>
    public static void SyncFolder(string dir)
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())) return;
        try
        {
            int fd = open(CPath(dir), 0);
            if (fd < 0) return;
            if (fsync(fd) != 0) Log.Warning($"the folder {Path.GetFileName(dir)} could not be synced (error {Marshal.GetLastPInvokeError()})");
            _ = close(fd);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // a libc without these calls: the rename stands, only less surely across a power cut
            Log.Warning($"folder sync is not available here: {ex.Message}");
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open(byte[] path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);

    // the path goes as NUL-terminated UTF-8 bytes, which is what the C library reads
    private static byte[] CPath(string path) => System.Text.Encoding.UTF8.GetBytes(path + "\0");

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, byte[] path, int flags, uint mask, byte[] buf);

    [DllImport("libc", EntryPoint = "stat", SetLastError = true)]
    private static extern int mac_stat(byte[] path, byte[] buf);

    [DllImport("libc", EntryPoint = "stat$INODE64", SetLastError = true)]
    private static extern int mac_stat_x64(byte[] path, byte[] buf);
}

/// <summary>
/// What one file's writes say in the log: the first failure of a run of them is an error, the failures after
/// it are not said again, and the write that ends the run says the file is written again. A file that fails
/// at every save thus fills no log, and its mending is seen.
/// </summary>
public sealed class WriteTrouble
{
    private readonly object _gate = new();
    private bool _failing;

    /// <summary>True while the last write failed.</summary>
    public bool Failing { get { lock (_gate) return _failing; } }

    /// <summary>A write failed: <paramref name="message"/> is logged as an error unless the write before failed too.</summary>
    public void Failed(string message)
    {
        lock (_gate)
        {
            if (_failing) return;
            _failing = true;
        }
        Log.Error(message);
    }

    /// <summary>A write went through; after failures one line says so.</summary>
    public void Written(string what)
    {
        lock (_gate)
        {
            if (!_failing) return;
            _failing = false;
        }
        Log.Info($"{what} is written again");
    }
}
