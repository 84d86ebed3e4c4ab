/*
 * Checks how a font collection is cut into standalone fonts, using small collections built in
 * memory instead of real font files. BuildTtc writes the bytes, FontCollection.ExtractFace cuts
 * one face out, and ReadTables parses the result and checks its layout while handing the tables
 * back for comparison. The writer and the reader share two conventions, the version number
 * 0x00010000 and a made-up checksum based on table length, so a change to either must be made on
 * both sides.
 */
using System.Buffers.Binary;
using System.Text;
using Dravok.Engine.Raylib;

namespace Dravok.Desktop.Tests;

public class FontCollectionTests
{
    private static void U32(List<byte> b, uint v) { var s = new byte[4]; BinaryPrimitives.WriteUInt32BigEndian(s, v); b.AddRange(s); }
    private static void U16(List<byte> b, ushort v) { var s = new byte[2]; BinaryPrimitives.WriteUInt16BigEndian(s, v); b.AddRange(s); }

    /// <summary>A collection of faces, each a list of (tag, data); tables are laid out after all directories, unpadded.</summary>
    private static byte[] BuildTtc(params (string tag, byte[] data)[][] faces)
    {
        // Offsets are worked out before anything is written, since the header points forward to
        // the directories and they point forward to the data. With faces of three tables and one,
        // the header takes 20 bytes, the directories 60 and 28, and the data starts at 108.
        int headerSize = 12 + 4 * faces.Length;
        var dirSizes = faces.Select(f => 12 + 16 * f.Length).ToArray();
        int dataStart = headerSize + dirSizes.Sum();
        var b = new List<byte>();
        b.AddRange(Encoding.ASCII.GetBytes("ttcf"));
        U16(b, 1); U16(b, 0);
        U32(b, (uint)faces.Length);
        int dirOffset = headerSize;
        foreach (var size in dirSizes) { U32(b, (uint)dirOffset); dirOffset += size; }

        // Runs on across faces, because all data goes into one block after the last directory. It
        // must advance in step with blobs, or the recorded offsets would point at the wrong bytes.
        int cursor = dataStart;
        var blobs = new List<byte>();
        for (int f = 0; f < faces.Length; f++)
        {
            U32(b, 0x00010000);
            U16(b, (ushort)faces[f].Length); U16(b, 32); U16(b, 1); U16(b, 0);
            foreach (var (tag, data) in faces[f])
            {
                b.AddRange(Encoding.ASCII.GetBytes(tag));
                // The value depends on the length, so ReadTables can recompute it without being
                // told: 7 bytes give 0xC0FFEE07.
                U32(b, 0xC0FFEE00u + (uint)data.Length); // a checksum to carry over
                U32(b, (uint)cursor);
                U32(b, (uint)data.Length);
                blobs.AddRange(data);
                cursor += data.Length;
            }
        }
        b.AddRange(blobs);
        return b.ToArray();
    }

    /// <summary>
    /// Different seeds give tables different contents, so a table copied from the wrong place shows
    /// up in the comparison.
    /// </summary>
    private static byte[] Bytes(int n, byte seed) => Enumerable.Range(0, n).Select(i => (byte)(seed + i)).ToArray();

    private static Dictionary<string, byte[]> ReadTables(byte[] font, out int numTables)
    {
        Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(font));
        numTables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        var tables = new Dictionary<string, byte[]>();
        // End of the last region seen, at first the directory: 60 for three tables. Each table
        // must start at or after it, so this also demands that the data lie in directory order.
        int end = 12 + 16 * numTables;
        for (int i = 0; i < numTables; i++)
        {
            var rec = font.AsSpan(12 + 16 * i);
            string tag = Encoding.ASCII.GetString(rec[..4]);
            uint check = BinaryPrimitives.ReadUInt32BigEndian(rec[4..]);
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            int len = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            // The input is unpadded, so a 7-byte table at 108 puts the next at 115; passing here
            // means the tables were laid out anew, not just copied with their old offsets.
            Assert.Equal(0, off % 4);
            Assert.True(off >= end, "tables follow the directory without overlapping");
            end = off + len;
            Assert.Equal(0xC0FFEE00u + (uint)len, check);
            tables[tag] = font.AsSpan(off, len).ToArray();
        }
        // At most three bytes may follow the last table, which leaves room for padding to a
        // multiple of four and nothing more.
        Assert.True(font.Length >= end && font.Length - end < 4);
        return tables;
    }

    [Fact]
    public void The_first_face_of_a_collection_becomes_a_standalone_font()
    {
        var head = Bytes(54, 1);
        var cmap = Bytes(7, 100);   // odd lengths need padding
        var glyf = Bytes(13, 200);
        var other = Bytes(9, 50);
        var ttc = BuildTtc(new[] { ("cmap", cmap), ("glyf", glyf), ("head", head) }, new[] { ("head", other) });

        Assert.True(FontCollection.IsCollection(ttc));
        Assert.Equal(2, FontCollection.FaceCount(ttc));

        var font = FontCollection.ExtractFace(ttc);
        Assert.False(FontCollection.IsCollection(font));
        var tables = ReadTables(font, out int n);
        Assert.Equal(3, n);
        Assert.Equal(cmap, tables["cmap"]);
        Assert.Equal(glyf, tables["glyf"]);
        Assert.Equal(head, tables["head"]);
        // the search fields are kept as they were
        Assert.Equal(32, BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(6)));
    }

    [Fact]
    public void A_later_face_can_be_cut_out_too()
    {
        // Both faces have a "head" table with different data, so reading the first face's
        // directory by mistake would fail on count and content.
        var ttc = BuildTtc(new[] { ("head", Bytes(4, 0)) }, new[] { ("head", Bytes(6, 9)), ("name", Bytes(3, 70)) });
        var tables = ReadTables(FontCollection.ExtractFace(ttc, 1), out int n);
        Assert.Equal(2, n);
        Assert.Equal(Bytes(6, 9), tables["head"]);
        Assert.Equal(Bytes(3, 70), tables["name"]);
    }

    [Fact]
    public void A_single_font_passes_through_unchanged()
    {
        var ttc = BuildTtc(new[] { ("head", Bytes(8, 3)) });
        var single = FontCollection.ExtractFace(ttc);
        Assert.Equal(1, FontCollection.FaceCount(single));
        Assert.Equal(single, FontCollection.ExtractFace(single));
        Assert.False(FontCollection.IsCff(single));
        var otto = (byte[])single.Clone();
        // Only the four-byte version at the start changes, which is enough for IsCff to change its
        // answer.
        Encoding.ASCII.GetBytes("OTTO").CopyTo(otto, 0);
        Assert.True(FontCollection.IsCff(otto));
    }

    [Fact]
    public void Broken_collections_are_refused_not_read_past_their_end()
    {
        // One face: a 16-byte header, a 44-byte directory, then 94 bytes of data, 154 in all.
        // Losing 10 bytes cuts into "head", while keeping 30 ends inside the first table record.
        var ttc = BuildTtc(new[] { ("cmap", Bytes(40, 0)), ("head", Bytes(54, 0)) });
        Assert.Throws<InvalidDataException>(() => FontCollection.ExtractFace(ttc.AsSpan(0, ttc.Length - 10)));
        Assert.Throws<InvalidDataException>(() => FontCollection.ExtractFace(ttc.AsSpan(0, 30)));
        Assert.Throws<InvalidDataException>(() => FontCollection.ExtractFace(ttc, 1));
        Assert.Throws<InvalidDataException>(() => FontCollection.ExtractFace(ttc, -1));

        var badOffset = (byte[])ttc.Clone();
        // Byte 12 holds the first face's offset. The value is near the top of the 32-bit range, so
        // adding 16 to it in 32 bits wraps to 0, and a bounds check done that way could pass.
        BinaryPrimitives.WriteUInt32BigEndian(badOffset.AsSpan(12), 0xFFFFFFF0);
        Assert.Throws<InvalidDataException>(() => FontCollection.ExtractFace(badOffset));
    }
}
