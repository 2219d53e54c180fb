/*
 * Converts between WAV bytes and AudioClip samples. Decoding first walks the chunk list, noting
 * the format fields and the sample bytes, and only then converts, so the two chunks may come in
 * either order and unknown ones are skipped. Encoding writes a fixed 44-byte header followed by
 * 16-bit PCM. Both directions work on interleaved samples and keep no state between calls.
 */
using System.Buffers.Binary;
using System.Text;

namespace Our.Engine.Audio;

/// <summary>Reads and writes RIFF WAV data for <see cref="AudioClip"/>.</summary>
internal static class WavCodec
{
    public static AudioClip Decode(string name, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < 12 || Ascii(data, 0) != "RIFF" || Ascii(data, 8) != "WAVE")
            throw new InvalidDataException("not a RIFF WAV file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> pcm = default;
        var havePcm = false;
        var pos = 12;
        while (pos + 8 <= data.Length)
        {
            var id = Ascii(data, pos);
            var size = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(pos + 4));
            // A negative size, or one running past the end, is cut to the bytes that remain, so a
            // truncated file still yields the samples it has.
            if (size < 0 || pos + 8 + (long)size > data.Length) size = data.Length - pos - 8;
            var body = data.AsSpan(pos + 8, size);
            if (id == "fmt " && size >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // 0xFFFE marks the extensible layout, where the actual format code is the first
                // two bytes of the sub-format GUID at offset 24.
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
            }
            else if (id == "data")
            {
                pcm = body;
                havePcm = true;
            }
            // Chunks are padded to even length, and the pad byte is not counted in size: a 5-byte
            // body advances pos by 14.
            pos += 8 + size + (size & 1);
        }
        if (!havePcm || channels == 0) throw new InvalidDataException("WAV file without fmt or data chunk");
        var bytesPerSample = bits / 8;
        // Must precede the division below, since bits under 8 make bytesPerSample zero.
        if (!(format == 1 && bits is 8 or 16 or 24 or 32) && !(format == 3 && bits == 32))
            throw new InvalidDataException($"unsupported WAV encoding (format {format}, {bits} bits)");
        var count = pcm.Length / bytesPerSample;
        // Drops a trailing partial frame: 7 stereo samples become 6.
        count -= count % channels;
        var samples = new float[count];
        for (var i = 0; i < count; i++)
        {
            var s = pcm.Slice(i * bytesPerSample, bytesPerSample);
            // Integers are divided by their negative full scale, giving -1 up to just under 1.
            // 8-bit data is unsigned around 128; 24-bit data is shifted up and back to extend its
            // sign, so FF FF FF becomes -1.
            samples[i] = (format, bits) switch
            {
                (3, _) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 24) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return new AudioClip(name, samples, channels, rate);
    }

    public static byte[] Encode16(AudioClip clip)
    {
        var samples = clip.Samples;
        var dataBytes = samples.Length * 2;
        var output = new byte[44 + dataBytes];
        var span = output.AsSpan();
        Encoding.ASCII.GetBytes("RIFF").CopyTo(span);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(span[22..], (ushort)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], clip.Frequency);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], clip.Frequency * clip.Channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(span[32..], (ushort)(clip.Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(span[34..], 16);
        Encoding.ASCII.GetBytes("data").CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (var i = 0; i < samples.Length; i++)
        {
            // Clamping before the cast keeps samples beyond full scale from wrapping; 1.5 is
            // stored as 32767.
            var v = (short)Math.Clamp(MathF.Round(samples[i] * 32767f), -32768f, 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + i * 2)..], v);
        }
        return output;
    }

    private static string Ascii(byte[] data, int offset) =>
        offset + 4 <= data.Length ? Encoding.ASCII.GetString(data, offset, 4) : "";
}
