using System.Buffers.Binary;
using Veridan.Estado;

namespace Veridan.Tests.Estado;

/// <summary>
/// Damaged and hostile streams, from a fixed seed: each must end as unreadable (or, for a harmless flip, as a valid
/// state) without an exception and without allocating far beyond its own size.
/// </summary>
public class ControllerDecoderFuzzTests
{
    const long AllocationBound = 48L * 1024 * 1024;

    static readonly byte[] Valid = ControllerEncoder.Encode(Estados.Usado());
    static readonly byte[] ValidPlatform = PlatformSerializer.Serialize(Estados.Usado());

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_truncation_is_unreadable(bool platformStream)
    {
        var source = platformStream ? ValidPlatform : Valid;
        for (int length = 0; length < source.Length; length++)
            Assert.False(Decode(source[..length], out _), $"prefix of {length} bytes");
    }

    [Fact]
    public void Bit_flips_and_overwritten_words_never_escape()
    {
        var random = new Random(20240229);
        for (int round = 0; round < 3000; round++)
        {
            var bytes = (byte[])(round % 2 == 0 ? Valid : ValidPlatform).Clone();
            int edits = 1 + random.Next(4);
            for (int e = 0; e < edits; e++)
            {
                int at = random.Next(bytes.Length);
                switch (random.Next(3))
                {
                    case 0: bytes[at] ^= (byte)(1 << random.Next(8)); break;
                    case 1: bytes[at] = (byte)random.Next(256); break;
                    default:
                        // A length, count or id turned huge or negative.
                        if (at + 4 <= bytes.Length)
                            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), random.Next(2) == 0 ? int.MaxValue - random.Next(16) : -random.Next(1, 1 << 20));
                        break;
                }
            }
            Decode(bytes, out var c);
            if (c != null) Assert.All(c.Marcados, v => Assert.NotNull(v.Referencias));
        }
    }

    [Fact]
    public void Random_bytes_behind_a_valid_header_never_escape()
    {
        var random = new Random(7);
        var header = Valid[..17];
        for (int round = 0; round < 3000; round++)
        {
            var bytes = new byte[17 + random.Next(1, 600)];
            header.CopyTo(bytes, 0);
            random.NextBytes(bytes.AsSpan(17));
            // Lean towards record kinds so the decoder gets past the first byte.
            for (int i = 17; i < bytes.Length; i += 1 + random.Next(12)) bytes[i] = (byte)random.Next(18);
            Assert.False(Decode(bytes, out _));
        }
    }

    [Theory]
    [InlineData(17, 1_000_000, 14)]      // a million-slot string array declared in ten bytes
    [InlineData(17, int.MaxValue, 14)]
    [InlineData(7, 1_000_000, 13)]       // and a BinaryArray of the same
    public void Huge_declared_arrays_are_refused_without_allocating_them(byte arrayKind, int length, byte nullKind)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(Valid[..17]);
        w.Write(arrayKind);
        w.Write(1);
        if (arrayKind == 7) { w.Write((byte)0); w.Write(1); w.Write(length); w.Write((byte)6); }
        else w.Write(length);
        if (nullKind == 14) { w.Write((byte)14); w.Write(length); }
        else for (int left = length; left > 0; left -= 255) { w.Write((byte)13); w.Write((byte)Math.Min(255, left)); }
        w.Write((byte)11);

        Assert.False(Decode(ms.ToArray(), out _));
    }

    [Fact]
    public void A_controller_whose_lists_declare_millions_of_empty_slots_is_refused()
    {
        // Each list costs a few bytes to write but 800 kB to read back; together they would take half a gigabyte.
        var c = Estados.Usado();
        foreach (var v in c.Marcados) v.Referencias = new List<string>(100_000) { "1|1" };
        var bytes = ControllerEncoder.Encode(c);
        Assert.True(bytes.Length < 64 * 1024);

        Assert.False(Decode(bytes, out _));
    }

    static bool Decode(byte[] bytes, out Controller? controller)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        bool ok = ControllerDecoder.TryDecode(bytes, out controller, out var error);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < AllocationBound, $"{allocated} bytes allocated for a stream of {bytes.Length}");
        Assert.True(ok || error != null);
        return ok;
    }
}
