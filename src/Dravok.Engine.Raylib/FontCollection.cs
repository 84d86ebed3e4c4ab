using System.Buffers.Binary;

namespace Dravok.Engine.Raylib;

/// <summary>
/// Cuts one face out of a TrueType/OpenType collection (.ttc) into a standalone font file, since the
/// font loader only reads single fonts. Plain .ttf/.otf bytes pass through untouched.
/// </summary>
public static class FontCollection
{
    private const uint TtcTag = 0x74746366; // 'ttcf'
    private const int TableRecordSize = 16;
    private const int OffsetTableSize = 12;

    public static bool IsCollection(ReadOnlySpan<byte> data) =>
        data.Length >= 4 && BinaryPrimitives.ReadUInt32BigEndian(data) == TtcTag;

    /// <summary>Number of faces in a collection; 1 for a single font.</summary>
    public static int FaceCount(ReadOnlySpan<byte> data)
    {
        if (!IsCollection(data)) return 1;
        Need(data, 0, 12);
        return checked((int)BinaryPrimitives.ReadUInt32BigEndian(data[8..]));
    }

    /// <summary>True when the face holds CFF outlines ('OTTO'), which loads as ".otf".</summary>
    public static bool IsCff(ReadOnlySpan<byte> font) =>
        font.Length >= 4 && BinaryPrimitives.ReadUInt32BigEndian(font) == 0x4F54544F;

    /// <summary>The face as a standalone sfnt: its table directory rewritten with new offsets, tables 4-byte aligned.</summary>
    /// <exception cref="InvalidDataException">The data is not a well-formed font or collection.</exception>
    public static byte[] ExtractFace(ReadOnlySpan<byte> data, int faceIndex = 0)
    {
        var output = new byte[FaceLength(data, faceIndex)];
        WriteFace(data, faceIndex, output);
        return output;
    }

    /// <summary>The length of the face standing alone (see <see cref="WriteFace"/>).</summary>
    /// <exception cref="InvalidDataException">The data is not a well-formed font or collection.</exception>
    public static int FaceLength(ReadOnlySpan<byte> data, int faceIndex = 0) => Layout(data, faceIndex, out _, out _);

    /// <summary>
    /// Writes the face standing alone into <paramref name="output"/>, which must be
    /// <see cref="FaceLength"/> long: a caller may keep it outside the managed heap.
    /// </summary>
    /// <exception cref="InvalidDataException">The data is not a well-formed font or collection.</exception>
    public static void WriteFace(ReadOnlySpan<byte> data, int faceIndex, Span<byte> output)
    {
        int length = Layout(data, faceIndex, out int dir, out int numTables);
        if (output.Length != length) throw new ArgumentException("The output is not the face's length.", nameof(output));
        if (dir < 0)
        {
            data.CopyTo(output);
            return;
        }
        output.Clear();
        // sfnt version, table count and the search fields stay as they were
        data.Slice(dir, OffsetTableSize).CopyTo(output);
        int cursor = OffsetTableSize + numTables * TableRecordSize;
        for (int i = 0; i < numTables; i++)
        {
            var (rec, off, len) = Table(data, dir, i);
            int outRec = OffsetTableSize + i * TableRecordSize;
            data.Slice(rec, 8).CopyTo(output[outRec..]); // tag and checksum
            BinaryPrimitives.WriteUInt32BigEndian(output[(outRec + 8)..], (uint)cursor);
            BinaryPrimitives.WriteUInt32BigEndian(output[(outRec + 12)..], (uint)len);
            data.Slice(off, len).CopyTo(output[cursor..]);
            cursor += (int)Align4(len);
        }
    }

    /// <summary>The face's length standing alone, and where its table directory starts (-1 for a single font).</summary>
    private static int Layout(ReadOnlySpan<byte> data, int faceIndex, out int dir, out int numTables)
    {
        dir = Directory(data, faceIndex, out numTables);
        if (dir < 0) return data.Length;
        long total = OffsetTableSize + (long)numTables * TableRecordSize;
        for (int i = 0; i < numTables; i++) total += Align4(Table(data, dir, i).length);
        if (total > int.MaxValue) throw new InvalidDataException("The face is too large.");
        return (int)total;
    }

    /// <summary>Where the face's table directory starts, its records checked; -1 for a single font.</summary>
    private static int Directory(ReadOnlySpan<byte> data, int faceIndex, out int numTables)
    {
        numTables = 0;
        if (!IsCollection(data))
        {
            if (faceIndex != 0) throw new InvalidDataException("A single font has only face 0.");
            return -1;
        }
        int faces = FaceCount(data);
        if (faceIndex < 0 || faceIndex >= faces)
            throw new InvalidDataException($"The collection has {faces} faces; face {faceIndex} does not exist.");
        Need(data, 12, 4 * faces);
        int dir = ToInt(BinaryPrimitives.ReadUInt32BigEndian(data[(12 + 4 * faceIndex)..]));

        Need(data, dir, OffsetTableSize);
        numTables = BinaryPrimitives.ReadUInt16BigEndian(data[(dir + 4)..]);
        if (numTables == 0) throw new InvalidDataException("The face has no tables.");
        Need(data, dir + OffsetTableSize, numTables * TableRecordSize);
        for (int i = 0; i < numTables; i++) Table(data, dir, i);
        return dir;
    }

    private static (int record, int offset, int length) Table(ReadOnlySpan<byte> data, int dir, int i)
    {
        int rec = dir + OffsetTableSize + i * TableRecordSize;
        int off = ToInt(BinaryPrimitives.ReadUInt32BigEndian(data[(rec + 8)..]));
        int len = ToInt(BinaryPrimitives.ReadUInt32BigEndian(data[(rec + 12)..]));
        Need(data, off, len);
        return (rec, off, len);
    }

    private static long Align4(long n) => (n + 3) & ~3L;

    private static int ToInt(uint v) =>
        v > int.MaxValue ? throw new InvalidDataException("A font offset is out of range.") : (int)v;

    private static void Need(ReadOnlySpan<byte> data, int offset, int length)
    {
        if (offset < 0 || length < 0 || (long)offset + length > data.Length)
            throw new InvalidDataException("The font file is truncated or its directory points outside it.");
    }
}
