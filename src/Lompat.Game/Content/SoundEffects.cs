using static Lompat.Game.Content.SoundSynth;

namespace Lompat.Game.Content;

/// <summary>
/// The effects, from the same wooden and plucked instruments as the music. Some are played sped up
/// by the sound controller (the get-ready signal three times, enemy hits twice): those are made
/// low here so that they land in a pleasant range when played.
/// </summary>
internal static class SoundEffects
{
    /// <summary>Loudest sample of an effect; the controller's volumes do the rest.</summary>
    public const float Peak = 0.9f;

    /// <summary>A soft wooden tick.</summary>
    public static float[] Click()
    {
        var buf = Wood(1f, 1250);
        Mix(buf, Glide(0.05, 2600, 1800, 0.0005, 0.008, octave: 0), 0, 0.25f);
        return Done(buf, 0.06);
    }

    /// <summary>A round bell; at three times its speed it rings near A5.</summary>
    public static float[] GetReady()
    {
        var buf = Bell(Hz(62), 1.2, 1f);
        Mix(buf, Bell(Hz(74), 1.0, 0.3f), Samples(0.002));
        return Done(buf, 1.2);
    }

    /// <summary>A falling three-note phrase on the marimba, then a sagging low pluck: "oh no".</summary>
    public static float[] GameOver()
    {
        var buf = new float[Samples(2.0)];
        int[] phrase = [67, 64, 60];
        for (var i = 0; i < phrase.Length; i++)
        {
            Mix(buf, Marimba(Hz(phrase[i]), 0.5, 0.8f), Samples(i * 0.22));
            Mix(buf, Pluck(Hz(phrase[i] - 12), 0.6, 0.35f, (uint)(i + 3), 0.4), Samples(i * 0.22));
        }

        Mix(buf, Glide(1.2, Hz(55), Hz(50), 0.02, 0.45, curve: 0.7, vibratoHz: 5.5, vibratoDepth: 0.012, octave: 0.3), Samples(0.66), 0.8f);
        Mix(buf, Pluck(Hz(43), 1.2, 0.45f, 11, 0.3), Samples(0.66));
        return Done(buf, 2.0);
    }

    /// <summary>Landing on grass and soil: a soft thump with a woody top.</summary>
    public static float[] PlatformHit()
    {
        var buf = Kick(1f, 90, 240);
        Mix(buf, Wood(0.3f, 520), 0);
        return Done(buf, 0.22);
    }

    /// <summary>Landing on a crumbling platform: a dull knock and a spray of crackles.</summary>
    public static float[] PlatformFragileHit()
    {
        var buf = new float[Samples(0.4)];
        Mix(buf, Kick(0.6f, 110, 260), 0);
        Mix(buf, Crackle(0.38, 99, 2400, 6), Samples(0.005), 0.8f);
        Mix(buf, Wood(0.35f, 430), Samples(0.03));
        return Done(buf, 0.4);
    }

    /// <summary>The mushroom's cap giving way: a springy, wobbling boing.</summary>
    public static float[] PlatformJamurHit()
    {
        var buf = Glide(0.5, 170, 260, 0.004, 0.16, curve: 0.6, vibratoHz: 14, vibratoDepth: 0.18, octave: 0.25);
        Mix(buf, Kick(0.5f, 70, 180), 0);
        return Done(buf, 0.5);
    }

    /// <summary>A star: a quick bright arpeggio on bells over a plucked high string.</summary>
    public static float[] Star()
    {
        var buf = new float[Samples(0.75)];
        int[] notes = [84, 88, 91, 96];
        for (var i = 0; i < notes.Length; i++)
        {
            Mix(buf, Bell(Hz(notes[i]), 0.55, i == notes.Length - 1 ? 0.9f : 0.7f), Samples(i * 0.055));
        }

        Mix(buf, Pluck(Hz(79), 0.6, 0.3f, 5, 0.7), 0);
        return Done(buf, 0.75);
    }

    /// <summary>The strong jump off a mushroom: a slide up like a swanee whistle.</summary>
    public static float[] JamurJump()
    {
        var buf = Glide(0.55, 330, 1320, 0.02, 0.3, curve: 0.8, vibratoHz: 7, vibratoDepth: 0.02, octave: 0.1);
        return Done(buf, 0.55);
    }

    /// <summary>Ordinary jumps: short rising "hop" notes, each a little different.</summary>
    public static float[][] Jumps() =>
    [
        Done(Glide(0.16, 320, 620, 0.004, 0.07, curve: 0.7, octave: 0.2), 0.16),
        Done(Glide(0.18, 360, 760, 0.004, 0.08, curve: 0.5, octave: 0.15, square: 0.3), 0.18),
        Done(Glide(0.15, 300, 560, 0.003, 0.06, curve: 1.2, octave: 0.3), 0.15),
    ];

    /// <summary>Being hit by a critter (played at twice the speed): a bonk and a buzzing "ouch".</summary>
    public static float[][] EnemyHits()
    {
        var bonk = Glide(0.6, 260, 110, 0.003, 0.2, curve: 0.5, vibratoHz: 22, vibratoDepth: 0.05, octave: 0.3, square: 0.6);
        Mix(bonk, Kick(0.7f, 60, 160), 0);

        var ouch = new float[Samples(0.7)];
        Mix(ouch, Glide(0.3, 300, 240, 0.003, 0.15, octave: 0.25, square: 0.5), 0);
        Mix(ouch, Glide(0.4, 230, 120, 0.003, 0.18, curve: 0.7, vibratoHz: 18, vibratoDepth: 0.06, octave: 0.25, square: 0.5), Samples(0.28));
        return [Done(bonk, 0.6), Done(ouch, 0.7)];
    }

    /// <summary>Trims or pads to the intended length, fades both ends so nothing clicks, and sets the level.</summary>
    private static float[] Done(float[] buf, double seconds)
    {
        var n = Samples(seconds);
        if (buf.Length != n)
        {
            Array.Resize(ref buf, n);
        }

        FadeIn(buf, 0.001);
        FadeOut(buf, 0.015);
        Normalize(buf, Peak);
        return buf;
    }
}
