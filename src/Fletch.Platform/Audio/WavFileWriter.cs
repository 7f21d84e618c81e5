using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Fletch.Platform.Audio;

/// <summary>
/// Writes the mix as a 16-bit stereo PCM WAV at <see cref="AudioMixer.SampleRate"/>. The header's
/// sizes are filled in when the file is closed (until then they claim the most a RIFF file can
/// hold, which readers take as "up to the end of the file"). A run too long for one RIFF file,
/// about six hours, keeps its first 4 GB.
/// </summary>
public sealed class WavFileWriter : IAudioSink, IDisposable
{
    private const int HeaderBytes = 44;
    private const long MaxDataBytes = uint.MaxValue - HeaderBytes;

    private readonly FileStream _file;
    private long _dataBytes;
    private bool _closed;

    private WavFileWriter(FileStream file)
    {
        _file = file;
        Span<byte> header = stackalloc byte[HeaderBytes];
        WriteHeader(header, uint.MaxValue - 8);
        _file.Write(header);
    }

    /// <summary>Creates (or truncates) the file; null with the reason when it cannot be written.</summary>
    public static WavFileWriter? Open(string path, out string problem)
    {
        problem = "";
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            return new WavFileWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"cannot write the sound file '{path}': {e.Message}";
            return null;
        }
    }

    public void Write(ReadOnlySpan<short> stereo)
    {
        if (_closed) return;
        var bytes = MemoryMarshal.AsBytes(stereo);
        if (!BitConverter.IsLittleEndian) throw new PlatformNotSupportedException("WAV samples are little-endian");
        long room = MaxDataBytes - _dataBytes;
        if (room <= 0) return;
        if (bytes.Length > room) bytes = bytes[..(int)(room & ~3L)];
        _file.Write(bytes);
        _dataBytes += bytes.Length;
    }

    /// <summary>Fills in the sizes and closes the file.</summary>
    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        try
        {
            Span<byte> header = stackalloc byte[HeaderBytes];
            WriteHeader(header, (uint)(_dataBytes + HeaderBytes - 8));
            _file.Seek(0, SeekOrigin.Begin);
            _file.Write(header);
        }
        finally
        {
            _file.Dispose();
        }
    }

    private static void WriteHeader(Span<byte> h, uint riffSize)
    {
        const int Channels = 2, Bits = 16, Block = Channels * Bits / 8;
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], riffSize);
        "WAVEfmt "u8.CopyTo(h[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], Channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], AudioMixer.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], AudioMixer.SampleRate * Block);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], Block);
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], Bits);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], (uint)Math.Min(riffSize - 36L, MaxDataBytes));
    }
}
