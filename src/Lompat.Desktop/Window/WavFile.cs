using System.Buffers.Binary;
using Lompat.Engine;

namespace Lompat.Desktop.Window;

/// <summary>Turns a clip into a 16-bit mono PCM WAV file in memory, the form Raylib loads from memory.</summary>
internal static class WavFile
{
    /// <param name="clip">the sound</param>
    /// <param name="rate">frames a second of the file; another rate than the clip's is reached by linear interpolation, 0 keeps the clip's</param>
    public static byte[] Encode(AudioClip clip, int rate = 0)
    {
        const int headerSize = 44;
        var samples = rate <= 0 || rate == clip.SampleRate ? clip.Samples : Resample(clip.Samples, clip.SampleRate, rate);
        rate = rate <= 0 ? clip.SampleRate : rate;
        var dataSize = samples.Length * 2;
        var bytes = new byte[headerSize + dataSize];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataSize);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataSize);
        for (var i = 0; i < samples.Length; i++)
        {
            var v = float.IsFinite(samples[i]) ? Math.Clamp(samples[i], -1f, 1f) : 0f;
            BinaryPrimitives.WriteInt16LittleEndian(s[(headerSize + i * 2)..], (short)MathF.Round(v * short.MaxValue));
        }

        return bytes;
    }

    /// <summary>
    /// The same sound at another rate, each new sample read between its two neighbours: the audio
    /// library's own resampler is linear too, so a loop converted here once sounds as it did when
    /// the library converted it on every play. The loop's length in time is kept, and its last
    /// samples are read towards its first, so the seam stays smooth.
    /// </summary>
    internal static float[] Resample(float[] samples, int from, int to)
    {
        if (samples.Length == 0)
        {
            return samples;
        }

        var length = (int)Math.Round(samples.Length * (double)to / from);
        var result = new float[length];
        var step = (double)from / to;
        for (var i = 0; i < length; i++)
        {
            var at = i * step;
            var k = (int)at;
            var t = (float)(at - k);
            var a = samples[Math.Min(k, samples.Length - 1)];
            var b = samples[(k + 1) % samples.Length];
            result[i] = a + (b - a) * t;
        }

        return result;
    }
}
