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
    public UserInfo? Load(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var record = TryRead(path, out var why, out var damaged);
        if (record != null) return record;
        if (why != null) MoveAside(path, why);

        var bak = path + BackupSuffix;
        var previous = TryRead(bak, out var bakWhy, out _);
        if (previous != null)
        {
            Log.Error(why != null
                ? $"the save could not be read ({why.GetType().Name}: {why.Message}); using the previous save {Path.GetFileName(bak)}"
                : $"the save is missing; using the previous save {Path.GetFileName(bak)}");
            return previous;
        }
        if (bakWhy != null) MoveAside(bak, bakWhy);
        if (damaged != null)
        {
            // nothing better is there: the rest of the record is still the player's, its bad values are mended
            Log.Error($"the save could not be read ({why!.Message}) and no previous save reads; going on from it with those values mended");
            return damaged;
        }
        if (why != null)
            Log.Error($"the save could not be read ({why.GetType().Name}: {why.Message}) and no previous save reads; starting from a new record");
        return null;
    }

    public const string BackupSuffix = ".bak";

    /// <summary>
    /// The record in the file; null with no reason when there is no file, null with the reason when it does
    /// not read. A record that decodes but whose money or progress cannot be used comes back as
    /// <paramref name="damaged"/>, with the reason.
    /// </summary>
    private static UserInfo? TryRead(string path, out Exception? why, out UserInfo? damaged)
    {
        why = null;
        damaged = null;
        if (!File.Exists(path)) return null;
        UserInfo record;
        try
        {
            record = Decode(ReadSaveBytes(path));
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            why = ex;
            return null;
        }
        if (SaveRecordCheck.Unusable(record) is { } unusable)
        {
            why = new InvalidDataException(unusable);
            damaged = record;
            return null;
        }
        return record;
    }

    private static byte[] ReadSaveBytes(string path)
    {
        // a pipe or a device in its place must neither block nor fill the memory
        return SafeFile.ReadAllBytes(path, MaxBytes);
    }

    /// <summary>Writes the save by temp file, flush and rename; the file replaced becomes the .bak. False when nothing was written.</summary>
    public bool Save(string? path, UserInfo record)
    {
        if (string.IsNullOrEmpty(path)) return false;
        try
        {
            // the record is encoded into a buffer kept from save to save: a save every minute, a few kB each
            lock (_buffer)
            {
                _buffer.SetLength(0);
                EncodeInto(_buffer, record);
                SafeFile.Replace(path, _buffer.GetBuffer().AsSpan(0, (int)_buffer.Length), path + BackupSuffix);
            }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"the save could not be written: {ex.Message}");
            return false;
        }
    }

    private readonly MemoryStream _buffer = new(8192);

    public static byte[] Encode(UserInfo record)
    {
        using var stream = new MemoryStream(4096);
        EncodeInto(stream, record);
        return stream.ToArray();
    }

    private static void EncodeInto(MemoryStream stream, UserInfo record)
    {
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
            w.Write(UserInfo.FieldNames.Length);
            foreach (var name in UserInfo.FieldNames) w.Write(name);
            foreach (var _ in UserInfo.FieldNames) w.Write((byte)1); // BinaryType.String, no extra info
            w.Write(LibraryId);

            var written = new Dictionary<string, int>(StringComparer.Ordinal);
            int nextId = LibraryId + 1;
            foreach (var field in s_fields)
            {
                var value = (string?)field.GetValue(record);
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

    public static UserInfo Decode(byte[] bytes)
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
        return record;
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
