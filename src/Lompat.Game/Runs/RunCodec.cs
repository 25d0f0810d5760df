using System.Buffers.Binary;
using System.Buffers.Text;
using System.IO.Compression;
using System.Text;
using Lompat.Engine;

namespace Lompat.Game.Runs;

/// <summary>Why a recording cannot be read; <see cref="OtherVersion"/> when it was made by another game version.</summary>
public sealed class RunFormatException(string message, bool otherVersion = false) : Exception(message)
{
    public bool OtherVersion { get; } = otherVersion;
}

/// <summary>What a reader accepts before anything is replayed.</summary>
public sealed record RunLimits(int MaxFrames, int MaxEncodedChars)
{
    /// <summary>A 15-minute climb at up to 240 frames a second.</summary>
    public static RunLimits Default { get; } = new(216_000, 256 * 1024);

    /// <summary>Frame times above one second are no frames a game shows.</summary>
    public const int MaxUnits = 1_000_000 / RunRecording.UnitMicros;

    /// <summary>The largest game area a recording may name.</summary>
    public const int MaxViewSide = 16384;
}

/// <summary>
/// The recording's bytes: a header (magic "LR", format version, game version, day, hat, "sens",
/// opening, game area, frame count, score, stars, the character's end place), then the body of its
/// format version: the inputs, commands, size changes and frame times (RunCodec.Format1.cs, .Format2.cs).
/// Numbers are LEB128 varints, signed ones zig-zagged. The whole is Brotli-compressed and sent as
/// base64url. Reading checks everything (frame times of 1..10,000 units, known codes, tilts within
/// the keyboard's ±0.4, no truncation, nothing after the last frame) before a frame is replayed.
/// </summary>
public static partial class RunCodec
{
    private const byte Magic0 = (byte)'L';
    private const byte Magic1 = (byte)'R';

    /// <summary>The recording as sent: Brotli-compressed bytes in base64url.</summary>
    public static string ToText(RunRecording run) => Base64Url.EncodeToString(Compress(Encode(run)));

    /// <summary>Reads a sent recording, checking it against the limits.</summary>
    public static RunRecording FromText(string text, RunLimits limits)
    {
        if (text.Length == 0 || text.Length > limits.MaxEncodedChars)
        {
            throw new RunFormatException($"The run must be 1 to {limits.MaxEncodedChars} characters of base64url.");
        }

        byte[] packed;
        try
        {
            packed = Base64Url.DecodeFromChars(text);
        }
        catch (FormatException)
        {
            throw new RunFormatException("The run is not base64url.");
        }

        return Decode(Decompress(packed, MaxRawBytes(limits)), limits);
    }

    /// <summary>The compressed bytes (the profile's run files hold these).</summary>
    public static byte[] Compress(byte[] raw)
    {
        using var output = new MemoryStream();
        using (var brotli = new BrotliStream(output, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            brotli.Write(raw);
        }

        return output.ToArray();
    }

    /// <summary>Unpacks at most <paramref name="maxBytes"/>: a small body cannot unfold into a huge one.</summary>
    public static byte[] Decompress(byte[] packed, int maxBytes)
    {
        try
        {
            using var input = new MemoryStream(packed);
            using var brotli = new BrotliStream(input, CompressionMode.Decompress);
            var buffer = new byte[Math.Min(maxBytes + 1, Math.Max(4096, packed.Length * 16))];
            var total = 0;
            while (true)
            {
                if (total == buffer.Length)
                {
                    if (buffer.Length > maxBytes)
                    {
                        throw new RunFormatException("The run unpacks to more than the limits allow.");
                    }

                    Array.Resize(ref buffer, Math.Min(maxBytes + 1, buffer.Length * 2));
                }

                var read = brotli.Read(buffer, total, buffer.Length - total);
                if (read == 0)
                {
                    break;
                }

                total += read;
            }

            return buffer.AsSpan(0, total).ToArray();
        }
        catch (InvalidDataException)
        {
            throw new RunFormatException("The run is not Brotli data.");
        }
        catch (IOException)
        {
            throw new RunFormatException("The run is cut short.");
        }
    }

    /// <summary>The most raw bytes frames within the limits can take: a frame of its own takes at most 16 bytes in either layout.</summary>
    public static int MaxRawBytes(RunLimits limits) => 256 + (int)Math.Min(int.MaxValue - 256, (long)limits.MaxFrames * 32);

    /// <summary>The raw (uncompressed) bytes of a recording.</summary>
    public static byte[] Encode(RunRecording run)
    {
        var w = new Writer();
        w.Byte(Magic0);
        w.Byte(Magic1);
        w.Var((uint)run.Format);
        var version = Encoding.UTF8.GetBytes(run.GameVersion);
        w.Var((uint)version.Length);
        w.Bytes(version);
        w.Var((uint)run.Day.DayNumber);
        w.Var((uint)run.Hat);
        w.Float(run.Sens);
        w.Byte((byte)run.Opening);
        w.Var((uint)run.ViewWidth);
        w.Var((uint)run.ViewHeight);
        w.Var((uint)run.Frames.Count);
        w.Var((uint)run.Score);
        w.Var((uint)run.Stars);
        w.Float(run.End.X);
        w.Float(run.End.Y);

        switch (run.Format)
        {
            case RunRecording.FirstFormatVersion:
                WriteFormat1(w, run);
                break;
            case RunRecording.FormatVersion:
                WriteFormat2(w, run);
                break;
            default:
                throw new ArgumentException($"No layout {run.Format} to write.", nameof(run));
        }

        return w.ToArray();
    }

    /// <summary>Reads raw bytes, checking every field; the tilt of a keys frame is eased as the keyboard does.</summary>
    public static RunRecording Decode(ReadOnlySpan<byte> data, RunLimits limits)
    {
        var r = new Reader(data);
        if (r.Byte() != Magic0 || r.Byte() != Magic1)
        {
            throw new RunFormatException("The run does not start as a recording.");
        }

        var format = r.Var();
        if (format is not (RunRecording.FirstFormatVersion or RunRecording.FormatVersion))
        {
            throw new RunFormatException($"The run's format {format} is not one of {RunRecording.FirstFormatVersion} to {RunRecording.FormatVersion}.", otherVersion: true);
        }

        var versionLength = r.Var();
        if (versionLength > 64)
        {
            throw new RunFormatException("The run's game version is too long.");
        }

        var run = new RunRecording { Format = (int)format, GameVersion = Encoding.UTF8.GetString(r.Bytes((int)versionLength)) };
        if (run.GameVersion != RunRecording.CurrentGameVersion)
        {
            throw new RunFormatException($"The run was made by game version {run.GameVersion}, not {RunRecording.CurrentGameVersion}.", otherVersion: true);
        }

        var day = r.Var();
        if (day > (uint)DateOnly.MaxValue.DayNumber)
        {
            throw new RunFormatException("The run's day is not a date.");
        }

        run.Day = DateOnly.FromDayNumber((int)day);
        run.Hat = (int)Math.Min(r.Var(), int.MaxValue);
        run.Sens = r.Float();
        var opening = r.Byte();
        if (opening > (byte)RunOpening.GetReady)
        {
            throw new RunFormatException($"Unknown opening {opening}.");
        }

        run.Opening = (RunOpening)opening;
        (run.ViewWidth, run.ViewHeight) = ReadView(ref r);
        var count = r.Var();
        if (count == 0 || count > (uint)limits.MaxFrames)
        {
            throw new RunFormatException($"The run declares {count} frames; 1 to {limits.MaxFrames} are taken.");
        }

        run.Score = (int)Math.Min(r.Var(), int.MaxValue);
        run.Stars = (int)Math.Min(r.Var(), int.MaxValue);
        run.End = new System.Numerics.Vector2(r.Float(), r.Float());
        run.Frames.Capacity = (int)count;

        var (inputs, times) = format == RunRecording.FirstFormatVersion ? ReadFormat1(ref r, run, count) : ReadFormat2(ref r, run, count);
        if (!r.AtEnd)
        {
            throw new RunFormatException("The run goes on after its last frame.");
        }

        var tilt = new KeyboardTilt();
        var frame = 0;
        foreach (var (n, input, value) in inputs)
        {
            for (var k = 0u; k < n; k++, frame++)
            {
                if (input == RunInput.Tilt)
                {
                    tilt.Reset(value);
                }
                else
                {
                    tilt.Update(((byte)input & 1) != 0, ((byte)input & 2) != 0, GameTime.SecondsOf(times[frame], RunRecording.UnitMicros));
                }

                run.Frames.Add(new RunFrame(times[frame], input, tilt.Value));
            }
        }

        return run;
    }

    private static (int W, int H) ReadView(ref Reader r)
    {
        var w = r.Var();
        var h = r.Var();
        if (w is 0 or > RunLimits.MaxViewSide || h is 0 or > RunLimits.MaxViewSide)
        {
            throw new RunFormatException("The run's game area is not a size.");
        }

        return ((int)w, (int)h);
    }

    // Keys frames carry no value: the reader makes it again with the keyboard's own easing.
    private static bool Same(RunFrame a, RunFrame b) =>
        a.Input == b.Input && (a.Input != RunInput.Tilt || BitConverter.SingleToInt32Bits(a.Tilt) == BitConverter.SingleToInt32Bits(b.Tilt));

    private static RunCommand CommandOf(byte command) =>
        command is >= (byte)RunCommand.CloseTutorial and <= (byte)RunCommand.Resume
            ? (RunCommand)command
            : throw new RunFormatException($"Unknown command {command}.");

    private static RunInput ReadInput(ref Reader r)
    {
        var input = r.Byte();
        return input <= (byte)RunInput.Tilt ? (RunInput)input : throw new RunFormatException($"Unknown input code {input}.");
    }

    // A run of frames is at least one frame and no more than are left untold.
    private static uint ReadRunLength(ref Reader r, uint untold)
    {
        var n = r.Var();
        return n is > 0 && n <= untold ? n : throw new RunFormatException("The run's frames do not add up to the count it declares.");
    }

    private static uint ZigZag(int v) => (uint)((v << 1) ^ (v >> 31));

    private static int UnZigZag(uint v) => (int)(v >> 1) ^ -(int)(v & 1);

    // Both layouts tell a frame time in units the same way: 0.1 ms to 1 s.
    private static int CheckedUnits(long units) =>
        units is >= 1 and <= RunLimits.MaxUnits
            ? (int)units
            : throw new RunFormatException($"A frame time of {units * (RunRecording.UnitMicros / 1000.0)} ms is impossible (0.1 ms to 1 s are taken).");

    /// <summary>A run of frames with one input as a layout reads it; <see cref="Tilt"/> is for code 4 only.</summary>
    private readonly record struct InputRun(uint Count, RunInput Input, float Tilt);

    private sealed class Writer
    {
        private readonly MemoryStream s = new();

        public void Byte(byte b) => s.WriteByte(b);

        public void Bytes(byte[] b) => s.Write(b);

        public void Var(uint v)
        {
            while (v >= 0x80)
            {
                s.WriteByte((byte)(v | 0x80));
                v >>= 7;
            }

            s.WriteByte((byte)v);
        }

        public void Float(float f)
        {
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteSingleLittleEndian(b, f);
            s.Write(b);
        }

        public byte[] ToArray() => s.ToArray();
    }

    private ref struct Reader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> data = data;
        private int at;

        public readonly bool AtEnd => at >= data.Length;

        public byte Byte() => at < data.Length ? data[at++] : throw new RunFormatException("The run is cut short.");

        public ReadOnlySpan<byte> Bytes(int n)
        {
            if (data.Length - at < n)
            {
                throw new RunFormatException("The run is cut short.");
            }

            var span = data.Slice(at, n);
            at += n;
            return span;
        }

        public uint Var()
        {
            uint v = 0;
            for (var shift = 0; shift < 35; shift += 7)
            {
                if (at >= data.Length)
                {
                    throw new RunFormatException("The run is cut short inside a number.");
                }

                var b = data[at++];
                if (shift == 28 && b > 0x0F)
                {
                    throw new RunFormatException("A number in the run is too large.");
                }

                v |= (uint)(b & 0x7F) << shift;
                if (b < 0x80)
                {
                    return v;
                }
            }

            throw new RunFormatException("A number in the run is too large.");
        }

        public float Float() => BinaryPrimitives.ReadSingleLittleEndian(Bytes(4));
    }
}
