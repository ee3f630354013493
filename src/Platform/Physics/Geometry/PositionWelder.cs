using System.Numerics;
using System.Runtime.CompilerServices;

namespace Prospector.Platform;

/// <summary>
/// Numbers positions by their bits: each distinct position once, in the order first met, so +0 and −0 (or two
/// NaNs of other payloads) stay apart and every corner keeps its exact coordinates. An open-addressed table of
/// indices (plus one; zero is a free entry), kept at most half full and grown when it fills. Reused from one
/// weld to the next: once grown to the largest input it allocates nothing. One per thread of its user.
/// </summary>
internal sealed class PositionWelder
{
    private Vector3[] _positions = [];
    private int _count;
    private int[] _table = [];
    private int _tableMask;

    /// <summary>The distinct positions met since <see cref="Begin"/>, in the order first met.</summary>
    public ReadOnlySpan<Vector3> Positions => _positions.AsSpan(0, _count);

    /// <summary>How many distinct positions were met since <see cref="Begin"/>.</summary>
    public int Count => _count;

    /// <summary>
    /// Starts a weld of at most <paramref name="maxPositions"/> distinct positions with a table of about
    /// <paramref name="tableHint"/> entries (it grows when it fills, so a low guess only costs a regrowth).
    /// </summary>
    public void Begin(int tableHint, int maxPositions)
    {
        if (_positions.Length < maxPositions)
        {
            _positions = new Vector3[(int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(maxPositions, 64))];
        }

        _count = 0;
        ResetTable((int)BitOperations.RoundUpToPowerOf2((uint)Math.Clamp(tableHint, 256, 1 << 30)));
    }

    /// <summary>The index of <paramref name="p"/> among the distinct positions, adding it if its bits are new.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Weld(Vector3 p)
    {
        uint x = BitConverter.SingleToUInt32Bits(p.X), y = BitConverter.SingleToUInt32Bits(p.Y), z = BitConverter.SingleToUInt32Bits(p.Z);
        int mask = _tableMask;
        int at = Hash(x, y, z) & mask;
        int[] table = _table;
        Vector3[] positions = _positions;
        while (true)
        {
            int entry = table[at];
            if (entry == 0)
            {
                int added = _count++;
                positions[added] = p;
                table[at] = added + 1;
                if (2 * _count > mask) GrowTable();
                return added;
            }

            Vector3 q = positions[entry - 1];
            if (BitConverter.SingleToUInt32Bits(q.X) == x && BitConverter.SingleToUInt32Bits(q.Y) == y && BitConverter.SingleToUInt32Bits(q.Z) == z)
            {
                return entry - 1;
            }

            at = (at + 1) & mask;
        }
    }

    private void ResetTable(int length)
    {
        if (_table.Length < length) _table = new int[length];
        else Array.Clear(_table, 0, length);
        _tableMask = length - 1;
    }

    /// <summary>Doubles the table and enters every position met so far again.</summary>
    private void GrowTable()
    {
        ResetTable(2 * (_tableMask + 1));
        int[] table = _table;
        for (int i = 0; i < _count; i++)
        {
            Vector3 p = _positions[i];
            int at = Hash(BitConverter.SingleToUInt32Bits(p.X), BitConverter.SingleToUInt32Bits(p.Y), BitConverter.SingleToUInt32Bits(p.Z)) & _tableMask;
            while (table[at] != 0) at = (at + 1) & _tableMask;
            table[at] = i + 1;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Hash(uint x, uint y, uint z)
    {
        uint h = (x * 0x9E3779B1u) ^ (y * 0x85EBCA77u) ^ (z * 0xC2B2AE3Du);
        return (int)(h ^ (h >> 15));
    }
}
