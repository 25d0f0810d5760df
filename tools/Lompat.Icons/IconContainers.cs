using System.Buffers.Binary;
using System.Text;

namespace Lompat.Icons;

/// <summary>
/// The Windows .ico and macOS .icns containers around PNG pictures. Both systems have read PNG
/// entries for years (Windows Vista, macOS 10.7), so each size is stored once, as painted.
/// </summary>
public static class IconContainers
{
    /// <summary>The .icns entry types that hold PNG data, with their pixel sizes (the @2x ones included).</summary>
    public static readonly (string Type, int Size)[] IcnsTypes =
    [
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512), ("ic10", 1024),
    ];

    /// <summary>An .ico: a directory of entries, each a PNG of one square size up to 256.</summary>
    public static byte[] Ico(IEnumerable<(int Size, byte[] Png)> pictures)
    {
        var list = pictures.ToList();
        var header = new byte[6 + 16 * list.Count];
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(2), 1); // type: icon
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(4), (ushort)list.Count);
        var offset = header.Length;
        for (var i = 0; i < list.Count; i++)
        {
            var (size, png) = list[i];
            ArgumentOutOfRangeException.ThrowIfGreaterThan(size, 256);
            var entry = header.AsSpan(6 + 16 * i);
            entry[0] = (byte)(size % 256); // 0 means 256
            entry[1] = (byte)(size % 256);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1); // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32); // bits per pixel
            BinaryPrimitives.WriteUInt32LittleEndian(entry[8..], (uint)png.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[12..], (uint)offset);
            offset += png.Length;
        }

        return Concat(header, list.Select(p => p.Png));
    }

    /// <summary>An .icns: "icns", the total length, then each entry as type, length and PNG data (big-endian lengths).</summary>
    public static byte[] Icns(IEnumerable<(string Type, byte[] Png)> pictures)
    {
        var entries = pictures.Select(p =>
        {
            var entry = new byte[8 + p.Png.Length];
            Encoding.ASCII.GetBytes(p.Type, entry);
            BinaryPrimitives.WriteUInt32BigEndian(entry.AsSpan(4), (uint)entry.Length);
            p.Png.CopyTo(entry, 8);
            return entry;
        }).ToList();
        var header = new byte[8];
        Encoding.ASCII.GetBytes("icns", header);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)(8 + entries.Sum(e => e.Length)));
        return Concat(header, entries);
    }

    private static byte[] Concat(byte[] first, IEnumerable<byte[]> rest)
    {
        using var all = new MemoryStream();
        all.Write(first);
        foreach (var part in rest)
        {
            all.Write(part);
        }

        return all.ToArray();
    }
}
