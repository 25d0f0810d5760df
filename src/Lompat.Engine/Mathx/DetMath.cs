namespace Lompat.Engine;

/// <summary>
/// Sine, cosine, exponential and power computed with plain IEEE additions, multiplications and
/// divisions only, so they give the same bits on every platform and runtime. The platform's own
/// functions may differ in the last bit between Windows, macOS and Linux, and a recorded daily run
/// must replay identically on the service. Work is done in double and rounded once to float.
/// Written here rather than taken from a library: none we could find promises bit-identical results.
/// </summary>
public static class DetMath
{
    // π/2 split in three parts (Cody–Waite), so k·π/2 is subtracted without losing the low bits.
    private const double PiO2Hi = 1.57079632673412561417e+00;
    private const double PiO2Mid = 6.07710050630396597660e-11;
    private const double PiO2Lo = 2.02226624879595063154e-21;
    private const double TwoOverPi = 6.36619772367581382433e-01;

    private const double Ln2Hi = 6.93147180369123816490e-01;
    private const double Ln2Lo = 1.90821492927058770002e-10;
    private const double InvLn2 = 1.44269504088896338700e+00;

    /// <summary>Sine of an angle in radians; NaN for an infinite or NaN angle.</summary>
    public static float Sin(float x) => (float)Sin((double)x);

    /// <summary>Cosine of an angle in radians; NaN for an infinite or NaN angle.</summary>
    public static float Cos(float x) => (float)Cos((double)x);

    /// <summary>e raised to x.</summary>
    public static float Exp(float x) => (float)Exp((double)x);

    /// <summary>x raised to y.</summary>
    public static float Pow(float x, float y) => (float)Pow((double)x, (double)y);

    /// <summary>Sine in double precision.</summary>
    public static double Sin(double x)
    {
        if (!double.IsFinite(x))
        {
            return double.NaN;
        }

        var (r, quadrant) = Reduce(x);
        return (quadrant & 3) switch
        {
            0 => SinKernel(r),
            1 => CosKernel(r),
            2 => -SinKernel(r),
            _ => -CosKernel(r),
        };
    }

    /// <summary>Cosine in double precision.</summary>
    public static double Cos(double x)
    {
        if (!double.IsFinite(x))
        {
            return double.NaN;
        }

        var (r, quadrant) = Reduce(x);
        return (quadrant & 3) switch
        {
            0 => CosKernel(r),
            1 => -SinKernel(r),
            2 => -CosKernel(r),
            _ => SinKernel(r),
        };
    }

    /// <summary>e raised to x in double precision.</summary>
    public static double Exp(double x)
    {
        if (double.IsNaN(x))
        {
            return double.NaN;
        }

        if (x > 709.78)
        {
            return double.PositiveInfinity;
        }

        if (x < -745.2)
        {
            return 0.0;
        }

        var k = Math.Round(x * InvLn2, MidpointRounding.ToEven);
        var r = x - k * Ln2Hi - k * Ln2Lo;

        // Taylor series of e^r for |r| ≤ ln2/2: 14 terms are below the last bit.
        var term = 1.0;
        var sum = 1.0;
        for (var n = 1; n <= 14; n++)
        {
            term = term * r / n;
            sum += term;
        }

        return Math.ScaleB(sum, (int)k);
    }

    /// <summary>x raised to y in double precision (real results only: a negative x needs a whole y).</summary>
    public static double Pow(double x, double y)
    {
        if (y == 0.0)
        {
            return 1.0;
        }

        if (double.IsNaN(x) || double.IsNaN(y))
        {
            return double.NaN;
        }

        if (x == 0.0)
        {
            return y > 0 ? 0.0 : double.PositiveInfinity;
        }

        if (x < 0.0)
        {
            if (Math.Floor(y) != y)
            {
                return double.NaN;
            }

            var odd = Math.Abs(y % 2.0) == 1.0;
            var magnitude = Exp(y * Log(-x));
            return odd ? -magnitude : magnitude;
        }

        return Exp(y * Log(x));
    }

    /// <summary>Natural logarithm in double precision; NaN below zero, −∞ at zero.</summary>
    public static double Log(double x)
    {
        if (double.IsNaN(x) || x < 0.0)
        {
            return double.NaN;
        }

        if (x == 0.0)
        {
            return double.NegativeInfinity;
        }

        if (double.IsPositiveInfinity(x))
        {
            return x;
        }

        // x = m·2^e with m in [√½, √2): log x = e·ln2 + 2·atanh((m−1)/(m+1)).
        var e = Math.ILogB(x);
        var m = Math.ScaleB(x, -e);
        if (m > 1.41421356237309504880)
        {
            m *= 0.5;
            e++;
        }

        var f = (m - 1.0) / (m + 1.0);
        var f2 = f * f;
        var sum = 0.0;
        for (var n = 23; n >= 1; n -= 2)
        {
            sum = sum * f2 + 1.0 / n;
        }

        return e * Ln2Hi + (2.0 * f * sum + e * Ln2Lo);
    }

    private static (double R, int Quadrant) Reduce(double x)
    {
        var k = Math.Round(x * TwoOverPi, MidpointRounding.ToEven);
        var r = x - k * PiO2Hi - k * PiO2Mid - k * PiO2Lo;
        return (r, (int)(long)k & 3);
    }

    // Polynomials on [−π/4, π/4] (the classic minimax coefficients of fdlibm's kernels).
    private static double SinKernel(double x)
    {
        var z = x * x;
        var p = 1.58969099521155010221e-10;
        p = p * z - 2.50507602534068634195e-08;
        p = p * z + 2.75573137070700676789e-06;
        p = p * z - 1.98412698298579493134e-04;
        p = p * z + 8.33333333332248946124e-03;
        p = p * z - 1.66666666666666324348e-01;
        return x + x * z * p;
    }

    private static double CosKernel(double x)
    {
        var z = x * x;
        var p = -1.13596475577881948265e-11;
        p = p * z + 2.08757232129817482790e-09;
        p = p * z - 2.75573143513906633035e-07;
        p = p * z + 2.48015872894767294178e-05;
        p = p * z - 1.38888888888741095749e-03;
        p = p * z + 4.16666666666666019037e-02;
        return 1.0 - 0.5 * z + z * z * p;
    }
}
