using System.Buffers.Binary;

namespace Lompat.EndToEnd.Tests.Release;

/// <summary>Just enough of the PNG, PE (Windows) and Mach-O (macOS) headers to tell what a file in an archive is.</summary>
public static class BinaryHeaders
{
    private static readonly byte[] PngSignature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>A PNG's width and height from its IHDR chunk.</summary>
    public static (int Width, int Height) PngSize(byte[] png)
    {
        Assert.True(png.AsSpan().StartsWith(PngSignature), "not a PNG");
        return (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
    }

    public static bool IsPng(ReadOnlySpan<byte> data) => data.StartsWith(PngSignature);

    /// <summary>The CPU a 64-bit Mach-O file is built for: 0x01000007 x86-64, 0x0100000C arm64.</summary>
    public static uint MachOCpu(ReadOnlySpan<byte> file)
    {
        Assert.True(BinaryPrimitives.ReadUInt32LittleEndian(file) == 0xFEEDFACF, "not a 64-bit Mach-O file");
        return BinaryPrimitives.ReadUInt32LittleEndian(file[4..]);
    }

    /// <summary>The machine field of a PE file (0x8664 for x64).</summary>
    public static ushort PeMachine(ReadOnlySpan<byte> file)
    {
        Assert.True(file[0] == 'M' && file[1] == 'Z', "not a PE file");
        var pe = BinaryPrimitives.ReadInt32LittleEndian(file[0x3C..]);
        Assert.True(file.Slice(pe, 4).SequenceEqual("PE\0\0"u8), "no PE signature");
        return BinaryPrimitives.ReadUInt16LittleEndian(file[(pe + 4)..]);
    }

    /// <summary>
    /// The resources of a 64-bit PE file: each top-level type id (3 icon, 14 icon group, 16 version)
    /// with the bytes of its first resource.
    /// </summary>
    public static Dictionary<int, byte[]> PeResources(byte[] file)
    {
        var span = file.AsSpan();
        var pe = BinaryPrimitives.ReadInt32LittleEndian(span[0x3C..]);
        var sections = BinaryPrimitives.ReadUInt16LittleEndian(span[(pe + 6)..]);
        var optionalSize = BinaryPrimitives.ReadUInt16LittleEndian(span[(pe + 20)..]);
        var optional = pe + 24;
        Assert.True(BinaryPrimitives.ReadUInt16LittleEndian(span[optional..]) == 0x20B, "not a 64-bit PE file");
        var resourceRva = BinaryPrimitives.ReadInt32LittleEndian(span[(optional + 112 + 2 * 8)..]);
        var result = new Dictionary<int, byte[]>();
        if (resourceRva == 0)
        {
            return result;
        }

        int ToOffset(int rva)
        {
            var span = file.AsSpan();
            for (var i = 0; i < sections; i++)
            {
                var s = optional + optionalSize + 40 * i;
                var va = BinaryPrimitives.ReadInt32LittleEndian(span[(s + 12)..]);
                var size = BinaryPrimitives.ReadInt32LittleEndian(span[(s + 16)..]);
                if (rva >= va && rva < va + size)
                {
                    return rva - va + BinaryPrimitives.ReadInt32LittleEndian(span[(s + 20)..]);
                }
            }

            throw new Xunit.Sdk.XunitException($"address {rva:x} is in no section");
        }

        var root = ToOffset(resourceRva);
        // Each directory: 16 bytes, then named and numbered entries of 8 bytes (id, offset; high bit: a directory).
        (int Id, int Offset)[] Entries(int directory)
        {
            var span = file.AsSpan();
            var count = BinaryPrimitives.ReadUInt16LittleEndian(span[(directory + 12)..]) + BinaryPrimitives.ReadUInt16LittleEndian(span[(directory + 14)..]);
            var entries = new (int, int)[count];
            for (var i = 0; i < count; i++)
            {
                var e = directory + 16 + 8 * i;
                entries[i] = (BinaryPrimitives.ReadInt32LittleEndian(span[e..]), BinaryPrimitives.ReadInt32LittleEndian(span[(e + 4)..]));
            }

            return entries;
        }

        foreach (var (type, typeOffset) in Entries(root))
        {
            // type → first name → first language → data entry (address, size).
            var name = Entries(root + (typeOffset & 0x7FFFFFFF))[0];
            var language = Entries(root + (name.Offset & 0x7FFFFFFF))[0];
            var data = root + language.Offset;
            var at = ToOffset(BinaryPrimitives.ReadInt32LittleEndian(span[data..]));
            var size = BinaryPrimitives.ReadInt32LittleEndian(span[(data + 4)..]);
            result[type] = span.Slice(at, size).ToArray();
        }

        return result;
    }
}
