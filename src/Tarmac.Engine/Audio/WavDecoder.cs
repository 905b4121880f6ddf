/*
 * Turns WAVE bytes into a mono clip in two passes. The first walks the chunks, noting the format
 * and the sample bytes and skipping other chunks; the second runs once both are known, so their
 * order in the file does not matter, and averages each frame's channels into one float.
 */
using System.Buffers.Binary;

namespace Tarmac.Engine.Audio;

/// <summary>Reads RIFF WAVE files (PCM 8, 16, 24 or 32 bits, or 32-bit float) into a mono clip.</summary>
public static class WavDecoder
{
    public static AudioClip Decode(string path) => Decode(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));

    public static AudioClip Decode(ReadOnlySpan<byte> data, string name)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"'{name}' is not a WAVE file");
        int pos = 12;
        int format = 0, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> samples = default;
        bool haveData = false;
        while (pos + 8 <= data.Length)
        {
            ReadOnlySpan<byte> id = data.Slice(pos, 4);
            // Clamped to the bytes left, so a cut-off file or an oversized length yields what is
            // there, and the result fits an int.
            int size = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4)), (uint)(data.Length - pos - 8));
            ReadOnlySpan<byte> body = data.Slice(pos + 8, size);
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // The extensible form names the real format in its sub-format GUID.
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                samples = body;
                haveData = true;
            }
            // Chunks are padded to even lengths: a size of 5 advances 14 bytes.
            pos += 8 + size + (size & 1);
        }
        if (channels <= 0 || rate <= 0 || !haveData) throw new InvalidDataException($"'{name}' has no format or data chunk");
        bool isFloat = format == 3;
        // Also ensures bits is at least 8, so frameBytes below cannot be zero.
        if (!(format == 1 && bits is 8 or 16 or 24 or 32) && !(isFloat && bits == 32))
            throw new InvalidDataException($"'{name}': WAVE format {format} with {bits} bits is not supported");
        int bytes = bits / 8, frameBytes = bytes * channels;
        // Drops an incomplete last frame: 10 bytes of 16-bit stereo give 2 frames. Empty data
        // gives an empty clip.
        int frames = samples.Length / frameBytes;
        var mono = new float[frames];
        for (int f = 0; f < frames; f++)
        {
            float sum = 0;
            for (int c = 0; c < channels; c++)
            {
                ReadOnlySpan<byte> b = samples.Slice(f * frameBytes + c * bytes, bytes);
                // 8-bit samples are unsigned around 128, so 0 becomes -1. For 24 bits, shifting up
                // and back down by 8 extends the sign: FF FF FF becomes -1 before scaling. Float
                // samples are not clamped.
                sum += bits switch
                {
                    8 => (b[0] - 128) / 128f,
                    16 => BinaryPrimitives.ReadInt16LittleEndian(b) / 32768f,
                    24 => ((b[0] | (b[1] << 8) | (b[2] << 16)) << 8 >> 8) / 8388608f,
                    _ => isFloat ? BinaryPrimitives.ReadSingleLittleEndian(b) : BinaryPrimitives.ReadInt32LittleEndian(b) / 2147483648f,
                };
            }
            mono[f] = sum / channels;
        }
        return new AudioClip(name, mono, rate);
    }
}
