using System.Buffers.Binary;

namespace Fletch.Desktop.Audio;

/// <summary>
/// The header facts of an uncompressed PCM WAV held in memory. Checked in managed code
/// so a bad sound fails the same way on a machine with no audio device as on one with.
/// </summary>
public readonly record struct WavInfo(int Channels, int SampleRate, int BitsPerSample, int DataBytes)
{
    public int FrameCount => DataBytes / (Channels * (BitsPerSample / 8));
    public double Seconds => (double)FrameCount / SampleRate;

    /// <summary>Reads the RIFF header; throws <see cref="InvalidDataException"/> saying what is wrong.</summary>
    public static WavInfo Parse(ReadOnlySpan<byte> wav)
    {
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF/WAVE file.");

        WavInfo? format = null;
        int offset = 12;
        while (offset + 8 <= wav.Length)
        {
            var id = wav.Slice(offset, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(wav.Slice(offset + 4, 4));
            int body = offset + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > wav.Length)
                    throw new InvalidDataException("the fmt chunk is truncated.");
                var fmt = wav.Slice(body, 16);
                int tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                int channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                int rate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                int bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                if (tag != 1)
                    throw new InvalidDataException($"format tag {tag} is not plain PCM (1).");
                if (channels is < 1 or > 2 || rate <= 0 || bits is not (8 or 16))
                    throw new InvalidDataException($"unsupported PCM layout: {channels} channels, {rate} Hz, {bits} bits.");
                format = new WavInfo(channels, rate, bits, 0);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (format is null)
                    throw new InvalidDataException("the data chunk comes before the fmt chunk.");
                if (size == 0)
                    throw new InvalidDataException("the data chunk is empty.");
                if (body + (long)size > wav.Length)
                    throw new InvalidDataException($"the data chunk claims {size} bytes but only {wav.Length - body} follow.");
                return format.Value with { DataBytes = (int)size };
            }
            // Chunks are word aligned: an odd size is followed by one pad byte.
            offset = (int)Math.Min(int.MaxValue, body + (long)size + (size & 1));
        }
        throw new InvalidDataException(format is null ? "no fmt chunk." : "no data chunk.");
    }
}
