using System.Buffers.Binary;
using System.Numerics;

namespace Sightrix.Engine;

/// <summary>A growable little-endian byte buffer with variable-length whole numbers; reused, so writing allocates nothing once grown.</summary>
public sealed class ByteWriter
{
    private byte[] buffer;
    private int length;

    public ByteWriter(int capacity = 256) => buffer = new byte[Math.Max(16, capacity)];

    /// <summary>Writes into <paramref name="start"/> (a pooled array, say) until it is full; <see cref="Buffer"/> says whether it still is.</summary>
    public ByteWriter(byte[] start) => buffer = start;

    /// <summary>The array written into now: the one given at the start until it had to grow.</summary>
    public byte[] Buffer => buffer;

    public int Length => length;
    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, length);
    /// <summary>
    /// Keeps the array for reuse, so spans handed out earlier will show whatever is written next.
    /// </summary>
    public void Clear() => length = 0;
    /// <summary>Bytes already written, to change in place.</summary>
    public Span<byte> Overwrite(int at, int n) => at >= 0 && n >= 0 && at + n <= length ? buffer.AsSpan(at, n) : throw new ArgumentOutOfRangeException(nameof(at));
    public byte[] ToArray() => Written.ToArray();
    /// <summary>The bytes written, without a copy (valid until the writer is cleared or written to again).</summary>
    public ArraySegment<byte> WrittenSegment => new(buffer, 0, length);

    /// <summary>
    /// Reserves n bytes at the end for the caller to fill. Fill the span before the next Take,
    /// which may move the data to a new array.
    /// </summary>
    private Span<byte> Take(int n)
    {
        // At least doubles, or jumps to the exact need: with 10 of 16 bytes used, Take(100) gives
        // 110.
        if (length + n > buffer.Length) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + n));
        var s = buffer.AsSpan(length, n);
        length += n;
        return s;
    }

    public void Byte(byte b) => Take(1)[0] = b;
    public void Bytes(ReadOnlySpan<byte> b) => b.CopyTo(Take(b.Length));
    public void UInt32(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Take(4), v);
    public void UInt64(ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(Take(8), v);
    public void Float(float v) => UInt32(BitConverter.SingleToUInt32Bits(v));
    public void Double(double v) => UInt64(BitConverter.DoubleToUInt64Bits(v));
    public void Vector2(Vector2 v) { Float(v.X); Float(v.Y); }
    public void Vector3(Vector3 v) { Float(v.X); Float(v.Y); Float(v.Z); }
    public void Quaternion(Quaternion q) { Float(q.X); Float(q.Y); Float(q.Z); Float(q.W); }

    public void VarULong(ulong v)
    {
        // Seven bits a byte, lowest first, with the top bit meaning more follow: 300 becomes AC
        // 02.
        while (v >= 0x80) { Byte((byte)(v | 0x80)); v >>= 7; }
        Byte((byte)v);
    }

    public void VarUInt(uint v) => VarULong(v);
    /// <summary>
    /// Folds the sign into the lowest bit so small negatives stay short: -1 becomes 1, 1 becomes 2,
    /// -2 becomes 3.
    /// </summary>
    public void VarInt(int v) => VarULong((uint)((v << 1) ^ (v >> 31)));
    public void VarLong(long v) => VarULong((ulong)((v << 1) ^ (v >> 63)));

    public void String(string s)
    {
        // The prefix counts UTF-8 bytes, not characters, because the reader takes that many bytes.
        int n = System.Text.Encoding.UTF8.GetByteCount(s);
        VarUInt((uint)n);
        System.Text.Encoding.UTF8.GetBytes(s, Take(n));
    }
}

/// <summary>Running past the end of what a <see cref="ByteReader"/> reads: more data may make it whole, unlike other faults.</summary>
public sealed class DataEndsEarlyException() : FormatException("the data ends early");

/// <summary>Reads what <see cref="ByteWriter"/> wrote; running past the end or a malformed number is a <see cref="FormatException"/>.</summary>
public ref struct ByteReader
{
    private readonly ReadOnlySpan<byte> data;
    private int pos;

    public ByteReader(ReadOnlySpan<byte> data) { this.data = data; pos = 0; }

    public int Position => pos;
    public int Remaining => data.Length - pos;
    public bool AtEnd => pos >= data.Length;

    private ReadOnlySpan<byte> Take(int n)
    {
        if (n < 0) throw new FormatException("a length is negative");
        if (n > data.Length - pos) throw new DataEndsEarlyException();
        var s = data.Slice(pos, n);
        pos += n;
        return s;
    }

    public byte Byte() => Take(1)[0];
    public ReadOnlySpan<byte> Bytes(int n) => Take(n);
    public uint UInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
    public ulong UInt64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
    public float Float() => BitConverter.UInt32BitsToSingle(UInt32());
    public double Double() => BitConverter.UInt64BitsToDouble(UInt64());
    /// <summary>
    /// Arguments are evaluated left to right, so X is read first, as it was written.
    /// </summary>
    public Vector2 Vector2() => new(Float(), Float());
    public Vector3 Vector3() => new(Float(), Float(), Float());
    public Quaternion Quaternion() => new(Float(), Float(), Float(), Float());

    public ulong VarULong()
    {
        ulong v = 0;
        // Ten bytes at most, since 64 bits need ten groups of seven.
        for (int shift = 0; shift < 70; shift += 7)
        {
            byte b = Byte();
            // Widened before shifting, because an int shift would wrap its count at 32.
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw new FormatException("a number runs on too long");
    }

    public uint VarUInt()
    {
        ulong v = VarULong();
        if (v > uint.MaxValue) throw new FormatException("a number is out of range");
        return (uint)v;
    }

    /// <summary>
    /// Undoes the writer's folding: 3 gives 1 ^ -1, which is -2.
    /// </summary>
    public int VarInt() { uint u = VarUInt(); return (int)(u >> 1) ^ -(int)(u & 1); }
    public long VarLong() { ulong u = VarULong(); return (long)(u >> 1) ^ -(long)(u & 1); }

    public string String(int maxBytes = 1 << 16)
    {
        // A length above int.MaxValue turns negative here, passes the size test and is refused by
        // Take.
        int n = (int)VarUInt();
        if (n > maxBytes) throw new FormatException("a text is too long");
        return System.Text.Encoding.UTF8.GetString(Take(n));
    }
}
