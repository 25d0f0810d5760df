using Lompat.Engine;
using Lompat.Game.Content;

namespace Lompat.Game.Tests.Content;

public class SoundBankTests
{
    private static SoundBank Bank => SoundBank.Shared.GetAwaiter().GetResult();

    /// <summary>Each clip's length in seconds: the loops are whole bars, the effects as made.</summary>
    public static TheoryData<string, double> Lengths => new()
    {
        { SoundBank.MenuMusicName, 24.0 },
        { SoundBank.GameMusicName, 32.0 },
        { "click", 0.06 },
        { "get-ready", 1.2 },
        { "game-over", 2.0 },
        { "platform-hit", 0.22 },
        { "platform-fragile-hit", 0.4 },
        { "platform-jamur-hit", 0.5 },
        { "star", 0.75 },
        { "jamur-jump", 0.55 },
        { "jump-1", 0.16 },
        { "jump-2", 0.18 },
        { "jump-3", 0.15 },
        { "enemy-hit-1", 0.6 },
        { "enemy-hit-2", 0.7 },
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Every_clip_has_its_length_sounds_and_never_clips(string name, double seconds)
    {
        var clip = Bank.All.Single(c => c.Name == name);
        Assert.Equal(SoundBank.SampleRate, clip.SampleRate);
        Assert.Equal((int)Math.Round(seconds * SoundBank.SampleRate), clip.Samples.Length);
        Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s)));
        Assert.InRange(clip.Samples.Max(MathF.Abs), 0.5f, 1f);
        Assert.True(Rms(clip.Samples) > 0.03, $"{name} is all but silent (rms {Rms(clip.Samples):F4})");
    }

    [Fact]
    public void The_bank_holds_the_sets_the_controller_picks_from_and_nothing_twice()
    {
        Assert.True(Bank.Jumps.Length >= 3);
        Assert.True(Bank.EnemyHits.Length >= 2);
        Assert.Equal(Lengths.Count, Bank.All.Count());
        Assert.Equal(Bank.All.Count(), Bank.All.Select(c => c.Name).Distinct().Count());

        // Variants that render the same would make the random pick pointless.
        foreach (var set in new[] { Bank.Jumps, Bank.EnemyHits })
        {
            Assert.Equal(set.Length, set.Select(c => Rms(c.Samples).ToString("F5")).Distinct().Count());
        }
    }

    [Fact]
    public void Effects_start_and_end_in_silence_so_a_cut_or_an_end_does_not_click()
    {
        foreach (var clip in Bank.All.Where(c => c.Name is not (SoundBank.MenuMusicName or SoundBank.GameMusicName)))
        {
            Assert.True(Math.Abs(clip.Samples[0]) < 1e-3 && Math.Abs(clip.Samples[^1]) < 1e-3, $"{clip.Name} starts or ends away from zero");
        }
    }

    [Fact]
    public void The_music_loops_join_without_a_jump()
    {
        foreach (var loop in new[] { Bank.MenuMusic, Bank.GameMusic })
        {
            Assert.True(JoinsSmoothly(loop.Samples, out var join, out var ordinary), $"{loop.Name}: join step {join:F4}, ordinary {ordinary:F4}");
        }
    }

    [Fact]
    public void The_join_check_catches_a_loop_cut_mid_wave()
    {
        // 441 Hz repeats every 100 samples: cut at a whole number of cycles it joins, cut a fifth in it jumps.
        float[] Sine(int n) => Enumerable.Range(0, n).Select(i => 0.8f * MathF.Sin(2f * MathF.PI * i / 100f)).ToArray();
        Assert.True(JoinsSmoothly(Sine(44100), out _, out _));
        Assert.False(JoinsSmoothly(Sine(44120), out _, out _));
    }

    [Fact]
    public void Rendering_twice_gives_the_same_samples()
    {
        var again = SoundBank.Render();
        foreach (var (a, b) in Bank.All.Zip(again.All))
        {
            Assert.Equal(a.Name, b.Name);
            Assert.True(a.Samples.AsSpan().SequenceEqual(b.Samples), $"{a.Name} differs between renders");
        }
    }

    [Theory]
    [InlineData("C4", 60)]
    [InlineData("A4", 69)]
    [InlineData("C#5", 73)]
    [InlineData("Bb3", 58)]
    [InlineData("G1", 31)]
    public void Note_names_read_as_midi_numbers(string name, int midi) => Assert.Equal(midi, SoundMusic.Midi(name));

    [Theory]
    [InlineData("C4 4 D4 4", 1, 2)]
    [InlineData("C4 2 - 2 E4 4", 1, 3)]
    [InlineData("C4 4 D4 4 | E4 8", 2, 3)]
    public void A_tune_reads_as_notes_and_rests(string tune, int bars, int notes) =>
        Assert.Equal(notes, SoundMusic.ParseLead(tune, bars).Count);

    [Theory]
    [InlineData("C4 4 D4 3", 1)] // a bar one eighth short would shift the rest of the tune
    [InlineData("C4 4 D4 4 E4", 1)] // a note without its length
    [InlineData("C4 8 | D4 8", 1)] // more bars than chords
    public void A_tune_that_does_not_fill_its_bars_is_refused(string tune, int bars) =>
        Assert.Throws<FormatException>(() => SoundMusic.ParseLead(tune, bars));

    /// <summary>
    /// The step from the last sample to the first is no larger than the loop's own ordinary steps
    /// (its 99th percentile), with a small floor for loops as smooth as a plain sine.
    /// </summary>
    private static bool JoinsSmoothly(float[] s, out float join, out float ordinary)
    {
        var steps = new float[s.Length - 1];
        for (var i = 1; i < s.Length; i++)
        {
            steps[i - 1] = Math.Abs(s[i] - s[i - 1]);
        }

        Array.Sort(steps);
        ordinary = steps[(int)(steps.Length * 0.99)];
        join = Math.Abs(s[0] - s[^1]);
        return join <= ordinary * 1.05f + 1e-4f;
    }

    private static double Rms(float[] s) => Math.Sqrt(s.Sum(x => (double)x * x) / s.Length);
}
