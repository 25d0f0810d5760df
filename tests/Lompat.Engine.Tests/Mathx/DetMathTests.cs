/*
 * Tests DetMath in two ways. The theories compare the raw bits of its results with fixed tables,
 * which catches a change too small for any tolerance. The last test sweeps wide ranges against
 * System.Math in double precision, which shows that the values are also close to the true ones,
 * and then checks results that are not finite or vanish.
 */
using Lompat.Engine;

namespace Lompat.Engine.Tests.Mathx;

/// <summary>
/// The project's own sine, cosine, exponential and power give these exact bits on every platform:
/// a recorded daily run replays on the service only if they do. The table was computed once and is
/// the reference; a change of the functions that moves any bit must be a deliberate one.
/// </summary>
public class DetMathTests
{
    /// <summary>
    /// Each row holds the input, the bits of its sine and the bits of its cosine. The cosine of
    /// 1.5707964f is not zero, because that float lies slightly above half of pi; its sign bit is
    /// set for the same reason. Patterns from 0x80000000 up do not fit an int, so unchecked wraps
    /// them to negative values with the same 32 bits.
    /// </summary>
    public static TheoryData<float, int, int> Trig() => new()
    {
        { 0f, unchecked((int)0x00000000), unchecked((int)0x3F800000) },
        { 0.5f, unchecked((int)0x3EF57744), unchecked((int)0x3F60A940) },
        { -0.5f, unchecked((int)0xBEF57744), unchecked((int)0x3F60A940) },
        { 1f, unchecked((int)0x3F576AA4), unchecked((int)0x3F0A5140) },
        { -1f, unchecked((int)0xBF576AA4), unchecked((int)0x3F0A5140) },
        { 1.5707964f, unchecked((int)0x3F800000), unchecked((int)0xB33BBD2E) },
        { 3.1415927f, unchecked((int)0xB3BBBD2E), unchecked((int)0xBF800000) },
        { 2f, unchecked((int)0x3F68C7B7), unchecked((int)0xBED51133) },
        { 10f, unchecked((int)0xBF0B44F8), unchecked((int)0xBF56CD64) },
        { -10f, unchecked((int)0x3F0B44F8), unchecked((int)0xBF56CD64) },
        { 100f, unchecked((int)0xBF01A12E), unchecked((int)0x3F5CC0EE) },
        { 1234.5f, unchecked((int)0x3E14E299), unchecked((int)0xBF7D4796) },
        { 0.001f, unchecked((int)0x3A83126E), unchecked((int)0x3F7FFFF8) },
        { 6.2831855f, unchecked((int)0x343BBD2E), unchecked((int)0x3F800000) },
        { -3f, unchecked((int)0xBE1081C3), unchecked((int)0xBF7D7026) },
        { 0.7853982f, unchecked((int)0x3F3504F3), unchecked((int)0x3F3504F3) },
    };

    /// <summary>
    /// The inputs 88 and -87 lie near the ends of what a float can hold: a little further out the
    /// result overflows or drops below the normal numbers.
    /// </summary>
    public static TheoryData<float, int> Exps() => new()
    {
        { 0f, unchecked((int)0x3F800000) },
        { 1f, unchecked((int)0x402DF854) },
        { -1f, unchecked((int)0x3EBC5AB2) },
        { 0.5f, unchecked((int)0x3FD3094C) },
        { -0.02f, unchecked((int)0x3F7AEE4D) },
        { 2.302585f, unchecked((int)0x411FFFFE) },
        { -5f, unchecked((int)0x3BDCC9FF) },
        { 10f, unchecked((int)0x46AC14EE) },
        { 20f, unchecked((int)0x4DE75844) },
        { -20f, unchecked((int)0x310DA433) },
        { 88f, unchecked((int)0x7EF882B7) },
        { -87f, unchecked((int)0x00B33687) },
    };

    /// <summary>
    /// A negative base is defined for whole exponents, and the sign follows whether the exponent is
    /// odd: -2 to the 3rd is negative, -2 to the 2nd positive.
    /// </summary>
    public static TheoryData<float, float, int> Pows() => new()
    {
        { 2f, 10f, unchecked((int)0x44800000) },
        { 2f, 0.5f, unchecked((int)0x3FB504F3) },
        { 10f, -2f, unchecked((int)0x3C23D70A) },
        { 0.5f, 3.3f, unchecked((int)0x3DCFEFC6) },
        { 9f, 0.5f, unchecked((int)0x40400000) },
        { -2f, 3f, unchecked((int)0xC1000000) },
        { -2f, 2f, unchecked((int)0x40800000) },
        { 1.0001f, 10000f, unchecked((int)0x402DFD7E) },
        { 3f, 0f, unchecked((int)0x3F800000) },
        { 0f, 2f, unchecked((int)0x00000000) },
        { 123.456f, 1.7f, unchecked((int)0x45609F0B) },
    };

    /// <summary>
    /// Comparing bits instead of floats leaves no tolerance and tells 0 from -0, which count as
    /// equal as floats.
    /// </summary>
    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    [Theory]
    [MemberData(nameof(Trig))]
    public void Sine_and_cosine_give_the_tables_bits(float x, int sin, int cos) =>
        Assert.Equal((sin, cos), (Bits(DetMath.Sin(x)), Bits(DetMath.Cos(x))));

    [Theory]
    [MemberData(nameof(Exps))]
    public void Exp_gives_the_tables_bits(float x, int exp) => Assert.Equal(exp, Bits(DetMath.Exp(x)));

    [Theory]
    [MemberData(nameof(Pows))]
    public void Pow_gives_the_tables_bits(float x, float y, int pow) => Assert.Equal(pow, Bits(DetMath.Pow(x, y)));

    [Fact]
    public void Across_their_ranges_they_stay_within_one_float_step_of_the_exact_values()
    {
        // Allows an error of one gap between neighbouring floats at the exact value, but at least
        // 1e-7. The floor is needed near zero: at sin 0 the gap is about 1.4e-45, which would
        // demand a perfect result. Near 1 the gap is about 1.2e-7 and takes over.
        static void Near(double exact, float got, string what)
        {
            var f = (float)exact;
            var step = Math.Max(Math.Abs(MathF.BitIncrement(f) - f), 1e-7f);
            Assert.True(Math.Abs(got - exact) <= step, $"{what}: {got} vs {exact}");
        }

        // The 4001 steps cover angles from -27.4 to 27.4, exponents from -40 to 40 and bases from
        // 0.05 to 40.05, so the base stays positive.
        for (var i = -2000; i <= 2000; i++)
        {
            var x = i * 0.0137f;
            Near(Math.Sin(x), DetMath.Sin(x), $"sin {x}");
            Near(Math.Cos(x), DetMath.Cos(x), $"cos {x}");
            var e = i * 0.02f;
            Near(Math.Exp(e), DetMath.Exp(e), $"exp {e}");
            var b = 0.05f + (i + 2000) * 0.01f;
            // The exact side gets 1.7f widened to double, not 1.7: the two differ slightly, and
            // the reference has to use the very exponent that DetMath receives.
            Near(Math.Pow(b, (double)1.7f), DetMath.Pow(b, 1.7f), $"pow {b}");
        }

        // Inputs without a real result give NaN, and an exponential beyond the float range ends at
        // 0 or positive infinity instead of throwing.
        Assert.True(float.IsNaN(DetMath.Sin(float.PositiveInfinity)));
        Assert.True(float.IsNaN(DetMath.Pow(-2f, 0.5f)));
        Assert.Equal(0f, DetMath.Exp(-1000f));
        Assert.True(float.IsPositiveInfinity(DetMath.Exp(1000f)));
    }
}
