using System.Globalization;
using static Lompat.Game.Content.SoundSynth;

namespace Lompat.Game.Content;

/// <summary>
/// The two music loops, written as scores and rendered into loop buffers: notes that ring past the
/// loop's end are wrapped to its start and the room is run round twice, so the last sample leads
/// into the first like any other pair.
/// </summary>
internal static class SoundMusic
{
    /// <summary>A song: tempo, bars, chords one per bar, and the tune in eighths.</summary>
    internal sealed record Song(string Name, double Bpm, string[] Chords, string Lead, Style Style);

    internal enum Style
    {
        /// <summary>Unhurried: an arpeggiated string, a soft bed, knocks and a shaker.</summary>
        Menu,

        /// <summary>Bouncing: a walking octave bass, off-beat string chords, kick, clap and hats.</summary>
        Game,
    }

    /// <summary>Eight bars at 80 beats a minute: 24 seconds, a lazy sunny afternoon in G.</summary>
    public static readonly Song Menu = new(
        "menu-music",
        80,
        ["G", "Em", "C", "D", "G", "Em", "Am", "D"],
        "B4 2 D5 2 E5 2 D5 2 | B4 3 A4 1 G4 4 | E4 2 G4 2 A4 2 B4 2 | A4 6 - 2 | "
        + "B4 2 D5 2 G5 2 E5 2 | D5 3 B4 1 D5 4 | E5 2 D5 2 C5 2 A4 2 | A4 2 B4 2 A4 3 - 1",
        Style.Menu);

    /// <summary>Sixteen bars at 120 beats a minute: 32 seconds, bright and bouncy in C.</summary>
    public static readonly Song Game = new(
        "game-music",
        120,
        ["C", "G", "Am", "F", "C", "G", "F", "G", "Am", "F", "C", "G", "F", "G", "C", "G"],
        "E5 1 G5 1 - 1 G5 1 A5 2 G5 2 | D5 2 - 1 D5 1 E5 1 D5 1 B4 2 | C5 1 E5 1 - 1 E5 1 A5 2 G5 2 | F5 3 E5 1 C5 4 | "
        + "E5 1 G5 1 - 1 G5 1 C6 2 B5 2 | A5 2 G5 2 D5 2 B4 2 | C5 1 D5 1 - 1 F5 1 A5 2 G5 2 | G5 6 - 2 | "
        + "A4 2 C5 2 E5 2 A5 2 | G5 3 F5 1 E5 2 C5 2 | E5 2 G5 2 C6 2 G5 2 | D5 6 - 2 | "
        + "A5 2 G5 2 F5 2 E5 2 | D5 2 E5 2 F5 2 G5 2 | E5 3 D5 1 C5 4 | D5 1 E5 1 D5 1 B4 1 G4 2 - 2",
        Style.Game);

    public static double Seconds(Song song) => song.Chords.Length * 4 * 60.0 / song.Bpm;

    public static float[] Render(Song song)
    {
        // The parts are independent until they are summed, so each renders on its own thread.
        var parts = new Action<float[]>[] { l => Lead(song, l), l => Bass(song, l), l => Strings(song, l), l => Drums(song, l) };
        var buffers = new float[parts.Length][];
        var length = Samples(Seconds(song));
        Parallel.For(0, parts.Length, i =>
        {
            buffers[i] = new float[length];
            parts[i](buffers[i]);
        });

        var loop = buffers[0];
        for (var i = 1; i < buffers.Length; i++)
        {
            var part = buffers[i];
            for (var k = 0; k < loop.Length; k++)
            {
                loop[k] += part[k];
            }
        }

        LoopLowPass(loop, song.Style == Style.Menu ? 7000 : 9000);
        LoopReverb(loop, song.Style == Style.Menu ? 0.35f : 0.22f);
        Normalize(loop, 0.9f);
        return loop;
    }

    private static double Beat(Song song) => 60.0 / song.Bpm;

    private static void Lead(Song song, float[] loop)
    {
        var eighth = Beat(song) / 2;
        var t = 0.0;
        var vary = 0;
        foreach (var (midi, eighths) in ParseLead(song.Lead, song.Chords.Length))
        {
            if (midi >= 0)
            {
                var ring = Math.Max(eighths * eighth, 0.35);
                var accent = (vary++ % 4 == 0 ? 1.0f : 0.85f) * (song.Style == Style.Menu ? 0.55f : 0.5f);
                MixWrapped(loop, Marimba(Hz(midi), ring, accent), Samples(t));
                if (song.Style == Style.Game)
                {
                    // A faint bell an octave up makes the tune sparkle over the drums.
                    MixWrapped(loop, Bell(Hz(midi + 12), Math.Min(ring, 0.6), 0.07f), Samples(t));
                }
            }

            t += eighths * eighth;
        }
    }

    private static void Bass(Song song, float[] loop)
    {
        var beat = Beat(song);
        var eighth = beat / 2;
        for (var bar = 0; bar < song.Chords.Length; bar++)
        {
            var root = Chord(song.Chords[bar])[0] - 24;
            var barStart = bar * 4 * beat;
            if (song.Style == Style.Menu)
            {
                // The root held for two beats, then the fifth and the root again.
                MixWrapped(loop, SoundSynth.Bass(Hz(root), beat * 1.9, 0.5f), Samples(barStart));
                MixWrapped(loop, SoundSynth.Bass(Hz(root + 7), beat * 0.9, 0.4f), Samples(barStart + 2 * beat));
                MixWrapped(loop, SoundSynth.Bass(Hz(root), beat * 0.9, 0.42f), Samples(barStart + 3 * beat));
            }
            else
            {
                // Bouncing between the root and its octave, with a walk up to the next bar.
                (double Step, int Interval)[] walk = [(0, 0), (3, 12), (4, 0), (6, 7), (7, 12)];
                foreach (var (step, interval) in walk)
                {
                    MixWrapped(loop, SoundSynth.Bass(Hz(root + interval), eighth * 0.85, step == 0 ? 0.55f : 0.45f), Samples(barStart + step * eighth));
                }
            }
        }
    }

    private static void Strings(Song song, float[] loop)
    {
        var beat = Beat(song);
        var eighth = beat / 2;
        for (var bar = 0; bar < song.Chords.Length; bar++)
        {
            var chord = Chord(song.Chords[bar]);
            var barStart = bar * 4 * beat;
            var seed = (uint)(bar * 7919 + 17);
            if (song.Style == Style.Menu)
            {
                // A string picked up and down the chord in eighths, over a soft held bed.
                int[] pattern = [0, 2, 1, 3, 2, 1, 3, 2];
                for (var k = 0; k < 8; k++)
                {
                    var note = ChordTone(chord, pattern[k]);
                    MixWrapped(loop, Pluck(Hz(note), 1.2, k % 2 == 0 ? 0.2f : 0.15f, seed + (uint)k, 0.35), Samples(barStart + k * eighth));
                }

                foreach (var note in chord)
                {
                    MixWrapped(loop, Pad(Hz(note), 4 * beat - 0.1, 0.06f), Samples(barStart));
                }
            }
            else
            {
                // Chords on the off-beats, strummed a few milliseconds apart.
                for (var k = 0; k < 4; k++)
                {
                    var at = barStart + (k + 0.5) * beat;
                    for (var v = 0; v < 3; v++)
                    {
                        MixWrapped(loop, Pluck(Hz(chord[v]), 0.45, 0.09f, seed + (uint)(k * 3 + v), 0.6), Samples(at + v * 0.006));
                    }
                }
            }
        }
    }

    private static void Drums(Song song, float[] loop)
    {
        var beat = Beat(song);
        var eighth = beat / 2;
        var sixteenth = beat / 4;
        for (var bar = 0; bar < song.Chords.Length; bar++)
        {
            var barStart = bar * 4 * beat;
            var seed = (uint)(bar * 7919 + 17);
            if (song.Style == Style.Menu)
            {
                MixWrapped(loop, Kick(0.35f), Samples(barStart));
                MixWrapped(loop, Kick(0.22f), Samples(barStart + 2.5 * beat));
                MixWrapped(loop, Wood(0.16f), Samples(barStart + beat));
                MixWrapped(loop, Wood(0.16f, 760), Samples(barStart + 3 * beat));
                for (var k = 0; k < 8; k++)
                {
                    MixWrapped(loop, Shaker(k % 2 == 1 ? 0.07f : 0.04f, seed * 31 + (uint)k, 0.09), Samples(barStart + k * eighth));
                }
            }
            else
            {
                MixWrapped(loop, Kick(0.5f), Samples(barStart));
                MixWrapped(loop, Kick(0.5f), Samples(barStart + 2 * beat));
                MixWrapped(loop, Kick(0.3f), Samples(barStart + 2.75 * beat));
                MixWrapped(loop, Clap(0.3f, seed + 101), Samples(barStart + beat));
                MixWrapped(loop, Clap(0.3f, seed + 103), Samples(barStart + 3 * beat));
                if (bar % 4 == 3)
                {
                    // A little roll into the next phrase.
                    MixWrapped(loop, Clap(0.14f, seed + 107), Samples(barStart + 13 * sixteenth));
                    MixWrapped(loop, Clap(0.18f, seed + 109), Samples(barStart + 14 * sixteenth));
                    MixWrapped(loop, Clap(0.22f, seed + 113), Samples(barStart + 15 * sixteenth));
                }

                for (var k = 0; k < 16; k++)
                {
                    var offBeat = k % 4 == 2;
                    var level = offBeat ? 0.09f : k % 2 == 0 ? 0.045f : 0.025f;
                    MixWrapped(loop, Shaker(level, seed * 37 + (uint)k, offBeat ? 0.08 : 0.04), Samples(barStart + k * sixteenth));
                }
            }
        }
    }

    /// <summary>The tune as (MIDI note or -1 for a rest, length in eighths); every bar must hold exactly eight eighths.</summary>
    internal static List<(int Midi, int Eighths)> ParseLead(string lead, int bars)
    {
        var notes = new List<(int, int)>();
        var barTexts = lead.Split('|', StringSplitOptions.TrimEntries);
        if (barTexts.Length != bars)
        {
            throw new FormatException($"the tune has {barTexts.Length} bars, the chords {bars}");
        }

        for (var b = 0; b < barTexts.Length; b++)
        {
            var tokens = barTexts[b].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var sum = 0;
            for (var i = 0; i + 1 < tokens.Length; i += 2)
            {
                var len = int.Parse(tokens[i + 1], CultureInfo.InvariantCulture);
                notes.Add((tokens[i] == "-" ? -1 : Midi(tokens[i]), len));
                sum += len;
            }

            if (sum != 8 || tokens.Length % 2 != 0)
            {
                throw new FormatException($"bar {b + 1} of the tune holds {sum} eighths, not 8");
            }
        }

        return notes;
    }

    /// <summary>A note name such as "C#5" or "Bb3" as a MIDI number (C4 = 60).</summary>
    internal static int Midi(string name)
    {
        int[] steps = [9, 11, 0, 2, 4, 5, 7]; // A B C D E F G
        var letter = char.ToUpperInvariant(name[0]) - 'A';
        var i = 1;
        var accidental = 0;
        if (name[i] == '#')
        {
            accidental = 1;
            i++;
        }
        else if (name[i] == 'b')
        {
            accidental = -1;
            i++;
        }

        var octave = int.Parse(name.AsSpan(i), CultureInfo.InvariantCulture);
        return 12 * (octave + 1) + steps[letter] + accidental;
    }

    /// <summary>A chord name ("C", "Am") as the three notes of its triad around middle C.</summary>
    private static int[] Chord(string name)
    {
        var minor = name.EndsWith('m');
        var root = Midi(name.TrimEnd('m') + "4");
        if (root > 65)
        {
            root -= 12; // keep every chord between C4 and F4 so the strings stay in one register
        }

        return [root, root + (minor ? 3 : 4), root + 7];
    }

    private static int ChordTone(int[] chord, int index) => index < 3 ? chord[index] : chord[0] + 12;
}
