/*
 * Tests SeededRandom as a repeatable source of numbers: equal seeds give equal sequences, seeding
 * again starts the sequence over, and integer and float ranges keep to their ends.
 */
using Lompat.Engine;

namespace Lompat.Engine.Tests.Core;

public class SeededRandomTests
{
    [Fact]
    public void Same_seed_gives_the_same_sequence_and_another_seed_another()
    {
        var a = new SeededRandom(7);
        var b = new SeededRandom(7);
        var c = new SeededRandom(8);
        var sa = Enumerable.Range(0, 50).Select(_ => a.Range(0, 1000)).ToArray();
        var sb = Enumerable.Range(0, 50).Select(_ => b.Range(0, 1000)).ToArray();
        var sc = Enumerable.Range(0, 50).Select(_ => c.Range(0, 1000)).ToArray();
        Assert.Equal(sa, sb);
        Assert.NotEqual(sa, sc);

        a.Seed(7);
        Assert.Equal(sa[0], a.Range(0, 1000));
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(-3, 3)]
    [InlineData(0, 100)]
    public void Integer_range_never_draws_the_upper_end_but_reaches_every_other_value(int min, int max)
    {
        var r = new SeededRandom(1);
        var seen = new HashSet<int>();
        for (var i = 0; i < 20000; i++)
        {
            var v = r.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }

        // Range(-3, 3) can give -3 to 2, six values, which is max - min. The seed is fixed, so the
        // 20000 draws are the same on every run and the count cannot fail by chance.
        Assert.Equal(max - min, seen.Count);
    }

    [Fact]
    public void Float_range_and_value_stay_within_both_ends()
    {
        var r = new SeededRandom(3);
        for (var i = 0; i < 20000; i++)
        {
            Assert.InRange(r.Range(-3f, 3f), -3f, 3f);
            Assert.InRange(r.Value, 0f, 1f);
        }

        // A range of zero width gives back its end, for integers too, where the upper end is
        // otherwise left out.
        Assert.Equal(5f, r.Range(5f, 5f));
        Assert.Equal(4, r.Range(4, 4));
    }
}
