namespace Lompat.Game.Content;

/// <summary>
/// The instruments and building blocks the game's sounds are made of: wooden mallets, plucked
/// strings, soft bells, a round bass and hand percussion, to match the soft painted look.
/// Every voice returns a fresh buffer of mono samples at <see cref="Rate"/>; nothing is random
/// unless a seed is given, so each start renders the same sounds.
/// </summary>
internal static class SoundSynth
{
    public const int Rate = 44100;

    private const double Tau = Math.PI * 2.0;

    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static double Hz(double midi) => 440.0 * Math.Pow(2.0, (midi - 69.0) / 12.0);

    /// <summary>A marimba-like bar: a warm fundamental, its woody fourth partial and a short mallet knock.</summary>
    public static float[] Marimba(double freq, double ring, float velocity)
    {
        var n = Samples(ring + 0.05);
        var buf = new float[n];
        var decay = Math.Clamp(0.5 - (freq - 200.0) / 2500.0, 0.18, 0.6) * Math.Max(ring / 0.6, 0.6);
        AddPartial(buf, freq, 1.0, decay, 0.002);
        AddPartial(buf, freq * 3.93, 0.22, decay / 4.5, 0.001);
        AddPartial(buf, freq * 9.2, 0.05, decay / 12.0, 0.0005);
        Scale(buf, velocity);
        FadeOut(buf, 0.04);
        return buf;
    }

    /// <summary>A small bell or glockenspiel bar with slightly inharmonic partials.</summary>
    public static float[] Bell(double freq, double ring, float velocity)
    {
        var n = Samples(ring);
        var buf = new float[n];
        AddPartial(buf, freq, 1.0, ring * 0.45, 0.001);
        AddPartial(buf, freq * 2.76, 0.35, ring * 0.18, 0.001);
        AddPartial(buf, freq * 5.4, 0.15, ring * 0.07, 0.0005);
        AddPartial(buf, freq * 2.0, 0.2, ring * 0.3, 0.002);
        Scale(buf, velocity);
        FadeOut(buf, 0.03);
        return buf;
    }

    /// <summary>A plucked nylon string (Karplus-Strong, tuned with a fractional all-pass delay).</summary>
    public static float[] Pluck(double freq, double ring, float velocity, uint seed, double brightness = 0.5)
    {
        var n = Samples(ring);
        var buf = new float[n];
        var period = Rate / freq;
        var len = (int)Math.Floor(period - 0.5);
        var frac = period - 0.5 - len;
        if (frac < 0.1)
        {
            len--;
            frac += 1.0;
        }

        var c = (1.0 - frac) / (1.0 + frac);
        var line = new double[len];
        var rng = new Noise(seed);
        var lp = 0.0;
        var a = Math.Clamp(brightness, 0.05, 1.0);
        for (var i = 0; i < len; i++)
        {
            // A softened burst: the player's fingertip rather than a pick.
            lp += a * (rng.Next() - lp);
            line[i] = lp;
        }

        RemoveMean(line);
        var decay = Math.Pow(0.001, 1.0 / (ring * freq)); // about -60 dB over the ring time
        double apx = 0, apy = 0;
        var idx = 0;
        for (var i = 0; i < n; i++)
        {
            var cur = line[idx];
            var next = line[idx + 1 < len ? idx + 1 : 0];
            var avg = decay * 0.5 * (cur + next);
            var y = c * avg + apx - c * apy;
            apx = avg;
            apy = y;
            line[idx] = y;
            idx = idx + 1 < len ? idx + 1 : 0;
            buf[i] = (float)cur;
        }

        FadeIn(buf, 0.002);
        FadeOut(buf, 0.05);
        Scale(buf, velocity * 1.6f);
        return buf;
    }

    /// <summary>A round, soft bass: sine with a little second and third harmonic, held for the note's length.</summary>
    public static float[] Bass(double freq, double hold, float velocity)
    {
        var release = 0.08;
        var n = Samples(hold + release);
        var buf = new float[n];
        var holdN = Samples(hold);
        Osc o1 = new(freq), o2 = new(freq * 2), o3 = new(freq * 3);
        var fall = Math.Exp(-1.0 / (0.25 * Rate));
        var body = 1.0;
        var attackN = 0.006 * Rate;
        for (var i = 0; i < n; i++)
        {
            var env = Math.Min(1.0, i / attackN) * (0.55 + 0.45 * body);
            body *= fall;
            if (i >= holdN)
            {
                env *= Math.Max(0.0, 1.0 - (i - holdN) / (release * Rate));
            }

            var sample = o1.Next() + 0.28 * o2.Next() + 0.1 * o3.Next();
            buf[i] = (float)(sample * env * velocity);
        }

        return buf;
    }

    /// <summary>A soft sustained chord tone (two gently detuned sines) for a warm bed under the tune.</summary>
    public static float[] Pad(double freq, double hold, float velocity)
    {
        var n = Samples(hold + 0.4);
        var buf = new float[n];
        var holdN = Samples(hold);
        Osc a = new(freq * 0.998), b = new(freq * 1.002), c = new(freq * 2);
        var attackN = 0.35 * Rate;
        var fall = Math.Exp(-1.0 / (0.12 * Rate));
        var tail = 1.0;
        for (var i = 0; i < n; i++)
        {
            var env = Math.Min(1.0, i / attackN);
            if (i >= holdN)
            {
                env *= tail;
                tail *= fall;
            }

            var sample = a.Next() + b.Next() + 0.2 * c.Next();
            buf[i] = (float)(sample * 0.4 * env * velocity);
        }

        FadeOut(buf, 0.02);
        return buf;
    }

    /// <summary>A soft kick: a sine dropping in pitch, with a small knock at its start.</summary>
    public static float[] Kick(float velocity, double low = 52, double high = 150)
    {
        var n = Samples(0.38);
        var buf = new float[n];
        var phase = 0.0;
        var drop = 1.0;
        var dropStep = Math.Exp(-1.0 / (0.035 * Rate));
        var env = 1.0;
        var envStep = Math.Exp(-1.0 / (0.13 * Rate));
        var attackN = 0.0015 * Rate;
        for (var i = 0; i < n; i++)
        {
            phase += Tau * (low + (high - low) * drop) / Rate;
            drop *= dropStep;
            buf[i] = (float)(Math.Sin(phase) * env * Math.Min(1.0, i / attackN) * velocity);
            env *= envStep;
        }

        FadeOut(buf, 0.03);
        return buf;
    }

    /// <summary>A hand clap or soft snare: band-passed noise in a few quick bursts over a short body tone.</summary>
    public static float[] Clap(float velocity, uint seed)
    {
        var n = Samples(0.25);
        var buf = new float[n];
        var rng = new Noise(seed);
        var bp = Biquad.BandPass(1400, 0.9);
        var tone = new Osc(200);
        var env = 1.0;
        var envStep = Math.Exp(-1.0 / (0.07 * Rate));
        var bodyEnv = 0.3;
        var bodyStep = Math.Exp(-1.0 / (0.03 * Rate));
        var burstN = Samples(0.03);
        var attackN = 0.001 * Rate;
        for (var i = 0; i < n; i++)
        {
            // The first few milliseconds flutter like several hands.
            var burst = i < burstN ? 0.6 + 0.4 * Math.Cos(Tau * i / (0.01 * Rate)) : 1.0;
            var body = tone.Next() * bodyEnv;
            buf[i] = (float)((bp.Process(rng.Next()) * 1.8 + body) * env * burst * Math.Min(1.0, i / attackN) * velocity);
            env *= envStep;
            bodyEnv *= bodyStep;
        }

        FadeOut(buf, 0.02);
        return buf;
    }

    /// <summary>A wooden rim knock.</summary>
    public static float[] Wood(float velocity, double freq = 820)
    {
        var n = Samples(0.12);
        var buf = new float[n];
        AddPartial(buf, freq, 1.0, 0.025, 0.0005);
        AddPartial(buf, freq * 2.3, 0.35, 0.012, 0.0005);
        Scale(buf, velocity);
        FadeOut(buf, 0.02);
        return buf;
    }

    /// <summary>A shaker or closed hi-hat: high-passed noise with a short swell.</summary>
    public static float[] Shaker(float velocity, uint seed, double length = 0.07)
    {
        var n = Samples(length + 0.02);
        var buf = new float[n];
        var rng = new Noise(seed);
        var hp = Biquad.HighPass(6000, 0.7);
        var env = 1.0;
        var envStep = Math.Exp(-1.0 / (length * 0.35 * Rate));
        var attackN = 0.006 * Rate;
        for (var i = 0; i < n; i++)
        {
            buf[i] = (float)(hp.Process(rng.Next()) * env * Math.Min(1.0, i / attackN) * velocity);
            env *= envStep;
        }

        FadeOut(buf, 0.01);
        return buf;
    }

    /// <summary>
    /// A tone gliding from one frequency to another (exponentially, shaped by <paramref name="curve"/>),
    /// with a bit of its octave and an optional wobble; the envelope rises in <paramref name="attack"/>
    /// and decays with time constant <paramref name="decay"/>.
    /// </summary>
    public static float[] Glide(double seconds, double from, double to, double attack, double decay, double curve = 1.0,
        double vibratoHz = 0, double vibratoDepth = 0, double octave = 0.15, double square = 0)
    {
        var n = Samples(seconds);
        var buf = new float[n];
        var phase = 0.0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (double)Rate;
            var x = Math.Pow(t / seconds, curve);
            var f = from * Math.Pow(to / from, x);
            if (vibratoHz > 0)
            {
                f *= 1.0 + vibratoDepth * Math.Sin(Tau * vibratoHz * t) * Math.Exp(-t / (seconds * 0.5));
            }

            phase += Tau * f / Rate;
            var s = Math.Sin(phase) + octave * Math.Sin(2 * phase);
            if (square > 0)
            {
                // A rounded square: odd harmonics, soft.
                s += square * (Math.Sin(3 * phase) / 3 + Math.Sin(5 * phase) / 5);
            }

            var env = Math.Min(1.0, t / attack) * Math.Exp(-t / decay);
            buf[i] = (float)(s * env);
        }

        FadeOut(buf, 0.02);
        return buf;
    }

    /// <summary>Band-passed noise with crackles, for breaking and crumbling.</summary>
    public static float[] Crackle(double seconds, uint seed, double centre, int crackles)
    {
        var n = Samples(seconds);
        var buf = new float[n];
        var rng = new Noise(seed);
        var bp = Biquad.BandPass(centre, 1.4);
        var hits = new (int At, double Amp)[crackles];
        for (var k = 0; k < crackles; k++)
        {
            var at = (int)(n * 0.7 * k / crackles + (rng.Next() * 0.5 + 0.5) * n * 0.05);
            hits[k] = (at, 0.5 + 0.5 * Math.Abs(rng.Next()));
        }

        for (var i = 0; i < n; i++)
        {
            var env = 0.0;
            foreach (var (at, amp) in hits)
            {
                if (i >= at)
                {
                    env += amp * Math.Exp(-(i - at) / (0.012 * Rate));
                }
            }

            var t = i / (double)Rate;
            env *= Math.Exp(-t / (seconds * 0.5));
            buf[i] = (float)(bp.Process(rng.Next()) * env * 2.5);
        }

        FadeIn(buf, 0.001);
        FadeOut(buf, 0.03);
        return buf;
    }

    /// <summary>Adds <paramref name="source"/> into <paramref name="dest"/> at a sample offset, times a gain.</summary>
    public static void Mix(float[] dest, float[] source, int at, float gain = 1f)
    {
        for (var i = 0; i < source.Length; i++)
        {
            var j = at + i;
            if (j < 0)
            {
                continue;
            }

            if (j >= dest.Length)
            {
                break;
            }

            dest[j] += source[i] * gain;
        }
    }

    /// <summary>Adds a note into a loop buffer, wrapping what runs past its end to its start so the loop joins smoothly.</summary>
    public static void MixWrapped(float[] loop, float[] source, int at, float gain = 1f)
    {
        var n = loop.Length;
        var j = ((at % n) + n) % n;
        for (var i = 0; i < source.Length; i++)
        {
            loop[j] += source[i] * gain;
            if (++j == n)
            {
                j = 0;
            }
        }
    }

    /// <summary>Scales a buffer so its loudest sample is <paramref name="peak"/> (a silent buffer stays silent).</summary>
    public static void Normalize(float[] buf, float peak)
    {
        var max = 0f;
        foreach (var s in buf)
        {
            max = Math.Max(max, Math.Abs(s));
        }

        if (max > 0f)
        {
            Scale(buf, peak / max);
        }
    }

    public static void Scale(float[] buf, float gain)
    {
        for (var i = 0; i < buf.Length; i++)
        {
            buf[i] *= gain;
        }
    }

    public static void FadeIn(float[] buf, double seconds)
    {
        var n = Math.Min(buf.Length, Samples(seconds));
        for (var i = 0; i < n; i++)
        {
            buf[i] *= i / (float)n;
        }
    }

    /// <summary>Brings the end of a buffer smoothly to zero, so a sound that is cut by its length does not click.</summary>
    public static void FadeOut(float[] buf, double seconds)
    {
        var n = Math.Min(buf.Length, Samples(seconds));
        for (var i = 0; i < n; i++)
        {
            var k = buf.Length - 1 - i;
            buf[k] *= i / (float)n;
        }
    }

    /// <summary>
    /// A small room (parallel damped combs into two all-passes). It first hears the loop's last
    /// seconds, so the tail of the end rings into the start and the result repeats without a seam.
    /// </summary>
    public static void LoopReverb(float[] loop, float wet)
    {
        var room = new Room();
        var warm = Math.Min(loop.Length, Samples(4.0)); // far longer than the tail takes to die away
        for (var i = loop.Length - warm; i < loop.Length; i++)
        {
            room.Process(loop[i]);
        }

        for (var i = 0; i < loop.Length; i++)
        {
            loop[i] += (float)(room.Process(loop[i]) * wet);
        }
    }

    /// <summary>A gentle one-pole low-pass over a loop, warmed on the loop's end so its state at the start matches.</summary>
    public static void LoopLowPass(float[] loop, double cutoff)
    {
        var a = 1.0 - Math.Exp(-Tau * cutoff / Rate);
        var y = 0.0;
        for (var i = Math.Max(0, loop.Length - Samples(0.1)); i < loop.Length; i++)
        {
            y += a * (loop[i] - y);
        }

        for (var i = 0; i < loop.Length; i++)
        {
            y += a * (loop[i] - y);
            loop[i] = (float)y;
        }
    }

    private sealed class Room
    {
        private const double Feedback = 0.78;
        private const double Damp = 0.3;
        private readonly double[] c0 = new double[1557], c1 = new double[1617], c2 = new double[1491], c3 = new double[1422];
        private readonly double[] a0 = new double[556], a1 = new double[225];
        private int i0, i1, i2, i3, j0, j1;
        private double l0, l1, l2, l3;

        public double Process(double input)
        {
            var x = input * 0.2;
            var sum = Comb(c0, ref i0, ref l0, x) + Comb(c1, ref i1, ref l1, x) + Comb(c2, ref i2, ref l2, x) + Comb(c3, ref i3, ref l3, x);
            sum = AllPass(a0, ref j0, sum);
            return AllPass(a1, ref j1, sum);
        }

        private static double Comb(double[] line, ref int idx, ref double lp, double x)
        {
            var y = line[idx];
            lp = y * (1 - Damp) + lp * Damp;
            line[idx] = x + lp * Feedback;
            if (++idx == line.Length)
            {
                idx = 0;
            }

            return y;
        }

        private static double AllPass(double[] line, ref int idx, double x)
        {
            var b = line[idx];
            line[idx] = x + b * 0.5;
            if (++idx == line.Length)
            {
                idx = 0;
            }

            return b - x;
        }
    }

    private static void AddPartial(float[] buf, double freq, double amp, double decay, double attack)
    {
        if (freq >= Rate * 0.45)
        {
            return; // above what the rate can carry: it would fold back as a harsh alias
        }

        var osc = new Osc(freq);
        var k = Math.Exp(-1.0 / (decay * Rate));
        var env = amp;
        var attackN = Math.Max(1.0, attack * Rate);
        for (var i = 0; i < buf.Length; i++)
        {
            var rise = i < attackN ? i / attackN : 1.0;
            buf[i] += (float)(osc.Next() * env * rise);
            env *= k;
        }
    }

    private static void RemoveMean(double[] line)
    {
        var mean = line.Average();
        for (var i = 0; i < line.Length; i++)
        {
            line[i] -= mean;
        }
    }

    /// <summary>A sine oscillator by recurrence (s[n] = 2 cos w s[n-1] - s[n-2]): far cheaper than a sine call per sample.</summary>
    public struct Osc
    {
        private readonly double coeff;
        private double s1;
        private double s2;

        public Osc(double freq)
        {
            var w = Tau * freq / Rate;
            coeff = 2.0 * Math.Cos(w);
            s1 = 0.0;
            s2 = -Math.Sin(w);
        }

        public double Next()
        {
            var now = s1;
            var s0 = coeff * s1 - s2;
            s2 = s1;
            s1 = s0;
            return now;
        }
    }

    /// <summary>White noise in [-1, 1] from a fixed seed (xorshift), the same on every machine.</summary>
    public struct Noise(uint seed)
    {
        private uint state = seed == 0 ? 0x2545F491u : seed;

        public double Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state / (double)uint.MaxValue * 2.0 - 1.0;
        }
    }

    /// <summary>A second-order filter section (the usual audio cookbook forms).</summary>
    public struct Biquad
    {
        private double b0, b1, b2, a1, a2, x1, x2, y1, y2;

        public static Biquad BandPass(double centre, double q)
        {
            var w = Tau * centre / Rate;
            var alpha = Math.Sin(w) / (2 * q);
            var a0 = 1 + alpha;
            return new Biquad { b0 = alpha / a0, b1 = 0, b2 = -alpha / a0, a1 = -2 * Math.Cos(w) / a0, a2 = (1 - alpha) / a0 };
        }

        public static Biquad HighPass(double cutoff, double q)
        {
            var w = Tau * cutoff / Rate;
            var alpha = Math.Sin(w) / (2 * q);
            var cos = Math.Cos(w);
            var a0 = 1 + alpha;
            return new Biquad { b0 = (1 + cos) / 2 / a0, b1 = -(1 + cos) / a0, b2 = (1 + cos) / 2 / a0, a1 = -2 * cos / a0, a2 = (1 - alpha) / a0 };
        }

        public static Biquad LowPass(double cutoff, double q)
        {
            var w = Tau * cutoff / Rate;
            var alpha = Math.Sin(w) / (2 * q);
            var cos = Math.Cos(w);
            var a0 = 1 + alpha;
            return new Biquad { b0 = (1 - cos) / 2 / a0, b1 = (1 - cos) / a0, b2 = (1 - cos) / 2 / a0, a1 = -2 * cos / a0, a2 = (1 - alpha) / a0 };
        }

        public double Process(double x)
        {
            var y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1;
            x1 = x;
            y2 = y1;
            y1 = y;
            return y;
        }
    }
}
