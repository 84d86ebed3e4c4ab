/*
 * Converts float samples to and from a complete WAV image in memory, keeping no state between
 * calls. Encode writes a fixed 44-byte header and then the samples. Decode walks the chunks in
 * order, takes the format from "fmt ", skips unknown ones and returns at the first "data" chunk.
 */
namespace Dravok.Engine;

/// <summary>16-bit mono PCM in a RIFF/WAVE container: what a device loads and what a file sink writes.</summary>
public static class WavFile
{
    public static byte[] Encode(ReadOnlySpan<float> samples, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        int dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var w = new BinaryWriter(new MemoryStream(bytes));
        w.Write("RIFF"u8);
        // Counts the bytes after this field, so the 44-byte header less 8, plus the data: 100
        // samples give 236.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write((short)1); // mono
        w.Write(sampleRate);
        w.Write(sampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in samples)
        {
            // NaN would turn into full-scale noise
            float c = float.IsNaN(s) ? 0f : Math.Clamp(s, -1f, 1f);
            // 1 becomes 32767 and -1 becomes -32767, the same scale Decode divides by.
            w.Write((short)MathF.Round(c * 32767f));
        }
        w.Flush();
        return bytes;
    }

    /// <summary>Reads what <see cref="Encode"/> writes (16-bit mono PCM); null for anything else.</summary>
    public static (float[] samples, int sampleRate)? Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 44 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes[8..12].SequenceEqual("WAVE"u8)) return null;
        int pos = 12, rate = 0, channels = 0, bits = 0;
        while (pos + 8 <= bytes.Length)
        {
            var id = bytes.Slice(pos, 4);
            int size = BitConverter.ToInt32(bytes.Slice(pos + 4, 4));
            // A chunk claiming more bytes than remain rejects the whole input, so cut-off data
            // gives null, not partial samples.
            if (size < 0 || pos + 8 + size > bytes.Length) return null;
            var body = bytes.Slice(pos + 8, size);
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                if (BitConverter.ToInt16(body[..2]) != 1) return null;
                channels = BitConverter.ToInt16(body.Slice(2, 2));
                rate = BitConverter.ToInt32(body.Slice(4, 4));
                bits = BitConverter.ToInt16(body.Slice(14, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // These are still 0 when no format chunk came first, so data ahead of its format
                // is rejected too.
                if (channels != 1 || bits != 16 || rate <= 0) return null;
                var samples = new float[size / 2];
                for (int i = 0; i < samples.Length; i++) samples[i] = BitConverter.ToInt16(body.Slice(i * 2, 2)) / 32767f;
                return (samples, rate);
            }
            // Odd-sized chunks carry a pad byte that size leaves out: a 5-byte body advances pos
            // by 14.
            pos += 8 + size + (size & 1);
        }
        return null;
    }
}
