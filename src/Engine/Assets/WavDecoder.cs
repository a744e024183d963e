/*
 * Turns the bytes of a WAV file into interleaved float samples. Decode checks the RIFF/WAVE header
 * and walks the chunks, keeping the fields of the format chunk until it meets the first data
 * chunk, which it hands to Convert. The format must therefore come before the data, and chunks
 * after the data are not read. Bad input ends in an InvalidDataException.
 */
using System.Buffers.Binary;

namespace Engine;

/// <summary>Decoded samples of a WAV file: interleaved floats in [-1, 1].</summary>
public readonly record struct PcmData(float[] Samples, int Frames, int Channels, int Frequency);

/// <summary>Reads RIFF WAVE files: integer PCM of 8, 16, 24 or 32 bits and IEEE float of 32 or 64 bits.</summary>
public static class WavDecoder
{
    private const ushort FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;

    public static PcmData Decode(ReadOnlySpan<byte> wav)
    {
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a WAV file (no RIFF/WAVE header)");
        int pos = 12;
        ushort format = 0, channels = 0, bits = 0;
        int rate = 0;
        bool haveFormat = false;
        while (pos + 8 <= wav.Length)
        {
            var id = wav.Slice(pos, 4);
            // Stays unsigned so that a size such as 0xFFFFFFFF does not turn negative; the minimum
            // below brings it down to the bytes left, which fit an int.
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(wav.Slice(pos + 4, 4));
            int body = pos + 8;
            // A chunk that claims more than the file holds is cut at the end; only the data chunk may be short.
            int length = (int)Math.Min(size, (uint)(wav.Length - body));
            if (id.SequenceEqual("fmt "u8))
            {
                if (length < 16) throw new InvalidDataException("WAV format chunk is too short");
                var f = wav.Slice(body, length);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(f[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                // The extensible form holds the real encoding in the first two bytes of its
                // sub-format field, at offset 24, so the tag is replaced before Convert tests it.
                if (format == FormatExtensible)
                {
                    if (length < 40) throw new InvalidDataException("WAV extensible format chunk is too short");
                    format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new InvalidDataException("WAV data comes before its format");
                return Convert(wav.Slice(body, length), format, channels, rate, bits);
            }
            // Chunks are padded to an even length that their size leaves out: a 5-byte body at 20
            // puts the next chunk at 26.
            pos = body + length + (length & 1);
        }
        throw new InvalidDataException(haveFormat ? "WAV file has no data chunk" : "WAV file has no format chunk");
    }

    private static PcmData Convert(ReadOnlySpan<byte> data, ushort format, int channels, int rate, int bits)
    {
        // Zero channels must be refused before the division below.
        if (channels <= 0 || rate <= 0) throw new InvalidDataException($"WAV file gives {channels} channels at {rate} Hz");
        bool integer = format == FormatPcm && bits is 8 or 16 or 24 or 32;
        bool floating = format == FormatFloat && bits is 32 or 64;
        if (!integer && !floating) throw new InvalidDataException($"WAV encoding {format} with {bits} bits is not supported");
        int bytes = bits / 8;
        // Whole frames only: 10 bytes of 16-bit stereo give 2 frames, and the last 2 bytes are
        // dropped.
        int frames = data.Length / (bytes * channels);
        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * bytes, bytes);
            // Integers are divided by the size of their negative range, so the lowest value gives
            // exactly -1. In 24 bits the sbyte cast carries the sign: bytes 00 00 80 become
            // -8388608, then -1. Floats pass through unscaled and unclamped.
            samples[i] = (floating, bits) switch
            {
                (true, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (true, _) => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
                // 8-bit WAV is unsigned around 128; the wider ones are signed.
                (false, 8) => (s[0] - 128) / 128f,
                (false, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (false, 24) => ((s[0] | s[1] << 8 | (sbyte)s[2] << 16)) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return new PcmData(samples, frames, channels, rate);
    }
}
