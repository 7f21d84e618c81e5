using System.Buffers.Binary;
using System.Numerics;

namespace Fletch.Desktop.Rendering;

/// <summary>
/// A 128-bit hash of a stream of bytes, for the art cache's names and checks: two lanes of
/// 64-bit multiply-rotate rounds over 16-byte blocks, each lane finished with a full avalanche.
/// Any change of input changes the result as good as at random, which is what a cache needs;
/// it is no defence against someone crafting a collision, and is not meant to be.
/// </summary>
internal struct ArtHash
{
    public const int Bytes = 16;

    private const ulong P1 = 0x9E3779B185EBCA87UL, P2 = 0xC2B2AE3D27D4EB4FUL, P3 = 0x165667B19E3779F9UL;

    private ulong _a = P1 ^ 0x6A09E667F3BCC908UL, _b = P2 ^ 0xBB67AE8584CAA73BUL;
    private long _length;
    private int _held;
    private readonly byte[] _block = new byte[16];

    public ArtHash()
    {
    }

    public void Append(ReadOnlySpan<byte> data)
    {
        _length += data.Length;
        if (_held > 0)
        {
            int take = Math.Min(16 - _held, data.Length);
            data[..take].CopyTo(_block.AsSpan(_held));
            _held += take;
            data = data[take..];
            if (_held < 16) return;
            Round(_block);
            _held = 0;
        }
        while (data.Length >= 16)
        {
            Round(data);
            data = data[16..];
        }
        data.CopyTo(_block);
        _held = data.Length;
    }

    private void Round(ReadOnlySpan<byte> block)
    {
        _a = BitOperations.RotateLeft(_a + BinaryPrimitives.ReadUInt64LittleEndian(block) * P2, 31) * P1;
        _b = BitOperations.RotateLeft(_b + BinaryPrimitives.ReadUInt64LittleEndian(block[8..]) * P2, 29) * P3;
    }

    /// <summary>Writes the 16 bytes of the hash of everything appended.</summary>
    public void Finish(Span<byte> into)
    {
        // The tail, padded, and the length, so inputs that differ only in trailing zeros differ.
        _block.AsSpan(_held).Clear();
        Round(_block);
        ulong a = Mix(_a ^ (ulong)_length ^ BitOperations.RotateLeft(_b, 17));
        ulong b = Mix(_b + (ulong)_length * P3 + a);
        BinaryPrimitives.WriteUInt64LittleEndian(into, a);
        BinaryPrimitives.WriteUInt64LittleEndian(into[8..], b);
    }

    private static ulong Mix(ulong h)
    {
        h ^= h >> 33;
        h *= 0xFF51AFD7ED558CCDUL;
        h ^= h >> 33;
        h *= 0xC4CEB9FE1A85EC53UL;
        h ^= h >> 33;
        return h;
    }
}
