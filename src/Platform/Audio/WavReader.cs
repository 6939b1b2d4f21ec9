/*
 * Converts between WAVE bytes and 16-bit clips. Load reads a file and hands its bytes to Read,
 * which walks the chunks, remembers the format fields and the sample bytes, checks them together
 * once the walk is over, and only then converts. Format and data chunks may therefore come in
 * either order, with unknown chunks between them. Write produces the plain 16-bit PCM layout,
 * which Read accepts.
 */
using System.Buffers.Binary;
using Platform.Core;

namespace Platform.Audio;

/// <summary>Reads RIFF WAVE files: PCM 8/16/24/32-bit and 32-bit float, mono or stereo (more channels keep the first two).</summary>
public static class WavReader
{
    public static AudioClip? Load(string path, ILog? log = null)
    {
        // Only I/O and access errors become a warning and null; other exceptions reach the caller.
        // Bad content is reported by Read itself.
        try { return Read(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path), log); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            (log ?? NullLog.Instance).Warning($"Sound '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>The clip, or null (with one log line) when the data is not a WAVE file we can play.</summary>
    public static AudioClip? Read(ReadOnlySpan<byte> data, string name, ILog? log = null)
    {
        log ??= NullLog.Instance;
        // The RIFF size in bytes 4 to 7 is not checked.
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            log.Warning($"Sound '{name}' is not a WAVE file.");
            return null;
        }
        int format = 0, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> pcm = default;
        bool haveFmt = false, haveData = false;
        int pos = 12;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            // The size is read as signed, so a field of 0xFFFFFFFF becomes -1 and is replaced
            // below by the number of bytes left.
            int size = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(pos + 4, 4));
            int body = pos + 8;
            if (size < 0 || body + size > data.Length) size = data.Length - body;     // truncated files keep what is there
            // The fields read here reach up to byte 16 of the chunk, hence the minimum size.
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 14, 2));
                // 0xFFFE marks the extensible layout, where the real format code is the first two
                // bytes of the sub-format at offset 24; 26 bytes are needed to reach it.
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 24, 2));
                haveFmt = true;
            }
            else if (id.SequenceEqual("data"u8)) { pcm = data.Slice(body, size); haveData = true; }
            // Chunks are padded to an even length: a 5-byte body takes up 6 bytes.
            pos = body + size + (size & 1);
        }
        // Besides rejecting unknown formats, this keeps the divisor below above zero and leaves
        // 32-bit float as the only case for the last switch arm.
        if (!haveFmt || !haveData || channels < 1 || rate <= 0 || !(format == 1 && bits is 8 or 16 or 24 or 32 || format == 3 && bits == 32))
        {
            log.Warning($"Sound '{name}' uses an unsupported or broken WAVE layout (format {format}, {bits} bits, {channels} channels).");
            return null;
        }
        // Division drops an incomplete last frame: 10 bytes of 16-bit stereo give 2 frames.
        int bytesPer = bits / 8, frames = pcm.Length / (bytesPer * channels), outCh = Math.Min(2, channels);
        var samples = new short[frames * outCh];
        for (int f = 0; f < frames; f++)
            for (int c = 0; c < outCh; c++)
            {
                // The source steps by all its channels and the output by at most two. With 6
                // channels, frame 2 channel 1 is read from sample 13 and stored at 5.
                var s = pcm.Slice((f * channels + c) * bytesPer, bytesPer);
                // 8-bit data is unsigned around 128, so 0 becomes -32768 and 255 becomes 32512.
                // The 24 and 32-bit cases keep the top 16 bits, and float is clamped first because
                // it may exceed 1.
                samples[f * outCh + c] = (format, bits) switch
                {
                    (1, 8) => (short)((s[0] - 128) << 8),
                    (1, 16) => BinaryPrimitives.ReadInt16LittleEndian(s),
                    (1, 24) => (short)((s[1]) | (sbyte)s[2] << 8),
                    (1, 32) => (short)(BinaryPrimitives.ReadInt32LittleEndian(s) >> 16),
                    _ => (short)(Math.Clamp(BinaryPrimitives.ReadSingleLittleEndian(s), -1f, 1f) * 32767f),
                };
            }
        return new AudioClip(name, samples, rate, outCh);
    }

    /// <summary>Writes a clip as 16-bit PCM WAVE (used for caches and tests).</summary>
    public static byte[] Write(AudioClip clip)
    {
        // The header takes 44 bytes and the RIFF size leaves out its first 8, hence 36 plus the
        // data. An empty clip gives a header alone.
        int dataBytes = clip.Samples.Length * 2;
        var b = new byte[44 + dataBytes];
        "RIFF"u8.CopyTo(b); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataBytes);
        "WAVE"u8.CopyTo(b.AsSpan(8)); "fmt "u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), clip.SampleRate);
        // Bytes per second, then bytes per frame: 44100 Hz stereo gives 176400 and 4.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), clip.SampleRate * clip.Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(clip.Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36)); BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataBytes);
        for (int i = 0; i < clip.Samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), clip.Samples[i]);
        return b;
    }
}
