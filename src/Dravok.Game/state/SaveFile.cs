using System.Formats.Nrbf;
using System.Reflection;
using System.Text;
using Dravok.Engine;

namespace Dravok.Game.State;

/// <summary>
/// The save as one MS-NRBF record of string members, written by hand and read back with
/// <see cref="NrbfDecoder"/>; no general deserializer ever sees the file.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "the kept buffer is a MemoryStream: memory only, nothing to release")]
public sealed class NrbfSaveFile : ISaveFile
{
    public const string ClassName = "UserInfo";
    public const string LibraryName = "Dravok.Game, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>A save is a few kilobytes; anything near this is not ours.</summary>
    public const long MaxBytes = 1 << 20;

    private const int ClassId = 1, LibraryId = 2;

    private static readonly FieldInfo[] s_fields =
        UserInfo.FieldNames.Select(n => typeof(UserInfo).GetField(n) ?? throw new InvalidOperationException($"UserInfo has no field {n}")).ToArray();

    /// <summary>
    /// The save, or else the previous save beside it; null when neither reads. A save whose money or
    /// progress cannot be used does not read either. Every file that does not read is kept aside under its
    /// own time-stamped name.
    /// </summary>
    /// <exception cref="FileUnreadableException">
    /// The save, or the previous save it would give way to, is there and cannot be opened or read (an I/O
    /// error, the system's limit of open files, no access): what it holds is unknown, so nothing is moved
    /// aside and no older record stands in for it.
    /// </exception>
    public UserInfo? Load(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var save = TryRead(path);
        if (save.Record != null) return Loaded(save.Record, save.Later);

        var bak = path + BackupSuffix;
        // read before anything is moved: a copy that cannot be read stops the start with both files as they are
        var previous = TryRead(bak);
        var why = save.Why;
        if (why != null) MoveAside(path, why);
        if (previous.Record != null)
        {
            Log.Error(why != null
                ? $"the save could not be read ({why.GetType().Name}: {why.Message}); using the previous save {Path.GetFileName(bak)}"
                : $"the save is missing; using the previous save {Path.GetFileName(bak)}");
            return Loaded(previous.Record, previous.Later);
        }
        if (previous.Why != null) MoveAside(bak, previous.Why);
        if (save.Damaged != null)
        {
            // nothing better is there: the rest of the record is still the player's, its bad values are mended
            Log.Error($"the save could not be read ({why!.Message}) and no previous save reads; going on from it with those values mended");
            return Loaded(save.Damaged, save.Later);
        }
        if (why != null)
            Log.Error($"the save could not be read ({why.GetType().Name}: {why.Message}) and no previous save reads; starting from a new record");
        return Loaded(null, null);
    }

    public const string BackupSuffix = ".bak";

    /// <summary>
    /// What one file held: the record; or no reason when there is no file; or the reason it does not read. A
    /// record that decodes but whose money or progress cannot be used comes back as <see cref="Damaged"/>,
    /// with the reason. <see cref="Later"/> are the members this version does not know.
    /// </summary>
    private sealed record ReadResult(UserInfo? Record, Exception? Why, UserInfo? Damaged, LaterMembers? Later);

    /// <exception cref="FileUnreadableException">The file is there and cannot be read.</exception>
    private static ReadResult TryRead(string path)
    {
        byte[] bytes;
        try
        {
            // a pipe or a device in its place must neither block nor fill the memory
            bytes = SafeFile.ReadAllBytes(path, MaxBytes);
        }
        catch (FileNotFoundException) { return new ReadResult(null, null, null, null); }
        // a folder is nobody's save, and it may be someone's folder: it is left where it is, and the save is not written until it goes
        catch (NotAFileException ex) when (ex.Kind == "a folder") { return new ReadResult(null, null, null, null); }
        catch (FileUnreadableException) { throw; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // no plain file, or far too long: what is there is not a save
            return new ReadResult(null, ex, null, null);
        }
        UserInfo record;
        LaterMembers later;
        try
        {
            (record, later) = DecodeWithLater(bytes);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return new ReadResult(null, ex, null, null);
        }
        if (SaveRecordCheck.Unusable(record) is { } unusable)
            return new ReadResult(null, new InvalidDataException(unusable), record, later);
        return new ReadResult(record, null, null, later);
    }

    /// <summary>
    /// Members a later version of the game added to the record: kept as they were read and written back by
    /// every save to the same file, so playing an older version never costs them. Only text members are
    /// kept, as every member of the save is text; any other is dropped, and the log says so.
    /// </summary>
    private sealed record LaterMembers(IReadOnlyList<(string Name, string? Value)> Kept, IReadOnlyList<string> Dropped);

    private LaterMembers? _later;
    // each said once a run: a resume reads the save again
    private readonly HashSet<string> _laterSaid = new(StringComparer.Ordinal);

    private UserInfo? Loaded(UserInfo? record, LaterMembers? later)
    {
        _later = later is { Kept.Count: > 0 } ? later : null;
        if (later == null) return record;
        var kept = later.Kept.Select(m => m.Name).Where(_laterSaid.Add).ToList();
        var dropped = later.Dropped.Where(_laterSaid.Add).ToList();
        if (kept.Count > 0)
            Log.Warning($"the save holds members this version does not know ({string.Join(", ", kept)}); they are kept as they are and written back");
        if (dropped.Count > 0)
            Log.Warning($"the save holds members this version does not know and cannot keep ({string.Join(", ", dropped)}); the next save goes without them");
        return record;
    }

    /// <summary>Writes the save by temp file, flush and rename; the file replaced becomes the .bak. False when nothing was written.</summary>
    /// <remarks>A save that could not be written leaves the file as it was; the log says so once until a save is written again.</remarks>
    public bool Save(string? path, UserInfo record)
    {
        if (string.IsNullOrEmpty(path)) return false;
        try
        {
            // the record is encoded into a buffer kept from save to save: a save every minute, a few kB each
            lock (_buffer)
            {
                _buffer.SetLength(0);
                EncodeInto(_buffer, record, _later?.Kept);
                SafeFile.Replace(path, _buffer.GetBuffer().AsSpan(0, (int)_buffer.Length), path + BackupSuffix);
            }
            _trouble.Written("the save");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _trouble.Failed($"the save could not be written: {ex.Message}");
            return false;
        }
    }

    private readonly WriteTrouble _trouble = new();

    private readonly MemoryStream _buffer = new(8192);

    public static byte[] Encode(UserInfo record)
    {
        using var stream = new MemoryStream(4096);
        EncodeInto(stream, record, null);
        return stream.ToArray();
    }

    private static void EncodeInto(MemoryStream stream, UserInfo record, IReadOnlyList<(string Name, string? Value)>? later)
    {
        later ??= Array.Empty<(string, string?)>();
        using (var w = new BinaryWriter(stream, s_utf8, leaveOpen: true))
        {
            // header: root object, header id -1, version 1.0
            w.Write((byte)0);
            w.Write(ClassId);
            w.Write(-1);
            w.Write(1);
            w.Write(0);

            w.Write((byte)12);
            w.Write(LibraryId);
            w.Write(LibraryName);

            w.Write((byte)5);
            w.Write(ClassId);
            w.Write(ClassName);
            w.Write(UserInfo.FieldNames.Length + later.Count);
            foreach (var name in UserInfo.FieldNames) w.Write(name);
            foreach (var (name, _) in later) w.Write(name);
            for (int i = 0; i < UserInfo.FieldNames.Length + later.Count; i++) w.Write((byte)1); // BinaryType.String, no extra info
            w.Write(LibraryId);

            var written = new Dictionary<string, int>(StringComparer.Ordinal);
            int nextId = LibraryId + 1;
            foreach (var value in s_fields.Select(f => (string?)f.GetValue(record)).Concat(later.Select(m => m.Value)))
            {
                if (value == null)
                {
                    w.Write((byte)10);
                }
                else if (written.TryGetValue(value, out int id))
                {
                    w.Write((byte)9);
                    w.Write(id);
                }
                else
                {
                    written[value] = nextId;
                    w.Write((byte)6);
                    w.Write(nextId++);
                    w.Write(value);
                }
            }

            w.Write((byte)11);
        }
    }

    private static readonly UTF8Encoding s_utf8 = new(false);

    public static UserInfo Decode(byte[] bytes) => DecodeWithLater(bytes).Record;

    private static readonly HashSet<string> s_known = new(UserInfo.FieldNames, StringComparer.Ordinal);

    private static (UserInfo Record, LaterMembers Later) DecodeWithLater(byte[] bytes)
    {
        using var stream = new MemoryStream(bytes, writable: false);
        var root = NrbfDecoder.Decode(stream, leaveOpen: false);
        if (root is not ClassRecord c) throw new InvalidDataException($"the root is a {root.RecordType} record, not a class");
        var name = c.TypeName.FullName;
        if (name != ClassName && !name.EndsWith("." + ClassName, StringComparison.Ordinal))
            throw new InvalidDataException($"the record is a {name}, not a {ClassName}");

        var record = new UserInfo();
        for (int i = 0; i < s_fields.Length; i++)
        {
            var member = UserInfo.FieldNames[i];
            if (!c.HasMember(member))
            {
                if (!UserInfo.AddedFieldNames.Contains(member)) throw new InvalidDataException($"member {member} is missing");
                s_fields[i].SetValue(record, "");
                continue;
            }
            // a null member reads as empty text rather than a null the game never expects
            s_fields[i].SetValue(record, c.GetString(member) ?? "");
        }
        var kept = new List<(string, string?)>();
        var dropped = new List<string>();
        foreach (var other in c.MemberNames)
        {
            if (s_known.Contains(other)) continue;
            var value = c.GetRawValue(other);
            if (value is null or string) kept.Add((other, (string?)value));
            else dropped.Add(other);
        }
        return (record, new LaterMembers(kept, dropped));
    }

    private static void MoveAside(string path, Exception why)
    {
        var aside = SafeFile.MoveAside(path);
        if (aside != null)
            Log.Error($"{Path.GetFileName(path)} could not be read ({why.GetType().Name}: {why.Message}); kept aside as {Path.GetFileName(aside)}");
        else
            Log.Error($"{Path.GetFileName(path)} could not be read ({why.Message}) nor moved aside");
    }
}
